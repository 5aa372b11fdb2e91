/*
 * Tests two sets of helpers: setters that change toggles without raising their events, and calls
 * that add timed events to an animator's clip or clear them. The clip test advances a simulated
 * host frame by frame and counts the messages that reach a component beside the animator.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

public sealed class UtilityControlsTests : IDisposable
{
    private readonly AppTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    [Fact]
    public void Group_setters_touch_only_the_toggles_that_are_on_and_raise_nothing()
    {
        var group = new Entity("Group").AddComponent<ToggleGroup>();
        // Lets the group end with no toggle on, which the test needs when it switches A off.
        group.allowSwitchOff = true;
        Toggle Make(string name, bool on)
        {
            var t = Entity.CreateUI(name).AddComponent<Toggle>();
            t.group = group;
            t.isOn = on;
            return t;
        }
        var a = Make("A", true);
        var b = Make("B", false);
        var raised = 0;
        a.onValueChanged.AddListener(_ => raised++);
        b.onValueChanged.AddListener(_ => raised++);

        group.SetToggleValue(b, true); // b is off: left alone
        Assert.False(b.isOn);
        group.SetToggleValue(a, false);
        Assert.False(a.isOn);
        // A has to be on again, because the group setters pass over toggles that are off.
        a.SetValue(true);
        group.SetAllTogglesValue(false);
        Assert.False(a.isOn);
        Assert.Equal(0, raised);
    }

    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Counts the messages that arrive; the method below is found by its name, so renaming it
        /// breaks the test.
        /// </summary>
        public int Calls;
        public void CallSendMessage() => Calls++;
    }

    [Fact]
    public void An_added_clip_event_calls_CallSendMessage_at_its_time_and_clearing_removes_it()
    {
        var driver = new FrameDriver(ctx.Host);
        var controller = new AnimatorController();
        var clip = new AnimationClip("Jump") { length = 1f };
        controller.AddLayer("Base").stateMachine.AddState("Jump", clip);
        var e = new Entity("Actor");
        var receiver = e.AddComponent<Receiver>();
        var animator = e.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;

        animator.AddAnimationEvent("Jump", 0.5f);
        animator.AddAnimationEvent("NoSuchClip", 0.1f);
        // The unknown clip name adds nothing and does not throw.
        Assert.Single(clip.events);
        driver.RunSeconds(0.4f);
        Assert.Equal(0, receiver.Calls);
        // The steps of 0.4 and 0.2 seconds lie on both sides of the event at 0.5.
        driver.RunSeconds(0.2f);
        Assert.Equal(1, receiver.Calls);

        animator.ClearAnimationEvent("Jump");
        Assert.Empty(clip.events);
    }
}
