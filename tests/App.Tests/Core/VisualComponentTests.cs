/*
 * Covers the small components that animate or decorate what is on screen: animator state
 * behaviours, delayed messages, dotted popup labels, text outlines, timed hiding, clip events and
 * texture scrolling. Most tests build an entity by hand, then either call the component directly
 * or let the frame driver advance simulated time, and read the visible result. Components that act
 * when enabled are added to an inactive entity, given their fields, and only then switched on; the
 * other order would let them start with unset values. Time checks look just before and just after
 * the expected moment.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

public sealed class VisualComponentTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;

    public VisualComponentTests() => driver = new FrameDriver(ctx.Host);

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// The least an animator needs here: one layer with one state, and the integer parameter that
    /// the behaviours write to.
    /// </summary>
    private static Animator AnimatorWithInt(string parameter)
    {
        var controller = new AnimatorController();
        controller.AddParameter(parameter, AnimatorControllerParameterType.Int);
        controller.AddLayer("Base").stateMachine.AddState("Idle");
        var animator = new Entity("Animated").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    [Fact]
    public void Random_parameters_exclude_the_maximum_and_move_randomly_includes_it()
    {
        var animator = AnimatorWithInt("n");
        var excluded = new RandomParameters { parameterName = "n", maxValue = 3 };
        // Waiting times of zero let each Apply draw a new value; with a wait, the repeated calls
        // below would not all count.
        var included = new MoveRandomly { parameterName = "n", maxValue = 3, minWaitingTime = 0, maxWaitingTime = 0 };
        var fromExcluded = new HashSet<int>();
        var fromIncluded = new HashSet<int>();
        // With so many draws from three or four values, the chance of missing one is negligible,
        // so the sets show the full range: 0 to 2 where the maximum is excluded, 0 to 3 where it
        // is included.
        for (var i = 0; i < 10_000; i++)
        {
            excluded.Apply(animator, default, 0);
            fromExcluded.Add(animator.GetInteger("n"));
            included.Apply(animator, default, 0);
            fromIncluded.Add(animator.GetInteger("n"));
        }
        Assert.Equal([0, 1, 2], fromExcluded.Order());
        Assert.Equal([0, 1, 2, 3], fromIncluded.Order());
    }

    private sealed class Counting : TargetStateMachine
    {
        public int applied;
        public override void Apply(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => applied++;
    }

    [Theory]
    [InlineData(TargetState.OnStateEnter)]
    [InlineData(TargetState.OnStateUpdate)]
    [InlineData(TargetState.OnStateExit)]
    [InlineData(TargetState.OnStateMove)]
    [InlineData(TargetState.OnStateIK)]
    public void A_state_behaviour_acts_only_in_its_own_callback(TargetState target)
    {
        var animator = AnimatorWithInt("n");
        var b = new Counting { targetState = target };
        // The calls have to stand in the order of the TargetState values, because the loop
        // compares its index with the number of the target.
        var calls = new Action[]
        {
            () => b.OnStateEnter(animator, default, 0), () => b.OnStateUpdate(animator, default, 0), () => b.OnStateExit(animator, default, 0),
            () => b.OnStateMove(animator, default, 0), () => b.OnStateIK(animator, default, 0),
        };
        for (var i = 0; i < calls.Length; i++)
        {
            calls[i]();
            // For OnStateExit, with value 2, the count runs 0, 0, 1, 1, 1: nothing before its own
            // callback, one there, and nothing more from the later ones.
            Assert.Equal(i >= (int)target ? 1 : 0, b.applied);
        }
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string?> got = new();
        public void Ping(string? value) => got.Add(value);
    }

    [Fact]
    public void Call_send_message_waits_then_sends_and_ignores_a_missing_or_inactive_target()
    {
        var animator = AnimatorWithInt("n");
        var target = new Entity("Target");
        var receiver = target.AddComponent<Receiver>();
        var send = new CallSendMessage { gameObjectName = "Target", methodName = "Ping", valueName = "hi", waitingTime = 0.5f };

        target.SetActive(false);
        send.Apply(animator, default, 0);
        // An inactive target is refused at once: no TaskCaller is created, so no message can
        // arrive later, when the target is active again.
        Assert.Null(EngineObject.FindObjectOfType<TaskCaller>());

        target.SetActive(true);
        send.Apply(animator, default, 0);
        // Checks at 0.4 and 0.6 seconds enclose the waiting time of 0.5.
        driver.RunSeconds(0.4f);
        Assert.Empty(receiver.got);
        driver.RunSeconds(0.2f);
        Assert.Equal(["hi"], receiver.got);

        new Entity("Events").AddComponent<AnimationEventController>();
        var events = EngineObject.FindObjectOfType<AnimationEventController>()!;
        events.GameObjectName = "Target";
        events.MethodName = "Ping";
        events.CallSendMessage();
        // The controller sends at once, without a frame in between, and with no value set the
        // method receives null.
        Assert.Equal(["hi", null], receiver.got);
    }

    [Fact]
    public void Popup_text_steps_its_dots_every_fifth_of_a_second()
    {
        var e = Entity.CreateUI("Label");
        e.SetActive(false);
        var label = e.AddComponent<Text>();
        e.AddComponent<PopupTextAni>().uiTextKey = "common_loading";
        e.SetActive(true);
        var text = "COMMON_LOADING".ToLocalizedText();
        var seen = new List<string> { label.text };
        // Four steps make one full round: no dot, one, two, three, and none again.
        for (var i = 0; i < 4; i++)
        {
            driver.RunSeconds(0.2f);
            seen.Add(label.text);
        }
        Assert.Equal([text, text + ".", text + "..", text + "...", text], seen);
        e.SetActive(false);
        e.SetActive(true);
        Assert.Equal(text, label.text);
    }

    [Fact]
    public void Outline_level_2_draws_eight_copies_around_the_text_and_keeps_the_text_on_top()
    {
        var e = Entity.CreateUI("Label");
        e.rectTransform.sizeDelta = new Vector2(300, 60);
        var label = e.AddComponent<Text>();
        label.text = "A";
        // Taken before the outline is added, as the reference for the number, place and order of
        // the vertices.
        var plain = label.drawnVertices.ToArray();
        var outline = e.AddComponent<UITextOutline>();
        outline.OutLineSize = 2f;
        outline.OutLineLevel = 2;
        outline.effectColor = Color.black;
        var drawn = label.drawnVertices;
        // Eight outline copies and the text itself make nine times the vertices. The text comes
        // last, so it is drawn over its copies.
        Assert.Equal(plain.Length * 9, drawn.Count);
        Assert.Equal(plain, drawn.Skip(plain.Length * 8));
        var offsets = Enumerable.Range(0, 8).Select(i => drawn[i * plain.Length].position - plain[0].position).ToList();
        // The copies lie on a circle of radius 2, 45 degrees apart: the first at (0, 2), the next
        // at about (1.41, 1.41). The check below accepts them in whatever order they are drawn.
        var expected = Enumerable.Range(0, 8).Select(i => new Vector3(MathF.Sin(i * MathF.PI / 4) * 2, MathF.Cos(i * MathF.PI / 4) * 2, 0)).ToList();
        foreach (var x in expected) Assert.Contains(offsets, o => Vector3.Distance(o, x) < 1e-3f);
        Assert.All(drawn.Take(plain.Length * 8), v => Assert.Equal(0, v.color.r));

        outline.OutLineLevel = 0;
        Assert.Equal(plain.Length, label.drawnVertices.Count);
    }

    [Fact]
    public void Self_deactivator_waits_its_delay_again_after_each_enabling()
    {
        var e = new Entity("Blink");
        e.SetActive(false);
        e.AddComponent<SelfDeactivator>().delayTime = 0.5f;
        e.SetActive(true);
        // The half second runs out between the 29th and the 31st frame.
        driver.Step(29);
        Assert.True(e.activeSelf);
        driver.Step(2);
        Assert.False(e.activeSelf);
        e.SetActive(true);
        // Still active after 20 frames: the delay was counted anew from this enabling, and 11 more
        // frames complete it.
        driver.Step(20);
        Assert.True(e.activeSelf);
        driver.Step(11);
        Assert.False(e.activeSelf);
    }

    [Fact]
    public void Clip_event_controller_replaces_the_clip_events_and_runs_their_actions()
    {
        var clip = new AnimationClip("Wave") { frameRate = 30 };
        // An event left from before; it must be gone once the controller has put in its own.
        clip.AddEvent(new AnimationEvent { time = 0.1f, functionName = "Old" });
        var controller = new AnimatorController();
        controller.AddLayer("Base").stateMachine.AddState("Wave", clip);

        var e = new Entity("Puppet");
        e.SetActive(false);
        // The child starts hidden and is looked up by its name, so the search has to reach
        // inactive children.
        var child = new Entity("Hat", rect: false, e.transform);
        child.SetActive(false);
        e.AddComponent<Animator>().runtimeAnimatorController = controller;
        var show = e.AddComponent<ActiveAnimationClipEvent>();
        show.objectNames = ["Hat"];
        show.isEnable = true;
        var events = e.AddComponent<AnimationClipEventController>();
        events.clipName = "Wave";
        events.animationEventDatas = [new AnimationEventData { frame = 15, evnetObject = show }];
        e.SetActive(true);

        var ev = Assert.Single(clip.events);
        // Frame 15 at the clip's 30 frames a second is 0.5 seconds.
        Assert.Equal(0.5f, ev.time, 4);
        Assert.Equal("CallBackAnimationClipEvent", ev.functionName);
        // Called by hand with the clip's own event, so the action is tested without playing the
        // clip.
        events.CallBackAnimationClipEvent(ev);
        Assert.True(child.activeSelf);

        var other = new Entity("Other");
        other.SetActive(false);
        other.AddComponent<Animator>().runtimeAnimatorController = controller;
        other.AddComponent<AnimationClipEventController>().clipName = "Missing";
        other.SetActive(true);
        // Both animators share one clip. A controller whose clip name isn't found must leave the
        // events that the first one set.
        Assert.Equal("CallBackAnimationClipEvent", Assert.Single(clip.events).functionName);
    }

    [Fact]
    public void Uv_scroll_moves_the_texture_by_speed_times_seconds()
    {
        var e = new Entity("Belt");
        var renderer = e.AddComponent<MeshRenderer>();
        renderer.material = new Material(Shader.Find("Unlit"));
        var scroll = e.AddComponent<UVHorizontalScroll>();
        scroll.mesh = renderer;
        driver.Step();
        driver.RunSeconds(10f);
        var offset = renderer.material!.GetTextureOffset(Material.MainTex);
        // About ten seconds give 0.1, which is a default speed of 0.01 a second; two decimals
        // leave room for the extra frame before.
        Assert.Equal(0.1f, offset.X, 2);
        Assert.Equal(0f, offset.Y);
    }
}
