/*
 * Checks scene loading and unloading, coroutine-like tasks and injected input on a headless host.
 * The constructor registers three scenes, each building one root entity whose presence shows
 * whether its scene is alive. Loads and waits make progress only when FrameDriver steps the host,
 * so tests ask for something, step, then look at the result. Runner is a bare behaviour that owns
 * tasks and collects the steps they report.
 */
using System.Collections;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

public sealed class ScenesAndTasksTests : IDisposable
{
    private readonly EngineHost host = HeadlessHost.Create();
    private readonly FrameDriver driver;

    public ScenesAndTasksTests()
    {
        driver = new FrameDriver(host);
        host.RegisterScene("Main", 0, _ => new Entity("MainRoot"));
        host.RegisterScene("Popup", 1, _ => new Entity("PopupRoot"));
        host.RegisterScene("Other", 2, _ => new Entity("OtherRoot"));
    }

    public void Dispose() => host.Dispose();

    private sealed class Runner : Behaviour
    {
        public readonly List<string> Steps = new();
    }

    [Fact]
    public void Loads_finish_in_a_later_frame_and_a_single_load_keeps_only_kept_objects()
    {
        var op = SceneManager.LoadSceneAsync("Main");
        Assert.False(op.isDone);
        driver.Step();
        Assert.True(op.isDone);
        Assert.True(SceneManager.IsSceneLoaded("Main"));

        var kept = new Entity("Kept");
        // Marks the entity to outlive the single load of "Other" below, which removes the roots of
        // both "Main" and "Popup".
        EngineObject.DontDestroyOnLoad(kept);
        SceneManager.LoadSceneAsync("Popup", LoadSceneMode.Additive);
        driver.Step();
        Assert.Equal(new[] { "Main", "Popup" }, SceneManager.LoadedSceneNames);

        SceneManager.LoadSceneAsync("Other");
        driver.Step();
        Assert.Equal(new[] { "Other" }, SceneManager.LoadedSceneNames);
        Assert.Null(EngineObject.Find("PopupRoot"));
        Assert.Null(EngineObject.Find("MainRoot"));
        Assert.Same(kept, EngineObject.Find("Kept"));
        Assert.False(kept.IsDestroyed);
    }

    private sealed class Holder : Behaviour
    {
        /// <summary>
        /// 4 &lt;&lt; 20 is 4,194,304 bytes, far above the 85,000 at which .NET puts an array on
        /// the large object heap. Such memory is reclaimed only by a full collection, so the test
        /// can tell whether one ran.
        /// </summary>
        public byte[] Buffer = new byte[4 << 20];
    }

    [Fact]
    public void A_desktop_scene_change_frees_the_old_scenes_large_buffers_at_once()
    {
        // Ends the fixture's host first, so the desktop host is the only live one while the static
        // SceneManager is used. Dispose then calls it again after the test, so EngineHost.Dispose
        // has to bear a second call.
        host.Dispose();
        using var desktop = new EngineHost(new HostOptions { DataRoot = Path.GetTempPath(), CollectOnSceneChange = true });
        var d = new FrameDriver(desktop);
        WeakReference? buffer = null;
        // Keeps only a weak reference to the buffer. A local holding the entity, the Holder or the
        // array would keep it alive and fail the IsAlive check after the scene change.
        desktop.RegisterScene("Big", 0, _ => buffer = new WeakReference(new Entity("BigRoot").AddComponent<Holder>().Buffer));
        desktop.RegisterScene("Small", 1, _ => new Entity("SmallRoot"));
        SceneManager.LoadSceneAsync("Big");
        d.Step();
        Assert.True(buffer!.IsAlive);
        // Taken just before the change, so a higher count afterwards shows that a full collection
        // ran during it.
        var full = GC.CollectionCount(2);
        SceneManager.LoadSceneAsync("Small");
        d.Step();
        Assert.False(buffer.IsAlive);
        Assert.True(GC.CollectionCount(2) > full);
    }

    [Fact]
    public void Two_single_loads_in_one_frame_end_with_the_later_and_unload_removes_a_scene()
    {
        SceneManager.LoadSceneAsync("Main");
        // Asked before any step, so both loads are pending when the frame runs; as both are single
        // loads, the later one replaces the earlier.
        SceneManager.LoadSceneAsync("Other");
        driver.Step();
        Assert.Equal(new[] { "Other" }, SceneManager.LoadedSceneNames);

        SceneManager.LoadSceneAsync("Popup", LoadSceneMode.Additive);
        driver.Step();
        var unload = SceneManager.UnloadSceneAsync("Popup")!;
        driver.Step();
        Assert.True(unload.isDone);
        Assert.False(SceneManager.IsSceneLoaded("Popup"));
        // The scene is already gone, so there is nothing to unload and the caller gets null
        // instead of an operation.
        Assert.Null(SceneManager.UnloadSceneAsync("Popup"));
    }

