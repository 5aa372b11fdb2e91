/*
 * Times three ways of fetching the same bundles, five runs each, and prints the best time of each
 * with the ratios between them. The sample assets are packed into a temporary folder, which an
 * in-process mock service then serves. A headless host runs the bundle manager, and StepUntil
 * drives the waits for it and for the plain HTTP requests by stepping that host. The host, its
 * services and the WebRequestManager are set up before the bundle manager is initialized. The
 * manager's runs come first, and the signed addresses it then gives are reused for the plain HTTP
 * and curl runs.
 */
using System.Diagnostics;
using Common;
using Dirod2;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.MockService;

// Fetching and verifying the sample content's bundles from the mock service through the bundle manager
// (signing, several transfers in flight, MD5 check, hash file, bundle load), against the engine's HTTP alone
// (one request at a time, no check) and one curl process fetching the same signed addresses, all in one run. Run by hand: dotnet run -c Release --project bench/BundleFetchBench [-- frames-per-second]
var fps = args.Length > 0 ? int.Parse(args[0]) : 0;
var work = Directory.CreateTempSubdirectory("dirod2-fetch-bench-").FullName;
try
{
    var repo = FindRepo(AppContext.BaseDirectory);
    var content = Path.Combine(work, "content");
    var packed = BundlePacker.Pack(Path.Combine(repo, "content", "assets"), Path.Combine(content, "bundles"), "bundles");
    var total = packed.Sum(b => b.FileSize);
    Console.WriteLine($"{packed.Count} bundles, {total / 1048576.0:F1} MB");

    // Port 0 lets the system pick a free port, so the address is known only once the service has
    // started and is read from BaseUrl below.
    await using var mock = await MockServer.StartAsync(new MockOptions
    {
        Port = 0,
        DatabasePath = Path.Combine(work, "mock.db"),
        ContentFolder = content,
        AutoVerify = true,
        Quiet = true,
    });
    mock.Store.CreateAccount("bench@example.test", "bench-password-1", out var account);
    mock.Store.MarkVerified(account!.AccountId);
    // The token is granted for the same device name that BenchState reports as
    // deviceUniqueIdentifier.
    var token = mock.Store.GrantToken("access", account.AccountId, "bench-device", 3_600_000);

    var host = HeadlessHost.Create(Path.Combine(work, "data"));
    PlatformServices.RegisterFakes(host, Path.Combine(work, "pictures"));
    host.SetService<IWebUi>(new BenchUi());
    host.SetService<IWebAppState>(new BenchState(token));
    new Entity("AppManager").AddComponent<WebRequestManager>().uri = mock.BaseUrl + "api/";
    // An argument of 50 gives a 20 ms sleep before each step. The step's own work comes on top, so
    // the given rate is an upper limit; 0 means no sleep.
    var frameTime = fps > 0 ? TimeSpan.FromSeconds(1.0 / fps) : TimeSpan.Zero;
    // Each frame advances the clock by the real time it took, as the desktop host does.
    var frameClock = Stopwatch.StartNew();
    void Step()
    {
        if (frameTime > TimeSpan.Zero) Thread.Sleep(frameTime);
        // The lower bound of 1e-5 s keeps the time step above zero when frames run without a
        // sleep.
        host.Step((float)Math.Max(frameClock.Elapsed.TotalSeconds, 1e-5));
        frameClock.Restart();
    }
    void StepUntil(Func<bool> done)
    {
        // The deadline is set once per wait, so a stalled transfer ends in an exception instead of
        // an endless loop.
        var until = DateTime.UtcNow.AddMinutes(2);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the bundle manager did not finish");
            Step();
        }
    }

    AssetbundleManager.UseAssetbundle = true;
    AssetbundleManager.UseCacheStorage = false;
    var settings = new AssetbundleSettings();
    settings.AddSettingsInfo(Application.platform, "bundles", "bundles");
    var initialized = false;
    // Attached before Initialize is called, so the result cannot arrive unheard.
    AssetbundleManager.OnInitialize += ok =>
    {
        if (!ok) throw new InvalidOperationException(AssetbundleManager.ErrorMessage);
        initialized = true;
    };
    AssetbundleManager.Create();
    AssetbundleManager.Initialize(settings);
    StepUntil(() => initialized);

    var app = new List<double>();
    for (var run = 0; run < 5; run++)
    {
        // Clearing comes before the clock starts, so its cost is not counted and bundles from the
        // previous run cannot shorten this one.
        AssetbundleManager.ClearCache();
        var ended = false;
        AssetbundleManager.OnFinished = () => ended = true;
        AssetbundleManager.OnFailedDownload = () => throw new InvalidOperationException(AssetbundleManager.ErrorMessage);
        var clock = Stopwatch.StartNew();
        AssetbundleManager.StartDownloadAllAssetbundle();
        StepUntil(() => ended);
        app.Add(clock.Elapsed.TotalSeconds);
    }
    // Looked up once, outside the timed sections, so the next two measurements do not pay for
    // signing.
    var urls = packed.Select(b => AssetbundleManager.FindSignedURL(b.Name)).ToList();

    // The engine's HTTP alone: the same files streamed to disk one after the other, no check and no load.
    var plain = new List<double>();
    var scratch = Path.Combine(work, "plain");
    for (var run = 0; run < 5; run++)
    {
        var clock = Stopwatch.StartNew();
        foreach (var (url, i) in urls.Select((u, i) => (u, i)))
        {
            // Each request is finished and disposed before the next starts. Completion is only
            // checked between steps, so at 50 frames per second 30 files needing one step each
            // take at least 600 ms.
            using var r = HttpRequest.GetFile(url, Path.Combine(scratch, i.ToString())).Send();
            StepUntil(() => r.isDone);
            if (r.result != HttpResult.Success) throw new InvalidOperationException(r.error);
        }
        plain.Add(clock.Elapsed.TotalSeconds);
    }

    var curl = new List<double>();
    for (var run = 0; run < 5; run++)
    {
        // Neither redirected stream is read; -s silences progress and error text, and the bodies
        // go to /dev/null.
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-sf");
        // curl pairs outputs with addresses in order, so each address needs its own -o; a body
        // without one would go to standard output.
        foreach (var url in urls)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add("/dev/null");
            start.ArgumentList.Add(url);
        }
        // Unlike the other two clocks, this one also covers starting a process.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed with {p.ExitCode}");
        curl.Add(clock.Elapsed.TotalSeconds);
    }

    // All three rates divide the same packed size, in units of 1048576 bytes: 20971520 bytes in
    // 0.5 s gives 40.0.
    double Rate(double seconds) => total / 1048576.0 / seconds;
    Console.WriteLine($"frames: {(fps > 0 ? $"{fps} per second" : "free-running")}");
    Console.WriteLine($"bundle manager (fetch, MD5 check, hash file, load): best {app.Min() * 1000:F0} ms, {Rate(app.Min()):F1} MB/s");
    Console.WriteLine($"engine HTTP alone (fetch to file, same frames):     best {plain.Min() * 1000:F0} ms, {Rate(plain.Min()):F1} MB/s");
    Console.WriteLine($"curl (fetch only, one process, one connection):    best {curl.Min() * 1000:F0} ms, {Rate(curl.Min()):F1} MB/s");
    // A ratio of 1.50 means the manager's best run took half as long again as the other's best.
    Console.WriteLine($"ratio to engine HTTP alone {app.Min() / plain.Min():F2}, to curl {app.Min() / curl.Min():F2}");
    AssetBundle.UnloadAllAssetBundles(true);
    host.Dispose();
}
finally
{
    // SQLite's connection pool can keep the mock's database file open after use; emptying it lets
    // the folder be deleted.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

// Tests the start folder itself, then each parent, and throws once the root has been passed
// without a match.
static string FindRepo(string start)
{
    for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Dirod2.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("Dirod2.slnx not found above " + start);
}

/// <summary>
/// Lets the manager run without a screen: ShowLoading calls back at once so its caller can go on,
/// and messages go to standard error, apart from the results.
/// </summary>
internal sealed class BenchUi : IWebUi
{
    public string ToLocalizedText(string key) => key;
    public void ShowMessageBox(string text, Action? onButton) => Console.Error.WriteLine("box: " + text);
    public void ShowLoading(Action onShown) => onShown();
    public void HideLoading() { }
    public void RestartApplication() { }
}

/// <summary>
/// Supplies fixed values and the token granted by the mock. RefreshAccessToken reports failure
/// immediately, so the whole run depends on that first token.
/// </summary>
internal sealed class BenchState(string token) : IWebAppState
{
    public string accessToken => token;
    public int accountType => 1;
    public string session => "";
    public string logAccId => "";
    public string appIdentificationMid => "Dirod2";
    public string identification => "com.poruvela.dirod2";
    public string version => "v1.0.0";
    public bool usingCellular => false;
    public int systemLanguage => 2;
    public bool isEmbedded => false;
    public string deviceUniqueIdentifier => "bench-device";
    public void ClearStoredAccount() { }
    public void SaveSession(string session, string accountId) { }
    public void SetLatestCreatedProfileId(string profileId) { }
    public void RefreshAccessToken(Action<bool, ErrCode, string> callback) => callback(false, ErrCode.UNKNOWN, "");
}
