/*
 * Measures what a crowded UI screen costs per frame. Main builds the screen on a host without a
 * window, steps it with made-up pointer input and prints the mean time and the bytes allocated
 * after a warm-up; --parts adds a split by stage. With --desktop it hands over to Desktop, which
 * runs the screen in a raylib window and then times the engine alone with the renderer detached.
 * Both paths take their screen from Build, so they carry the same load unless UIBENCH_DROP removes
 * part of it.
 */
using System.Diagnostics;
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Bench;

/// <summary>
/// A screen of 500 images and 100 labels (a third of them Korean), stepped headless: update, layout,
/// hit tests and the draw list, timed per frame, with the bytes allocated in steady state.
/// Run: dotnet run -c Release --project bench/UiBench
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--desktop")) return Desktop(args.Contains("--uncapped"));
        // Only the first argument is read as the frame count, so a run that starts with --parts
        // measures 2000 frames.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        using var host = new EngineHost(new HostOptions { DataRoot = Path.GetTempPath() });
        Build(host);
        var list = new DrawList();
        var hits = new List<Graphic>();
        // A fixed seed gives each run the same pointer path, so that two runs can be compared.
        var rng = new Random(1);

        void Frame(int i)
        {
            var p = new Vector2(rng.Next(0, 1280), rng.Next(0, 720));
            host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, p));
            // A press lasts five frames and repeats every 30, with the pointer moving in between:
            // down on frame 0, up on frame 5, down again on frame 30.
            if (i % 30 == 0) host.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, p));
            if (i % 30 == 5) host.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, p));
            host.Step(1f / 60f);
            list.Clear();
            UiDrawing.Collect(host, list);
            for (var k = 0; k < 4; k++) UiDrawing.RaycastAll(host, new Vector2(rng.Next(0, 1280), rng.Next(0, 720)), hits);
        }

        // Warm-up, so that first-use work such as JIT compilation falls mostly before the figures.
        // 300 is a multiple of 30, so the measured loop, which starts again at 0, carries on the
        // press cycle without a break.
        for (var i = 0; i < 300; i++) Frame(i);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // This counter covers the current thread; allocations on other threads do not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Frame(i);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frames: {frames}, draw commands: {list.Count}");
        Console.WriteLine($"per frame: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms (step + layout + draw list + 5 hit tests)");
        Console.WriteLine($"allocated: {allocated} bytes in total, {allocated / (double)frames:0.0} bytes per frame");
        if (args.Contains("--parts"))
        {
            // Mean over 100 calls in whole bytes, so a total under 100 prints as 0. The lambda
            // passed in is created before the first reading and is not counted.
            long Measure(Action a) { var b = GC.GetAllocatedBytesForCurrentThread(); for (var i = 0; i < 100; i++) a(); return (GC.GetAllocatedBytesForCurrentThread() - b) / 100; }
            Console.WriteLine($"  nothing: {Measure(() => { })} B");
            Console.WriteLine($"  step: {Measure(() => host.Step(1f / 60f))} B");
            Console.WriteLine($"  collect: {Measure(() => { list.Clear(); UiDrawing.Collect(host, list); })} B");
            Console.WriteLine($"  raycast: {Measure(() => UiDrawing.RaycastAll(host, new Vector2(300, 300), hits))} B");
            Console.WriteLine($"  events: {Measure(() => EventSystem.Of(host).Process())} B");
            Console.WriteLine($"  layout: {Measure(() => LayoutSystem.Of(host).Run())} B");
        }
        return 0;
    }

    /// <summary>The same screen in a real window (run under xvfb-run): frames per second over 10 s.</summary>
    private static int Desktop(bool uncapped)
    {
        // Five levels up from the build folder (framework, configuration, bin, UiBench, bench)
        // lies the repository; another output depth would break this path.
        var fonts = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "App", "Resources", "Fonts");
        using var window = new Dirod2.Engine.RaylibBackend.RaylibHost(new HostOptions { DataRoot = Path.GetTempPath() });
        Dirod2.Engine.RaylibBackend.RaylibText.Install(window.Host, window.Renderer, Path.GetFullPath(fonts));
        if (uncapped) { window.Host.targetFrameRate = 0; Raylib_cs.Raylib.SetTargetFPS(0); }
        // The drop below matches the names given in Build, so renaming entities there changes what
        // it takes out. It walks a copy of the child list, because destroying a child alters the
        // list itself.
        Build(window.Host);
        // UIBENCH_DROP=Image or Label takes those out, to see what each costs.
        if (Environment.GetEnvironmentVariable("UIBENCH_DROP") is { Length: > 0 } drop)
            foreach (var r in window.Host.ActiveScene!.GetRootEntities())
                foreach (var child in r.transform.Children.ToArray())
                    if (child.entity.name.StartsWith(drop, StringComparison.Ordinal)) EngineObject.DestroyImmediate(child.entity);
        for (var i = 0; i < 60; i++) window.Frame();
        var sw = Stopwatch.StartNew();
        var frames = 0;
        var work = TimeSpan.Zero;
        while (sw.Elapsed.TotalSeconds < 10)
        {
            var t0 = sw.Elapsed;
            window.Frame();
            work += sw.Elapsed - t0;
            frames++;
        }
        // The engine's share: frames without the renderer.
        var renderer = window.Host.Renderer;
        // With no renderer attached, Step runs the engine's work alone; the renderer is put back
        // before the window is disposed.
        window.Host.Renderer = null;
        var cpu = Stopwatch.StartNew();
        for (var i = 0; i < 300; i++) window.Host.Step(1f / 60f);
        var cpuMs = cpu.Elapsed.TotalMilliseconds / 300;
        window.Host.Renderer = renderer;
        Console.WriteLine($"  engine frame without drawing: {cpuMs:0.00} ms");
        Console.WriteLine($"desktop{(uncapped ? " (uncapped)" : "")}: {frames / sw.Elapsed.TotalSeconds:0.0} fps, {work.TotalMilliseconds / frames:0.00} ms per frame including the wait for the frame rate");
        return 0;
    }

    private static void Build(EngineHost host)
    {
        var canvasEntity = Entity.CreateUI("Canvas");
        canvasEntity.AddComponent<Canvas>();
        canvasEntity.AddComponent<CanvasScaler>();
        var tex = new Texture2D(32, 32);
        var sliced = new Sprite(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        var plain = Sprite.Create(tex);
        // 25 columns by 20 rows: image 26 sits in column 1, row 1, at (-600 + 50, -330 + 33) =
        // (-550, -297).
        for (var i = 0; i < 500; i++)
        {
            var e = Entity.CreateUI("Image " + i, canvasEntity.transform);
            var rt = e.rectTransform;
            rt.anchoredPosition = new Vector2(-600 + i % 25 * 50, -330 + i / 25 * 33);
            rt.sizeDelta = new Vector2(44, 28);
            var img = e.AddComponent<Image>();
            img.sprite = i % 3 == 0 ? sliced : plain;
            img.type = i % 3 == 0 ? Image.Type.Sliced : Image.Type.Simple;
            if (i % 10 == 0) e.AddComponent<Button>();
        }
        for (var i = 0; i < 100; i++)
        {
            var e = Entity.CreateUI("Label " + i, canvasEntity.transform);
            var rt = e.rectTransform;
            rt.anchoredPosition = new Vector2(-500 + i % 10 * 110, -300 + i / 10 * 60);
            rt.sizeDelta = new Vector2(100, 50);
            var t = e.AddComponent<Text>();
            t.fontSize = 16;
            // Cycles through Hangul, colour markup and plain text, so that the measured frames
            // hold all three kinds.
            t.text = i % 3 == 0 ? "안녕하세요 " + i : i % 3 == 1 ? "<color=#ff8800>Score</color> " + i : "Label number " + i;
        }
    }
}
