/*
 * Runs animator controllers, built in code or read from JSON, on a host stepped 60 times a second,
 * and checks what they do to entities. A controller holds layers, a layer holds states, and a
 * state may play a clip with curves and events. Tests assign the controller to an Animator, step
 * the host, and then read the current state, the animated values or the log of a helper. Step
 * counts are chosen to land just past the moment of interest, so that float rounding cannot decide
 * the outcome.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Tests.Motion;

public class AnimatorTests
{
    /// <summary>
    /// Nothing here calls the private methods directly: clip events find them by function name and
    /// pass the string, the float or nothing. Renaming a method breaks the link to the events. Each
    /// call is logged with the engine time at which it came.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<(string what, double at)> calls = new();
        private void Step(string s) => calls.Add(("step:" + s, Time.timeAsDouble));
        private void Land(float f) => calls.Add(("land:" + f, Time.timeAsDouble));
        private void Ping() => calls.Add(("ping", Time.timeAsDouble));
    }

    private sealed class Tracker : StateMachineBehaviour
    {
        /// <summary>
        /// Static, so it is shared by all instances and outlives a test. A test that reads it must
        /// clear it first.
        /// </summary>
        public static readonly List<string> Log = new();
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int layer) => Log.Add("enter " + s.name);
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int layer) => Log.Add("exit " + s.name);
    }

    private static EngineHost NewHost() => new(new HostOptions { DataRoot = Path.GetTempPath() });

    private static AnimationClip WalkClip()
    {
        var clip = new AnimationClip("Walk") { isLooping = true, length = 1f };
        // x rises from 0 to 100 over the one-second loop, so a position reads directly as a
        // percentage of the loop.
        clip.SetCurve("", ClipProperty.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 100));
        clip.AddEvent(new AnimationEvent { time = 0.25f, functionName = "Step", stringParameter = "left" });
        clip.AddEvent(new AnimationEvent { time = 0.75f, functionName = "Step", stringParameter = "right" });
        return clip;
    }

    [Fact]
    public void Clip_events_fire_at_their_times_every_loop_and_normalised_time_counts_loops()
    {
        using var host = NewHost();
        var c = new AnimatorController();
        c.AddLayer("Base").stateMachine.AddState("Walk", WalkClip());
        var e = new Entity("Hero");
        var rx = e.AddComponent<Receiver>();
        var anim = e.AddComponent<Animator>();
        anim.runtimeAnimatorController = c;

        // 106 steps make about 1.767 s. With 105 the time would be 1.75 s, right on the last
        // event, and rounding could decide whether it had fired.
        for (var i = 0; i < 106; i++) host.Step(1f / 60f); // just past 1.75 s
        Assert.Equal(new[] { "step:left", "step:right", "step:left", "step:right" }, rx.calls.Select(x => x.what));
        var expected = new[] { 0.25, 0.75, 1.25, 1.75 };
        // An event fires in the first step that reaches its time, so it may come up to one frame
        // late but not early. The tiny extra term allows for rounding.
        for (var i = 0; i < 4; i++) Assert.InRange(rx.calls[i].at, expected[i], expected[i] + 1 / 60.0 + 1e-6);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Walk"));
        // Normalised time keeps counting through loops, 1.767 here, while the pose uses only the
        // part after the last whole loop: 0.767 × 100 ≈ 76.7.
        Assert.Equal(106 / 60f, info.normalizedTime, 3);
        Assert.Equal((106 / 60f - 1) * 100, e.transform.localPosition.X, 1);

        // Speed 0 freezes time and events.
        anim.speed = 0;
        // Half a second more would pass the event at 2.25 s, so the unchanged call count shows
        // that events stop along with the clock.
        for (var i = 0; i < 30; i++) host.Step(1f / 60f);
        Assert.Equal(106 / 60f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(4, rx.calls.Count);
    }

    [Fact]
    public void Events_can_be_read_cleared_and_appended_at_run_time()
    {
        using var host = NewHost();
        var clip = WalkClip();
        var copy = clip.events;
        copy[0].functionName = "Changed";
        Assert.Equal("Step", clip.events[0].functionName); // reading gives copies
        clip.events = Array.Empty<AnimationEvent>();
        // Added out of order; the clip keeps its events sorted by time, as the check on the three
        // times shows.
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Land", floatParameter = 2.5f });
        clip.AddEvent(new AnimationEvent { time = 0.1f, functionName = "Ping" });
        clip.AddEvent(new AnimationEvent { time = 0.2f, functionName = "NobodyListens" });
        Assert.Equal(new[] { 0.1f, 0.2f, 0.5f }, clip.events.Select(x => x.time));

        var c = new AnimatorController();
        c.AddLayer("Base").stateMachine.AddState("Walk", clip);
        var e = new Entity("Hero");
        var rx = e.AddComponent<Receiver>();
        e.AddComponent<Animator>().runtimeAnimatorController = c;
        // About 0.67 s, past the last event but short of a second loop, so each event comes up
        // once. The one without a listener is passed over and does not hold up the later "Land".
        for (var i = 0; i < 40; i++) host.Step(1f / 60f);
        Assert.Equal(new[] { "ping", "land:2.5" }, rx.calls.Select(x => x.what));
    }

    [Fact]
    public void Triggers_and_exit_times_move_between_states_and_behaviours_see_it()
    {
        using var host = NewHost();
        Tracker.Log.Clear();
        var c = new AnimatorController();
        c.AddParameter("Run", AnimatorControllerParameterType.Trigger);
        var sm = c.AddLayer("Base").stateMachine;
        // The first state added is the one the layer starts in, which the first check on the
        // current state relies on.
        var idle = sm.AddState("Idle");
        var run = sm.AddState("Run");
        // This state has no clip, so its length is set by hand. The exit time below is a fraction
        // of that length: 1 means after 0.5 s, or 30 steps.
        run.length = 0.5f;
        // Only Run carries the behaviour, so entering and leaving Idle adds nothing to the log.
        run.AddStateMachineBehaviour<Tracker>();
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0, "Run");
        run.AddTransition(idle, hasExitTime: true).exitTime = 1f;
        var anim = new Entity("A").AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        host.Step(1f / 60f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        anim.SetTrigger("Run");
        host.Step(1f / 60f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.False(anim.GetTrigger("Run")); // used up
        // One step more than the 30 that Run lasts, to be clear of rounding.
        for (var i = 0; i < 31; i++) host.Step(1f / 60f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(new[] { "enter Run", "exit Run" }, Tracker.Log);
        Assert.NotNull(anim.GetBehaviour<Tracker>());
    }

    [Fact]
    public void A_controller_from_json_drives_keys_sprites_and_active_flags_with_layer_weights()
    {
        using var host = NewHost();
        var tex = new Texture2D(4, 4);
        var sprites = new Dictionary<string, Sprite> { ["open"] = Sprite.Create(tex), ["shut"] = Sprite.Create(tex) };
        // Paths in the clips are relative to the entity with the Animator, so the entities created
        // below must be named and nested to match: Panel, Panel/Light and Eye under Door.
        // Conditions, transitions and states refer to parameters, states and clips by name.
        const string json = """
        {
          "name": "Door",
          "parameters": [ { "name": "state", "type": "Int" } ],
          "clips": [
            { "name": "Open", "length": 1, "curves": [ { "path": "Panel", "property": "localScale.x", "keys": [[0, 1], [1, 3]] },
                                                      { "path": "Panel/Light", "property": "active", "keys": [[0, 0], [0.5, 1]] } ],
              "sprites": [ { "path": "Panel", "keys": [ { "time": 0, "sprite": "shut" }, { "time": 0.5, "sprite": "open" } ] } ] },
            { "name": "Blink", "loop": true, "length": 1, "curves": [ { "path": "Eye", "property": "color.a", "keys": [[0, 0], [1, 0]] } ] }
          ],
          "layers": [
            { "name": "Base", "defaultState": "Shut", "states": [
                { "name": "Shut", "length": 1, "transitions": [ { "to": "Open", "conditions": [ { "parameter": "state", "mode": "Equals", "threshold": 2 } ] } ] },
                { "name": "Open", "clip": "Open" } ] },
            { "name": "eye", "weight": 0, "states": [ { "name": "Blink", "clip": "Blink" } ] }
          ]
        }
        """;
        // The JSON holds only sprite names; this function turns each into a sprite.
        var controller = AnimatorController.FromJson(json, sprites: n => sprites[n]);
        var door = Entity.CreateUI("Door");
        var panel = Entity.CreateUI("Panel", door.transform);
        var img = panel.AddComponent<Image>();
        var light = Entity.CreateUI("Light", panel.transform);
        light.SetActive(false);
        var eye = Entity.CreateUI("Eye", door.transform).AddComponent<Image>();
        var anim = door.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;

        for (var i = 0; i < 10; i++) host.Step(1f / 60f);
        Assert.Equal(1f, eye.color.a); // weight 0: the eye layer does nothing
        anim.SetInteger("state", 2);
        // 45 steps are 0.75 s, enough to pass the keys at 0.5 s that switch the light on and
        // change the sprite to "open".
        for (var i = 0; i < 45; i++) host.Step(1f / 60f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        // The scale goes from 1 to 3 over the clip. Taking the expected value from the state's own
        // time keeps the check right whichever step the transition began in.
        Assert.Equal(1f + 2f * anim.GetCurrentAnimatorStateInfo(0).normalizedTime, panel.transform.localScale.X, 2);
        Assert.True(light.activeSelf);
        Assert.Same(sprites["open"], img.sprite);

        anim.SetLayerWeight(anim.GetLayerIndex("eye"), 1f);
        // Both alpha keys of the Blink clip are 0, so one step at full weight shows 0 wherever the
        // clip stands in its loop.
        host.Step(1f / 60f);
        Assert.Equal(0f, eye.color.a);
    }

    /// <summary>
    /// In turn: a state naming a clip that is not defined, a transition to a state that does not
    /// exist, and an unknown parameter type. Each is refused while reading, before any Animator
    /// uses the controller.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "clip": "Missing" } ] } ] }""")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "B" } ] } ] } ] }""")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "Colour" } ], "layers": [] }""")]
    public void Bad_controller_json_is_refused_with_a_clear_error(string json) =>
        Assert.Throws<FormatException>(() => AnimatorController.FromJson(json));
}