    [Fact]
    public void A_task_runs_its_first_step_inside_the_start_call_and_waits_on_the_clock()
    {
        var r = new Entity("R").AddComponent<Runner>();
        IEnumerator Body()
        {
            r.Steps.Add("first");
            yield return null;
            r.Steps.Add("next frame");
            yield return new WaitSeconds(1f);
            r.Steps.Add($"after 1s at {Time.time:F2}");
            yield return Nested();
            r.Steps.Add("after nested");
        }
        IEnumerator Nested()
        {
            r.Steps.Add("nested");
            // Frame 100 lies well past the one-second wait and within the 200 frames that RunUntil
            // allows below.
            yield return new WaitUntil(() => Time.frameCount >= 100);
        }

        // The body runs up to its first yield inside this call, so "first" is there before any
        // step.
        var task = r.StartRoutine(Body());
        Assert.Equal(new[] { "first" }, r.Steps);
        driver.Step();
        Assert.Equal("next frame", r.Steps[^1]);
        driver.RunUntil(() => task.IsDone, 200);
        // The one-second wait begins in the first stepped frame, not at zero, so it ends a frame's
        // length past one second: 1.02 when rounded.
        Assert.Equal(new[] { "first", "next frame", "after 1s at 1.02", "nested", "after nested" }, r.Steps);
        Assert.False(task.WasStopped);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        var r = new Entity("R").AddComponent<Runner>();
        IEnumerator Scaled() { yield return new WaitSeconds(1f); r.Steps.Add("scaled"); }
        IEnumerator Real() { yield return new WaitRealSeconds(1f); r.Steps.Add("real"); }
        // At half speed the first 1.05 s of real time give 0.525 s of game time, enough for the
        // real wait only. After 2.05 s game time is at 1.025 s and the scaled wait ends too.
        Time.timeScale = 0.5f;
        r.StartRoutine(Scaled());
        r.StartRoutine(Real());
        driver.RunSeconds(1.05f);
        Assert.Equal(new[] { "real" }, r.Steps);
        driver.RunSeconds(1f);
        Assert.Equal(new[] { "real", "scaled" }, r.Steps);
    }

    [Fact]
    public void A_task_ends_with_its_object_and_a_waiter_notices()
    {
        var worker = new Entity("Worker").AddComponent<Runner>();
        var watcher = new Entity("Watcher").AddComponent<Runner>();
        IEnumerator Forever() { while (true) yield return null; }
        var task = worker.StartRoutine(Forever());
        IEnumerator Watch() { yield return task; watcher.Steps.Add(task.WasStopped ? "stopped" : "ended"); }
        watcher.StartRoutine(Watch());

        driver.Step(3);
        Assert.False(task.IsDone);
        // Ends the task inside the call, with no step between; the watcher needs further frames to
        // notice, and tells a stopped task from a finished one by WasStopped.
        worker.entity.SetActive(false);
        Assert.True(task.IsDone);
        driver.Step(2);
        Assert.Equal(new[] { "stopped" }, watcher.Steps);

        // A task can't start on an inactive object; the caller gets a finished handle.
        Assert.True(worker.StartRoutine(Forever()).IsDone);
    }

    [Fact]
    public void A_task_waits_on_an_async_operation_and_an_error_stops_only_that_task()
    {
        var r = new Entity("R").AddComponent<Runner>();
        // The load of "Main" is a single load and would remove the runner, and its tasks with it,
        // before Wait could report.
        EngineObject.DontDestroyOnLoad(r);
        var op = SceneManager.LoadSceneAsync("Main");
        IEnumerator Wait() { yield return op; r.Steps.Add($"loaded {op.scene?.name}"); }
        IEnumerator Fail() { yield return null; throw new InvalidOperationException("boom"); }
        var messages = new List<string>();
        EngineLog.logMessageReceived += (m, _, t) => messages.Add($"{t}:{m}");
        try
        {
            r.StartRoutine(Wait());
            var failing = r.StartRoutine(Fail());
            driver.Step(3);
            // Both tasks belong to the same behaviour: the exception stops the failing one, while
            // the other still reports its scene.
            Assert.Equal(new[] { "loaded Main" }, r.Steps);
            Assert.True(failing.WasStopped);
            Assert.IsType<InvalidOperationException>(failing.Error);
            Assert.Contains(messages, m => m.StartsWith("Exception:") && m.Contains("boom"));
        }
        finally
        {
            // EngineLog is static, so it is reset even when an assert above throws.
            EngineLog.Reset();
        }
    }

    private sealed class InputReader : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Samples input once a frame, as game code does. The test never steps the host itself:
        /// TapAt, Key and Type run the frames in which the input is read.
        /// </summary>
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Seen.Add($"down {Input.mousePosition.X},{Input.mousePosition.Y}");
            if (Input.GetMouseButtonUp(0)) Seen.Add("up");
            if (Input.GetKeyDown(KeyCode.Escape)) Seen.Add("escape");
            if (Input.inputString.Length > 0) Seen.Add("typed " + Input.inputString);
        }
    }

    [Fact]
    public void Injected_pointer_keys_and_text_are_read_by_a_behaviour()
    {
        var reader = new Entity("Reader").AddComponent<InputReader>();
        driver.TapAt(new System.Numerics.Vector2(100, 200));
        driver.Key(KeyCode.Escape);
        driver.Type("한글");
        Assert.Equal(new[] { "down 100,200", "up", "escape", "typed 한글" }, reader.Seen);
    }
}
