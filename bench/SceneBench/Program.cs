using static Dirod2.Bench.BenchProcess;
using System.Diagnostics;
using System.Text.Json.Nodes;

// The busiest real scenes (a book page during a curl, coloring with its 3D finale, the construction model), driven by
// the autopilot's own scripts up to the busy moment and then measured frame by frame: the engine's step time and its
// allocations on the window's thread, the drawing time and the frame rate under the display.
// Run by hand: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/SceneBench [-- frames [script ...]]
var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 120;
// Only these scripts ("book", "coloring", "construction"); all of them when none is named.
var only = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
if (Environment.GetEnvironmentVariable("DISPLAY") is null)
{
    Console.Error.WriteLine("no DISPLAY: run this under xvfb-run");
    return 2;
}
var repo = FindRepo(AppContext.BaseDirectory);
var scripts = Path.Combine(repo, "tools", "Autopilot", "scripts");
var work = Directory.CreateTempSubdirectory("dirod2-scene-bench-").FullName;
try
{
    Run("dotnet", "build", Path.Combine(repo, "tools", "Autopilot"), "-c", "Release", "-v:q", "-nologo");
    var autopilot = Path.Combine(repo, "tools", "Autopilot", "bin", "Release", "net10.0", "Autopilot");

    var plans = new (string Script, Func<JsonNode, bool> Until, JsonNode[] Then)[]
    {
        ("book.json", s => s["waitSeconds"]?.GetValue<double>() == 4,
            [Measure(frames, "book page, narration"), Step("tap", "BookCanvas/NextButton"), Measure(30, "book page during a curl")]),
        ("coloring.json", s => s["waitFor"]?.GetValue<string>() == "Coloring/Direction3D/Root",
            [Measure(frames, "coloring with the 3D finale")]),
        ("construction.json", s => s["waitFor"]?.GetValue<string>() == "Construction/CompleteButton",
            [Measure(frames, "construction model")]),
    };
    var lines = new List<string>();
    foreach (var (name, until, then) in plans)
    {
        if (only.Count > 0 && !only.Contains(Path.GetFileNameWithoutExtension(name))) continue;
        var steps = JsonNode.Parse(File.ReadAllText(Path.Combine(scripts, name)))!["steps"]!.AsArray();
        var cut = new JsonArray();
        foreach (var s in steps)
        {
            if (s!["screenshot"] is not null) continue;
            cut.Add(s.DeepClone());
            if (until(s)) break;
        }
        foreach (var t in then) cut.Add(t);
        var path = Path.Combine(work, name);
        File.WriteAllText(path, new JsonObject { ["steps"] = cut }.ToJsonString());
        lines.AddRange(RunAutopilot(autopilot, path, Path.Combine(work, "out")));
    }
    Console.WriteLine($"targets: step at most 1 ms, no bytes allocated per step in steady state, 60 fps ({Environment.ProcessorCount} cores)");
    foreach (var l in lines) Console.WriteLine(l["Autopilot: measure ".Length..]);
    return 0;
}
finally
{
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

static JsonNode Measure(int frames, string label) => new JsonObject { ["measure"] = frames, ["label"] = label };

static JsonNode Step(string name, string value) => new JsonObject { [name] = value };

static List<string> RunAutopilot(string autopilot, string script, string outDir)
{
    var start = new ProcessStartInfo(autopilot) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    start.ArgumentList.Add(script);
    start.ArgumentList.Add(outDir);
    start.Environment["XDG_DATA_HOME"] = Path.Combine(outDir, "data");
    start.Environment["XDG_CONFIG_HOME"] = Path.Combine(outDir, "config");
    using var p = Process.Start(start)!;
    var errors = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(script)}: the autopilot failed: {errors.Result}");
    return output.Split('\n').Where(l => l.StartsWith("Autopilot: measure ", StringComparison.Ordinal)).ToList();
}

