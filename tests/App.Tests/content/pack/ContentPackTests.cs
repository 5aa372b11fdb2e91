/*
 * Builds the sample content once and checks the result from the reader's side: catalogue rows,
 * bundles, manifest, hash lists, built-in copies and repeatability. BuiltPack runs the build and
 * is shared by the tests of ContentPackTests, which treat its folders as read-only and put their
 * own data in temporary folders. Catalogue tests go through LoadThroughBundleRoute or the mock
 * server, and the reference test hands PackedBundles to PackReferences. Loaded bundles, loader
 * state and the table registry outlive a test, so Dispose clears them after each one.
 */
using Common;
using System.Collections;
using System.Globalization;
using Dirod2.Content.Catalogue;
using Dirod2.ContentBuilder;
using Dirod2.Engine;
using Dirod2.MockService;
using Dirod2.Tests.Web;
using Quorvane;

namespace Dirod2.Tests.Content.Pack;

/// <summary>The sample pack, built once from content/ into a temporary folder.</summary>
public sealed class BuiltPack : IDisposable
{
    /// <summary>
    /// Found by searching from the test binaries' folder for the repository root, so the working
    /// directory doesn't matter. This is the real source folder, and tests only read it.
    /// </summary>
    public static readonly string Source = Path.Combine(Codegen.Program.FindRepoRoot(AppContext.BaseDirectory), "content");

    public string Root { get; } = Directory.CreateTempSubdirectory("dirod2-pack-").FullName;
    public string Out => Path.Combine(Root, "Content");
    public string Resources => Path.Combine(Root, "Resources");
    public string Bundles => Path.Combine(Out, ContentPack.BundlesFolder);
    public ContentPackResult Result { get; }

    public BuiltPack()
    {
        Result = ContentPack.Build(Source, Out, Resources);
        // Leaves the registry empty after the build, so rows seen in a test come from that test's
        // own load.
        CatalogueRegistry.ResetAll();
    }

