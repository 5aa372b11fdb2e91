using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Common;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Dirod2.Tests.Content.Catalogue;
using Dirod2.Tests.Lessons;
using Quorvane;
using StbImageWriteSharp;

namespace Dirod2.Tests.Core;

/// <summary>
/// Every kind of outside input, mutated a few thousand times from a good sample with a fixed seed: the public
/// reader either reads it or refuses it the way its callers expect, and never allocates more than 64 MB for it.
/// </summary>
public sealed class HostileInputFuzzTests : IDisposable
{
    private const long AllocationCap = 64L << 20;

    private readonly AppTestContext ctx = new();
    private readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        foreach (var o in owned) o.Dispose();
        ctx.Dispose();
    }

    /// <summary>What one input kind needs: good samples, whether they are JSON text, the reader and the refusals its callers catch.</summary>
    private sealed record Target(byte[][] Seeds, bool Json, Action<byte[]> Read, Func<Exception, bool> Refusal, int Cases = 3000);

    public static TheoryData<string> Kinds =>
    [
        "bundle container", "bundle index", "manifest", "file list", "catalogue", "progress save",
        "compressed texture", "srt", "settings override", "inbox",
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Mutated_input_is_read_or_refused_within_bounds(string kind)
    {
        var target = TargetFor(kind);
        var random = new Random(kind.Length * 7919 + kind[0]);
        var failures = new List<string>();
        for (var i = 0; i < target.Cases && failures.Count < 3; i++)
        {
            var input = Mutator.Mutate(target.Seeds[random.Next(target.Seeds.Length)], random, target.Json);
            // FUZZ_TRACE names a file that holds the case being run: the input to look at when one hangs or kills the process.
            if (Environment.GetEnvironmentVariable("FUZZ_TRACE") is { } trace) File.WriteAllBytes(trace, input);
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                target.Read(input);
            }
            catch (Exception e)
            {
                if (!target.Refusal(e)) failures.Add($"case {i}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}\ninput {Convert.ToBase64String(input)}");
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > AllocationCap) failures.Add($"case {i}: {allocated} bytes allocated for {input.Length}\ninput {Convert.ToBase64String(input)}");
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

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
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static bool None(Exception _) => false;

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // ---- bundles ----

    private const string Index = """
        {"format":1,"name":"b","assets":[{"name":"words","kind":"text","entry":"words.txt"},
        {"name":"pic","kind":"texture","entry":"pic.png"},{"name":"photo","kind":"texture","entry":"photo.jpg"},
        {"name":"table","kind":"json","entry":"table.json"},{"name":"blob","kind":"bytes","entry":"blob.bytes"}]}
        """;

    private static readonly (string, byte[])[] Assets =
    [
        ("words.txt", Utf8("\uFEFFhello 안녕")), ("pic.png", Picture(jpeg: false)), ("photo.jpg", Picture(jpeg: true)),
        ("table.json", Utf8("""{"rows":[1,2]}""")), ("blob.bytes", [0xff, 0, 1, 2]),
    ];

    private static byte[] Bundle(string index, (string, byte[])[] files, bool deflate) => Zip(deflate, [("index.json", Utf8(index)), .. files]);

    private static byte[] Zip(bool deflate, (string name, byte[] bytes)[] files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in files)
                using (var s = zip.CreateEntry(name, deflate ? CompressionLevel.Optimal : CompressionLevel.NoCompression).Open())
                    s.Write(bytes);
        return ms.ToArray();
    }

    private static byte[] Picture(bool jpeg)
    {
        var rgba = new byte[16 * 12 * 4];
        new Random(3).NextBytes(rgba);
        using var ms = new MemoryStream();
        if (jpeg) new ImageWriter().WriteJpg(rgba, 16, 12, ColorComponents.RedGreenBlueAlpha, ms, 90);
        else new ImageWriter().WritePng(rgba, 16, 12, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static void ReadBundle(byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle is null) return;
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                bundle.LoadAsset(name);
                bundle.LoadAsset<TextAsset>(name);
            }
        }
        finally { bundle.Unload(true); }
    }

    private const string ManifestJson = """
        {"bundles":[{"name":"common","hash":"00112233445566778899aabbccddeeff","dependencies":[]},
        {"name":"level1","hash":"ffeeddccbbaa99887766554433221100","dependencies":["common"]},
        {"name":"level2","hash":"0123456789abcdef0123456789abcdef","dependencies":["level1","common"]}]}
        """;

    private static void ReadManifest(byte[] json)
    {
        var bundle = AssetBundle.LoadFromMemory(Zip(true,
            [("index.json", Utf8("""{"format":1,"name":"manifest","assets":[{"name":"AssetBundleManifest","kind":"manifest","entry":"m"}]}""")), ("m", json)]))!;
        try
        {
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
        foreach (var info in list.assetbundleFileInfos) _ = list.GetFileInfo(info.bundleName)!.fileSize;
    }

    // ---- catalogue and progress ----

    private Target Catalogue()
    {
        const string phase = "fuzz";
        byte[] seed;
        using (var db = new TempCatalogue())
        {
            // Small pages, so that mutations land on the structure as often as on the rows.
            db.Execute("PRAGMA page_size=512");
            db.CreateLoadList();
            db.Insert("lesson", [1, 1, 2, "Lesson 1", "lesson_01", "", ""], [2, 1, 2, "Lesson 2", "lesson_02", "", ""]);
            db.Insert("content", [101L, 1, 1, 11, 1, 60, 1, 0L, 1], [102L, 1, 1, 11, 2, 61, 1, 0L, 1]);
            seed = File.ReadAllBytes(db.Path);
        }
        var path = MasterData.DatabasePath(phase);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return new([seed], false, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            try { new MasterData().Load(phase); }
            finally { CatalogueRegistry.ResetAll(); }
        }, MasterDataLoader.IsLoadFailure, Cases: 2000);
    }

    private Target ProgressSave()
    {
        owned.Add(LessonCatalogue.Load([1, 2, 3], new LessonCatalogue.Row(101, 1, 60, 1), new LessonCatalogue.Row(102, 1, 61, 1)));
        var store = new StorageDataController("kid");
        store.Load(null);
        GlobalStateData.lessonID = 1;
        GlobalStateData.exerciseInfo = new ExerciseInfo(101, ExerciseType.rhyme_flashcard, 1);
        store.ClearContent(null);
        store.OpenLesson(2, null);
        var seed = File.ReadAllBytes(store.Path!);
        return new([seed], false, bytes =>
        {
            File.WriteAllBytes(store.Path!, bytes);
            var read = new StorageDataController("kid");
            read.Load(null);
            var records = read.DataInfo!;
            _ = (records.ClearContetntCount, records.IsOpen(1), records.IsClear(2), records.GetDataInfo(1)?.IsClearLesson);
        }, None);
    }

    // ---- media ----

    private const string Srt = "\uFEFF1\r\n00:00:01,000 --> 00:00:02,500\r\nTwinkle, twinkle\r\n\r\n2\r\n00:00:02,500 --> 00:00:04,000\r\n<i>little</i> star\r\n\r\n3\n00:01:00,000 --> 01:00:00,000\nhow I wonder\n";

    private static void ReadSrt(byte[] bytes)
    {
        var parser = new SubtitleSrtParser(new TextAsset("song_us", bytes));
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
        return new([Utf8(seed)], true, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            SettingsOverride.Read(path);
        }, e => e is InvalidDataException);
    }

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
            File.SetUnixFileMode(inbox, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var text = messaging.GetLauncherMessage();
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
                _ = SessionInfoData.FromJson(text).HasAccessToken;
            }
            catch (Exception e) when (e is JsonException or FormatException or ArgumentException) { }
        }, None);
    }
}

