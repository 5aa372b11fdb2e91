/*
 * Runs entities and behaviours on a headless host and checks the order of their lifecycle
 * callbacks, along with instantiation, templates, messages by name and look-ups. Recorder writes
 * its callbacks to the static Log under the entity's lower-case name, and tests compare the whole
 * list, so one extra or misplaced callback fails them. The constructor empties Log before a test,
 * and a test clears it midway when only later callbacks matter. Frames move only when the test
 * steps them, through FrameDriver or host.Step.
 */
using System.Collections;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHost host = HeadlessHost.Create();
    private readonly FrameDriver driver;
    /// <summary>
    /// Static because Recorder instances are made by AddComponent and hold no reference to the test
    /// object. xUnit runs the tests of one class one after another, so they can share the list as
    /// long as the constructor clears it.
    /// </summary>
    private static readonly List<string> Log = new();

    public LifecycleTests()
    {
        Log.Clear();
        driver = new FrameDriver(host);
    }

    public void Dispose() => host.Dispose();

    private sealed class Recorder : Behaviour
    {
        private string Tag => entity.name.ToLowerInvariant();
        protected override void Awake() => Log.Add($"{Tag}.Awake");
        protected override void OnEnable() => Log.Add($"{Tag}.OnEnable");
        protected override void Start() => Log.Add($"{Tag}.Start");
        protected override void Update() => Log.Add($"{Tag}.Update");
        protected override void LateUpdate() => Log.Add($"{Tag}.LateUpdate");
        protected override void OnDisable() => Log.Add($"{Tag}.OnDisable");
        protected override void OnDestroy() => Log.Add($"{Tag}.OnDestroy");
    }

    private sealed class Holder : Behaviour
    {
        public Entity? Child;
        public Recorder? Peer;
        public List<Entity> Items = new();
        public int Counter;
    }

    [Fact]
    public void A_scene_asked_before_the_first_frame_and_loaded_at_once_is_started_and_drawn_by_that_frame()
    {
        host.RegisterScene("Small", 0, _ => new Entity("A").AddComponent<Recorder>());
        var op = host.LoadScene("Small", LoadSceneMode.Single);
        // Carries out the queued load outside a frame. The objects are awake and enabled when this
        // returns, but Start waits for the first step.
        host.LoadAskedScenes();
        Assert.True(op.isDone);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Log);

        var drawn = new List<string>();
        // Set before the step so the spy sees that frame's drawing: a single "Small" in the list
        // means one render, with the scene already loaded.
        host.Renderer = new SceneSpy(drawn);
        driver.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Log);
        Assert.Equal(new[] { "Small" }, drawn);

        host.LoadAskedScenes(); // nothing asked: nothing loaded again
        Assert.Single(SceneManager.LoadedSceneNames);
    }

    private sealed class SceneSpy(List<string> drawn) : IRenderer
    {
        public void Render(EngineHost host) => drawn.AddRange(SceneManager.LoadedSceneNames);
    }

    [Fact]
    public void Scene_objects_run_their_callbacks_in_frame_order_and_destroy_at_the_end_of_the_frame()
    {
        host.RegisterScene("Small", 0, _ =>
        {
            var a = new Entity("A");
            a.AddComponent<Recorder>();
            var b = new Entity("B", rect: false, a.transform);
            b.AddComponent<Recorder>();
        });
        host.LoadScene("Small", LoadSceneMode.Single);
        // The load is carried out inside this step but too late for the frame's Start and Update,
        // so only Awake and OnEnable are logged. They run object by object, as the scene function
        // adds the components.
        driver.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Log);

        Log.Clear();
        // In the first of these two frames Start comes just before the same object's first Update,
        // so A has updated before B starts. LateUpdate waits until both have updated, and the
        // second frame has no Start.
        driver.Step(2);
        Assert.Equal(new[]
        {
            "a.Start", "a.Update", "b.Start", "b.Update", "a.LateUpdate", "b.LateUpdate",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, Log);

        Log.Clear();
        var a = EngineObject.Find("A")!;
        // Disabling logs OnDisable here, before the destroy, so A gets no second one when the
        // frame ends.
        a.GetComponent<Recorder>()!.enabled = false;
        EngineObject.Destroy(a);
        Assert.False(a.IsDestroyed); // deferred: still there until the frame ends
        Assert.Equal(new[] { "a.OnDisable" }, Log);
        Log.Clear();
        // B is A's child and goes with it, but is still enabled and so gets a last Update and
        // LateUpdate. At the end of the frame OnDisable comes before either OnDestroy, and the
        // parent's OnDestroy before the child's.
        host.Step(1 / 60f);
        Assert.Equal(new[] { "b.Update", "b.LateUpdate", "b.OnDisable", "a.OnDestroy", "b.OnDestroy" }, Log);
        Assert.True(a.IsDestroyed);
        Assert.Null(EngineObject.Find("B"));

        Log.Clear();
        var c = new Entity("C");
        c.AddComponent<Recorder>(); // created at run time: awake and enabled at once
        // Runs OnDisable and OnDestroy inside the call, with no frame needed, unlike Destroy
        // above.
        EngineObject.DestroyImmediate(c);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnDestroy" }, Log);
    }

    [Fact]
    public void Inactive_objects_wake_only_when_activated_and_deactivation_disables_the_subtree()
    {
        var parent = new Entity("P");
        // Must come before the child gets its Recorder: a component added under an inactive parent
        // has no Awake until the parent is activated.
        parent.SetActive(false);
        var child = new Entity("Q", rect: false, parent.transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Log);
        parent.SetActive(true);
        Assert.Equal(new[] { "q.Awake", "q.OnEnable" }, Log);
        Log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "q.OnDisable" }, Log);
        // The child's own flag stays true while the inactive parent makes it inactive in the
        // hierarchy, which is why activating the parent is enough to bring it back.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_every_enabled_behaviour()
    {
        var e = new Entity("E");
        var r = e.AddComponent<Probe>();
        // No frame is stepped in this test: the three notices reach the behaviour inside these
        // calls.
        host.SetPaused(true);
        host.SetFocused(false);
        host.Quit();
        Assert.Equal(new[] { "pause:True", "focus:False", "quit" }, r.Seen);
        Assert.True(host.QuitRequested);
    }

    private sealed class Probe : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnApplicationPause(bool p) => Seen.Add($"pause:{p}");
        protected override void OnApplicationFocus(bool f) => Seen.Add($"focus:{f}");
        protected override void OnApplicationQuit() => Seen.Add("quit");
        /// <summary>
        /// Nothing calls Ping or Bare directly; SendMessage finds them by name, so renaming either
        /// breaks that test without a compile error.
        /// </summary>
        public void Ping(string s) => Seen.Add("ping:" + s);
        public void Bare() => Seen.Add("bare");
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        var outside = new Entity("Outside");
        var root = new Entity("Card");
        var face = new Entity("Face", rect: false, root.transform);
        face.AddComponent<Recorder>();
        var holder = root.AddComponent<Holder>();
        holder.Child = face;
        holder.Peer = face.GetComponent<Recorder>();
        // Mixes an entity inside the copied tree with one outside it, to show that only the inner
        // reference is redirected.
        holder.Items = new List<Entity> { face, outside };
        holder.Counter = 7;

        Log.Clear();
        var copy = EngineObject.Instantiate(root);
        var h2 = copy.GetComponent<Holder>()!;
        var face2 = copy.transform.Find("Face")!.entity;
        Assert.Equal("Card(Clone)", copy.name);
        Assert.NotSame(face, face2);
        Assert.Same(face2, h2.Child);
        Assert.Same(face2.GetComponent<Recorder>(), h2.Peer);
        // The first item now points at the copied face, while the second is still the same outside
        // entity. The list itself must be a new one, or a change to the copy's items would alter
        // the source's.
        Assert.Equal(new[] { face2, outside }, h2.Items);
        Assert.NotSame(holder.Items, h2.Items);
        Assert.Equal(7, h2.Counter);
        Assert.Equal(new[] { "face.Awake", "face.OnEnable" }, Log);
    }

    [Fact]
    public void Templates_are_built_fresh_under_their_parent()
    {
        // Registers a function, not a finished entity: it runs again for each Instantiate, which
        // is why Awake and OnEnable are logged twice below.
        Templates.Register("Prefabs/Thing", () =>
        {
            var t = new Entity("Thing");
            t.AddComponent<Recorder>();
            return t;
        });
        var parent = new Entity("Parent");
        var a = Templates.Instantiate("Prefabs/Thing", parent.transform)!;
        var b = Templates.Instantiate("Prefabs/Thing", parent.transform)!;
        Assert.NotSame(a, b);
        Assert.Equal(2, parent.transform.childCount);
        Assert.Equal(new[] { "thing.Awake", "thing.OnEnable", "thing.Awake", "thing.OnEnable" }, Log);
        Assert.Null(Templates.Instantiate("Prefabs/Missing"));
    }

    [Fact]
    public void SendMessage_calls_by_name_and_ignores_a_missing_receiver()
    {
        var e = new Entity("E");
        var p = e.AddComponent<Probe>();
        e.SendMessage("Ping", "x");
        e.SendMessage("Bare");
        // Must neither throw nor reach the probe; the list below holds just the two calls that
        // matched a method.
        e.SendMessage("NoSuchMethod", 1);
        Assert.Equal(new[] { "ping:x", "bare" }, p.Seen);
    }

    [Fact]
    public void Finds_cover_paths_base_types_tags_and_inactive_children()
    {
        var canvas = new Entity("Canvas");
        var panel = new Entity("Panel", rect: false, canvas.transform);
        var ok = new Entity("OkButton", rect: false, panel.transform) { tag = "Ok" };
        ok.AddComponent<Recorder>();
        // Hides the button through its parent, so the default searches below miss it although its
        // own active flag is still set.
        panel.SetActive(false);

        Assert.Null(EngineObject.Find("Canvas/Panel/OkButton"));
        // Searches by base type: the only behaviour here is a Recorder, found as a Behaviour once
        // inactive objects are included.
        Assert.Null(EngineObject.FindObjectOfType<Behaviour>());
        Assert.NotNull(EngineObject.FindObjectOfType<Behaviour>(includeInactive: true));
        Assert.Single(canvas.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Empty(canvas.GetComponentsInChildren<Recorder>());

        panel.SetActive(true);
        Assert.Same(ok, EngineObject.Find("Canvas/Panel/OkButton"));
        Assert.Same(ok, EngineObject.Find("OkButton"));
        Assert.Same(ok, EngineObject.FindWithTag("Ok"));
        Assert.Same(ok.transform, canvas.transform.Find("Panel/OkButton"));
        Assert.Equal("Canvas/Panel/OkButton", ok.transform.GetPath());
        // Empty segments are skipped; a name is matched whole; the empty path is the transform itself.
        Assert.Same(ok.transform, canvas.transform.Find("/Panel//OkButton/"));
        // "Ok" is only the start of "OkButton", so no child matches.
        Assert.Null(canvas.transform.Find("Panel/Ok"));
        Assert.Null(canvas.transform.Find("Panel/OkButton/More"));
        Assert.Same(canvas.transform, canvas.transform.Find(""));
        // Scenes look children up every frame: a look-up allocates nothing.
        canvas.transform.Find("Panel/OkButton");
        // Read after one look-up has already run, so first-call costs stay out of the measure. The
        // counter covers this thread only, so work on other threads can't disturb the expected
        // zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) canvas.transform.Find("Panel/OkButton");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
