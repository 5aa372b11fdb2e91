using Dirod2.Engine;
using Dirod2.Engine.RaylibBackend;

namespace Dirod2.Desktop;

public static class Program
{
    /// <summary>Set (to anything) to have the first shown frame reported on stdout.</summary>
    public const string FirstFrameMark = "DIROD2_FIRST_FRAME_MARK";

    public static int Main(string[] args)
    {
        StartupMarks.Mark("main");
        // Work the first frame would wait for runs beside the window's opening, which mostly waits on the display.
        // A lambda, not the method itself: the app's assembly then loads on that thread, not on this one.
        new Thread(() => Common.StartupWarmUp.Start()) { IsBackground = true }.Start();
        RaylibHost window;
        try
        {
            window = StartApp(visible: true);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"Dirod2: the settings override can't be used: {e.Message}");
            return 2;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"Dirod2: the window can't be opened: {e.Message}.");
            return 3;
        }
        using (window)
        {
            // For the start-up bench: one line on stdout once the first frame (the first scene's) is shown, before
            // the wait for the next frame's time.
            if (Environment.GetEnvironmentVariable(FirstFrameMark) is not null)
            {
                window.Frame(pace: false);
                StartupMarks.Mark("first frame");
                StartupMarks.MemoryAfter(TimeSpan.FromSeconds(2), () =>
                    $", glyph pages {window.Host.GetService<RaylibText>()?.PageCount}, textures {window.Media.Textures.Count} ({window.Media.Textures.TexelBytes / 1048576.0:F1} MB)");
                Console.WriteLine("Dirod2: first frame");
            }
            window.Run();
        }
        return 0;
    }

    /// <summary>
    /// Opens the window and, beside its opening, reads the settings override (when there is one), puts the desktop's
    /// platform services on the host and registers the app; then asks for the first scene.
    /// </summary>
    /// <exception cref="InvalidDataException">The settings override file is bad; the window was closed again.</exception>
    public static RaylibHost StartApp(bool visible)
    {
        var options = new HostOptions
        {
            ProductName = "Dirod2",
            ScreenWidth = 1280,
            ScreenHeight = 720,
        };
        string? overridePath = null;
        Common.SettingsOverride? settings = null;
        // None of this needs the window: the app's assembly loads and the app registers while the window opens.
        var window = new RaylibHost(options, visible, host =>
        {
            overridePath = Common.SettingsOverride.DefaultPath(options);
            settings = Common.SettingsOverride.Read(overridePath);
            PlatformServices.RegisterDesktop(host);
            Compose(host, settings);
        });
        if (settings is not null) Console.WriteLine($"Dirod2: settings override from {overridePath}");
        window.Host.LoadScene(0, LoadSceneMode.Single);
        StartupMarks.Mark("first scene asked");
        return window;
    }

    /// <summary>
    /// The app on a host whose platform services are in place, for the edition the built-in settings and the
    /// override name: the whole composition the window runs, and the one the road tests start.
    /// </summary>
    /// <exception cref="InvalidDataException">The override can't be applied.</exception>
    public static void Compose(EngineHost host, Common.SettingsOverride? settings)
    {
        AppComposition.Compose(host);
        settings?.Apply();
    }
}
