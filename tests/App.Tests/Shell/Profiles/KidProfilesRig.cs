using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.MockService;
using Dirod2.Tests.Core;
using Dirod2.Tests.Web;
using Quorvane.LoopScroll;

namespace Dirod2.Tests.Shell.Profiles;

/// <summary>
/// The app started headless on a temporary data root with the real kid-profile page, the other full scenes as
/// stand-ins, fake platform services and (when started) the mock web service; the settings menu lies under the page.
/// </summary>
internal sealed class KidProfilesRig : IAsyncDisposable
{
    public readonly AppTestContext Ctx = new();
    public readonly FrameDriver Driver;
    public readonly FakeWebUi Ui = new();
    public readonly FakePlatform Platform;
    private MockServer? mock;

    public KidProfilesRig()
    {
        Driver = new FrameDriver(Host);
        Platform = PlatformServices.RegisterFakes(Host, Ctx.Folder("pictures"));
        Host.SetService<IWebUi>(Ui);
        Host.SetService<IWebAppState>(new AccountWebAppState());
        CommonGlobalStateData.settings = new AssetbundleSettings { accountType = AccountType.Quorvane };
        AppScenes.Register(Host);
        foreach (var level in Enum.GetValues<SceneLevel>().Where(l => l is not (SceneLevel.AppManagerScene or SceneLevel.Settings_KidsInformation)))
            Host.RegisterScene(level.ToString(), (int)level, _ => new Entity(level + "Root"));
        Host.LoadScene(0, LoadSceneMode.Single);
        Driver.RunUntil(() => SceneManager.IsSceneLoaded("IntroScene"), 30, "intro");
        Root.ClearScene();
        Root.NextSceneChange(SceneLevel.Settings);
        Driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings"), 30, "settings");
    }

    public EngineHost Host => Ctx.Host;
    public static AppManager Root => AppManager._instance!;
    public MockServer Mock => mock ?? throw new InvalidOperationException("The mock service was not started.");
    public static IProfileManager Manager => ProfileManager.Instance!;

    /// <summary>Runs the manager of <paramref name="edition"/> on the device's files, initialised (a guest profile when there are none).</summary>
    public void UseDevice(AccountType edition)
    {
        CommonGlobalStateData.accountType = edition;
        CommonGlobalStateData.settings!.accountType = edition;
        CommonGlobalStateData.sessionSet = new SessionSet("", "");
        ProfileManager.Instance = ProfileManager.For(CommonGlobalStateData.settings);
        var done = false;
        Manager.OnInitialize(() => done = true, () => done = true);
        WaitFor(() => done, "profile init");
    }

    /// <summary>A parent signed in at the mock service with the given kids there, the online manager holding them.</summary>
    public async Task UseMockAsync(params string[] kids)
    {
        mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(Ctx.Folder("mock"), "mock.db"), AutoVerify = true, Quiet = true });
        var transport = Root.GetComponent<WebRequestManager>()!;
        transport.uri = mock.BaseUrl + "api/";
        GlobalAuthLoginAck? login = null;
        MockLogin.Start(ack => login = ack);
        WaitFor(() => login is not null, "login");
        transport.uri = mock.BaseUrl + "api/";
        CommonGlobalStateData.accessToken = login!.accessToken;
        var account = mock.Store.AccountByEmail("p@example.org")!.AccountId;
        var created = 0;
        foreach (var kid in kids) mock.Store.AddProfile(account, kid, 2019, 1, 2 + created++ % 3);
        ProfileManager.Instance = new PM_Common_Online();
        var done = false;
        Manager.OnInitialize(() => done = true, () => done = true);
        WaitFor(() => done, "profile init");
    }

    public int Sent(int msgType) => Mock.MessageTypes().Count(t => t == msgType);

    /// <summary>Opens the kid-profile page over the settings menu and lets it settle.</summary>
    public KidsInformation OpenPage()
    {
        Root.NextSceneChange(SceneLevel.Settings_KidsInformation);
        Driver.RunUntil(() => SceneManager.IsSceneLoaded(KidsPages.SceneName), 30, "kid-profile page");
        Step(3);
        return Page;
    }

    public static KidsInformation Page => EngineObject.FindObjectOfType<KidsInformation>() ?? throw new InvalidOperationException("No kid-profile page.");

    public void Step(int frames = 3) => Driver.Step(frames);

    public void WaitFor(Func<bool> done, string what) => Driver.WaitFor(done, what);

    /// <summary>Waits for the message box and returns its text.</summary>
    public string Box()
    {
        WaitFor(() => MessageBoxPopup.IsShowing, "a message box");
        return MessageBoxPopup.message;
    }

    public void Yes()
    {
        Box();
        MessageBoxPopup.ClickYesButton();
        Step();
    }

    /// <summary>The rows on screen, top down: (name, marked as current).</summary>
    public static (string name, bool current)[] Rows()
    {
        var list = Page.profileScrollView!;
        return list.ShownIndexes.Select(i => list.ShownCell(i)!.GetComponent<ProfileSlot>()!)
            .Select(s => (s.nameText!.text, s.selected!.activeSelf && s.toggle!.isOn)).ToArray();
    }

    public static ProfileSlot Row(int index) => Page.profileScrollView!.ShownCell(index)!.GetComponent<ProfileSlot>()!;

    /// <summary>Fills the create or edit form as a parent would and presses save.</summary>
    public void Fill(KidsFormPopup form, string? name = null, ProfileInfo.Gender? gender = null, string? year = null, int? avatarStep = null)
    {
        if (name is not null) form.nameInputField!.text = name;
        if (gender is { } g) form.genderSelect!.Apply(g);
        if (year is not null) form.OnEditBirthYearFinish(year);
        if (avatarStep is { } a) form.OnEditProfileImgFinish(a);
        form.OnClickEvent(KidsFormPopup.CLICK_EVENT.SAVE);
    }

    public static string Key(string key) => key.ToLocalizedText();

    public async ValueTask DisposeAsync()
    {
        WebRequestManager.instance = null;
        WebServerManager.ResetForTests();
        EmbedWebServer.ResetForTests();
        ScrollingCalendar.Today = null;
        if (mock is not null)
        {
            await mock.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
        Ctx.Dispose();
    }
}
