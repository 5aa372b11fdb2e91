using System.Numerics;

namespace Dirod2.Engine.Testing;

/// <summary>
/// Drives a host frame by frame and plays input the way a user would: taps, drags, keys, typing.
/// Headless it steps the host with a fixed dt; on the desktop the pump runs a real window frame.
/// </summary>
public sealed class FrameDriver
{
    private readonly Action pump;

    public FrameDriver(EngineHost host, Action? pump = null, float dt = 1f / 60f)
    {
        Host = host;
        Dt = dt;
        this.pump = pump ?? (() => host.Step(Dt));
    }

    public EngineHost Host { get; }
    public float Dt { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.MakeCurrent();
            pump();
        }
    }

    public void RunSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / Dt - 1e-4f)));

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Host.MakeCurrent();
            if (condition()) return i;
            pump();
        }
        Host.MakeCurrent();
        if (condition()) return maxFrames;
        throw new TimeoutException($"Not reached after {maxFrames} frames: {what ?? "condition"}.");
    }

    /// <summary>
    /// Steps frames until the condition holds, bounded by wall-clock time rather than frames: for conditions that
    /// depend on work off the frame thread (catalogue, bundles, HTTP, the sender, child processes), whose pace a
    /// frame count says nothing about on a busy machine. After a burst of frames it yields a little between
    /// frames, so that the workers get the CPU and game time does not race ahead.
    /// </summary>
    public int WaitFor(Func<bool> condition, string what, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; ; i++)
        {
            Host.MakeCurrent();
            if (condition()) return i;
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Not reached after {seconds:0.#} s ({i} frames): {what}.");
            pump();
            if (i >= 600) Thread.Sleep(1);
        }
    }

    /// <summary>The active object at a path from a root ("Canvas/Panel/OkButton"), in any loaded scene.</summary>
    public Entity Find(string path)
    {
        Host.MakeCurrent();
        return EngineObject.Find(path) ?? throw new InvalidOperationException($"No active object at '{path}'.");
    }

    /// <summary>The screen point at the centre of an object's rect.</summary>
    public Vector2 CenterOf(string path)
    {
        var e = Find(path);
        Host.GetService<CanvasRegistry>()?.UpdateLayouts();
        if (e.transform is RectTransform rt) return rt.WorldRect.center;
        return e.transform.position.XY();
    }

    public void Tap(string path) => TapAt(CenterOf(path));

    public void TapAt(Vector2 screen)
    {
        Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, screen));
        Step();
        Host.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, screen));
        Step();
        Host.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, screen));
        Step();
    }

    /// <summary>Presses on an object, moves to <paramref name="to"/> over <paramref name="seconds"/>, releases.</summary>
    public void Drag(string path, Vector2 to, float seconds = 0.3f) => DragBetween(CenterOf(path), to, seconds);

    public void DragBetween(Vector2 from, Vector2 to, float seconds = 0.3f)
    {
        Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, from));
        Step();
        Host.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, from));
        Step();
        var frames = Math.Max(2, (int)MathF.Ceiling(seconds / Dt));
        for (var i = 1; i <= frames; i++)
        {
            Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, Vector2.Lerp(from, to, i / (float)frames)));
            Step();
        }
        Host.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, to));
        Step();
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Key(KeyCode key)
    {
        Host.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: key));
        Step();
        Host.Input.Enqueue(new InputEvent(InputEventKind.KeyUp, Key: key));
        Step();
    }

    /// <summary>Types text as the keyboard would, one frame.</summary>
    public void Type(string text)
    {
        Host.Input.Enqueue(new InputEvent(InputEventKind.Text, Text: text));
        Step();
    }
}

/// <summary>Makes headless hosts with a temporary data root.</summary>
public static class HeadlessHost
{
    public static EngineHost Create(string? dataRoot = null, int seed = 12345, int width = 1280, int height = 720)
    {
        dataRoot ??= Path.Combine(Path.GetTempPath(), "dirod2-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataRoot);
        return new EngineHost(new HostOptions
        {
            DataRoot = dataRoot,
            RandomSeed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
        });
    }
}