    public void Dispose()
    {
        CatalogueRegistry.ResetAll();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The fixture is built once for the class, but a new instance of this class is made for each test,
/// so Dispose runs between tests while the pack stays on disk.
/// </summary>
public sealed class ContentPackTests(BuiltPack pack) : IClassFixture<BuiltPack>, IDisposable
{
    const string Phase = "qa";

    public void Dispose()
    {
        // Also closes the bundles that LoadThroughBundleRoute and PackedBundles open and don't
        // unload themselves.
        AssetBundle.UnloadAllAssetBundles(true);
        MasterDataLoader.ResetState();
        CatalogueRegistry.ResetAll();
    }

    /// <summary>The database travels in the "masterdata" bundle; the loader's bundle route copies it out and loads it.</summary>
    /// <summary>Loads the pack's catalogue on a host of its own, which the caller ends (the loaded catalogue lives on the host).</summary>
    static EngineHost LoadThroughBundleRoute(string bundles, string dataRoot)
    {
        var host = new EngineHost(new HostOptions { DataRoot = dataRoot });
        var bundle = AssetBundle.LoadFromFile(Path.Combine(bundles, ContentPack.MasterDataBundle))!;
        // LoadAssetbundle gets the already opened bundle, so the load completes within this call
        // and needs no waiting.
        Assert.True(new MasterData().LoadAssetbundle(Phase, new BundleOnly(bundle)));
        Assert.True(File.Exists(MasterData.DatabasePath(Phase)));
        return host;
    }

    [Fact]
    public void Catalogue_loads_through_the_real_loader_with_every_cell_as_written()
    {
        var data = Directory.CreateTempSubdirectory("dirod2-pack-data-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data folder.
            using var host = LoadThroughBundleRoute(pack.Bundles, data);
            foreach (var table in CatalogueRegistry.LoadList)
            {
                // The range [1..] drops the header line, leaving one line per expected row.
                var lines = File.ReadAllLines(Path.Combine(BuiltPack.Source, "catalogue", table.Name + ".tsv"))[1..];
                var rows = table.Rows!.Cast<object>().ToList();
                Assert.Equal(lines.Length, rows.Count);
                for (var i = 0; i < rows.Count; i++)
                {
                    var cells = lines[i].Split('\t');
                    // Finds the property through the column's Property name, turns the value back
                    // into text with Cell and compares it with the cell exactly as written.
                    for (var c = 0; c < table.Columns.Count; c++)
                        Assert.True(cells[c] == Cell(table.RowType.GetProperty(table.Columns[c].Property)!.GetValue(rows[i])),
                            $"{table.Name} line {i + 2} column {table.Columns[c].Name}: '{cells[c]}' read back differently");
                }
            }
            // A key past 32 bits and the order the lessons list follows.
            Assert.Equal(110000001002L, MasterTableContent.GetInfo(110000001001L)!.ContentNext);
            Assert.Equal([1, 2, 3, 4, 5, 6], MasterTableLesson.GetDic()!.Keys);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_sample_terms_and_policy_show_in_korean()
    {
        var data = Directory.CreateTempSubdirectory("dirod2-pack-data-").FullName;
        try
        {
            using var host = LoadThroughBundleRoute(pack.Bundles, data);
            LocalizedTextManager.Language = SystemLanguage.Korean;
            var rows = MasterTableUIAgreements.GetDic()!.Values.ToList();
            // Without this, an empty table would pass the loop below unchecked.
            Assert.NotEmpty(rows);
            foreach (var row in rows)
            {
                // Shown text must differ from the stored text, so a title or article that comes
                // through unconverted fails.
                Assert.NotEqual(row.TitleText, row.TitleText.ToShownText());
                Assert.NotEqual(row.Article, row.Article.ToShownText());
            }
        }
        finally
        {
            // The language is static and would otherwise carry over into later tests.
            LocalizedTextManager.ResetForTests();
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task The_mock_service_serves_the_pack_to_the_catalogue_web_route()
    {
        var data = Directory.CreateTempSubdirectory("dirod2-pack-web-").FullName;
        try
        {
            using var rig = new WebRig();
            await using var mock = await MockServer.StartAsync(new MockOptions
            {
                Port = 0,
                DatabasePath = Path.Combine(data, "mock.db"),
                ContentFolder = pack.Out,
                AutoVerify = true,
                Quiet = true,
            });
            rig.SignInAtMock(mock.BaseUrl);
            // BundleOnly(null) is never ready and yields no bytes, so the catalogue can only
            // arrive over HTTP.
            rig.Host.SetService(new MasterDataServices(new BundleOnly(null), new WebMasterDataSigner(), new HttpMasterDataTransfers(),
                new WebUiMasterDataNotices(), () => ContentPack.MasterDataFolder));
            MasterDataLoader.useAssetbundle = false;
            new Entity("MasterDataLoader").AddComponent<MasterDataLoader>().Initialize(Phase);
            rig.WaitFor(() => MasterDataLoader.IsLoaded || MasterDataLoader.IsFailed);

            Assert.True(MasterDataLoader.IsLoaded);
            // Compares the served file with the local one byte for byte, so a partial or altered
            // download fails even if it loads.
            Assert.Equal(File.ReadAllBytes(Path.Combine(pack.Out, ContentPack.MasterDataFolder, MasterData.DatabaseFileName(Phase))),
                File.ReadAllBytes(MasterData.DatabasePath(Phase)));
            Assert.Equal(6, MasterTableLesson.GetDic()!.Count);
            File.Delete(MasterData.DatabasePath(Phase));
        }
        finally
        {
            // Runs after the server and rig are disposed; pooled SQLite connections could still
            // hold files in the folder about to be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Writes a value the way the source table does. Lists are joined with semicolons, so 1, 2, 3
    /// becomes "1;2;3", and null becomes an empty cell. Strings are enumerable too and are excluded
    /// so they aren't split into characters. The invariant culture keeps 1.5 from becoming "1,5" on
    /// some machines.
    /// </summary>
    static string Cell(object? value) => value switch
    {
        IEnumerable list and not string => string.Join(";", list.Cast<object>().Select(Cell)),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "",
    };

    [Fact]
    public void Every_row_reference_resolves_in_the_packed_bundles_and_loads_as_its_kind()
    {
        var data = Directory.CreateTempSubdirectory("dirod2-pack-data-").FullName;
        try
        {
            using var host = LoadThroughBundleRoute(pack.Bundles, data);
            var contents = new PackedBundles(pack.Bundles);
            // Check returns the problems it finds, so an empty result means the references
            // resolved. The assertions after it use what PackedBundles recorded, because a check
            // that asked for nothing would also return an empty result.
            Assert.Empty(PackReferences.Check(contents));
            // Not a vacuous walk: every kind of reference was asked for, and every launch list's bundles.
            string[] kinds = [AssetKinds.Texture, AssetKinds.Audio, AssetKinds.Model, AssetKinds.Video, AssetKinds.Bytes, AssetKinds.Json];
            Assert.All(kinds, k => Assert.Contains(k, contents.KindsAsked));
            Assert.Contains("quiztimescene", contents.BundlesAsked);
            Assert.Contains("bookpagecommon", contents.BundlesAsked);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Only_the_pictures_exercises_read_are_packed_readable_in_bundles_and_builtin_copies()
    {
        (string bundle, string asset, bool readable)[] cases =
        [
            ("coloring1", "plane0_mask", true), ("coloring1", "plane0_mask_low", true), ("coloring1", "plane0", false), ("coloring1", "bg", false),
            ("trace1", "trace_path", true), ("trace1", "trace_base", false),
            ("construction_4", "car_part1", true), ("construction_4", "car_outline", false),
            ("shadowmatch1", AnyTexture("shadowmatch1"), false), ("exerciseicon", "learning_btn_65", false),
        ];
        foreach (var (bundleName, asset, readable) in cases)
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(pack.Bundles, bundleName))!;
            Assert.True(readable == bundle.LoadAsset<Texture2D>(asset)!.isReadable, $"{bundleName}/{asset} readable: expected {readable}");
            // Several cases name the same bundle, so it is released before the next round opens it
            // again.
            bundle.Unload(true);
        }
        var builtins = new BuiltinResources(pack.Resources);
        Assert.False(builtins.Load<Texture2D>("ExerciseIcon/learning_btn_65")!.isReadable);
        // Takes whichever PNG the folder lists first, so the test isn't tied to a picture's name;
        // an empty folder throws.
        Assert.False(builtins.Load<Texture2D>("Lesson/" + Directory.GetFiles(Path.Combine(pack.Resources, "Lesson"), "*.png").Select(Path.GetFileNameWithoutExtension).First())!.isReadable);
    }

    /// <summary>
    /// Returns the first asset that loads as a texture, and throws if the bundle has none. It
    /// unloads the bundle before returning, so the test's loop can open it afresh.
    /// </summary>
    string AnyTexture(string bundleName)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(pack.Bundles, bundleName))!;
        var name = bundle.GetAllAssetNames().First(n => bundle.LoadAsset<Texture2D>(n) is not null);
        bundle.Unload(true);
        return name;
    }

    [Fact]
    public void Manifest_file_list_web_route_files_and_builtins_agree_with_the_bundles()
    {
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(pack.Bundles, ContentPack.ManifestName))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        var fileList = BundleFileList.Parse(File.ReadAllBytes(Path.Combine(pack.Bundles, BundlePacker.FileListName)));
        var names = manifest.GetAllAssetBundles();
        // One bundle per top-level folder under assets, plus one for the catalogue database.
        Assert.Equal(Directory.GetDirectories(Path.Combine(BuiltPack.Source, "assets")).Length + 1, names.Length);
        Assert.Contains(ContentPack.MasterDataBundle, names);
        // Compares sequences, so the file list must also keep the manifest's order.
        Assert.Equal(names, fileList.assetbundleFileInfos.Select(f => f.bundleName));
        foreach (var f in fileList.assetbundleFileInfos)
        {
            var file = Path.Combine(pack.Bundles, f.bundleName);
            Assert.Equal(new FileInfo(file).Length, f.fileSize);
            // The manifest hash is recomputed from the whole bundle file, and the file list must
            // carry the same hash as text. A bundle rewritten without updating both lists fails
            // here.
            Assert.Equal(Hash128.OfFile(file), manifest.GetAssetBundleHash(f.bundleName));
            Assert.Equal(f.hash, manifest.GetAssetBundleHash(f.bundleName).ToString());
        }

        // The web route: the listed MD5 is that of each phase's file, and all phases hold the same catalogue.
        var md = Path.Combine(pack.Out, ContentPack.MasterDataFolder);
        var listed = MasterDataLoader.ParseHashList(File.ReadAllText(Path.Combine(md, MasterDataLoader.HashListName)));
        // Both sides are sorted, so only the set of phase files matters, not their order in the
        // list.
        Assert.Equal(ContentPack.Phases.Select(MasterData.DatabaseFileName).Order(), listed.Keys.Order());
        foreach (var (file, md5) in listed)
            Assert.Equal(md5, MasterData.CalculateMD5FromFile(Path.Combine(md, file)));

        // Built-in copies load by the same paths the bundles answer, nested source folders flattened.
        var builtins = new BuiltinResources(pack.Resources);
        foreach (var bundle in ContentPack.BuiltinBundles)
        {
            // Bundle files have lower-case names, while built-in paths keep the spelling from
            // BuiltinBundles.
            var b = AssetBundle.LoadFromFile(Path.Combine(pack.Bundles, bundle.ToLowerInvariant()))!;
            foreach (var name in b.GetAllAssetNames())
                Assert.True(builtins.Load($"{bundle}/{name}") is not null, $"built-in {bundle}/{name} is missing");
        }
        Assert.NotNull(builtins.Load<MediaAsset>("Sounds/sfx_done"));
    }

    [Fact]
    public void Two_builds_give_the_same_bytes_and_a_rebuild_drops_stale_bundles_but_not_foreign_resources()
    {
        var root = Directory.CreateTempSubdirectory("dirod2-pack-again-").FullName;
        try
        {
            // Planted before the build: one leftover in the bundle folder that must go, and one
            // resource the pack didn't make that must stay.
            var stale = Path.Combine(root, "Content", ContentPack.BundlesFolder, "old_bundle");
            var foreign = Path.Combine(root, "Resources", "Sounds", "app_own.ogg");
            Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
            Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
            File.WriteAllText(stale, "x");
            File.WriteAllText(foreign, "x");

            var again = ContentPack.Build(BuiltPack.Source, Path.Combine(root, "Content"), Path.Combine(root, "Resources"));

            Assert.Equal(pack.Result.DatabaseMd5, again.DatabaseMd5);
            // Compares name, hash and size in sequence, so a change in bundle order counts as a
            // difference too.
            Assert.Equal(pack.Result.Bundles.Select(b => (b.Name, b.Hash, b.FileSize)), again.Bundles.Select(b => (b.Name, b.Hash, b.FileSize)));
            Assert.False(File.Exists(stale));
            // Still being there proves the build kept it, as File.Delete is silent on a missing
            // file only when its folder exists. It has to go before the comparison because the
            // shared pack has no such file.
            File.Delete(foreign);
            Assert.Equal(Files(pack.Root), Files(root));
        }
        finally
        {
            CatalogueRegistry.ResetAll();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Lists relative path and SHA-256 pairs in sorted order, so two roots compare equal only with
    /// the same files and bytes. The stamp file is left out of the comparison.
    /// </summary>
    static List<(string, string)> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != ContentPack.StampFile)
            .Select(f => (Path.GetRelativePath(root, f), Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))))
            .Order()
            .ToList();

    /// <summary>The bundle manager as far as the bundle route needs it: the one bundle, already loaded (or none).</summary>
    sealed class BundleOnly(AssetBundle? bundle) : IMasterDataBundle
    {
        public bool IsReady => bundle is not null;
        /// <summary>
        /// Reports success straight away because there is nothing to fetch; with no bundle,
        /// LoadBytes then returns null.
        /// </summary>
        public void StartDownload(string bundleName, Action onFinished, Action<string> onFailed) => onFinished();
        /// <summary>
        /// Only the last path segment is the asset name inside the bundle: "a/b/c" asks for "c".
        /// </summary>
        public byte[]? LoadBytes(string resourcePath) => bundle?.LoadAsset<TextAsset>(resourcePath.Split('/')[^1])?.bytes;
    }

    /// <summary>The built bundles opened with the engine's loader; an asset counts only when it decodes as the type the app asks for.</summary>
    sealed class PackedBundles(string folder) : IPackContents
    {
        /// <summary>
        /// Keeps null for a bundle with no file, so each name is looked up on disk once. Keys are
        /// case-sensitive.
        /// </summary>
        readonly Dictionary<string, AssetBundle?> open = new(StringComparer.Ordinal);
        public HashSet<string> KindsAsked { get; } = [];
        public HashSet<string> BundlesAsked { get; } = [];

        AssetBundle? Open(string bundle)
        {
            // Recorded before the lookup, so a missing bundle also counts as asked for.
            BundlesAsked.Add(bundle);
            if (!open.TryGetValue(bundle, out var b))
            {
                var path = Path.Combine(folder, bundle);
                open[bundle] = b = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
            }
            return b;
        }

        public bool HasBundle(string bundle) => Open(bundle) is not null;

        public bool Has(string bundle, string asset, string kind)
        {
            // Recorded before the bundle is opened, so KindsAsked shows what was requested and not
            // what was found.
            KindsAsked.Add(kind);
            if (Open(bundle) is not { } b) return false;
            // Existence alone isn't enough: a texture needs a positive size, and media must be
            // non-empty and of the requested kind, so audio stored under a model's name fails.
            // Other kinds, such as bytes and JSON, need non-empty text assets.
            return kind switch
            {
                AssetKinds.Texture => b.LoadAsset<Texture2D>(asset) is { width: > 0, height: > 0 },
                AssetKinds.Audio or AssetKinds.Model or AssetKinds.Video => b.LoadAsset<MediaAsset>(asset) is { } m && m.kind == kind && m.bytes.Length > 0,
                _ => b.LoadAsset<TextAsset>(asset) is { bytes.Length: > 0 },
            };
        }

        /// <summary>
        /// Filters through Has, so names are limited to assets that decode as the kind. The filter
        /// is lazy: the kind is recorded only once the result is enumerated and the bundle has an
        /// asset.
        /// </summary>
        public IEnumerable<string> AssetNames(string bundle, string kind) =>
            Open(bundle) is { } b ? b.GetAllAssetNames().Where(n => Has(bundle, n, kind)) : [];

        /// <summary>
        /// Returns null when the bundle or the asset is missing, and doesn't add to KindsAsked.
        /// </summary>
        public byte[]? ReadJson(string bundle, string asset) => Open(bundle)?.LoadAsset<TextAsset>(asset)?.bytes;
    }
}
