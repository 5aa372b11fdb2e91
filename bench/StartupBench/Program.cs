using static Dirod2.Bench.BenchProcess;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// Start-up and memory of the shipped build (the ReadyToRun publish profile) against a plain Raylib-cs window that
// clears and draws a few shapes (this program with --window), all started fresh in the same run. Run by hand, under
// a virtual display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/StartupBench [-- rounds]
if (args.Contains("--window")) return PlainWindow.Run();

var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
if (Environment.GetEnvironmentVariable("DISPLAY") is null)
{
    Console.Error.WriteLine("no DISPLAY: run this under xvfb-run");
    return 2;
}
var repo = FindRepo(AppContext.BaseDirectory);
var work = Directory.CreateTempSubdirectory("dirod2-startup-bench-").FullName;
try
{
    // The shipped app and the autopilot (which drives the same app into the lessons scene), both ReadyToRun.
    Run("dotnet", "publish", Path.Combine(repo, "src", "Desktop"), "-p:PublishProfile=Release", "-v:q", "-nologo");
    var autopilotDir = Path.Combine(work, "autopilot");
    Run("dotnet", "publish", Path.Combine(repo, "tools", "Autopilot"), "-c", "Release", "-r", "linux-x64", "--self-contained", "false",
        "-p:PublishReadyToRun=true", "-o", autopilotDir, "-v:q", "-nologo");
    // Pages of files just written and not yet on disk count as private dirty memory of a process that maps them:
    // the published assemblies would add up to 9 MB to the first rounds.
    Run("sync");
    var app = Path.Combine(repo, "src", "Desktop", "bin", "publish", "Dirod2.Desktop");
    var autopilot = Path.Combine(autopilotDir, "Autopilot");
    var script = Path.Combine(work, "lessons.json");
    File.WriteAllText(script, """
        {"steps": [{"waitSeconds": 1.5}, {"scene": "LessonsRoad"}, {"wait": 90},
          {"waitFor": "LessonsCanvas/Scroll/Grid/Cell(Clone)"}, {"wait": 30}, {"mark": "lessons shown"}, {"waitSeconds": 30}]}
        """);
    var self = Environment.ProcessPath!;
    var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? [typeof(PlainWindow).Assembly.Location, "--window"] : new[] { "--window" };

    var window = new List<Sample>();
    var started = new List<Sample>();
    var lessons = new List<Sample>();
    // The reference suite (Debian's gcompris-qt) when it is installed: it prints no mark, so its memory is read
    // at a fixed time after its start, once its main menu is up.
    const string Suite = "/usr/games/gcompris-qt";
    var suite = new List<Sample>();
    for (var round = 0; round < rounds; round++)
    {
        window.Add(Measure(self, selfArgs, "first frame", Path.Combine(work, $"w{round}")));
        started.Add(Measure(app, [], "Dirod2: first frame", Path.Combine(work, $"a{round}")));
        lessons.Add(Measure(autopilot, [script, Path.Combine(work, $"shots{round}")], "Autopilot: lessons shown", Path.Combine(work, $"l{round}")));
        if (File.Exists(Suite)) suite.Add(Measure(Suite, ["-m", "-w"], null, Path.Combine(work, $"s{round}")));
    }

    Console.WriteLine($"{rounds} rounds; first frame from process start, memory 2 s after the mark (median, min-max)");
    Console.WriteLine($"{"",-34} {"first frame ms",16} {"RSS MB",14} {"private dirty MB",18}");
    Print("plain Raylib-cs window", window);
    Print("Dirod2 after start (intro)", started);
    Print("Dirod2 in the lessons scene", lessons);
    if (suite.Count > 0) Print("gcompris-qt -m -w, at 6 s", suite);
    if (suite.Count > 0)
        Console.WriteLine($"ratios to the suite (median): RSS {Median(started, s => s.RssMb) / Median(suite, s => s.RssMb):F2} after start / " +
            $"{Median(lessons, s => s.RssMb) / Median(suite, s => s.RssMb):F2} in lessons, private dirty {Median(started, s => s.PrivateDirtyMb) / Median(suite, s => s.PrivateDirtyMb):F2} / " +
            $"{Median(lessons, s => s.PrivateDirtyMb) / Median(suite, s => s.PrivateDirtyMb):F2}");
    Console.WriteLine($"ratios to the plain window (median): first frame {Median(started, s => s.FirstFrameMs) / Median(window, s => s.FirstFrameMs):F2}, " +
        $"RSS {Median(started, s => s.RssMb) / Median(window, s => s.RssMb):F2} after start / {Median(lessons, s => s.RssMb) / Median(window, s => s.RssMb):F2} in lessons, " +
        $"private dirty {Median(started, s => s.PrivateDirtyMb) / Median(window, s => s.PrivateDirtyMb):F2} / {Median(lessons, s => s.PrivateDirtyMb) / Median(window, s => s.PrivateDirtyMb):F2}");
    return 0;
}
finally
{
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

// Starts the program with fresh data and config folders, times the line that marks its first frame (or the scene),
// then samples its memory two seconds later and stops it. Without a mark the sample is taken 6 s after the start.
static Sample Measure(string program, string[] arguments, string? mark, string home)
{
    var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments) start.ArgumentList.Add(a);
    start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
    start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
    // The suite also gets a home and cache of its own; the GL driver's shader cache stays shared for the others, as
    // it is on a desktop.
    if (mark is null)
    {
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        start.Environment["HOME"] = home;
    }
    start.Environment["DIROD2_FIRST_FRAME_MARK"] = "1";
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(start)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    var marked = new TaskCompletionSource<double>();
    p.OutputDataReceived += (_, e) =>
    {
        if (mark is not null && e.Data?.Contains(mark, StringComparison.Ordinal) == true) marked.TrySetResult(clock.Elapsed.TotalMilliseconds);
    };
    p.BeginOutputReadLine();
    try
    {
        if (mark is null)
        {
            Thread.Sleep(6000);
            var (r, d) = Memory(p.Id);
            return new Sample(double.NaN, r, d);
        }
        if (!marked.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException($"{Path.GetFileName(program)} showed no '{mark}'");
        Thread.Sleep(2000);
        var (rss, dirty) = Memory(p.Id);
        return new Sample(marked.Task.Result, rss, dirty);
    }
    finally
    {
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }
}

static (double RssMb, double PrivateDirtyMb) Memory(int pid)
{
    double Kb(string file, string key) =>
        File.ReadLines(file).Where(l => l.StartsWith(key + ":", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(key.Length + 1)..].Trim().Split(' ')[0])).Sum();
    return (Kb($"/proc/{pid}/status", "VmRSS") / 1024, Kb($"/proc/{pid}/smaps_rollup", "Private_Dirty") / 1024);
}

