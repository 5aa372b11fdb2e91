using System.Runtime.CompilerServices;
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

    /// <summary>How long any wait may take in wall-clock time before it fails.</summary>
    public const double WaitSeconds = 60;

    /// <summary>
    /// Steps until the condition holds, within <paramref name="maxFrames"/> frames of game time (a game-time
    /// wait: an animation, a timer). Frames stepped while the host has work pending off the frame thread don't
    /// count: whatever the condition waits on then, the bound is wall-clock time.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Wait(condition, what, WaitSeconds, maxFrames, fail: true)!.Value;

    /// <summary>
    /// Steps frames until the condition holds, bounded by wall-clock time rather than frames: for conditions that
    /// depend on work off the frame thread (catalogue, bundles, HTTP, the sender, child processes), whose pace a
    /// frame count says nothing about on a busy machine.
    /// </summary>
    public int WaitFor(Func<bool> condition, string what, double seconds = WaitSeconds) =>
        Wait(condition, what, seconds, int.MaxValue, fail: true)!.Value;

    /// <summary>As <see cref="WaitFor"/>, but false when the time is up (a box that only some runs show).</summary>
    public bool TryWaitFor(Func<bool> condition, double seconds) =>
        Wait(condition, "", seconds, int.MaxValue, fail: false) is not null;

    /// <summary>
    /// Lets the host's work off the frame thread finish while game time stands still: waits for running
    /// workers without stepping, and steps single frames only to complete the finished ones (completions may
    /// start more), until nothing is pending. Returns the frames stepped.
    /// </summary>
    public int Settle(string what = "the background work", double seconds = WaitSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (true)
        {
            Host.MakeCurrent();
            if (Host.BackgroundWorkPending == 0) return frames;
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Not settled after {seconds:0.#} s ({frames} frames, {Host.BackgroundWorkPending} pending): {what}.");
            if (Host.BackgroundWorkRunning > 0)
            {
                Thread.Sleep(1);
                continue;
            }
            pump();
            frames++;
        }
    }

    // While tracked work runs, game time may run ahead of the wall clock by this many frames, and then only this
    // many times as fast: the app's own time limits count frame time, and on a busy machine they must not expire
    // while a reply or a file read is merely slow (on the desktop a frame takes its full dt).
    private const int FreeFrames = 60;
    private const double RunAhead = 4;

    // The stepping loop of every wait that runs game time (Settle holds it still). A frame takes microseconds
    // headless: while a tracked worker runs, or once a wait for background work has gone on for a while (child
    // processes and servers are not tracked), each frame yields a little, so that the workers get the CPU; a quiet
    // wait for game time runs at full speed.
    private int? Wait(Func<bool> condition, string what, double seconds, int frameBudget, bool fail)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0, counted = 0, framesAtRun = 0;
        var runningSince = -1.0;
        while (true)
        {
            Host.MakeCurrent();
            if (condition()) return frames;
            var now = clock.Elapsed.TotalSeconds;
            if (now > seconds || counted >= frameBudget)
            {
                if (!fail) return null;
                throw new TimeoutException(now > seconds
                    ? $"Not reached after {seconds:0.#} s ({frames} frames): {what}."
                    : $"Not reached after {frameBudget} frames: {what}.");
            }
            var waiting = Host.BackgroundWorkPending > 0;
            var running = waiting && Host.BackgroundWorkRunning > 0;
            if (!running) runningSince = -1;
            else
            {
                if (runningSince < 0) (runningSince, framesAtRun) = (now, frames);
                if (frames - framesAtRun >= FreeFrames + RunAhead * (now - runningSince) / Dt)
                {
                    Thread.Sleep(1);
                    continue;
                }
            }
            pump();
            frames++;
            if (!waiting) counted++;
            if (running || (frames > 600 && frameBudget == int.MaxValue)) Thread.Sleep(1);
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

    /// <summary>A quick tap: the press and the release (after a move there) come within one frame.</summary>
    public void QuickTapAt(Vector2 screen)
    {
        Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, screen));
        Host.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, screen));
        Host.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, screen));
        Step();
    }

    public void QuickTap(string path) => QuickTapAt(CenterOf(path));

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
