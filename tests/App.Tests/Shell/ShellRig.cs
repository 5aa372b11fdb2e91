using System.Runtime.CompilerServices;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;
using Dirod2.Tests.Web;

namespace Dirod2.Tests.Shell;

/// <summary>
/// A headless app host with the app's scenes and popups, the transport on a root object pointing at a loopback
/// server, fakes for the web client's boxes and the app state, and a frame driver that waits in real time for network replies.
/// </summary>
internal sealed class ShellRig : IDisposable
{
    public readonly AppTestContext Context = new();
    public readonly LoopbackServer Server = new();
    public readonly FakeWebUi Ui = new();
    public readonly FakeAppState State = new();
    public readonly WebRequestManager Transport;
    public readonly FrameDriver Driver;
    public readonly LogManager Recorder;

    public ShellRig()
    {
        WebServerManager.ResetForTests();
        Host.SetService<IWebUi>(Ui);
        Host.SetService<IWebAppState>(State);
        AppScenes.Register(Host);
        Recorder = new Entity("LogManager").AddComponent<LogManager>();
        Recorder.logEnabled = false;
        Transport = new Entity("AppManager").AddComponent<WebRequestManager>();
        Transport.uri = Server.Url("/api/");
        Driver = new FrameDriver(Host);
        Driver.Step();
    }

    public EngineHost Host => Context.Host;

    /// <summary>Steps frames until <paramref name="done"/> holds, within <paramref name="seconds"/> of wall-clock time (replies, pings).</summary>
    public void WaitFor(Func<bool> done, double seconds = FrameDriver.WaitSeconds, [CallerArgumentExpression(nameof(done))] string what = "") => Driver.WaitFor(done, what, seconds);

    public void Dispose()
    {
        Context.Dispose();
        Server.Dispose();
        WebServerManager.ResetForTests();
        WebRequestManager.instance = null;
    }
}
