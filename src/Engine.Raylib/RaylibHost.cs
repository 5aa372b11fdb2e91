using System.Diagnostics;
using Dirod2.Engine;
using Raylib_cs;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>
/// The desktop host: a resizable window, 60 frames per second, mouse and keyboard fed to the engine,
/// focus and minimise reported as focus and pause, closing the window as quit.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrame;
    private bool wasFocused = true;
    private bool wasMinimised;
    private Process? screenSaverInhibit;
    private readonly RaylibInput input = new();
    private readonly X11DeviceInput? deviceInput;
    private readonly List<DeviceEvent> deviceEvents = new();
    private readonly Action<InputEvent> enqueue;

    /// <summary>The options of the window's host: the caller's, on the window's clock, with a display.</summary>
    internal static HostOptions WindowOptions(HostOptions options, Func<double> clock) =>
        options with { RealTime = clock, HasDisplay = true, CollectOnSceneChange = true };

    /// <summary>Opens the window and puts the engine host, media and text on it.</summary>
    /// <param name="besideOpening">
    /// Composition of the host (services, scenes) that needs no window. It runs, after the host's media and text were
    /// put on it, on a thread of its own while the window opens. When it throws, the window is closed again and the
    /// exception is thrown here.
    /// </param>
    /// <exception cref="NoDisplayException">No window can be opened here.</exception>
    public RaylibHost(HostOptions options, bool visible = true, Action<EngineHost>? besideOpening = null)
    {
        X11Display.EnsureReachable();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!visible) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        // Opening the window mostly waits on the display: the font files and the host's composition with its media
        // (the audio device among them; none needs a GL context) go on beside it. Both threads are made before the
        // device's libraries load: a thread made while another loads a library waits for it.
        var fonts = OwnThread.Run("fonts", () =>
        {
            var text = RaylibText.Load();
            // The first scene's splash title.
            text?.Prepare(options.ProductName, UiWarmUp.SplashTitleSize);
            return text;
        });
        // The host is the composing thread's alone until it is done.
        var composing = OwnThread.Run("compose", () =>
        {
            var host = new EngineHost(WindowOptions(options, () => clock.Elapsed.TotalSeconds));
            try
            {
                var media = RaylibMedia.Install(host);
                var renderer = new RaylibRenderer(media);
                host.Renderer = renderer;
                RaylibText.Install(host, renderer, fonts.GetAwaiter().GetResult());
                besideOpening?.Invoke(host);
                return new Composed(host, media, renderer);
            }
            catch
            {
                host.Dispose();
                if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
                throw;
            }
        });
        StartupMarks.Mark("window: before init");
        Raylib.InitWindow(options.ScreenWidth, options.ScreenHeight, options.ProductName);
        StartupMarks.Mark("window: open");
        // The window's flags add up over the process: a window asked for after a hidden one would open hidden too.
        if (visible && Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key
        // Frames are paced here rather than by the window's sleep, which overshoots on a busy machine.
        Raylib.SetTargetFPS(0);
        try { (Host, Media, Renderer) = composing.GetAwaiter().GetResult(); }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        Host.MakeCurrent();
        Host.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        enqueue = Host.Input.Enqueue;
        deviceInput = X11DeviceInput.TryOpen();
        StartupMarks.Mark("window: composed");
        lastFrame = clock.Elapsed.TotalSeconds;
    }

    // A class, not a value tuple: the task of a tuple would be compiled at run time on the window's thread before it opens.
    private sealed record Composed(EngineHost Host, RaylibMedia Media, RaylibRenderer Renderer);

    public EngineHost Host { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibMedia Media { get; }

    /// <summary>The last frame's engine step without its drawing (input events to deferred work), for benches.</summary>
    public TimeSpan LastStepTime { get; private set; }

    /// <summary>Bytes the last frame's engine step allocated on the window's thread, drawing left out.</summary>
    public long LastStepAllocatedBytes { get; private set; }

    /// <summary>The last frame's drawing: offscreen canvases, the draw list and the GL calls, up to the buffer swap.</summary>
    public TimeSpan LastPresentTime { get; private set; }

    /// <summary>Bytes the last frame's drawing allocated on the window's thread.</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    /// <summary>True until the window was closed or the app quit.</summary>
    public bool Running => !Host.QuitRequested;

    /// <summary>Reads the window's input, runs one frame, shows it and waits for the next frame's time.</summary>
    public void Frame() => Frame(pace: true);

    /// <summary>Reads the window's input, runs one frame and shows it; then, with <paramref name="pace"/>, waits for the next frame's time.</summary>
    public void Frame(bool pace)
    {
        if (Raylib.WindowShouldClose()) Host.Quit();
        if (Host.QuitRequested) return;
        // Scenes asked for before the first frame are loaded before it, so that it shows the first scene.
        var first = !framed;
        if (first)
        {
            framed = true;
            Host.LoadAskedScenes();
            StartupMarks.Mark("first frame: scenes loaded");
        }
        Host.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        KeepAwake();
        FeedInput();
        ReportWindowState();
        var now = clock.Elapsed.TotalSeconds;
        var dt = (float)Math.Min(now - lastFrame, 0.25);
        lastFrame = now;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        Host.Step(dt);
        if (first) StartupMarks.Mark($"first frame: step (drawing {Renderer.LastRenderTime.TotalMilliseconds:F1} ms)");
        var t1 = Stopwatch.GetTimestamp();
        // The renderer draws inside the step: what is left is the part that also runs headless.
        LastStepAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated - Renderer.LastRenderAllocatedBytes;
        Renderer.Present();
        TakeDeviceEvents();
        LastStepTime = Stopwatch.GetElapsedTime(t0, t1) - Renderer.LastRenderTime;
        LastPresentTime = Stopwatch.GetElapsedTime(t1) + Renderer.LastRenderTime;
        LastDrawAllocatedBytes = Renderer.LastRenderAllocatedBytes;
        if (first) StartupMarks.Mark("first frame: shown");
        if (pace) Pace();
    }

    private bool framed;
    private double nextFrameAt;

    /// <summary>Waits for the next frame time of the target frame rate: sleeps most of the way, then spins.</summary>
    private void Pace()
    {
        var rate = Host.targetFrameRate;
        if (rate <= 0) return;
        var period = 1.0 / rate;
        var now = clock.Elapsed.TotalSeconds;
        // A late frame is made up by the next ones; only a long stall (a pause, a load) restarts the schedule.
        nextFrameAt = now - nextFrameAt > 0.25 ? now + period : nextFrameAt + period;
        while (nextFrameAt - clock.Elapsed.TotalSeconds > 0.002) Thread.Sleep(1);
        while (clock.Elapsed.TotalSeconds < nextFrameAt) Thread.SpinWait(64);
    }

    /// <summary>Runs frames until the window closes or the app quits.</summary>
    public void Run()
    {
        while (Running) Frame();
    }

    /// <summary>The window's drawing area in pixels.</summary>
    public (int width, int height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Asks for a new window size, as a drag of its border would; the host takes it on the frame the window has it.</summary>
    public void RequestWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>Saves the next frame as PNG (top-down as shown).</summary>
    public void CaptureNextFrame(string path)
    {
        void Capture()
        {
            Renderer.AfterDraw -= Capture;
            var img = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
        }
        Renderer.AfterDraw += Capture;
    }

    private void FeedInput() => input.Feed(RaylibWindowInput.Instance, enqueue);

    // Read right after the window polled its own events, so that both have seen the same presses.
    private void TakeDeviceEvents()
    {
        if (deviceInput is null) return;
        deviceEvents.Clear();
        deviceInput.Read(deviceEvents);
        if (deviceEvents.Count > 0) input.TakeDeviceEvents(deviceEvents, Raylib.IsCursorOnScreen(), Raylib.IsWindowFocused());
    }

    private void ReportWindowState()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != wasFocused) { wasFocused = focused; Host.SetFocused(focused); }
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != wasMinimised) { wasMinimised = minimised; Host.SetPaused(minimised); }
    }

    /// <summary>Asks the desktop not to blank the screen while the app wants it awake.</summary>
    private void KeepAwake()
    {
        if (Host.sleepTimeout != Screen.NeverSleep || screenSaverInhibit is not null) return;
        try
        {
            var psi = new ProcessStartInfo("xdg-screensaver") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            unsafe { psi.ArgumentList.Add("suspend"); psi.ArgumentList.Add("0x" + ((nint)Raylib.GetWindowHandle()).ToString("x")); }
            screenSaverInhibit = Process.Start(psi);
        }
        catch (Exception)
        {
            // No screen-saver tool on this desktop: nothing blanks the screen that we can stop.
            screenSaverInhibit = new Process();
        }
    }

    public void Dispose()
    {
        try { if (screenSaverInhibit is { } p && p.StartInfo.FileName.Length > 0 && !p.HasExited) p.Kill(); } catch (Exception) { }
        Host.Dispose();
        Media.Dispose();
        deviceInput?.Dispose();
        Raylib.CloseWindow();
    }
}
