using System.Runtime.CompilerServices;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.MockService;
using Dirod2.Tests.Core;
using Dirod2.Tests.Web;

namespace Dirod2.Tests.Accounts;

/// <summary>
/// The app's statics reset, a headless host with the root manager on its first scene, the transport, fake
/// platform and boxes, the account service's web state, and (when started) the mock web service in-process.
/// </summary>
internal sealed class AccountRig : IAsyncDisposable
{
    public readonly AppTestContext Ctx = new();
    public readonly FrameDriver Driver;
    public readonly FakeWebUi Ui = new();
    public readonly AccountWebAppState State = new();
    public readonly FakePlatform Platform;
    public readonly WebRequestManager Transport;
    public readonly List<string> Log = new();
    private MockServer? mock;
    private string? mockFolder;

    public AccountRig()
    {
        Driver = new FrameDriver(Host);
        Platform = PlatformServices.RegisterFakes(Host, Ctx.Folder("pictures"));
        Host.SetService<IWebUi>(Ui);
        Host.SetService<IWebAppState>(State);
        EngineLog.logMessageReceived += OnLog;
        // The account cases run on the online edition; the start-up's own account reset is undone below.
        CommonGlobalStateData.settings = new AssetbundleSettings { accountType = AccountType.Quorvane };
        AppScenes.Register(Host);
        foreach (var level in Enum.GetValues<SceneLevel>().Where(l => l != SceneLevel.AppManagerScene))
            Host.RegisterScene(level.ToString(), (int)level, _ => new Entity(level + "Root"));
        Host.LoadScene(0, LoadSceneMode.Single);
        Driver.RunUntil(() => AppManager._instance is not null, 5);
        // The root manager opens the intro at once; the account cases run on what that scene keeps.
        Driver.RunUntil(() => SceneManager.IsSceneLoaded("IntroScene"), 5);
        // A page above the intro, so that going back after an account change stays off the first scene.
        AppManager._instance!.NextSceneChange(SceneLevel.LessonsScene);
        Driver.RunUntil(() => SceneManager.IsSceneLoaded("LessonsScene"), 5);
        AccountManager.Info = null;
        // The root manager switches ordinary lines off; the tests read every line for secrets.
        EngineLog.logEnabled = true;
        // The transport is the one on the root object.
        Transport = AppManager._instance!.GetComponent<WebRequestManager>()!;
        CommonGlobalStateData.appProductId = "Dirod2";
    }

    public EngineHost Host => Ctx.Host;
    public MockServer Mock => mock ?? throw new InvalidOperationException("The mock service was not started.");
    public static AccountManager Accounts => AccountManager.Instance;

    private void OnLog(string message, string stack, LogType type) => Log.Add(type + ": " + message);

    public async Task StartMockAsync(int accessTokenSeconds = 3600, bool autoVerify = false)
    {
        mockFolder = Ctx.Folder("mock");
        mock = await MockServer.StartAsync(new MockOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(mockFolder, "mock.db"),
            AccessTokenSeconds = accessTokenSeconds,
            AutoVerify = autoVerify,
            Quiet = true,
        });
        Transport.uri = mock.BaseUrl + "api/";
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; the loopback replies come in wall-clock time.</summary>
    public void WaitFor(Func<bool> done, [CallerArgumentExpression(nameof(done))] string what = "") => Driver.WaitFor(done, what);

    /// <summary>Steps until a box is showing, then presses its button; returns "plain:", "action:" or "restart:" and the key.</summary>
    public string PressBox()
    {
        WaitFor(() => Ui.Boxes.Count > 0, "a message box");
        var result = Ui.PressOnlyBox();
        Ui.Boxes.Clear();
        return result;
    }

    /// <summary>Waits for a box and presses the one on screen (the last shown: a box replaces the one before it).</summary>
    public string PressTopBox()
    {
        WaitFor(() => Ui.Boxes.Count > 0, "a message box");
        var result = Ui.PressTopBox();
        Ui.Boxes.Clear();
        return result;
    }

    /// <summary>Opens the scenes in order, so that a return has a previous scene to go to.</summary>
    public void Open(params SceneLevel[] levels)
    {
        foreach (var l in levels)
        {
            AppManager._instance!.NextSceneChange(l);
            Driver.RunUntil(() => SceneManager.IsSceneLoaded(l.ToString()), 5);
        }
    }

    public static SceneLevel CurrentScene => AppManager._instance!.GetCurrentScene();

    /// <summary>A new process on the same device: the preferences are read again from the file.</summary>
    public void NewProcess()
    {
        PlayerPrefs.Reset();
        ConfigPlayerPrefs.ResetForTests();
        CommonGlobalStateData.accessToken = "";
        var store = SecureStore.Current;
        AccountManager.ResetForTests();
        SecureStore.Current = store;
    }

    public string PrefsText => File.Exists(Ctx.PrefsFile) ? File.ReadAllText(Ctx.PrefsFile) : "";

    public async ValueTask DisposeAsync()
    {
        EngineLog.logMessageReceived -= OnLog;
        WebRequestManager.instance = null;
        WebServerManager.ResetForTests();
        if (mock is not null)
        {
            await mock.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
        Ctx.Dispose();
    }
}
