using System.Runtime.CompilerServices;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Web;

/// <summary>Records boxes and indicator calls; texts are shown as "[key]".</summary>
internal sealed class FakeWebUi : IWebUi
{
    public readonly List<(string text, Action? button)> Boxes = new();
    public int LoadingShown, LoadingHidden, Restarts;

    public string ToLocalizedText(string key) => $"[{key}]";
    public void ShowMessageBox(string text, Action? onButton) => Boxes.Add((text, onButton));
    public void ShowLoading(Action onShown)
    {
        LoadingShown++;
        onShown();
    }
    public void HideLoading() => LoadingHidden++;
    public void RestartApplication() => Restarts++;

    /// <summary>"none", or "plain:key" / "restart:key" / "action:key" for the single box, pressing its button.</summary>
    public string PressOnlyBox()
    {
        if (Boxes.Count == 0) return "none";
        var (text, button) = Assert.Single(Boxes);
        var key = text.Trim('[', ']');
        if (button is null) return "plain:" + key;
        var before = Restarts;
        button();
        return (Restarts > before ? "restart:" : "action:") + key;
    }

    /// <summary>Like <see cref="PressOnlyBox"/> for the box on screen: a box replaces the one before it.</summary>
    public string PressTopBox()
    {
        if (Boxes.Count == 0) return "none";
        var top = Boxes[^1];
        Boxes.Clear();
        Boxes.Add(top);
        return PressOnlyBox();
    }
}

internal sealed class FakeAppState : IWebAppState
{
    public string accessToken { get; set; } = "old-token";
    public int accountType { get; set; } = 1;
    public string session { get; set; } = "sess-1";
    public string logAccId { get; set; } = "acc-1";
    public string appIdentificationMid { get; set; } = "Dirod2";
    public string identification { get; set; } = "com.poruvela.dirod2";
    public string version { get; set; } = "v1.0.0";
    public bool usingCellular { get; set; }
    public int systemLanguage { get; set; } = 2;
    public bool isEmbedded { get; set; }
    public string deviceUniqueIdentifier { get; set; } = "device-1";

    public int AccountCleared, RefreshCalls;
    public (string session, string accountId)? SavedSession;
    public string? LatestCreatedProfileId;
    /// <summary>What the next refresh reports; a successful one stores the token first.</summary>
    public (bool success, ErrCode code, string token) RefreshOutcome = (true, ErrCode.NONE, "new-token");

    public void ClearStoredAccount() => AccountCleared++;
    public void SaveSession(string s, string accountId) => SavedSession = (s, accountId);
    public void SetLatestCreatedProfileId(string profileId) => LatestCreatedProfileId = profileId;
    public void RefreshAccessToken(Action<bool, ErrCode, string> callback)
    {
        RefreshCalls++;
        if (RefreshOutcome.success && RefreshOutcome.code == ErrCode.NONE) accessToken = RefreshOutcome.token;
        callback(RefreshOutcome.success, RefreshOutcome.code, RefreshOutcome.token);
    }
}

/// <summary>A host stepped at 1/60 s with the transport on a root object, fakes for the app core and a loopback server.</summary>
internal sealed class WebRig : IDisposable
{
    public const float Dt = 1 / 60f;
    private readonly AppTestContext app = new(AppTestContext.GameHost());
    public EngineHost Host => app.Host;
    public readonly LoopbackServer Server = new();
    public readonly FakeWebUi Ui = new();
    public readonly FakeAppState State = new();
    public readonly WebRequestManager Transport;
    public readonly FrameDriver Driver;

    public WebRig()
    {
        WebServerManager.ResetForTests();
        Host.SetService<IWebUi>(Ui);
        Host.SetService<IWebAppState>(State);
        Transport = new Entity("AppManager").AddComponent<WebRequestManager>();
        Transport.uri = Server.Url("/api/");
        Transport.datacollectionUri = Server.Url("/dc/");
        Driver = new FrameDriver(Host, dt: Dt);
    }

    public IEnumerable<LoopbackRequest> Api => Server.RequestsTo("/api/");

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, bounded by wall-clock time, or within <paramref name="maxFrames"/>
    /// of game time when given; returns the number of frames stepped.
    /// </summary>
    public int WaitFor(Func<bool> done, int? maxFrames = null, [CallerArgumentExpression(nameof(done))] string what = "") =>
        maxFrames is { } budget ? Driver.RunUntil(done, budget, what) : Driver.WaitFor(done, what);

    /// <summary>Steps until <paramref name="count"/> requests reached the server and every reply was handled.</summary>
    public void Settle(int count = 1)
    {
        WaitFor(() => Server.Requests.Count >= count, what: $"{count} requests at the server");
        Driver.Settle("the replies");
        Driver.Step(5);
    }

    /// <summary>Signs a new parent up and in at the mock service at <paramref name="mockBaseUrl"/>; the token goes into the app state.</summary>
    public GlobalAuthLoginAck SignInAtMock(string mockBaseUrl)
    {
        Host.MakeCurrent();
        Transport.uri = mockBaseUrl + "version/";
        GlobalAuthLoginAck? login = null;
        MockLogin.Start(ack => login = ack);
        WaitFor(() => login is not null);
        Transport.uri = mockBaseUrl + "version/";
        State.accessToken = login!.accessToken;
        return login;
    }

    public void Dispose()
    {
        app.Dispose();
        Server.Dispose();
    }
}

/// <summary>Signs a parent up at the mock service and logs in, through the real transport.</summary>
internal static class MockLogin
{
    public static void Start(Action<GlobalAuthLoginAck> onLoggedIn) =>
        WebRequestManager.Send<GlobalAccountSignUpReq, GlobalAccountSignUpAck>(new() { email = "p@example.org", pw = "Secret12", lang = "en" }, (_, _, _) =>
            WebRequestManager.Send<GlobalAuthLoginReq, GlobalAuthLoginAck>(new() { email = "p@example.org", pw = "Secret12", deviceId = "d", appId = "Dirod2", accountType = 1 },
                (_, ack, _) => onLoggedIn(ack ?? throw new InvalidOperationException("the mock service refused the log-in"))));
}