static void Print(string what, List<Sample> s) =>
    Console.WriteLine($"{what,-34} {(s.All(x => double.IsNaN(x.FirstFrameMs)) ? "—" : Range(s, x => x.FirstFrameMs, "F0")),16} {Range(s, x => x.RssMb, "F0"),14} {Range(s, x => x.PrivateDirtyMb, "F0"),18}");

static string Range(List<Sample> s, Func<Sample, double> f, string format) =>
    $"{Median(s, f).ToString(format)} ({s.Min(f).ToString(format)}-{s.Max(f).ToString(format)})";

static double Median(List<Sample> s, Func<Sample, double> f)
{
    var v = s.Select(f).Order().ToList();
    return v[v.Count / 2];
}


internal readonly record struct Sample(double FirstFrameMs, double RssMb, double PrivateDirtyMb);

/// <summary>The floor of our stack: a .NET process with a Raylib window that clears and draws a few shapes at 60 fps.</summary>
internal static class PlainWindow
{
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "plain window");
        Raylib.SetTargetFPS(60);
        var first = true;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.DrawRectangle(100, 100, 300, 200, Color.Orange);
            Raylib.DrawCircle(700, 360, 120, Color.Green);
            Raylib.DrawTriangle(new Vector2(1000, 100), new Vector2(900, 400), new Vector2(1150, 400), Color.Purple);
            Raylib.DrawText("Hello", 100, 500, 40, Color.DarkBlue);
            Raylib.EndDrawing();
            if (first)
            {
                first = false;
                Console.WriteLine("first frame");
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
