using System.Diagnostics;
using System.Text;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2.ContentBuilder;

/// <summary>What one build wrote.</summary>
public sealed record ContentPackResult(
    IReadOnlyList<PackedBundle> Bundles,
    IReadOnlyDictionary<string, int> TableRows,
    string DatabaseMd5,
    int BuiltinFiles,
    TimeSpan Elapsed);

/// <summary>
/// Builds the content pack from the content sources ("assets/&lt;bundle&gt;/…", "catalogue/&lt;table&gt;.tsv"):
/// <code>
/// &lt;out&gt;/bundles/       one file per bundle (lower-case names, "masterdata" among them), the manifest bundle
///                     "bundles" and the "fileInfo" list
/// &lt;out&gt;/masterdata/    master_data_&lt;phase&gt;.bytes per phase and master_data_hash.txt (name TAB md5)
/// &lt;resources&gt;/&lt;B&gt;/    the built-in copies of the start-up bundles B (Sounds, ExerciseIcon, Lesson, Intro), flat
/// </code>
/// The same input gives the same bytes. Files the builder no longer makes are removed: anything else in "bundles"
/// and "masterdata", and in the resources folder only the copies the last build listed in its stamp.
/// </summary>
public static class ContentPack
{
    public const string AssetsFolder = "assets";
    public const string CatalogueFolder = "catalogue";
    public const string BundlesFolder = "bundles";
    public const string ManifestName = "bundles";
    public const string MasterDataFolder = "masterdata";

    /// <summary>Written last; its time is what an incremental build compares.</summary>
    public const string StampFile = ".contentbuild";

    /// <summary>The server phases whose database file the app may look for.</summary>
    public static readonly IReadOnlyList<string> Phases = ["qa", "prod"];

    /// <summary>
    /// Bundles used before or beside every exercise, and the intro's clip and preload list (needed before any bundle),
    /// shipped also as built-in resources under the same paths.
    /// </summary>
    public static readonly IReadOnlyList<string> BuiltinBundles = ["Sounds", "ExerciseIcon", "Lesson", "Intro"];

    public static string MasterDataBundle => MasterDataLoader.BundleName.ToLowerInvariant();

    public static ContentPackResult Build(string contentFolder, string outFolder, string resourcesFolder)
    {
        var clock = Stopwatch.StartNew();
        var assets = Path.Combine(contentFolder, AssetsFolder);
        var sources = BundlePacker.ReadSources(assets).ToList();
        if (sources.Any(s => s.Name == MasterDataBundle))
            throw new InvalidDataException($"{AssetsFolder}/ has a {MasterDataLoader.BundleName} folder; that bundle is made from the catalogue.");
        var builtinSources = BuiltinBundles.Select(b => (folder: b, source: sources.SingleOrDefault(s => s.Name == b.ToLowerInvariant())
            ?? throw new DirectoryNotFoundException($"{AssetsFolder}/{b} is missing; it ships as built-in resources."))).ToList();

        // The catalogue is built and every row checked before anything of the pack is replaced.
        Directory.CreateDirectory(outFolder);
        var masterData = Path.Combine(outFolder, MasterDataFolder);
        var dbAssets = Phases.Select(p => MasterData.DatabaseFileName(p))
            .Select(n => new BundleAssetFile(Path.GetFileNameWithoutExtension(n), AssetKinds.Bytes, ".bytes", Path.Combine(masterData, n))).ToList();
        sources.Add(new BundleSource(MasterDataBundle, dbAssets, []));
        var building = Path.Combine(outFolder, ".catalogue.bytes");
        IReadOnlyDictionary<string, int> rows;
        byte[] db;
        var readPictures = new HashSet<(string bundle, string asset)>();
        try
        {
            rows = CatalogueDatabase.Build(Path.Combine(contentFolder, CatalogueFolder), building);
            CheckReferences(building, new SourceContents(sources), readPictures);
            db = File.ReadAllBytes(building);
        }
        finally
        {
            File.Delete(building);
        }

        Directory.CreateDirectory(masterData);
        var md5 = MasterData.CalculateMD5FromByte(db);
        var hashList = new StringBuilder();
        foreach (var asset in dbAssets)
        {
            WriteIfChanged(asset.SourcePath, db);
            hashList.Append(Path.GetFileName(asset.SourcePath)).Append('\t').Append(md5).Append('\n');
        }
        WriteIfChanged(Path.Combine(masterData, MasterDataLoader.HashListName), Encoding.UTF8.GetBytes(hashList.ToString()));
        RemoveOthers(masterData, dbAssets.Select(a => Path.GetFileName(a.SourcePath)).Append(MasterDataLoader.HashListName));

        // Pictures nobody reads keep only their GPU copy in the app.
        sources = sources.Select(s => MarkReadable(s, readPictures)).ToList();
        builtinSources = builtinSources.Select(b => (b.folder, MarkReadable(b.source, readPictures))).ToList();
        var bundles = Path.Combine(outFolder, BundlesFolder);
        var packed = BundlePacker.Pack(sources, bundles, ManifestName);
        RemoveOthers(bundles, packed.Select(p => p.Name).Append(ManifestName).Append(BundlePacker.FileListName));

        var stamp = Path.Combine(outFolder, StampFile);
        var builtins = new List<string>();
        foreach (var (folder, source) in builtinSources)
            builtins.AddRange(CopyBuiltin(source, resourcesFolder, folder));
        // The resources folder is shared with the app's own resources: only copies an earlier build made are removed.
        foreach (var old in PreviousBuiltins(stamp, resourcesFolder).Except(builtins, StringComparer.Ordinal))
            File.Delete(Path.Combine(resourcesFolder, old));

        var result = new ContentPackResult(packed, rows, md5, builtins.Count, clock.Elapsed);
        File.WriteAllText(stamp, Summary(result, resourcesFolder, builtins));
        return result;
    }

