/*
 * Packs a small source tree into bundles with BundlePacker and loads them back through
 * AssetBundle, then feeds both sides damaged input to see it refused. xUnit makes a new instance
 * for each test case, so the constructor writes a fresh tree into a TempFolder and Dispose removes
 * it. Loaded bundles, registered decoders and the log and release events are static and outlive an
 * instance, which is why tests undo what they add to them. Asynchronous loads need an EngineHost
 * whose frames are stepped by Run, and CaptureErrors gathers what the engine logs while an action
 * runs.
 */
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Content;

public sealed class AssetBundleTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly string src;
    private readonly string outDir;

    /// <summary>
    /// The folders form a chain: Level2 needs LEVEL1, which needs common. The mixed case is part of
    /// the test data, since bundle names and dependencies have to come out in lower case.
    /// </summary>
    public AssetBundleTests()
    {
        src = dir.File("src");
        outDir = dir.File("out", "Android");
        dir.Write("src/common/ui/Button.png", ContentFixtures.Image(4, 3, jpeg: false));
        dir.Write("src/common/photo.jpg", ContentFixtures.Image(8, 6, jpeg: true));
        // The text starts with a byte order mark, which the loaded text must no longer have.
        dir.Write("src/common/words.txt", "\uFEFFhello 안녕");
        dir.Write("src/common/table.json", """{"rows":[1,2]}""");
        dir.Write("src/level1/bundle.json", """{"dependencies":["common"]}""");
        dir.Write("src/level1/click.ogg", [1, 2, 3]);
        dir.Write("src/level1/Andika.ttf", [4, 5]);
        dir.Write("src/level1/bear.glb", [6]);
        dir.Write("src/level1/intro.mp4", [7, 8, 9, 10]);
        dir.Write("src/level1/.DS_Store", [0]);
        dir.Write("src/Level2/bundle.json", """{"dependencies":["LEVEL1"]}""");
        dir.Write("src/Level2/data.bytes", [0xff, 0x00]);
    }

    /// <summary>
    /// Bundles are unloaded before their folder goes. A bundle left loaded would keep its name
    /// taken, and the next test to open common would get null.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        dir.Dispose();
    }

    /// <summary>
    /// The manifest is an asset inside a bundle of its own, named Android. That bundle stays loaded
    /// until Dispose, so call this once per test: a second load of the same name gives null.
    /// </summary>
    private AssetBundleManifest LoadManifest()
    {
        var m = AssetBundle.LoadFromFile(Path.Combine(outDir, "Android"))!;
        return m.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
    }

    [Fact]
    public void Packed_bundles_load_back_with_their_hashes_sizes_and_dependencies()
    {
        var packed = BundlePacker.Pack(src, outDir);
        Assert.Equal(["common", "level1", "level2"], packed.Select(p => p.Name));

        var manifest = LoadManifest();
        Assert.Equal(["common", "level1", "level2"], manifest.GetAllAssetBundles());
        // Level2 lists level1 alone; common is reached through level1. GetDirectDependencies below
        // leaves out that second step.
        Assert.Equal(["common", "level1"], manifest.GetAllDependencies("level2"));
        Assert.Equal(["level1"], manifest.GetDirectDependencies("level2"));
        Assert.Empty(manifest.GetAllDependencies("common"));
        // An unknown bundle name gives a hash that is not valid, rather than an exception.
        Assert.False(manifest.GetAssetBundleHash("missing").isValid);

        var list = BundleFileList.Parse(File.ReadAllBytes(Path.Combine(outDir, "fileInfo")));
        foreach (var name in manifest.GetAllAssetBundles())
        {
            var file = Path.Combine(outDir, name);
            var hash = manifest.GetAssetBundleHash(name);
            Assert.Equal(32, hash.ToString().Length);
            // The manifest's hash is the MD5 of the finished bundle file, 16 bytes written as 32
            // hex digits. The file list must carry the same hash and the true length, because a
            // downloader checks against them.
            Assert.Equal(Md5.OfFile(file), hash.ToString());
            var info = Assert.Single(list.assetbundleFileInfos, f => f.bundleName == name);
            Assert.Equal(hash.ToString(), info.hash);
            Assert.Equal(new FileInfo(file).Length, info.fileSize);
        }

        // Same input, same bytes: hashes do not change when nothing changed.
        var again = BundlePacker.Pack(src, dir.File("out2"), "Android");
        // The second pack goes to a folder with another name, so an output path written into a
        // bundle would show here as a changed hash.
        Assert.Equal(packed.Select(p => p.Hash), again.Select(p => p.Hash));
    }

    [Fact]
    public void Assets_load_by_name_and_type()
    {
        BundlePacker.Pack(src, outDir);
        var common = AssetBundle.LoadFromFile(Path.Combine(outDir, "common"))!;
        Assert.Equal("common", common.name);
        // Names lose their folder, extension and capitals, but the order follows the source path:
        // ui/Button.png sorts between table.json and words.txt, so button comes third.
        Assert.Equal(["photo", "table", "button", "words"], common.GetAllAssetNames());

        var tex = common.LoadAsset<Texture2D>("Button")!;
        Assert.Equal((4, 3), (tex.width, tex.height));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel32(0, 0));   // rows run bottom-up
        // In a 4 by 3 picture, x 3 and y 2 are the last column and the top row, so the two checks
        // cover opposite corners and catch a flip in either direction.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(3, 2));
        Assert.Equal(TextureFormat.RGBA32, tex.format);

        var photo = common.LoadAsset<Texture2D>("photo")!;
        Assert.Equal((8, 6), (photo.width, photo.height));
        Assert.Equal(TextureFormat.RGB24, photo.format);
        // JPEG is lossy, so the colours are checked against a threshold instead of exact values.
        Assert.True(photo.GetPixel32(4, 0).b > 200 && photo.GetPixel32(4, 5).r > 200);

        // Asking for a Sprite wraps the texture already loaded for this asset. A second decode
        // would break the identity checks here and leave two copies of the pixels.
        var sprite = common.LoadAsset<Sprite>("button")!;
        Assert.Same(tex, sprite.texture);
        Assert.Same(tex, common.LoadAsset("button"));
        Assert.Equal("hello 안녕", common.LoadAsset<TextAsset>("words")!.text);
        Assert.Equal("""{"rows":[1,2]}""", common.LoadAsset<TextAsset>("table")!.text);
        // A name that exists with another type gives null, just like a name that does not exist.
        Assert.Null(common.LoadAsset<Texture2D>("words"));
        Assert.Null(common.LoadAsset("nothing"));
        // The two are button and photo. The sprite made above does not add to the count.
        Assert.Equal(2, common.LoadAllAssets<Texture2D>().Length);
        Assert.Equal(2, common.LoadAllAssets<TextAsset>().Length);

        var level1 = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(outDir, "level1")))!;
        var clip = level1.LoadAsset<MediaAsset>("click")!;
        Assert.Equal((AssetKinds.Audio, ".ogg"), (clip.kind, clip.extension));
        Assert.Equal([1, 2, 3], clip.bytes);
        Assert.Equal([4, 5], level1.LoadAsset<Font>("andika")!.Data.ToArray());
        Assert.Equal(AssetKinds.Model, level1.LoadAsset<MediaAsset>("bear")!.kind);
        var video = level1.LoadAsset<MediaAsset>("intro")!;
        // This bundle came from memory, yet GetFilePath must name a real file with the entry's
        // bytes and its extension.
        Assert.Equal([7, 8, 9, 10], File.ReadAllBytes(video.GetFilePath()));
        Assert.EndsWith(".mp4", video.GetFilePath());
        Assert.DoesNotContain("ds_store", level1.GetAllAssetNames());
    }

    [Fact]
    public void Async_loads_report_progress_and_finish_on_a_frame()
    {
        BundlePacker.Pack(src, outDir);
        using var host = new EngineHost();
        var open = AssetBundle.LoadFromFileAsync(Path.Combine(outDir, "common"));
        // A request completes on a host frame, so it cannot be done before the first one is run,
        // however fast the worker is.
        Assert.False(open.isDone);
        Run(host, open);
        Assert.Equal(1f, open.progress);
        var bundle = open.assetBundle!;

        var one = bundle.LoadAssetAsync<Texture2D>("button");
        var all = bundle.LoadAllAssetsAsync<Texture2D>();
        // A missing asset still completes its request, with a null asset, so a caller that waits
        // on it does not hang.
        var none = bundle.LoadAssetAsync<Texture2D>("nothing");
        Run(host, one, all, none);
        Assert.IsType<Texture2D>(one.asset);
        Assert.Equal(2, all.allAssets.Length);
        Assert.Null(none.asset);

        // Three bytes are no bundle. The failure arrives through error on the completed request,
        // not as an exception from the call.
        var bad = AssetBundle.LoadFromMemoryAsync([1, 2, 3]);
        Run(host, bad);
        Assert.Null(bad.assetBundle);
        Assert.NotNull(bad.error);
    }

    [Fact]
    public void A_load_takes_the_name_on_the_frame_that_completes_it_so_one_its_host_left_behind_never_does()
    {
        BundlePacker.Pack(src, outDir);
        var path = Path.Combine(outDir, "common");
        AssetBundleCreateRequest left;
        using (var gone = new EngineHost())
        {
            left = AssetBundle.LoadFromFileAsync(path);
            // Waiting for the worker to end makes the case exact: the reading is finished and just
            // the completing frame is missing. The time limit turns a stuck worker into a failed
            // test instead of a hang.
            Assert.True(SpinWait.SpinUntil(() => gone.BackgroundWorkRunning == 0, TimeSpan.FromSeconds(60)), "the worker did not end");
        }
        // The host is gone and ran no frame for the request, so the name is still free and a
        // direct load can take it.
        var next = AssetBundle.LoadFromFile(path);
        Assert.NotNull(next);
        Assert.False(left.isDone);
        // Frees the name again, or both loads below would fail.
        next.Unload(false);

        // Two loads of one name on a live host: the first to complete has it, the other fails and says why.
        using var host = new EngineHost();
        var a = AssetBundle.LoadFromFileAsync(path);
        var b = AssetBundle.LoadFromFileAsync(path);
        var errors = CaptureErrors(() => Run(host, a, b));
        // Which request wins is left open, so the test asks for exactly one bundle and then looks
        // for the error on the other request.
        var winner = Assert.Single(new[] { a.assetBundle, b.assetBundle }, x => x is not null)!;
        Assert.Same(winner, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
        Assert.Contains("already loaded", (a.assetBundle is null ? a : b).error);
        Assert.Single(errors, e => e.Contains("already loaded"));
        winner.Unload(false);
    }

    [Fact]
    public void Unload_frees_the_name_and_optionally_the_objects()
    {
        BundlePacker.Pack(src, outDir);
        var path = Path.Combine(outDir, "common");
        var bundle = AssetBundle.LoadFromFile(path)!;
        var tex = bundle.LoadAsset<Texture2D>("button")!;
        Assert.Null(AssetBundle.LoadFromFile(path));   // already loaded

        bundle.Unload(false);
        // After Unload(false) the bundle object can load nothing more, though the texture taken
        // from it earlier lives on. The photo is used because it was not loaded before.
        Assert.Null(bundle.LoadAsset<Texture2D>("photo"));
        var reopened = AssetBundle.LoadFromFile(path)!;
        var released = new List<object>();
        void OnReleased(object o) => released.Add(o);
        // The event is static, so the handler is removed in the finally block even when an
        // assertion fails. Otherwise it would go on collecting objects from later tests.
        AssetBundle.assetReleased += OnReleased;
        try
        {
            var tex2 = reopened.LoadAsset<Texture2D>("button")!;
            Assert.NotSame(tex, tex2);
            reopened.Unload(true);
            // Unload(true) releases what this bundle object loaded. The first texture came from
            // the earlier bundle object and must not be in the list.
            Assert.Equal([tex2], released);
        }
        finally { AssetBundle.assetReleased -= OnReleased; }
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Each row is a manifest list with something wrong. In order: a path as a name, a path as a
    /// dependency, a hash of 4 digits instead of 32, a dependency that is not listed, the same name
    /// twice, a null entry, a null dependency and a null list.
    /// </summary>
    public static TheoryData<string> BadManifests => new()
    {
        """[{"name":"../x","hash":"00112233445566778899aabbccddeeff","dependencies":[]}]""",
        """[{"name":"a","hash":"00112233445566778899aabbccddeeff","dependencies":["../x"]}]""",
        """[{"name":"a","hash":"0011","dependencies":[]}]""",
        """[{"name":"a","hash":"00112233445566778899aabbccddeeff","dependencies":["b"]}]""",
        """[{"name":"a","hash":"00112233445566778899aabbccddeeff","dependencies":[]},{"name":"a","hash":"00112233445566778899aabbccddeeff","dependencies":[]}]""",
        """[null]""",
        """[{"name":"a","hash":"00112233445566778899aabbccddeeff","dependencies":[null]}]""",
        """null""",
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_manifest_with_a_bad_name_or_list_is_refused(string bundles)
    {
        // The bundle around the manifest is sound and opens, so the refusal has to come from
        // decoding the manifest asset: a null result and a logged error that names it.
        var errors = CaptureErrors(() =>
        {
            var m = AssetBundle.LoadFromMemory(ContentFixtures.ManifestBundle(bundles))!;
            Assert.Null(m.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName));
        });
        Assert.Contains(errors, e => e.Contains("AssetBundleManifest"));
    }

    /// <summary>
    /// Unlike a bad manifest, which is logged and gives null, a bad file list throws, so the caller
    /// of Parse has to handle InvalidDataException. The rows cover null entries and lists, a null
    /// or path-like name, a short hash, a negative size and JSON of the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("""{"assetbundleFileInfos":[null]}""")]
    [InlineData("""{"assetbundleFileInfos":null}""")]
    [InlineData("""{"assetbundleFileInfos":[{"bundleName":null,"hash":"00112233445566778899aabbccddeeff","fileSize":1}]}""")]
    [InlineData("""{"assetbundleFileInfos":[{"bundleName":"../a","hash":"00112233445566778899aabbccddeeff","fileSize":1}]}""")]
    [InlineData("""{"assetbundleFileInfos":[{"bundleName":"a","hash":"0011","fileSize":1}]}""")]
    [InlineData("""{"assetbundleFileInfos":[{"bundleName":"a","hash":"00112233445566778899aabbccddeeff","fileSize":-1}]}""")]
    [InlineData("""[1]""")]
    public void A_bad_file_list_is_refused_as_damaged(string json) =>
        Assert.Throws<InvalidDataException>(() => BundleFileList.Parse(System.Text.Encoding.UTF8.GetBytes(json)));

    [Theory]
    [InlineData("""{"format":1,"name":"../x","assets":[]}""")]
    [InlineData("""{"format":1,"name":"b","assets":[{"name":"../a","kind":"bytes","entry":"a"}]}""")]
    [InlineData("""{"format":1,"name":"b","assets":[{"name":"a","kind":"bytes","entry":"missing"}]}""")]
    [InlineData("""{"format":2,"name":"b","assets":[]}""")]
    [InlineData("""not json""")]
    [InlineData("""{"format":1,"name":"b","assets":null}""")]
    [InlineData("""{"format":1,"name":"b","assets":[null]}""")]
    public void A_bundle_with_a_bad_index_is_refused(string index)
    {
        // The zip itself is good and holds one entry, a, so the index alone decides. Each refusal
        // must log exactly one error, including the JSON that does not parse and the asset whose
        // entry is missing from the zip.
        var errors = CaptureErrors(() => Assert.Null(AssetBundle.LoadFromMemory(ContentFixtures.RawBundle(index, ("a", [1])))));
        Assert.Single(errors);
    }

    // Claims beyond the file (packed) or beyond what deflate can make of it (plain); 2 GB was enough to ask for 48.
    [Theory]
    [InlineData(null, 0x7FFF_FFC7u)]
    [InlineData(0x7FFF_FFC7u, 0x7FFF_FFC7u)]
    [InlineData(null, 5_000_000u)]
    public void Zip_size_claims_that_the_file_cannot_hold_allocate_nothing_large(uint? packed, uint plain)
    {
        // With 24 entries, claims of just under 2 GB each add up to about 48 GB, and the smaller
        // claim of 5,000,000 bytes still adds up to 120 MB. Deflate expands at most about 1032 to
        // 1, so an entry made from 100 bytes can hold neither.
        var files = Enumerable.Range(0, 24).Select(i => ($"e{i}", new byte[100])).ToArray();
        var assets = string.Join(",", files.Select(f => $$"""{"name":"{{f.Item1}}","kind":"bytes","entry":"{{f.Item1}}"}"""));
        var zip = ContentFixtures.ClaimSizes(ContentFixtures.RawBundle($$"""{"format":1,"name":"b","assets":[{{assets}}]}""", files), packed, plain);
        // Read after the zip is built, so building it does not count. The counter covers all
        // threads of the process, so the limit below of 16 MiB leaves room for unrelated work
        // while staying far under 120 MB.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var errors = CaptureErrors(() =>
        {
            // A file too small for the packed claims is refused whole; otherwise each entry is.
            if (AssetBundle.LoadFromMemory(zip) is not { } bundle) return;
            Assert.Empty(bundle.LoadAllAssets());
            Assert.Null(bundle.LoadAsset("e0"));
        });
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 16 << 20);
        Assert.Contains(errors, e => e.Contains("claim"));
    }

    [Fact]
    public void Entries_that_together_claim_more_packed_bytes_than_the_file_are_refused()
    {
        var files = Enumerable.Range(0, 4).Select(i => ($"e{i}", new byte[100])).ToArray();
        var assets = string.Join(",", files.Select(f => $$"""{"name":"{{f.Item1}}","kind":"bytes","entry":"{{f.Item1}}"}"""));
        var zip = ContentFixtures.RawBundle($$"""{"format":1,"name":"b","assets":[{{assets}}]}""", files);
        // Each entry claims a third of the file, which is possible on its own, but four of them
        // make four thirds. For a zip of 900 bytes that is 300 each and 1200 together, so a check
        // of single entries would miss it.
        var errors = CaptureErrors(() => Assert.Null(AssetBundle.LoadFromMemory(ContentFixtures.ClaimSizes(zip, (uint)zip.Length / 3, null))));
        Assert.Contains(errors, e => e.Contains("more packed bytes than the file"));
    }

    [Fact]
    public void An_entry_larger_than_one_read_chunk_comes_back_whole()
    {
        var big = new byte[300_000];
        // The fixed seed gives the same bytes on each run. The random part hardly compresses, so
        // the whole stays near 300 to 1, within what deflate can reach, and is not mistaken for a
        // false size claim.
        new Random(7).NextBytes(big.AsSpan(0, 1000));
        var bundle = AssetBundle.LoadFromMemory(ContentFixtures.RawBundle("""{"format":1,"name":"b","assets":[{"name":"a","kind":"bytes","entry":"a"}]}""", ("a", big)))!;
        Assert.Equal(big, bundle.LoadAsset<TextAsset>("a")!.bytes);
    }

    /// <summary>
    /// A row lists files separated by a bar, each a path with optional content after an equals
    /// sign. Subfolders do not count in asset names, so b/x/a.txt and b/y/a.txt both become a and
    /// collide. In the last row b needs c and c needs b.
    /// </summary>
    [Theory]
    [InlineData("bad name/a.txt", "bundle folder name")]
    [InlineData("b/a b.txt", "asset file name")]
    [InlineData("b/a:b.txt", "asset file name")]
    [InlineData("b/x/a.txt|b/y/a.txt", "two text assets")]
    [InlineData("b/bundle.json={\"dependencies\":[\"nowhere\"]}", "no source folder")]
    [InlineData("b/bundle.json={\"dependencies\":[\"c\"]}|c/bundle.json={\"dependencies\":[\"b\"]}", "circle")]
    public void The_packer_refuses_what_would_not_load_safely(string files, string message)
    {
        using var d = new TempFolder();
        foreach (var f in files.Split('|'))
        {
            // Splits at the first equals sign only, so the content may contain more of them. A
            // file without content gets a single x.
            var parts = f.Split('=', 2);
            d.Write("src/" + parts[0], parts.Length > 1 ? parts[1] : "x");
        }
        var ex = Assert.Throws<InvalidDataException>(() => BundlePacker.Pack(d.File("src"), d.File("out")));
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// Sources handed over in code are not put into lower case as folder names are, so Extra is
    /// refused where the folder Level2 is accepted. The name android clashes with the manifest
    /// Android because the comparison ignores case.
    /// </summary>
    [Theory]
    [InlineData("Extra", "", "not lower case")]
    [InlineData("common", "", "Two sources make the bundle common")]
    [InlineData("android", "", "has the manifest's name")]
    [InlineData("extra", "twice", "two text assets named words")]
    [InlineData("extra", "level9", "which has no source folder")]
    public void Packing_given_sources_checks_them_like_folders(string name, string variant, string message)
    {
        var sources = BundlePacker.ReadSources(src).ToList();
        var words = sources.Single(s => s.Name == "common").Assets.Single(a => a.Name == "words");
        // The variant twice lists the same asset two times, and level9 adds a dependency on a
        // bundle that is not among the sources.
        sources.Add(new BundleSource(name, variant == "twice" ? [words, words] : [words], variant == "level9" ? ["level9"] : []));
        var ex = Assert.Throws<InvalidDataException>(() => BundlePacker.Pack(sources, outDir, "Android"));
        Assert.Contains(message, ex.Message);
        // All checks must come before the first write, so a refused pack leaves no output folder
        // behind.
        Assert.False(Directory.Exists(outDir));
    }

    [Fact]
    public void A_given_source_packs_beside_the_folders_and_into_the_manifest()
    {
        var sources = BundlePacker.ReadSources(src).ToList();
        var data = Path.Combine(dir.File("extra.bytes"));
        File.WriteAllBytes(data, [1, 2, 3]);
        // Inserted first although its name sorts last, which shows that Pack orders the result by
        // name itself. The data file lies outside the source tree, as a given source may point
        // anywhere.
        sources.Insert(0, new BundleSource("zdata", [new BundleAssetFile("blob", AssetKinds.Bytes, ".bytes", data)], ["common"]));
        var packed = BundlePacker.Pack(sources, outDir, "Android");
        Assert.Equal(["common", "level1", "level2", "zdata"], packed.Select(p => p.Name));
        Assert.Equal(["common"], LoadManifest().GetDirectDependencies("zdata"));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(outDir, "zdata"))!;
        Assert.Equal([1, 2, 3], bundle.LoadAsset<TextAsset>("blob")!.bytes);
    }

    private sealed class Clip(string name, int length)
    {
        public string name { get; } = name;
        public int length { get; } = length;
    }

    public sealed class Settings
    {
        public List<int> rows { get; set; } = [];
    }

    [Fact]
    public void Decoders_plugged_in_by_type_take_over_their_kind()
    {
        BundlePacker.Pack(src, outDir);
        // The decoder turns an audio entry into a Clip whose length is the number of bytes, so the
        // three bytes of click.ogg give 3.
        var clips = new AssetDecoder<Clip>(s => new Clip(s.name, s.bytes.Length), AssetKinds.Audio);
        AssetDecoders.Register(clips);
        var json = AssetDecoders.RegisterJson(TestJson.Default.Settings);
        try
        {
            var level1 = AssetBundle.LoadFromFile(Path.Combine(outDir, "level1"))!;
            Assert.Equal(3, Assert.IsType<Clip>(level1.LoadAsset("click")).length);
            // Asking for MediaAsset by type still works while another decoder owns the kind for
            // loads without a type.
            Assert.NotNull(level1.LoadAsset<MediaAsset>("click"));
            var common = AssetBundle.LoadFromFile(Path.Combine(outDir, "common"))!;
            Assert.Equal([1, 2], common.LoadAsset<Settings>("table")!.rows);
        }
        finally
        {
            // The decoder table is static. Left registered, the Clip decoder would change what
            // later tests get for audio.
            AssetDecoders.Unregister(clips);
            AssetDecoders.Unregister(json);
        }
    }

    /// <summary>
    /// Steps frames of the given host until all requests are done. Pass the host under which they
    /// were started, since a request left by a disposed host does not complete.
    /// BuiltinResourcesTests uses this too.
    /// </summary>
    internal static void Run(EngineHost host, params AsyncOperation[] ops) =>
        new FrameDriver(host).WaitFor(() => ops.All(o => o.isDone), "the operations");

    /// <summary>
    /// Returns the texts logged as Error or Exception while the action runs; warnings are dropped.
    /// The handler comes off even if the action throws, and the exception then goes on to the
    /// caller.
    /// </summary>
    internal static List<string> CaptureErrors(Action action)
    {
        var errors = new List<string>();
        void On(string text, string _, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(text);
        }
        EngineLog.logMessageReceived += On;
        try { action(); }
        finally { EngineLog.logMessageReceived -= On; }
        return errors;
    }

    [Theory]
    [InlineData(null, true)] // bundles written before the flag existed
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_picture_is_decoded_readable_unless_its_index_entry_says_not(bool? flag, bool readable)
    {
        var file = dir.File("flagged");
        // The stream must be closed before the load below, because File.Create opens the file
        // without sharing.
        using (var output = File.Create(file))
            BundlePacker.WriteBundle(output, "flagged", [new BundleAssetFile("button", AssetKinds.Texture, ".png", dir.File("src/common/ui/Button.png"), flag)]);
        var bundle = AssetBundle.LoadFromFile(file)!;

        var tex = bundle.LoadAsset<Texture2D>("button")!;
        Assert.Equal(readable, tex.isReadable);
        // The sprite must use this same texture, so a picture packed as not readable cannot become
        // readable by another route.
        Assert.Same(tex, bundle.LoadAsset<Sprite>("button")!.texture);
        if (readable) Assert.Equal(255, tex.GetPixelData()[0].b);
        else
        {
            // A reader of a picture packed not readable fails at once, headless too, where the pixels are still there.
            Assert.Throws<InvalidOperationException>(() => tex.GetPixelData());
            Assert.Throws<InvalidOperationException>(() => tex.GetPixel32(0, 0));
            Assert.True(tex.FreeCpuPixels());
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(AssetBundleTests.Settings))]
internal sealed partial class TestJson : System.Text.Json.Serialization.JsonSerializerContext;
