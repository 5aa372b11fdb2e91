using Dirod2.Engine;
using Dirod2.Engine.RaylibBackend;

namespace Dirod2.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var window = StartApp(visible: true);
        window.Run();
        return 0;
    }

    /// <summary>Opens the window, puts the desktop's platform services on it, registers the app and asks for its first scene.</summary>
    public static RaylibHost StartApp(bool visible)
    {
        var window = new RaylibHost(new HostOptions
        {
            ProductName = "Dirod2",
            ScreenWidth = 1280,
            ScreenHeight = 720,
        }, visible);
        PlatformServices.RegisterDesktop(window.Host);
        AppScenes.Register(window.Host);
        window.Host.LoadScene(0, LoadSceneMode.Single);
        return window;
    }
}
