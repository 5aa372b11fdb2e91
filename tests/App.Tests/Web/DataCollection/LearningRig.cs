using System.Runtime.CompilerServices;
using System.Reflection;
using System.Text;
using Common;
using DataCollection;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Web.DataCollection;

/// <summary>A profile manager that answers only its current profile.</summary>
public class FakeProfileManager : DispatchProxy
{
    public string? CurrentProfileId { get; set; } = "kid-1";

    public static (IProfileManager manager, FakeProfileManager fake) Make()
    {
        var manager = Create<IProfileManager, FakeProfileManager>();
        return (manager, (FakeProfileManager)(object)manager);
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args) => method?.Name switch
    {
        "get_CurrentProfile" => CurrentProfileId is { } id ? new ProfileInfo(id, ProfileInfo.filename_parts + "1", ProfileInfo.Gender.GIRL, "Mina", "2019", 1000, 0) : null,
        _ => throw new NotSupportedException(method?.Name),
    };
}

/// <summary>
/// A headless host over a temporary data root with fake platform services, a loopback data-collection service,
/// the transport, the sender, the recorder and the app's builder. Everything logged is captured, and disposing
/// checks that no session id or token reached the log.
/// </summary>
internal sealed class LearningRig : IDisposable
{
    public const float Dt = 1 / 60f;
    public const string SessionSecret = "sess-5ecret-1";
    public const string TokenSecret = "tok-5ecret-2";
    public const string DataCollectionPath = "/dc/";

    private readonly StringWriter logText = new();
    private readonly List<(long frame, string text)> messages = new();
    private readonly FrameDriver driver;

    public LearningRig(bool withSender = true)
    {
        app = new AppTestContext();
        EngineLog.Output = logText;
        EngineLog.logMessageReceived += (text, _, _) => messages.Add((Host?.Clock.frameCount ?? -1, text));
        driver = new FrameDriver(Host, dt: Dt);
        Platform = PlatformServices.RegisterFakes(Host, Path.Combine(Root, "pictures"));
        (ProfileManager.Instance, Profiles) = FakeProfileManager.Make();
        AccountManager.Info = new AccountManager.GlobalAccountInfo(new GlobalAccount
        {
            accountId = "acc-7",
            sessionId = SessionSecret,
            accessToken = TokenSecret,
            refreshToken = "refresh-9",
        });
        CommonGlobalStateData.accessToken = TokenSecret;
        CommonGlobalStateData.sessionSet = new SessionSet(SessionSecret, "acc-7");
        CommonGlobalStateData.appIdentificationMid = "Dirod2";
        StartTransport();
        Recorder = new Entity("LogManager").AddComponent<LogManager>();
        CommonDataCollectionManager.Instance = new DataCollectionManager();
        if (withSender) StartSender();
    }

    private readonly AppTestContext app;
    public string Root => app.Root;
    public EngineHost Host => app.Host;
    public FakePlatform Platform { get; }
    public FakeProfileManager Profiles { get; }
    public LoopbackServer Server { get; } = new();
    public WebRequestManager Transport { get; private set; } = null!;
    public DataCollectionSender Sender { get; private set; } = null!;
    public LogManager Recorder { get; }

    public string QueueFile => Path.Combine(Application.persistentDataPath, DataCollectionSender.FileName);
    public string RejectedFile => Path.Combine(Application.persistentDataPath, DataCollectionSender.RejectedFileName);
    public DataCollectionSenderData Queue => Sender.dataCollectionSenderData;
    /// <summary>The bodies posted to the data-collection address, without the record ids the queue adds.</summary>
    public IReadOnlyList<string> Posted => Server.RequestsTo(DataCollectionPath).Select(r => WithoutId(r.BodyText)).ToList();

    /// <summary>The queue's entries without their record ids.</summary>
    public IReadOnlyList<string> QueuedBare => Queue.eventQueue.Select(WithoutId).ToList();

    /// <summary>The reply of a service that took the record.</summary>
    public static LoopbackReply Accepted => LoopbackReply.Json("{\"errCode\":0}");

    private static readonly System.Text.RegularExpressions.Regex IdMember = new(",?\"recordId\":\"[0-9a-f]{32}\"(?=}$)");

    /// <summary>A record's JSON text without the id member the queue appends.</summary>
    public static string WithoutId(string json) => IdMember.Replace(json, "");

    /// <summary>The id the queue gave a record's JSON text.</summary>
    public static string IdOf(string json) => System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty(DataCollectionSender.RecordIdMember).GetString()!;
    public string Log => logText.ToString();

    /// <summary>Frames in which a text starting with <paramref name="prefix"/> was logged.</summary>
    public long[] FramesOf(string prefix) => messages.Where(m => m.text.StartsWith(prefix, StringComparison.Ordinal)).Select(m => m.frame).ToArray();

    public bool Network
    {
        set => Platform.Network.Wifi = value;
    }

    /// <summary>A new transport on a root object, as the root manager makes one at every start.</summary>
    public WebRequestManager StartTransport()
    {
        Transport = new Entity("AppManager").AddComponent<WebRequestManager>();
        Transport.datacollectionUri = Server.Url(DataCollectionPath);
        return Transport;
    }

    /// <summary>A sender on its own object; its first frame loads the queue file.</summary>
    public DataCollectionSender StartSender()
    {
        Sender = new Entity("DataCollectionSender").AddComponent<DataCollectionSender>();
        Step();
        return Sender;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; the loopback service and the sender's back-off run in wall-clock time.</summary>
    public void WaitFor(Func<bool> done, [CallerArgumentExpression(nameof(done))] string what = "") => driver.WaitFor(done, what);

    public string FileText(string path) => File.ReadAllText(path, Encoding.UTF8);

    public void Dispose()
    {
        try
        {
            var log = Log;
            Assert.DoesNotContain(SessionSecret, log);
            Assert.DoesNotContain(TokenSecret, log);
        }
        finally
        {
            app.Dispose();
            Server.Dispose();
        }
    }
}
