using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Dirod2.Tests;

/// <summary>
/// The app's built-in service address is where a developer's or another run's local service listens. The tests'
/// app state points at a loopback port this process holds bound but not listening: every connection is refused,
/// as at the built-in address with nothing there, and no other run can take the port.
/// </summary>
internal static class ClosedServiceAddress
{
    private static readonly Socket Held = Bind();

    public static string BaseUrl { get; } = $"http://127.0.0.1:{((IPEndPoint)Held.LocalEndPoint!).Port}/";

    [ModuleInitializer]
    internal static void Install()
    {
        AppState.ServiceBaseForTests = BaseUrl;
        WebRequestManager.versionUri = BaseUrl + "version/";
        WebRequestManager.defaultDataCollectionUri = BaseUrl + "datacollectiondev/";
    }

    private static Socket Bind()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }
}