/// <summary>Deterministic byte and JSON-token mutations of a good sample.</summary>
internal static class Mutator
{
    private static readonly int[] InterestingInts = [0, 1, -1, 0x7F, 0x80, 0xFF, 0x7FFF, 0xFFFF, int.MaxValue, int.MinValue, 0x7FFF_FFC7, 1 << 30];

    private static readonly string[] InterestingTokens =
    [
        "null", "[null]", "{}", "[]", "\"\"", "1e999", "-1", "2147483648", "9223372036854775808", "true", "0.5",
        "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"../x\"", "\"a/b\"", "[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]", "{\"a\":1,\"a\":2}",
    ];

    public static byte[] Mutate(byte[] seed, Random random, bool json)
    {
        var bytes = new List<byte>(seed);
        var steps = 1 + random.Next(4);
        for (var s = 0; s < steps; s++)
        {
            if (json && random.Next(2) == 0) Token(bytes, random);
            else Byte(bytes, random);
        }
        return bytes.ToArray();
    }

    private static void Byte(List<byte> bytes, Random random)
    {
        if (bytes.Count == 0)
        {
            bytes.Add((byte)random.Next(256));
            return;
        }
        var at = random.Next(bytes.Count);
        switch (random.Next(7))
        {
            case 0:
                bytes[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                bytes[at] = (byte)InterestingInts[random.Next(InterestingInts.Length)];
                break;
            case 2:
                // A length or size field, in either byte order.
                var value = BitConverter.GetBytes(InterestingInts[random.Next(InterestingInts.Length)]);
                if (random.Next(2) == 0) Array.Reverse(value);
                for (var i = 0; i < value.Length && at + i < bytes.Count; i++) bytes[at + i] = value[i];
                break;
            case 3:
                var insert = new byte[1 + random.Next(16)];
                random.NextBytes(insert);
                bytes.InsertRange(at, insert);
                break;
            case 4:
                bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(32)));
                break;
            case 5:
                var from = random.Next(bytes.Count);
                bytes.InsertRange(at, bytes.GetRange(from, Math.Min(bytes.Count - from, 1 + random.Next(64))));
                break;
            default:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
        }
    }

    /// <summary>Puts an awkward JSON value where a value starts, or repeats a member.</summary>
    private static void Token(List<byte> bytes, Random random)
    {
        var starts = new List<int>();
        for (var i = 0; i < bytes.Count; i++)
            if (bytes[i] is (byte)':' or (byte)'[' or (byte)',') starts.Add(i + 1);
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
            var member = bytes.GetRange(begin + 1, end - begin - 1);
            bytes.InsertRange(end, [(byte)',', .. member]);
            return;
        }
        bytes.RemoveRange(at, end - at);
        bytes.InsertRange(at, Encoding.UTF8.GetBytes(InterestingTokens[random.Next(InterestingTokens.Length)]));
    }
}
