using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Web;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Content.Bundles;

/// <summary>
/// A headless host with the bundle manager, fake platform services and a loopback service: "/api/" signs bucket
/// paths (message 3003) as "/bucket/{path}" addresses, which serve the packed fixture bundles.
/// </summary>
internal sealed class BundleRig : IDisposable
{
    public const string Location = "bundles";
    public const string Manifest = "bundles";

    private readonly AppTestContext app = new(AppTestContext.GameHost());
    public string Root => app.Root;
    public EngineHost Host => app.Host;
    public readonly FrameDriver Driver;
    public readonly LoopbackServer Server = new();
    public readonly FakePlatform Platform;
    public readonly List<string> Log = new();
    public readonly string Packed;
    public IReadOnlyList<PackedBundle> Bundles = [];
    public int Finished, Failed;

    public BundleRig()
    {
        WebServerManager.ResetForTests();
        EngineLog.logMessageReceived += (text, _, _) => Log.Add(text);
        Driver = new FrameDriver(Host);
        Platform = PlatformServices.RegisterFakes(Host, Path.Combine(Root, "pictures"));
        Host.SetService<IWebUi>(new FakeWebUi());
        Host.SetService<IWebAppState>(new FakeAppState());
        new Entity("AppManager").AddComponent<WebRequestManager>().uri = Server.Url("/api/");
        Packed = Path.Combine(Root, "packed");
        Server.Handler = Serve;
        Listen();
    }

    /// <summary>Counts the ends of runs in <see cref="Finished"/> and <see cref="Failed"/> (again, after another user cleared the slots).</summary>
    public void Listen()
    {
        AssetbundleManager.OnFinished = () => Finished++;
        AssetbundleManager.OnFailedDownload = () => Failed++;
    }

    public string Persistent => Application.persistentDataPath;
    public string StoredFile(string name) => Path.Combine(Persistent, "AssetData", name, name);
    public string HashFile(string name) => Path.Combine(Persistent, "AssetData", name, name + "_hash");
    public PackedBundle Bundle(string name) => Bundles.Single(b => b.Name == name);
    public byte[] BundleBytes(string name) => File.ReadAllBytes(Path.Combine(Packed, name));

    /// <summary>Packs one bundle per entry (name -> dependencies), each with a text asset and some filler.</summary>
    public BundleRig Pack(params (string name, string[] deps)[] bundles)
    {
        var source = Path.Combine(Root, "source");
        foreach (var (name, deps) in bundles)
        {
            var dir = Directory.CreateDirectory(Path.Combine(source, name)).FullName;
            File.WriteAllText(Path.Combine(dir, "hello.txt"), $"hello from {name}");
            var filler = new byte[64 * 1024];
            new Random(name.GetHashCode()).NextBytes(filler);
            File.WriteAllBytes(Path.Combine(dir, "filler.bytes"), filler);
            if (deps.Length > 0) File.WriteAllText(Path.Combine(dir, "bundle.json"), JsonSerializer.Serialize(new { dependencies = deps }));
        }
        Bundles = BundlePacker.Pack(source, Packed, Manifest);
        return this;
    }

    public BundleRig Pack(params string[] names) => Pack(names.Select(n => (n, Array.Empty<string>())).ToArray());

    /// <summary>Serves a file list with other sizes (names it leaves out are not listed).</summary>
    public void ListSizes(params (string name, long size)[] sizes) =>
        Server.Always($"/bucket/{Location}/fileInfo", LoopbackReply.Json(JsonSerializer.Serialize(new
        {
            assetbundleFileInfos = sizes.Select(s => new { bundleName = s.name, hash = new string('0', 32), fileSize = s.size }),
        })));

    private LoopbackReply Serve(LoopbackRequest r)
    {
        if (r.Method == "POST" && r.Path == "/api/")
        {
            var paths = JsonNode.Parse(r.BodyText)!["paths"]!.AsArray().Select(p => (string)p!);
            return LoopbackReply.Json(JsonSerializer.Serialize(new { msgType = 3004, errCode = 0, signedURLs = paths.Select(p => Server.Url("/bucket/" + p) + "?sig=1") }));
        }
        var prefix = $"/bucket/{Location}/";
        if (r.Path.StartsWith(prefix, StringComparison.Ordinal) && File.Exists(Path.Combine(Packed, r.Path[prefix.Length..])))
            return LoopbackReply.Bytes(File.ReadAllBytes(Path.Combine(Packed, r.Path[prefix.Length..])));
        return LoopbackReply.Text("Not Found", 404);
    }

    /// <summary>Bundle names fetched (GET) so far, in order.</summary>
    public List<string> Gets() => Server.Requests
        .Where(r => r.Method == "GET" && r.Path.StartsWith($"/bucket/{Location}/", StringComparison.Ordinal))
        .Select(r => r.Path[$"/bucket/{Location}/".Length..])
        .Where(n => n != Manifest && n != "fileInfo")
        .ToList();

    public static AssetbundleSettings Settings(string downloadUri = Location, string manifest = Manifest)
    {
        var s = new AssetbundleSettings { jenkinsBuildNumber = "77" };
        s.AddSettingsInfo(RuntimePlatform.LinuxPlayer, downloadUri, manifest);
        return s;
    }

    /// <summary>Makes the manager with bundles from storage and initialises it; returns the reported success.</summary>
    public bool? Start(AssetbundleSettings? settings = null, bool cache = false)
    {
        AssetbundleManager.UseAssetbundle = true;
        AssetbundleManager.UseCacheStorage = cache;
        bool? reported = null;
        AssetbundleManager.OnInitialize += ok => reported = ok;
        AssetbundleManager.Create();
        AssetbundleManager.Initialize(settings ?? Settings());
        WaitFor(() => reported is not null, "the manager's start");
        return reported;
    }

    /// <summary>Starts a run over <paramref name="names"/> and steps until it ended; true when it finished well.</summary>
    public bool Run(params string[] names)
    {
        var (finished, failed) = (Finished, Failed);
        AssetbundleManager.ClearDownloadList();
        foreach (var n in names) AssetbundleManager.AddDownloadList(n, false);
        AssetbundleManager.StartDownloadAssetbundle();
        return AwaitRun(finished, failed);
    }

    /// <summary>Packs one bundle, starts the manager, fetches the bundle and unloads it again, so it is only stored.</summary>
    public void Stored(string name)
    {
        Pack(name);
        Assert.True(Start());
        Assert.True(Run(name));
        AssetbundleManager.UnloadAssetbundle(name);
    }

    public bool AwaitRun(int finished, int failed)
    {
        WaitFor(() => Finished > finished || Failed > failed);
        Assert.True(AssetbundleManager.IsDone);
        return Finished > finished;
    }

    /// <summary>Steps frames until the condition holds; the loopback transfers run in wall-clock time.</summary>
    public void WaitFor(Func<bool> done, [CallerArgumentExpression(nameof(done))] string what = "") => Driver.WaitFor(done, what);

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        app.Dispose();
        Server.Dispose();
    }
}
