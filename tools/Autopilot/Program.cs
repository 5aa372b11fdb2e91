using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Autopilot;

/// <summary>
/// Runs the real desktop app from a JSON script and exits:
/// autopilot script.json out/   (steps: wait, waitSeconds, waitFor [seconds], tap, tapIfShown, tapAt, drag, key, type, xclick, xkeys, xtype,
/// xresize, expectText, scene, screenshot, mark, measure, windowSize; an optional
/// "settings" object beside "steps" is the settings override of the run)
/// </summary>
public static class Program
{
    public const string ServiceVariable = "AUTOPILOT_SERVICE";
    public const string DefaultService = "http://127.0.0.1:18080";

    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Autopilot <script.json> [out-folder]");
            return 2;
        }
        // The app of a run keeps its data, key and photos in folders of the run's own, never the user's.
        RunFolders.Isolate("autopilot");
        var outDir = args.Length > 1 ? args[1] : "out";
        Directory.CreateDirectory(outDir);
        JsonElement script;
        try
        {
            script = JsonDocument.Parse(File.ReadAllText(args[0])).RootElement;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Autopilot: can't read the script: {ex.Message}");
            return 2;
        }
        var steps = script.ValueKind == JsonValueKind.Array ? script : script.GetProperty("steps");
        // A script may name its edition and addresses: they become the app's settings override for this run. It names
        // the local web service as {service}: the one of this run (AUTOPILOT_SERVICE), else the README's port.
        if (script.ValueKind == JsonValueKind.Object && script.TryGetProperty("settings", out var settings))
        {
            var file = Path.GetFullPath(Path.Combine(outDir, "settings.json"));
            var service = Environment.GetEnvironmentVariable(ServiceVariable) is { Length: > 0 } named ? named.TrimEnd('/') : DefaultService;
            File.WriteAllText(file, settings.GetRawText().Replace("{service}", service, StringComparison.Ordinal));
            Environment.SetEnvironmentVariable(Common.SettingsOverride.PathVariable, file);
        }

        using var window = Desktop.Program.StartApp(visible: true);
        WidgetGallery.Register(window.Host);
        MediaGallery.Register(window.Host);
        PopupGallery.Register(window.Host);
        ExerciseGallery.Register(window.Host);
        FlashCardsGallery.Register(window.Host);
        ImagePlayGallery.Register(window.Host);
        SongGallery.Register(window.Host);
        ShadowMatchGallery.Register(window.Host);
        CardMemoryGallery.Register(window.Host);
        BookGallery.Register(window.Host);
        QuizTimeGallery.Register(window.Host);
        ConstructionGallery.Register(window.Host);
        RefusedRowGallery.Register(window.Host);
        TraceGallery.Register(window.Host);
        ColoringGallery.Register(window.Host);
        LessonsRoad.Register(window.Host);
        NavBarGallery.Register(window.Host);
        Common.ShellGallery.Register(window.Host);
        KidProfilesGallery.Register(window.Host);
        ProfileSyncGallery.Register(window.Host);
        LongWordsGallery.Register(window.Host);
        TourGallery.Register(window.Host);
        LoopScrollGallery.Register(window.Host);
        var driver = new FrameDriver(window.Host, window.Frame);
        driver.Step(2);
        var n = 0;
        foreach (var step in steps.EnumerateArray())
        {
            n++;
            try
            {
                Run(step, driver, window, outDir);
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"Autopilot: step {n} ({step.GetRawText()}) failed: {ex.Message}");
                return 1;
            }
            if (!window.Running) break;
        }
        return 0;
    }

    private static void Run(JsonElement step, FrameDriver d, Engine.RaylibBackend.RaylibHost window, string outDir)
    {
        foreach (var p in step.EnumerateObject())
        {
            switch (p.Name)
            {
                case "wait": d.Step(p.Value.GetInt32()); break;
                case "waitSeconds": RealSeconds(d, p.Value.GetSingle()); break;
                case "waitFor":
                    // Bounded in wall time, "seconds" of it when given (a game played to its end): what comes may wait on
                    // the catalogue, bundles or the service.
                    var name = p.Value.GetString()!;
                    d.WaitFor(() => EngineObject.Find(name) is not null, name,
                        step.TryGetProperty("seconds", out var limit) ? limit.GetDouble() : FrameDriver.WaitSeconds);
                    break;
                case "tap": d.TapAt(InWindow(d, p.Value.GetString()!)); break;
                case "tapIfShown":
                    // A box that only some runs show (the first start's download question): tapped when it comes.
                    var target = p.Value.GetString()!;
                    if (d.TryWaitFor(() => EngineObject.Find(target) is not null, step.TryGetProperty("seconds", out var w) ? w.GetDouble() : 5))
                    {
                        d.Step(10);
                        d.TapAt(InWindow(d, target));
                    }
                    break;
                case "tapAt": d.TapAt(Point(p.Value)); break;
                case "drag":
                    var to = Point(step.GetProperty("to"));
                    var secs = step.TryGetProperty("seconds", out var s) ? s.GetSingle() : 0.3f;
                    d.Drag(Shown(d, p.Value.GetString()!), to, secs);
                    return;
                case "key": d.Key(Enum.Parse<KeyCode>(p.Value.GetString()!, ignoreCase: true)); break;
                case "type": d.Type(p.Value.GetString()!); break;
                case "xclick":
                    XEvents.Click(d, p.Value.ValueKind == JsonValueKind.String ? InWindow(d, p.Value.GetString()!) : Point(p.Value));
                    break;
                case "xkeys": XEvents.Keys(d, p.Value.GetString()!); break;
                case "xtype": XEvents.Type(d, p.Value.GetString()!); break;
                case "xresize":
                    XEvents.Resize(d, p.Value[0].GetInt32(), p.Value[1].GetInt32());
                    SizeReached(d, window, p.Value[0].GetInt32(), p.Value[1].GetInt32());
                    break;
                case "expectText": ExpectText(d, p.Value.GetString()!, step.GetProperty("text").GetString()!); break;
                case "waitGone":
                    var gone = p.Value.GetString()!;
                    d.WaitFor(() => EngineObject.Find(gone) is null, gone + " gone", step.TryGetProperty("seconds", out var g) ? g.GetDouble() : StepWaitSeconds);
                    break;
                case "scene":
                    window.Host.LoadScene(p.Value.GetString()!, LoadSceneMode.Single);
                    d.Step(3);
                    break;
                case "screenshot":
                    var path = Path.Combine(outDir, SafeFileName(p.Value.GetString()!));
                    window.CaptureNextFrame(path);
                    d.Step();
                    Console.WriteLine($"Autopilot: saved {path}");
                    break;
                case "mark":
                    Console.WriteLine($"Autopilot: {p.Value.GetString()}");
                    StartupMarks.Mark($"autopilot: {p.Value.GetString()}");
                    StartupMarks.MemoryAfter(TimeSpan.FromSeconds(2));
                    break; // a line for a bench to time or sample at
                case "windowSize": Resize(d, window, (int)Point(p.Value).X, (int)Point(p.Value).Y); break;
                case "measure": Measure(d, window, p.Value.GetInt32(), step.TryGetProperty("label", out var l) ? l.GetString()! : "frames"); break;
                case "to" or "seconds" or "comment" or "label" or "text": break;
                default: throw new ArgumentException($"unknown step '{p.Name}'");
            }
        }
    }

    // How long a step waits for what it acts on. A frame count before a step says nothing about wall time: after a
    // slow frame (a screenshot, a busy machine) the window catches up with quick frames, and a half-second delay of
    // the app's own may not have passed yet.
    private const double StepWaitSeconds = 30;

    /// <summary>Waits, bounded in wall time, until an object is active at <paramref name="path"/>; returns the path.</summary>
    private static string Shown(FrameDriver d, string path)
    {
        d.WaitFor(() => EngineObject.Find(path) is not null, path, StepWaitSeconds);
        return path;
    }

    /// <summary>Fails unless the object's field or label comes to show <paramref name="expected"/>.</summary>
    private static void ExpectText(FrameDriver d, string path, string expected)
    {
        string? Showing() => EngineObject.Find(path) is { } target
            ? target.GetComponent<InputField>()?.text ?? target.GetComponent<Text>()?.text
            : null;
        if (d.TryWaitFor(() => Showing() == expected, StepWaitSeconds)) return;
        var shown = Showing();
        throw new InvalidOperationException(shown is null ? $"no text shown at {path}" : $"{path} shows \"{shown}\", not \"{expected}\"");
    }

    /// <summary>Runs frames and prints the engine's step time and allocations and the frame rate over them (for the scene bench).</summary>
    private static void Measure(FrameDriver d, Engine.RaylibBackend.RaylibHost window, int frames, string label)
    {
        var steps = new double[frames];
        var presents = new double[frames];
        long allocated = 0, drawAllocated = 0;
        var kept = window.Renderer.SkippedOffscreenDraws;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            d.Step();
            steps[i] = window.LastStepTime.TotalMilliseconds;
            presents[i] = window.LastPresentTime.TotalMilliseconds;
            allocated += window.LastStepAllocatedBytes;
            drawAllocated += window.LastDrawAllocatedBytes;
        }
        var fps = frames / clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Autopilot: measure {label}: {frames} frames, step {steps.Average():0.000} ms mean / {steps.Max():0.000} max, {allocated / (double)frames:0} bytes allocated per step; draw {presents.Average():0.00} ms mean, {drawAllocated / (double)frames:0} bytes allocated per draw; {fps:0.0} fps; {window.Renderer.SkippedOffscreenDraws - kept} offscreen canvases kept as drawn"));
    }

    /// <summary>The middle of an object as drawn; a finger can't tap it when that lies outside the window.</summary>
    private static Vector2 InWindow(FrameDriver d, string path)
    {
        var at = d.CenterOf(Shown(d, path));
        if (at.X < 0 || at.Y < 0 || at.X >= Screen.width || at.Y >= Screen.height)
            throw new InvalidOperationException($"'{path}' is drawn at ({at.X:0}, {at.Y:0}), outside the {Screen.width}×{Screen.height} window");
        return at;
    }

    /// <summary>Resizes the window and steps until the app has drawn a frame at the new size.</summary>
    private static void Resize(FrameDriver d, Engine.RaylibBackend.RaylibHost window, int width, int height)
    {
        window.RequestWindowSize(width, height);
        SizeReached(d, window, width, height);
    }

    /// <summary>Steps until the window and the app have the new size, and the app has drawn at it.</summary>
    private static void SizeReached(FrameDriver d, Engine.RaylibBackend.RaylibHost window, int width, int height)
    {
        d.WaitFor(() => window.WindowSize == (width, height) && Screen.width == width && Screen.height == height, $"the window at {width}×{height}", 10);
        d.Step(2);
    }

    private static void RealSeconds(FrameDriver d, float seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) d.Step();
    }

    private static Vector2 Point(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle());

    private static string SafeFileName(string name)
    {
        var file = Path.GetFileName(name);
        if (string.IsNullOrWhiteSpace(file) || file.StartsWith('.')) throw new ArgumentException($"bad screenshot name '{name}'");
        return file.EndsWith(".png", true, CultureInfo.InvariantCulture) ? file : file + ".png";
    }
}
