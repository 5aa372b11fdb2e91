/*
 * Feeds mutated copies of good samples to the readers of the app's outside input and own files,
 * and checks that they cope within a memory limit. For each kind, TargetFor prepares a sample,
 * usually by letting the app's own code write it, and returns a Target that says how to read bytes
 * and which exceptions count as a refusal. The test loop draws a mutation from Mutator, runs the
 * reader and sorts the outcome into read, refused, set aside or failed. One Random with a fixed
 * seed drives both the choice of sample and the mutations, so a run can be repeated.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Common;
using DataCollection;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Dirod2.Tests.Content.Catalogue;
using Dirod2.Tests.Lessons;
using Quorvane;
using StbImageWriteSharp;
using Xunit.Abstractions;

namespace Dirod2.Tests.Core;

/// <summary>
/// Every kind of outside input, mutated a few thousand times from a good sample with a fixed seed: the public
/// reader either reads it or refuses it the way its callers expect, and never allocates more than 64 MB for it.
/// The app's own files are refused by being set aside: their readers never throw, and a file one cannot read is
/// kept as ".bad" with an error logged while the reader goes on empty.
/// </summary>
public sealed class HostileInputFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// 64L &lt;&lt; 20 is 67,108,864 bytes, compared with what one case allocates on the test's
    /// thread.
    /// </summary>
    private const long AllocationCap = 64L << 20;

    private readonly AppTestContext ctx = new();
    /// <summary>
    /// Things a target sets up that must stay alive while its cases run, such as the lesson
    /// catalogue of the progress save; released in Dispose.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        // Loaded bundles are held statically, so they are dropped here before the context goes;
        // true destroys the assets loaded from them too.
        AssetBundle.UnloadAllAssetBundles(true);
        foreach (var o in owned) o.Dispose();
        ctx.Dispose();
    }

    /// <summary>What one input kind needs: good samples, whether they are JSON text, the reader and the refusals its callers catch.</summary>
    private sealed record Target(byte[][] Seeds, bool Json, Action<byte[]> Read, Func<Exception, bool> Refusal, int Cases = 3000)
    {
        /// <summary>For one of the app's own files: where the reader sets a damaged file aside.</summary>
        public string? SetAside { get; init; }

        /// <summary>Text mutations too: bytes that are not UTF-8, encoded halves of surrogate pairs.</summary>
        public bool Text { get; init; }
    }

    /// <summary>
    /// Each name needs an arm in TargetFor, which throws for a name it does not know. The name also
    /// fixes the random seed, so renaming a kind changes its cases.
    /// </summary>
    public static TheoryData<string> Kinds =>
    [
        "bundle container", "bundle index", "manifest", "file list", "catalogue", "progress save",
        "compressed texture", "srt", "settings override", "inbox",
        "preferences", "queue file", "queue journal", "rejected records", "app-data record", "user-data cache",
        "text save", "profile file", "hash file",
    ];

    /// <summary>
    /// Runs one kind's cases in a row. Failures are collected with their input in base64 instead of
    /// stopping at the first, so a failing input can be replayed on its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Mutated_input_is_read_or_refused_within_bounds(string kind)
    {
        var target = TargetFor(kind);
        // String hash codes differ between .NET processes, so the seed is computed from the name:
        // "srt" gives 3 × 7919 + 115 = 23872.
        var random = new Random(kind.Length * 7919 + kind[0]);
        var failures = new List<string>();
        var errors = 0;
        // Counts error messages, so that a file set aside can be matched with an error logged
        // during the same case.
        EngineLog.logMessageReceived += (_, _, type) => { if (type == LogType.Error) errors++; };
        int read = 0, refused = 0, setAside = 0;
        // Stops once three failures are gathered. One case can add two, a wrong exception and too
        // much memory, so the list may end with four.
        for (var i = 0; i < target.Cases && failures.Count < 3; i++)
        {
            // Each case draws from the same Random as those before it, so case 500 cannot be
            // produced without running the first 499.
            var input = Mutator.Mutate(target.Seeds[random.Next(target.Seeds.Length)], random, target.Json, target.Text);
            // FUZZ_TRACE names a file that holds the case being run: the input to look at when one hangs or kills the process.
            if (Environment.GetEnvironmentVariable("FUZZ_TRACE") is { } trace) File.WriteAllBytes(trace, input);
            // Clears what an earlier case set aside; otherwise the File.Exists check below would
            // count that old file for this case.
            if (target.SetAside is { } bad) File.Delete(bad);
            var errorsBefore = errors;
            // Taken after the mutation, so building the input is not counted. The counter covers
            // this thread alone; work the reader hands to other threads does not show.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                target.Read(input);
                // A reader of the app's own files returns normally even when it gives up on one,
                // so the set-aside file is what tells the two outcomes apart.
                if (target.SetAside is not null && File.Exists(target.SetAside))
                {
                    setAside++;
                    if (errors == errorsBefore) failures.Add($"case {i}: set aside without a logged error\ninput {Convert.ToBase64String(input)}");
                }
                else read++;
            }
            catch (Exception e)
            {
                // Assertions made inside Read arrive here as exceptions as well, and none of the
                // refusal filters names their type, so they become failures.
                if (!target.Refusal(e)) failures.Add($"case {i}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}\ninput {Convert.ToBase64String(input)}");
                else refused++;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Checked after refusals too: a reader that allocates a huge buffer and then throws
            // the expected exception still fails.
            if (allocated > AllocationCap) failures.Add($"case {i}: {allocated} bytes allocated for {input.Length}\ninput {Convert.ToBase64String(input)}");
        }
        output.WriteLine($"{kind}: {target.Cases} cases: {read} read, {refused} refused as the callers expect, {setAside} set aside, {failures.Count} failed");
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    /// <summary>
    /// Builds the target for the chosen kind alone, since the other arms are not evaluated. "bundle
    /// container" mutates the zip bytes as a whole, while "bundle index" mutates the index first
    /// and then zips it, so the damage reaches the JSON reader through a sound archive. Sample
    /// pictures come as both PNG and JPEG.
    /// </summary>
    private Target TargetFor(string kind) => kind switch
    {
        "bundle container" => new([Bundle(Index, Assets, deflate: true), Bundle(Index, Assets, deflate: false)], false, ReadBundle, None),
        "bundle index" => new([Utf8(Index)], true, index => ReadBundle(Zip(true, [("index.json", index), .. Assets])), None),
        "manifest" => new([Utf8(ManifestJson)], true, ReadManifest, None),
        "file list" => new([Utf8(FileListJson)], true, ReadFileList, e => e is InvalidDataException),
        "catalogue" => Catalogue(),
        "progress save" => ProgressSave(),
        "compressed texture" => new(
            [CompressedTexture.Pack(CompressedTexture.TextureFlags.HasAlpha | CompressedTexture.TextureFlags.CanRead, Picture(jpeg: false)),
             CompressedTexture.Pack(CompressedTexture.TextureFlags.WrapRepeat, Picture(jpeg: true))],
            false, bytes => TextureExtension.ConvertTexture(bytes), e => e is InvalidDataException),
        "srt" => new([Utf8(Srt)], false, ReadSrt, None),
        "settings override" => SettingsOverrideFile(),
        "inbox" when OperatingSystem.IsLinux() => Inbox(),
        "preferences" => Preferences(),
        "queue file" => QueueFile(),
        "queue journal" => QueueJournal(),
        "rejected records" => RejectedRecords(),
        "app-data record" => AppDataRecord(),
        "user-data cache" => UserDataCache(),
        "text save" => TextSave(),
        "profile file" => ProfileFile(),
        "hash file" => HashFile(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// For readers that must not throw: any exception at all counts as a failure.
    /// </summary>
    private static bool None(Exception _) => false;

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // ---- bundles ----

    private const string Index = """
        {"format":1,"name":"b","assets":[{"name":"words","kind":"text","entry":"words.txt"},
        {"name":"pic","kind":"texture","entry":"pic.png"},{"name":"photo","kind":"texture","entry":"photo.jpg"},
        {"name":"table","kind":"json","entry":"table.json"},{"name":"blob","kind":"bytes","entry":"blob.bytes"}]}
        """;

    /// <summary>
    /// The names match the "entry" values in Index. The contents cover a byte order mark with
    /// Hangul text, both picture formats, JSON, and bytes that are not valid UTF-8.
    /// </summary>
    private static readonly (string, byte[])[] Assets =
    [
        ("words.txt", Utf8("\uFEFFhello 안녕")), ("pic.png", Picture(jpeg: false)), ("photo.jpg", Picture(jpeg: true)),
        ("table.json", Utf8("""{"rows":[1,2]}""")), ("blob.bytes", [0xff, 0, 1, 2]),
    ];

    private static byte[] Bundle(string index, (string, byte[])[] files, bool deflate) => Zip(deflate, [("index.json", Utf8(index)), .. files]);

    private static byte[] Zip(bool deflate, (string name, byte[] bytes)[] files)
    {
        using var ms = new MemoryStream();
        // The archive must be closed before ToArray, because a zip's central directory is written
        // on disposal; leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in files)
                using (var s = zip.CreateEntry(name, deflate ? CompressionLevel.Optimal : CompressionLevel.NoCompression).Open())
                    s.Write(bytes);
        return ms.ToArray();
    }

    private static byte[] Picture(bool jpeg)
    {
        var rgba = new byte[16 * 12 * 4];
        // Fixed-seed noise gives the same 16 × 12 × 4 = 768 bytes on every call, so the samples do
        // not vary between runs.
        new Random(3).NextBytes(rgba);
        using var ms = new MemoryStream();
        if (jpeg) new ImageWriter().WriteJpg(rgba, 16, 12, ColorComponents.RedGreenBlueAlpha, ms, 90);
        else new ImageWriter().WritePng(rgba, 16, 12, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static void ReadBundle(byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        // Null is how LoadFromMemory refuses a container.
        if (bundle is null) return;
        // Unloading in finally keeps one case's bundle from staying loaded during the next, even
        // when an asset load throws.
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                bundle.LoadAsset(name);
                // Every asset is also requested as a TextAsset, so pictures get asked for as a
                // type they are not; that must not throw either.
                bundle.LoadAsset<TextAsset>(name);
            }
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// level2 depends on level1, which depends on common, so the dependency lookup has a chain to
    /// follow. Mutations can leave names that match no bundle.
    /// </summary>
    private const string ManifestJson = """
        {"bundles":[{"name":"common","hash":"00112233445566778899aabbccddeeff","dependencies":[]},
        {"name":"level1","hash":"ffeeddccbbaa99887766554433221100","dependencies":["common"]},
        {"name":"level2","hash":"0123456789abcdef0123456789abcdef","dependencies":["level1","common"]}]}
        """;

    /// <summary>
    /// Wraps the mutated manifest in a bundle whose index is fixed and sound, so the bundle itself
    /// must load; that is why the result is taken as not null.
    /// </summary>
    private static void ReadManifest(byte[] json)
    {
        var bundle = AssetBundle.LoadFromMemory(Zip(true,
            [("index.json", Utf8("""{"format":1,"name":"manifest","assets":[{"name":"AssetBundleManifest","kind":"manifest","entry":"m"}]}""")), ("m", json)]))!;
        try
        {
            // A manifest that cannot be read comes back as null, which counts as refused without
            // an exception.
            if (bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName) is not { } manifest) return;
            foreach (var name in manifest.GetAllAssetBundles())
            {
                manifest.GetAssetBundleHash(name);
                manifest.GetAllDependencies(name);
            }
        }
        finally { bundle.Unload(true); }
    }

    private const string FileListJson = """
        {"assetbundleFileInfos":[{"bundleName":"common","hash":"00112233445566778899aabbccddeeff","fileSize":1234},
        {"bundleName":"level1","hash":"ffeeddccbbaa99887766554433221100","fileSize":99}]}
        """;

    private static void ReadFileList(byte[] json)
    {
        var list = AssetbundleFileInfoManager.FromJson(json);
        // Every listed bundle must be found again under its own name: a null here would raise a
        // NullReferenceException, which this kind does not accept as a refusal.
        foreach (var info in list.assetbundleFileInfos) _ = list.GetFileInfo(info.bundleName)!.fileSize;
    }

    // ---- catalogue and progress ----

    private Target Catalogue()
    {
        // The phase selects the database path, so the loader opens the very file that the cases
        // overwrite.
        const string phase = "fuzz";
        byte[] seed;
        using (var db = new TempCatalogue())
        {
            // Small pages, so that mutations land on the structure as often as on the rows.
            db.Execute("PRAGMA page_size=512");
            // Tables come after the page size, because SQLite does not simply change it once the
            // database has content.
            db.CreateLoadList();
            db.Insert("lesson", [1, 1, 2, "Lesson 1", "lesson_01", "", ""], [2, 1, 2, "Lesson 2", "lesson_02", "", ""]);
            db.Insert("content", [101L, 1, 1, 11, 1, 60, 1, 0L, 1], [102L, 1, 1, 11, 2, 61, 1, 0L, 1]);
            // Read inside the using block, while the temporary catalogue's file is still there.
            seed = File.ReadAllBytes(db.Path);
        }
        var path = MasterData.DatabasePath(phase);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return new([seed], false, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            // The registry is reset after success and failure alike, so tables registered by one
            // case cannot stand in for those of the next.
            try { new MasterData().Load(phase); }
            finally { CatalogueRegistry.ResetAll(); }
        }, MasterDataLoader.IsLoadFailure);
    }

    /// <summary>
    /// Lets the store write its own sample: a cleared exercise in lesson 1 and an opened lesson 2.
    /// The set-aside name replaces the file's extension, while the other kinds append a suffix to
    /// the whole name.
    /// </summary>
    private Target ProgressSave()
    {
        // Kept in owned, not disposed here, because the cases run after this method has returned.
        owned.Add(LessonCatalogue.Load([1, 2, 3], new LessonCatalogue.Row(101, 1, 60, 1), new LessonCatalogue.Row(102, 1, 61, 1)));
        var store = new StorageDataController("kid");
        store.Load(null);
        // The current lesson and exercise are set first, since the ClearContent call below names
        // neither.
        GlobalStateData.lessonID = 1;
        GlobalStateData.exerciseInfo = new ExerciseInfo(101, ExerciseType.rhyme_flashcard, 1);
        store.ClearContent(null);
        store.OpenLesson(2, null);
        var seed = File.ReadAllBytes(store.Path!);
        return new([seed], false, bytes =>
        {
            File.WriteAllBytes(store.Path!, bytes);
            // A new controller for each case, so no records remain in memory from the one before.
            var read = new StorageDataController("kid");
            read.Load(null);
            // Records must exist even when the file was set aside, because the reader then goes on
            // empty; a null would fail at the next line.
            var records = read.DataInfo!;
            _ = (records.ClearContetntCount, records.IsOpen(1), records.IsClear(2), records.GetDataInfo(1)?.IsClearLesson);
        }, None)
        { SetAside = Path.ChangeExtension(store.Path!, StorageDataController.BadExtension), Text = true };
    }

    // ---- media ----

    private const string Srt = "\uFEFF1\r\n00:00:01,000 --> 00:00:02,500\r\nTwinkle, twinkle\r\n\r\n2\r\n00:00:02,500 --> 00:00:04,000\r\n<i>little</i> star\r\n\r\n3\n00:01:00,000 --> 01:00:00,000\nhow I wonder\n";

    /// <summary>
    /// Wraps the bytes as a text asset and looks up times in the parsed subtitles by both methods;
    /// damaged subtitles must not throw.
    /// </summary>
    private static void ReadSrt(byte[] bytes)
    {
        var parser = new SubtitleSrtParser(new TextAsset("song_us", bytes));
        // For the unmutated sample: before the start, in the gap before the first line, inside it,
        // on the boundary at 2.5 where the first ends and the second begins, inside the second,
        // and at 100 inside the third, which runs from 60 to 3600 seconds. NaN and the largest
        // float probe the comparisons.
        foreach (var t in new[] { -1f, 0f, 1.5f, 2.5f, 3f, 100f, float.NaN, float.MaxValue })
        {
            parser.GetForTime(t);
            parser.FindSubtitleByTime(t);
        }
    }

    // ---- this machine's own files ----

    private Target SettingsOverrideFile()
    {
        var path = Path.Combine(ctx.Folder("cfg"), SettingsOverride.FileName);
        const string seed = """
            { "edition": "Quorvane", "useWebServer": true, "useWebMasterData": false, "versionUri": "http://127.0.0.1:18080/version/",
              "bundleUri": "file://Content/bundles", "manifestName": "bundles", "masterDataDownloadUri": "http://127.0.0.1:18080/master" }
            """;
        // The same file is overwritten for every case, and InvalidDataException is the one refusal
        // accepted.
        return new([Utf8(seed)], true, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            SettingsOverride.Read(path);
        }, e => e is InvalidDataException);
    }

    /// <summary>
    /// Marked for Linux because it sets Unix file modes; TargetFor selects it under the matching
    /// operating system check.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private Target Inbox()
    {
        var locations = new StorageLocations(ctx.Folder("apps"), "Poruvela", "com.poruvela.dirod2");
        locations.EnsurePersistentDataPath();
        var messaging = new DesktopAppMessaging(locations);
        var inbox = messaging.InboxPath(locations.PackageName);
        const string seed = """
            {"authentication":{"accountId":"a1","refreshToken":"r","accessToken":"t","accountType":1},
             "profile":{"profileId":"p1"},"content":{"contentId":5,"contentType":2}}
            """;
        return new([Utf8(seed)], true, bytes =>
        {
            File.WriteAllBytes(inbox, bytes);
            // The inbox is gone after every read, so each write creates a file with the process's
            // default mode. This narrows it to reading and writing by its owner.
            File.SetUnixFileMode(inbox, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var text = messaging.GetLauncherMessage();
            // The message must be consumed whether or not it could be read, or it would turn up
            // again at the next check.
            Assert.False(File.Exists(inbox));
            if (text.Length == 0) return;
            // What the root manager does with it: as an app message, and as a session hand-over.
            try
            {
                KidsAppsMessage.FromJson(text)?.HasAnyMessage();
            }
            catch (JsonException) { }
            try
            {
                // The hand-over may also refuse with a FormatException or ArgumentException, while
                // the app message above is allowed a JsonException and nothing else.
                _ = SessionInfoData.FromJson(text).HasAccessToken;
            }
            catch (Exception e) when (e is JsonException or FormatException or ArgumentException) { }
        }, None);
    }

    // ---- the app's own files ----

    /// <summary>Learning records as the queue holds them: quotes, escapes and Hangul in their texts.</summary>
    private static readonly string[] LearningRecords =
    [
        WireJson.ToJson(new DataCollectionCommonExerciseReq { eventName = "tap \"star\" 별", contentId = 101 }),
        WireJson.ToJson(new DataCollectionCommonExerciseReq { eventName = "unit_open" }),
        WireJson.ToJson(new DataCollectionRhymeExerciseReq { contentId = 102 }),
    ];

    /// <summary>
    /// Adds the entries in the order given, which is the order they take in the queue.
    /// </summary>
    private static DataCollectionSenderData Queue(IEnumerable<string> entries)
    {
        var data = new DataCollectionSenderData();
        foreach (var e in entries) data.Add(e);
        return data;
    }

    /// <summary>
    /// Creates the folder whenever it is read, because File.WriteAllBytes does not create missing
    /// folders.
    /// </summary>
    private string QueuePath => Path.Combine(Directory.CreateDirectory(ctx.Persistent).FullName, DataCollectionSender.FileName);

    private Target Preferences()
    {
        // The file as the app leaves it: checked values of each kind, a sealed one and plain ones.
        ConfigPlayerPrefs.setString(CONFIGIDX.SERVER_PHASE, "qa \"phase\" 한");
        ConfigPlayerPrefs.setInt(CONFIGIDX.PRIVACY_POLICY, 1);
        ConfigPlayerPrefs.setFloat(CONFIGIDX.TERMS_TYPE, 2.5f);
        ConfigPlayerPrefs.setString(CONFIGIDX.SESSION, "s-1");
        PlayerPrefs.SetString(nameof(CONFIGIDX.CURRENT_REGION), "kr");
        PlayerPrefs.SetInt(nameof(CONFIGIDX.USE_CELLULAR), 1);
        var bad = ctx.PrefsFile + OwnFile.BadSuffix;
        return new([File.ReadAllBytes(ctx.PrefsFile)], true, bytes =>
        {
            File.WriteAllBytes(ctx.PrefsFile, bytes);
            // The file was changed behind the store's back, so it must be reloaded or the getters
            // would answer from memory.
            PlayerPrefs.Store.Reload();
            _ = (ConfigPlayerPrefs.getString(CONFIGIDX.SERVER_PHASE), ConfigPlayerPrefs.getInt(CONFIGIDX.PRIVACY_POLICY),
                ConfigPlayerPrefs.getFloat(CONFIGIDX.TERMS_TYPE), ConfigPlayerPrefs.getString(CONFIGIDX.SESSION),
                PlayerPrefs.GetString(nameof(CONFIGIDX.CURRENT_REGION)), PlayerPrefs.GetInt(nameof(CONFIGIDX.USE_CELLULAR)));
            // Once the file is set aside the store must be empty: a key that the sample held may
            // not survive.
            if (File.Exists(bad)) Assert.False(PlayerPrefs.HasKey(nameof(CONFIGIDX.SERVER_PHASE)));
        }, None)
        { SetAside = bad, Text = true };
    }

    private Target QueueFile()
    {
        var bad = QueuePath + OwnFile.BadSuffix;
        return new([Queue(LearningRecords).ToJsonBytes()], true, bytes =>
        {
            File.WriteAllBytes(QueuePath, bytes);
            // A new queue file object per case, so the result comes from disk.
            var read = new DataCollectionQueueFile(QueuePath).Read();
            _ = read.GetEvent();
            // From a damaged file only what still reads as a record comes back.
            if (File.Exists(bad)) Assert.All(read.eventQueue, IsRecord);
        }, None)
        { SetAside = bad, Text = true };
    }

    private Target QueueJournal()
    {
        // A queue file and the journal of the changes made since, as the sender leaves them.
        string journalPath;
        // Disposed before the journal's bytes are read as the sample below.
        using (var file = new DataCollectionQueueFile(QueuePath))
        {
            var data = Queue(LearningRecords[..1]);
            // Writes the queue file with the first record; the changes after this go to the
            // journal.
            file.Compact(data);
            foreach (var e in LearningRecords[1..])
            {
                // The queue in memory and the journal are changed in step: each Add is paired with
                // NoteAdded, and Next below with NoteRemoved. The sample ends up with two
                // additions and one removal.
                data.Add(e);
                file.NoteAdded(e);
            }
            file.Commit();
            data.Next();
            file.NoteRemoved();
            file.Commit();
            journalPath = file.JournalPath;
        }
        return new([File.ReadAllBytes(journalPath)], true, bytes =>
        {
            // The test overwrites the journal alone, so the damage has to be handled beside a
            // queue file that was written properly.
            File.WriteAllBytes(journalPath, bytes);
            _ = new DataCollectionQueueFile(QueuePath).Read().GetEvent();
        }, None)
        { SetAside = journalPath + OwnFile.BadSuffix, Text = true };
    }

    /// <summary>
    /// Fails for an entry that does not parse, through the JsonException, and for one that parses
    /// to something other than an object, such as null or [].
    /// </summary>
    private static void IsRecord(string entry)
    {
        using var doc = JsonDocument.Parse(entry);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
    }

    private Target RejectedRecords()
    {
        var path = Path.Combine(Directory.CreateDirectory(ctx.Persistent).FullName, DataCollectionSender.RejectedFileName);
        var bad = path + OwnFile.BadSuffix;
        return new([Queue(LearningRecords).ToJsonBytes()], true, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            var read = DataCollectionQueueFile.ReadFile(path, "rejected-records file");
            // Even an unusable file must give a queue, possibly empty, and not null.
            Assert.NotNull(read);
            if (File.Exists(bad)) Assert.All(read.eventQueue, IsRecord);
        }, None)
        { SetAside = bad, Text = true };
    }

    /// <summary>
    /// Has LogManager save a record with filled lists, so mutations can hit nested entries as well
    /// as simple fields.
    /// </summary>
    private Target AppDataRecord()
    {
        var log = new Entity("LogManager").AddComponent<LogManager>();
        log.SaveAppData("kid", new embed_ProfileDataMergeLocalReq
        {
            session = "s-1",
            logAccId = "acc-1",
            profId = "kid",
            zaredEdozi = [1, 2, 3],
            iZaredEdozItar = 12,
            dateTmZaredEdozItar = 1234,
            booksFavs = [new FavsDataForEmbed { iMid = 5, isActive = 1, dateTm = 1700000000000 }],
            rhymeLessons = [new RhymeDataForEmbed { lessonId = 2, scoreStar = 3, exerciseIds = [7L, 8L] }],
        });
        var path = log.GetProfileAppDataFilePath("kid");
        var bad = path + OwnFile.BadSuffix;
        return new([File.ReadAllBytes(path)], false, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            var record = log.GetProfileAppDataLoad("kid");
            // Counting the nested lists makes sure they are not null, and the merge takes the
            // damaged record through a second reading path.
            _ = (record?.booksFavs.Count, record?.rhymeLessons.Sum(r => r.exerciseIds.Count), log.mergeDataZaredEdoziStar("kid"));
            // A damaged record is dropped whole, unlike the queue, from which single entries may
            // be rescued.
            if (File.Exists(bad)) Assert.Null(record);
        }, None)
        { SetAside = bad, Text = true };
    }

    private Target UserDataCache()
    {
        // Session and application are set before saving, because their values "s-1" and "Vazov"
        // are the folder and file name of the cache path below.
        CommonGlobalStateData.sessionSet = new SessionSet("s-1", "acc-1");
        CommonGlobalStateData.appIdentificationMid = "Vazov";
        var cached = WireJson.FromJson<embed_PoruRhymeListExAck>("""{"errCode":0,"lessonsOfProfile":[{"profId":"p1","lessons":[]},{"profId":"별","lessons":[]}]}""");
        UserDataSaver.SaveAsJson(cached, "Vazov");
        var path = Path.Combine(UserDataSaver.rootPath, "s-1", "Vazov." + UserDataSaver.extension);
        var bad = path + OwnFile.BadSuffix;
        return new([File.ReadAllBytes(path)], true, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            var read = UserDataSaver.ReadDataOrNull<embed_PoruRhymeListExAck>();
            _ = read?.lessonsOfProfile.Count;
            // Holds in both directions: a null result requires a file set aside, and a file set
            // aside requires a null result.
            Assert.Equal(File.Exists(bad), read is null);
        }, None)
        { SetAside = bad, Text = true };
    }

    /// <summary>
    /// The saved text starts with a length prefix, so JSON mutations are left out. Its quotes still
    /// give the encoding mutations a place inside the string to aim at.
    /// </summary>
    private Target TextSave()
    {
        UtilFileReader.SDCardSaveTextFile("hello \"you\" 안녕", "note", UtilFileReader.SaveType.None);
        var path = UtilFileReader.savePath + "/note";
        var bad = path + OwnFile.BadSuffix;
        return new([File.ReadAllBytes(path)], false, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            var text = UtilFileReader.SDCardLoadTextFile("note", UtilFileReader.SaveType.None);
            if (File.Exists(bad)) Assert.Equal("", text);
        }, None)
        { SetAside = bad, Text = true };
    }

    /// <summary>The profile manager's reading of its folder.</summary>
    private sealed class ProfileFolderReader : PM_Common_Online
    {
        /// <summary>
        /// Opens the manager's folder to the test, which appends the file name directly to it.
        /// </summary>
        public string Folder => ProfileFolder();

        public IReadOnlyCollection<ProfileInfo> Load()
        {
            LocalStorageLoad();
            return profileDic.Values;
        }
    }

    /// <summary>
    /// No set-aside path is given and no exception is accepted, so a bad line has to be skipped
    /// without either. One reader serves all the cases and loads again and again.
    /// </summary>
    private Target ProfileFile()
    {
        var reader = new ProfileFolderReader();
        Directory.CreateDirectory(reader.Folder);
        var path = reader.Folder + "kid-1" + PM_Common_Online.ProfileExtension;
        // Other apps of the device write these files too: a line that is not a profile is left out, never set aside.
        return new([Utf8($"kid-1;{ProfileInfo.filename_parts}3;GIRL;Mina 민아;2019;1700000000000;1700000000001\n")], false, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            // Reading the properties and writing each profile back as a line shows that whatever
            // was accepted can also be used.
            foreach (var p in reader.Load())
                _ = (p.profile_ID, p.name, p.gender, p.profileImage_packet, p.birthYear_packet, p.CreateTime_packet, p.ToTextLine());
        }, None)
        { Text = true };
    }

    private Target HashFile()
    {
        var manager = new Entity("AssetbundleManager").AddComponent<AssetbundleManager>();
        var storage = new StorageAssetbundleInfo(manager, ctx.Persistent);
        Assert.True(Hash128.TryParse("00112233445566778899aabbccddeeff", out var hash));
        var folder = Path.Combine(storage.StoragePath, "common");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "common"), [1, 2, 3]);
        var path = Path.Combine(folder, "common" + StorageAssetbundleInfo.HashSuffix);
        return new([StorageAssetbundleInfo.HashFileBytes(hash)], false, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            // A damaged hash names another bundle, which is downloaded again.
            _ = storage.IsDownloaded("common", hash);
        }, None)
        { Text = true };
    }
}

/// <summary>Deterministic byte and JSON-token mutations of a good sample.</summary>
internal static class Mutator
{
    /// <summary>
    /// Values at the edges of 8, 16 and 32 bits. They are used whole, as four bytes, or cut to the
    /// lowest byte, where int.MaxValue becomes FF and int.MinValue becomes 00.
    /// </summary>
    private static readonly int[] InterestingInts = [0, 1, -1, 0x7F, 0x80, 0xFF, 0x7FFF, 0xFFFF, int.MaxValue, int.MinValue, 0x7FFF_FFC7, 1 << 30];

    /// <summary>
    /// Values of the wrong kind, numbers just past a type's range (2147483648 is int.MaxValue + 1),
    /// lone surrogates, path-like strings, deep nesting and a duplicated member.
    /// </summary>
    private static readonly string[] InterestingTokens =
    [
        "null", "[null]", "{}", "[]", "\"\"", "1e999", "-1", "2147483648", "9223372036854775808", "true", "0.5",
        "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"../x\"", "\"a/b\"", "[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]", "{\"a\":1,\"a\":2}",
    ];

    /// <summary>Byte sequences that are not UTF-8: a stray continuation, a lead byte alone, an encoded half of a surrogate pair, too long a form, past U+10FFFF.</summary>
    private static readonly byte[][] NotUtf8 =
    [
        [0x80], [0xFF], [0xC3], [0xE2, 0x82], [0xED, 0xA0, 0x80], [0xED, 0xBF, 0xBF], [0xC0, 0xAF], [0xE0, 0x80, 0xAF], [0xF4, 0x90, 0x80, 0x80],
    ];

    /// <param name="text">Also breaks the text's encoding (the app's own files, which are UTF-8 throughout).</param>
    public static byte[] Mutate(byte[] seed, Random random, bool json, bool text = false)
    {
        // Works on a copy, since the same seed array serves all the cases.
        var bytes = new List<byte>(seed);
        var steps = 1 + random.Next(4);
        for (var s = 0; s < steps; s++)
        {
            // With both flags set, a third of the steps break the encoding, and the rest divide
            // evenly between tokens and bytes. A flag that is off draws no random number, so
            // switching one changes the whole sequence.
            if (text && random.Next(3) == 0) BreakEncoding(bytes, random);
            else if (json && random.Next(2) == 0) Token(bytes, random);
            else Byte(bytes, random);
        }
        return bytes.ToArray();
    }

    /// <summary>Puts bytes that are not UTF-8 into a text, mostly just inside a quoted string (a key or a value).</summary>
    private static void BreakEncoding(List<byte> bytes, Random random)
    {
        // Holds the position after every quote, opening or closing; after a final quote that
        // equals Count, which is still a valid place to insert.
        var quotes = new List<int>();
        for (var i = 0; i < bytes.Count; i++)
            if (bytes[i] == (byte)'"') quotes.Add(i + 1);
        // Three times in four a place after a quote, if there are any; otherwise anywhere, the
        // very end included.
        var at = quotes.Count > 0 && random.Next(4) != 0 ? quotes[random.Next(quotes.Count)] : random.Next(bytes.Count + 1);
        // Overwriting must fit: with three bad bytes at position 10 of 11, they are inserted
        // instead.
        var bad = NotUtf8[random.Next(NotUtf8.Length)];
        // Either added, or written over what is there (which may cut a character short).
        if (random.Next(2) == 0 || at + bad.Length > bytes.Count) bytes.InsertRange(at, bad);
        else
            for (var i = 0; i < bad.Length; i++) bytes[at + i] = bad[i];
    }

    private static void Byte(List<byte> bytes, Random random)
    {
        // An earlier step can have removed everything, and there would be no byte to pick, so one
        // is added instead.
        if (bytes.Count == 0)
        {
            bytes.Add((byte)random.Next(256));
            return;
        }
        var at = random.Next(bytes.Count);
        switch (random.Next(7))
        {
            case 0:
                // Flips a single bit.
                bytes[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                bytes[at] = (byte)InterestingInts[random.Next(InterestingInts.Length)];
                break;
            case 2:
                // A length or size field, in either byte order.
                var value = BitConverter.GetBytes(InterestingInts[random.Next(InterestingInts.Length)]);
                if (random.Next(2) == 0) Array.Reverse(value);
                // Stops at the end of the list, so a field near the end is written in part and the
                // length stays the same.
                for (var i = 0; i < value.Length && at + i < bytes.Count; i++) bytes[at + i] = value[i];
                break;
            case 3:
                var insert = new byte[1 + random.Next(16)];
                random.NextBytes(insert);
                bytes.InsertRange(at, insert);
                break;
            case 4:
                // Removes 1 to 32 bytes, or fewer where the end is nearer.
                bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(32)));
                break;
            case 5:
                var from = random.Next(bytes.Count);
                // Repeats a stretch of 1 to 64 bytes elsewhere. GetRange copies it first, so
                // inserting into the same list does not disturb it.
                bytes.InsertRange(at, bytes.GetRange(from, Math.Min(bytes.Count - from, 1 + random.Next(64))));
                break;
            default:
                // Cuts off everything from here on; at position 0 nothing is left.
                bytes.RemoveRange(at, bytes.Count - at);
                break;
        }
    }

    /// <summary>Puts an awkward JSON value where a value starts, or repeats a member.</summary>
    private static void Token(List<byte> bytes, Random random)
    {
        // Finds starts by their punctuation without following strings, so a colon inside a quoted
        // address counts as one too.
        var starts = new List<int>();
        for (var i = 0; i < bytes.Count; i++)
            if (bytes[i] is (byte)':' or (byte)'[' or (byte)',') starts.Add(i + 1);
        // Without JSON punctuation there is nowhere to put a token, so a byte mutation takes its
        // place.
        if (starts.Count == 0)
        {
            Byte(bytes, random);
            return;
        }
        var at = starts[random.Next(starts.Count)];
        // The old value ends at the next separator or closing bracket at this level, roughly.
        var end = at;
        while (end < bytes.Count && bytes[end] is not ((byte)',' or (byte)'}' or (byte)']')) end++;
        if (random.Next(4) == 0)
        {
            // A member repeated: copy the text from this value back to the member's start.
            var begin = at - 1;
            while (begin > 0 && bytes[begin] is not ((byte)',' or (byte)'{')) begin--;
            // In {"a":1,"b":2} with the value 2 chosen, begin stops at the comma and the member is
            // "b":2, giving {"a":1,"b":2,"b":2}.
            var member = bytes.GetRange(begin + 1, end - begin - 1);
            bytes.InsertRange(end, [(byte)',', .. member]);
            return;
        }
        // {"a":1} can become {"a":null}. If the old value is an object or array with several
        // parts, just its front up to the first separator goes, which leaves broken JSON behind.
        bytes.RemoveRange(at, end - at);
        bytes.InsertRange(at, Encoding.UTF8.GetBytes(InterestingTokens[random.Next(InterestingTokens.Length)]));
    }
}