    /// <summary>Loads the new database through the catalogue's own table loads and checks every row's references.</summary>
    static void CheckReferences(string database, IPackContents contents, ISet<(string bundle, string asset)> readPictures)
    {
        List<string> problems;
        try
        {
            using (var connection = CatalogueQuery.OpenReadOnly(database))
                foreach (var table in CatalogueRegistry.LoadList)
                    table.ConstructAndLoad(connection);
            problems = PackReferences.Check(contents, readPictures);
        }
        catch (CatalogueLoadException ex)
        {
            throw new InvalidDataException($"The built catalogue does not load: {ex.Message}", ex);
        }
        if (problems.Count > 0)
            throw new InvalidDataException($"The catalogue names {problems.Count} thing(s) the pack lacks:\n  " + string.Join("\n  ", problems.Take(40))
                + (problems.Count > 40 ? $"\n  ... and {problems.Count - 40} more" : ""));
    }

    /// <summary>Every picture of the bundle marked readable or not; other kinds are left unsaid.</summary>
    static BundleSource MarkReadable(BundleSource source, ISet<(string bundle, string asset)> readPictures) =>
        source with
        {
            Assets = source.Assets.Select(a => a.Kind == AssetKinds.Texture ? a with { Readable = readPictures.Contains((source.Name, a.Name)) } : a).ToList(),
        };

    /// <summary>
    /// Copies a bundle's files into one flat folder, since a built-in path is folder and name only, with the list of
    /// its readable pictures; returns the copies' paths.
    /// </summary>
    static IEnumerable<string> CopyBuiltin(BundleSource source, string resourcesFolder, string bundle)
    {
        var folder = Path.Combine(resourcesFolder, bundle);
        Directory.CreateDirectory(folder);
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in source.Assets)
        {
            var name = Path.GetFileName(asset.SourcePath);
            if (!names.TryAdd(name, asset.SourcePath))
                throw new InvalidDataException($"{source.Name} has two files named {name} ({names[name]}, {asset.SourcePath}); as built-in resources they would clash.");
            WriteIfChanged(Path.Combine(folder, name), File.ReadAllBytes(asset.SourcePath));
        }
        var readable = source.Assets.Where(a => a.Readable == true).Select(a => a.Name + "\n");
        WriteIfChanged(Path.Combine(folder, BuiltinResources.ReadableList), Encoding.UTF8.GetBytes(string.Concat(readable)));
        return names.Keys.Order(StringComparer.Ordinal).Select(n => bundle + "/" + n);
    }

    const string BuiltinLine = "builtin\t";
    const string ResourcesLine = "resources\t";

    /// <summary>The built-in copies the last build into the same resources folder made.</summary>
    static IEnumerable<string> PreviousBuiltins(string stamp, string resourcesFolder)
    {
        if (!File.Exists(stamp)) return [];
        var lines = File.ReadAllLines(stamp);
        if (!lines.Contains(ResourcesLine + Path.GetFullPath(resourcesFolder), StringComparer.Ordinal)) return [];
        return lines.Where(l => l.StartsWith(BuiltinLine, StringComparison.Ordinal)).Select(l => l[BuiltinLine.Length..])
            .Where(p => p.Split('/') is [var b, var f] && BuiltinBundles.Contains(b) && SafeName.IsValid(f));
    }

    /// <summary>Leaves a file that already holds these bytes alone, so its time says when it last changed.</summary>
    static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        AtomicFile.WriteAllBytes(path, bytes);
    }

    static void RemoveOthers(string folder, IEnumerable<string> keep)
    {
        var wanted = keep.ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder))
            if (!wanted.Contains(Path.GetFileName(file))) File.Delete(file);
    }

    static string Summary(ContentPackResult r, string resourcesFolder, IEnumerable<string> builtins)
    {
        var text = new StringBuilder();
        text.Append("catalogue\t").Append(r.DatabaseMd5).Append('\n');
        text.Append(ResourcesLine).Append(Path.GetFullPath(resourcesFolder)).Append('\n');
        foreach (var b in r.Bundles) text.Append("bundle\t").Append(b.Name).Append('\t').Append(b.Hash).Append('\t').Append(b.FileSize).Append('\n');
        foreach (var p in builtins) text.Append(BuiltinLine).Append(p).Append('\n');
        return text.ToString();
    }

    /// <summary>The pack as its sources describe it, for the check before anything is packed.</summary>
    sealed class SourceContents(IReadOnlyList<BundleSource> sources) : IPackContents
    {
        readonly Dictionary<string, BundleSource> byName = sources.ToDictionary(s => s.Name, StringComparer.Ordinal);

        public bool HasBundle(string bundle) => byName.ContainsKey(bundle);

        public bool Has(string bundle, string asset, string kind) => Find(bundle, asset, kind) is not null;

        public IEnumerable<string> AssetNames(string bundle, string kind) =>
            byName.TryGetValue(bundle, out var s) ? s.Assets.Where(a => a.Kind == kind).Select(a => a.Name) : [];

        public byte[]? ReadJson(string bundle, string asset) =>
            Find(bundle, asset, AssetKinds.Json) is { } a ? File.ReadAllBytes(a.SourcePath) : null;

        BundleAssetFile? Find(string bundle, string asset, string kind) =>
            byName.TryGetValue(bundle, out var s)
                ? s.Assets.FirstOrDefault(a => a.Kind == kind && string.Equals(a.Name, asset, StringComparison.OrdinalIgnoreCase))
                : null;
    }
}
