/*
 * Checks the timing of page animations, their group, sequence and random containers, the tap spin,
 * the book's sound channels and the lock on page buttons. Scale makes an animation whose shown
 * scale equals its progress, and Run steps a single animation by hand, so a value can be read
 * straight off the transform. The button test steps the whole host instead, because the lock runs
 * down with its frames. Sound channels and the random source are static, so the tests that use
 * them first put them in a known state.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using VuntoBook2.Animation;
using VuntoBook2.Books;
using VuntoBook2.UI;

namespace Dirod2.Tests.Media.Books;

/// <summary>The page animations' timing by style, the containers, the tap spin, the book's sound channels and the button lock.</summary>
public sealed class PageAnimationTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly EngineHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    private static AnimationScale Scale(TweenStyle style, float length, float delay = 0f)
    {
        var a = new Entity("Thing").AddComponent<AnimationScale>();
        a.ScaleFrom = Vector3.Zero;
        a.ScaleTo = Vector3.One;
        // Both tangents are 1, so the curve is a straight line; with a scale from zero to one,
        // localScale.X is the normalized time.
        a.AnimationCurve = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        a.Style = style;
        a.Length = length;
        a.Delay = delay;
        return a;
    }

    /// <summary>
    /// Steps this animation alone; children or other animations stand still unless stepped too. The
    /// half-step margin keeps float drift from adding a step.
    /// </summary>
    private static void Run(AnimationBase a, float seconds)
    {
        for (var t = 0f; t + Dt / 2 < seconds; t += Dt) a.Step(Dt);
    }

    /// <summary>
    /// For the ping-pong styles the length covers the way out and back: with length 2 the value is
    /// 1 after 1 s and 0 again after 2 s. PingPongRepeat at 4.5 s is 0.5 s into its third round, so
    /// it shows 0.5. Loop with length 1 at 2.5 s is halfway through its third.
    /// </summary>
    [Theory]
    // style, length, delay, seconds run → scale shown, still playing
    [InlineData(TweenStyle.Once, 2f, 1f, 0.5f, 0f, true)]
    // The frame that completes the delay already counts its whole time.
    [InlineData(TweenStyle.Once, 2f, 1f, 2f, 0.55f, true)]
    [InlineData(TweenStyle.Once, 2f, 1f, 3.1f, 1f, false)]
    [InlineData(TweenStyle.PingPong, 2f, 0f, 1f, 1f, true)]
    [InlineData(TweenStyle.PingPong, 2f, 0f, 2.05f, 0f, false)]
    [InlineData(TweenStyle.Loop, 1f, 0f, 2.5f, 0.5f, true)]
    [InlineData(TweenStyle.PingPongRepeat, 2f, 0f, 4.5f, 0.5f, true)]
    public void An_animation_maps_its_time_to_the_value_its_style_gives(TweenStyle style, float length, float delay, float seconds, float value, bool playing)
    {
        var a = Scale(style, length, delay);
        var finished = 0;
        a.OnFinished.AddListener(() => finished++);
        a.Play();
        Run(a, seconds);
        Assert.Equal(value, a.transform.localScale.X, 0.02f);
        Assert.Equal(playing, a.IsPlaying);
        // The finished event is expected once, when a Once or PingPong animation has ended;
        // repeating styles and unfinished runs expect none.
        Assert.Equal(style is TweenStyle.Once or TweenStyle.PingPong && !playing ? 1 : 0, finished);
    }

    [Fact]
    public void Pause_keeps_the_time_and_stop_and_reset_shows_the_start()
    {
        var a = Scale(TweenStyle.Once, 2f);
        a.Play();
        Run(a, 1f);
        a.Pause();
        // This second passes while paused and must not count, so Time is still 1 after playing
        // again.
        Run(a, 1f);
        a.Play();
        Assert.Equal(1f, a.Time, 0.01f);
        a.StopAndReset();
        Assert.Equal((false, 0f), (a.IsPlaying, a.transform.localScale.X));
        // A value above 1 is clamped to the end, giving time 2 of length 2, and the scale follows
        // at once without a step.
        a.NormalizedTime = 1.5f;
        Assert.Equal((2f, 1f), (a.Time, a.transform.localScale.X));
    }

    [Fact]
    public void A_group_stops_its_children_when_it_ends_and_a_sequence_plays_them_one_after_another()
    {
        var group = new Entity("Group").AddComponent<AnimationGroup>();
        var kids = new[] { Scale(TweenStyle.Once, 3f), Scale(TweenStyle.Once, 3f) };
        group.Children = kids;
        group.Play();
        Assert.All(kids, k => Assert.True(k.IsPlaying));
        // Only the group is stepped. Its children last 3 s and get no time of their own, so they
        // can have stopped only because the group ended.
        Run(group, 1.05f);
        Assert.All(kids, k => Assert.False(k.IsPlaying));

        var sequence = new Entity("Sequence").AddComponent<AnimationSequence>();
        var steps = new[] { Scale(TweenStyle.Once, 1f), Scale(TweenStyle.Once, 1f), Scale(TweenStyle.Once, 1f) };
        sequence.Animations = steps;
        Assert.Equal(3f, sequence.Length);
        sequence.Play();
        // The sequence does not advance its steps here, so both are stepped. Sixteen steps of 0.1
        // s end at 1.6 s, inside the second animation's span from 1 to 2 s.
        for (var t = 0f; t < 1.55f; t += Dt)
        {
            foreach (var s in steps) s.Step(Dt);
            sequence.Step(Dt);
        }
        Assert.Equal([false, true, false], steps.Select(s => s.IsPlaying));
    }

    [Theory]
    [InlineData(AnimationRandomPlay.SelectionMethod.Sequence, "0 1 2 0 1")]
    [InlineData(AnimationRandomPlay.SelectionMethod.Random, null)]
    public void A_random_player_never_repeats_an_entry_and_a_sequence_goes_round(AnimationRandomPlay.SelectionMethod method, string? expected)
    {
        SharedRandom.InitState(7);
        // A fixed seed makes the random picks the same in each run.
        var player = new Entity("Random").AddComponent<AnimationRandomPlay>();
        player.Method = method;
        player.Animations = [Scale(TweenStyle.Once, 1f), Scale(TweenStyle.Once, 1f), Scale(TweenStyle.Once, 1f)];
        var picks = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            player.PlayAnimation();
            picks.Add(player.LastPlayedIndex);
        }
        if (expected is not null) Assert.Equal(expected, string.Join(" ", picks.Take(5)));
        // Each pick is paired with the one after it, 19 pairs from 20 picks; an entry may return
        // later, just not twice in a row.
        Assert.All(picks.Zip(picks.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }

    [Fact]
    public void A_tapped_object_spins_slows_down_and_swings_back_to_rest()
    {
        var spin = new Entity("Windmill").AddComponent<AnimationRotateOnClick>();
        spin.Axis = RotationAxis.Z;
        spin.Tap();
        Assert.Equal(90f, spin.CurrentRotation);
        spin.Tap();
        Assert.Equal(180f, spin.CurrentRotation);
        // The limit of 200 steps, 10 s in all, keeps a spin that never settles from hanging the
        // test; the next check then fails instead.
        for (var i = 0; i < 200 && spin.IsSpinning; i++) spin.Step(0.05f);
        Assert.False(spin.IsSpinning);
        Assert.Equal(0f, spin.transform.localEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Book_channels_go_to_the_lowest_free_one_and_the_eleventh_clip_shares_channel_zero()
    {
        BookSoundManager.StopSoundAll();
        // A null clip still takes a channel, so no audio is needed to fill all ten; the eleventh
        // call finds none free and gets channel 0.
        var channels = Enumerable.Range(0, 11).Select(_ => BookSoundManager.PlayClip(null, 0f)).ToList();
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0], channels);
        // Freeing a channel in the middle shows that the lowest free one is chosen, not the one
        // after the last used.
        BookSoundManager.StopSound(3);
        Assert.Equal(3, BookSoundManager.PlayClip(null, 0f));
        BookSoundManager.StopSoundAll();
        Assert.Equal(0, BookSoundManager.GetChannel());
    }

    [Fact]
    public void A_page_button_stays_locked_while_its_longest_animation_runs_and_unlocks_when_the_page_stops()
    {
        var e = Entity.CreateUI("Button");
        var button = e.AddComponent<Button>();
        var shortOne = Scale(TweenStyle.Once, 1.5f);
        var longOne = Scale(TweenStyle.Once, 2f);
        // Persistent listeners carry their target, and nothing else links the animations to the
        // disabler, which takes the longer length: 2 s, not 1.5 s.
        button.onClick.AddPersistentListener(shortOne, nameof(AnimationBase.Play), shortOne.Play);
        button.onClick.AddPersistentListener(longOne, nameof(AnimationBase.Play), longOne.Play);
        var disabler = e.AddComponent<ButtonDisabler>();
        host.Step(1f / 60f);
        Assert.Equal(2f, disabler.DisableTime);
        button.onClick.Invoke();
        Assert.False(button.interactable);
        disabler.ResetButton();
        Assert.True(button.interactable);
        button.onClick.Invoke();
        // 110 frames are about 1.83 s, past the short animation but not the long one; 20 more make
        // about 2.17 s, past both.
        for (var i = 0; i < 110; i++) host.Step(1f / 60f);
        Assert.False(button.interactable);
        for (var i = 0; i < 20; i++) host.Step(1f / 60f);
        Assert.True(button.interactable);
    }
}
