using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.MockService;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Core;
using Quorvane;

namespace Dirod2.Tests.Roads;

/// <summary>
/// The online edition composed as the desktop composes it (<see cref="Desktop.Program.Compose"/> on the desktop's
/// platform services), against the loopback mock service serving the sample pack. The road owns only the clock,
/// the window (a headless host), the data folder and the service address.
/// </summary>
internal sealed class OnlineRoad : IAsyncDisposable
{
    public const string Email = "parent@example.org";
    public const string Password = "Secret12";

    private readonly BuiltPack pack;
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-online-road-").FullName;
    public readonly List<string> Log = new();
    private EngineHost? host;

    private OnlineRoad(BuiltPack pack) => this.pack = pack;

    public MockServer Mock { get; private set; } = null!;
    public FrameDriver Driver { get; private set; } = null!;
    public EngineHost Host => host!;
    public static AppManager Root => AppManager._instance!;

    /// <summary>
    /// Starts the mock; <paramref name="webContent"/>: bundles and catalogue signed by the service, else the local
    /// ones. <paramref name="from"/>: a folder kept by <see cref="EndAndKeepAsync"/>, whose device and service data
    /// the road starts with.
    /// </summary>
    public static async Task<OnlineRoad> StartAsync(BuiltPack pack, bool webContent = true, string? from = null)
    {
        var road = new OnlineRoad(pack);
        if (from is not null) CopyFolder(from, road.folder);
        road.Mock = await MockServer.StartAsync(new MockOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(road.folder, "mock.db"),
            ContentFolder = pack.Out,
            AutoVerify = true,
            Quiet = true,
        });
        var settings = webContent
            ? $$"""{ "edition": "Quorvane", "useWebServer": true, "useWebMasterData": true, "versionUri": "{{road.Mock.BaseUrl}}version/", "bundleUri": "bundles" }"""
            : $$"""{ "edition": "Quorvane", "useWebServer": true, "useWebMasterData": false, "versionUri": "{{road.Mock.BaseUrl}}version/", "bundleUri": "file://{{pack.Bundles}}" }""";
        File.WriteAllText(Path.Combine(road.folder, SettingsOverride.FileName), settings);
        return road;
    }

    /// <summary>A start of the app process on the road's data folder, as the desktop's Program does it.</summary>
    public void Launch()
    {
        EndProcess();
        EngineLog.Reset();
        EngineLog.Output = null;
        EngineLog.logMessageReceived += (m, _, t) => Log.Add(t + ": " + m);
        host = new EngineHost(new HostOptions { ProductName = "Dirod2", ScreenWidth = 1280, ScreenHeight = 720, DataRoot = Path.Combine(folder, "data"), RandomSeed = 1 });
        Driver = new FrameDriver(host);
        // The desktop build lays the pack's pictures and sounds beside the app.
        Resources.Builtin = LayeredResourceSource.OverApp(pack.Resources);
        PlatformServices.RegisterDesktop(host, Path.Combine(folder, "keys", "secret.key"), Path.Combine(folder, "pictures"));
        Desktop.Program.Compose(host, SettingsOverride.Read(Path.Combine(folder, SettingsOverride.FileName)));
        host.LoadScene(0, LoadSceneMode.Single);
    }

    /// <summary>Steps until <paramref name="done"/> holds, bounded by wall-clock time (the loopback replies, transfers and their own time limits).</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        try
        {
            Driver.WaitFor(done, what);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message} scenes=[{string.Join(",", SceneManager.LoadedSceneNames)}] step={IntroManager._instance?.ChainStep} box={(MessageBoxPopup.IsShowing ? MessageBoxPopup.message : "-")}\n"
                                       + string.Join("\n", Log.TakeLast(25)), e);
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames, and on until <paramref name="atLeast"/> of real time has passed.</summary>
    public void Idle(int frames, TimeSpan atLeast)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var step = 0; step < frames || clock.Elapsed < atLeast; step++) Driver.Step();
    }

    public int Sent(int msgType) => Mock.MessageTypes().Count(t => t == msgType);

    /// <summary>The content requests so far for files whose path starts with <paramref name="prefix"/>.</summary>
    public int Fetched(string prefix) => Mock.ContentRequests().Count(r => r.Split(' ', 2)[1].StartsWith(prefix, StringComparison.Ordinal));

    public T Page<T>() where T : AccountPage
    {
        RunUntil(() => EngineObject.FindObjectOfType<AccountPageManager>()?.Current is T, typeof(T).Name);
        Driver.Step(3);
        return (T)EngineObject.FindObjectOfType<AccountPageManager>()!.Current!;
    }

    public void Tap(Component? target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Driver.Step();
        CanvasRegistry.Of(Host).UpdateLayouts();
        Driver.TapAt(((RectTransform)target.transform).WorldRect.center);
    }

    public void Type(InputField? field, string text)
    {
        Tap(field);
        Driver.Type(text);
    }

    /// <summary>Waits for a box, checks its text and taps its (yes) button.</summary>
    public string Press(string? expectedKey = null)
    {
        RunUntil(() => MessageBoxPopup.IsShowing, "a message box");
        var text = MessageBoxPopup.message;
        if (expectedKey is not null) Assert.Equal(expectedKey.ToLocalizedText(), text);
        StartupRig.TapYes(Driver);
        Driver.Step(3);
        return text;
    }

    /// <summary>A verified parent with one kid at the service, signed in on this device, past the consent and tap-to-start once.</summary>
    public void ReturningParent()
    {
        Assert.Equal(ErrCode.NONE, Mock.Store.CreateAccount(Email, Password, out var account));
        Mock.Store.MarkVerified(account!.AccountId);
        Mock.Store.AddProfile(account.AccountId, "Mina", 2020, (int)ProfileInfo.Gender.GIRL, 1);
        Launch();
        SignIn();
        TapToStart();
    }

    public void SignUpAndSignIn()
    {
        Tap(Page<AccountLogIn>().createAccountButton);
        var signUp = Page<AccountSignUp>();
        Type(signUp.emailInputField, Email);
        Type(signUp.passwordInputField, Password);
        Type(signUp.retypePasswordInputField, Password);
        Tap(signUp.createAccountButton);
        Tap(Page<AccountSignUpWithLink>().okButton);
        Press("COMMON_POPUP_SIGN_UP_COMPLETE");
        SignIn();
    }

    public void SignIn()
    {
        var logIn = Page<AccountLogIn>();
        Type(logIn.emailInputField, Email);
        Type(logIn.passwordInputField, Password);
        Tap(logIn.logInButton);
    }

    /// <summary>The create form that the kid-profile page opened by itself, filled and saved, and the question answered.</summary>
    public void CreateFirstKid(string name)
    {
        RunUntil(() => EngineObject.FindObjectOfType<CreateKidsPopup>() is { entity.activeInHierarchy: true }, "the create form");
        Driver.Step(5);
        var form = EngineObject.FindObjectOfType<CreateKidsPopup>()!;
        Type(form.nameInputField, name);
        form.genderSelect!.Apply(ProfileInfo.Gender.GIRL);
        form.OnEditBirthYearFinish("2020");
        form.OnEditProfileImgFinish(1);
        form.OnClickEvent(KidsFormPopup.CLICK_EVENT.SAVE);
        Press("POPUP_SUCCESSED_CREATE_PROFILE");
    }

    /// <summary>From the preload's question and the consent (when they show) to the lessons behind tap-to-start.</summary>
    public void TapToStart()
    {
        StartupRig.ReachTapToStart(Driver, (done, what) => RunUntil(done, what));
        Driver.Step(5);
        Driver.Tap("Canvas/TapToStart");
        RunUntil(() => EngineObject.FindObjectsOfType<RhymeLoopScrollItem>().Any(c => c.index == 0), "the lessons");
    }

    /// <summary>What the end of the app's process takes with it: the host, the open bundles, the catalogue and every static.</summary>
    private void EndProcess()
    {
        host?.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        CatalogueRegistry.ResetAll();
        AppState.ResetForTests();
    }

    private bool kept;

    /// <summary>Ends the app's process and the service and keeps their data folder, for other roads to start from.</summary>
    public async Task<string> EndAndKeepAsync()
    {
        kept = true;
        await DisposeAsync();
        return folder;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private bool disposed;

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        EndProcess();
        await Mock.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        EngineLog.Reset();
        if (!kept) DeleteFolder(folder);
    }

    internal static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, true); } catch (IOException) { }
    }
}

/// <summary>The data folder of a returning signed-in parent (see <see cref="OnlineRoad.ReturningParent"/>), made once for a test class.</summary>
public sealed class ReturningParentFolder : IDisposable
{
    private string? folder;

    /// <summary>A road that starts with the device and the service as the returning parent left them.</summary>
    internal async Task<OnlineRoad> StartAsync(BuiltPack pack)
    {
        if (folder is null)
        {
            var first = await OnlineRoad.StartAsync(pack);
            first.ReturningParent();
            folder = await first.EndAndKeepAsync();
        }
        return await OnlineRoad.StartAsync(pack, from: folder);
    }

    public void Dispose()
    {
        if (folder is not null) OnlineRoad.DeleteFolder(folder);
    }
}
