/*
 * Checks the tween engine against a host clock that the tests move by hand. A test makes an
 * EngineHost, starts tweens or a sequence, and then calls host.Step with a frame length, so
 * results depend on the summed steps and not on real time. Values are read back from transforms or
 * captured locals, and callbacks are seen through counters and log lists whose order is compared.
 * Most expected numbers come from frames divided by 60. The curve test needs no host, as it
 * evaluates AnimationCurve directly.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Tests.Motion;

public class TweenTests
{
    private static EngineHost NewHost() => new(new HostOptions { DataRoot = Path.GetTempPath() });

    public static TheoryData<string> Stepping => new() { "1ms", "60fps", "hitch" };

    /// <summary>
    /// Endless by design, so the caller has to break out. In "hitch" the 0.5 s step comes after 70
    /// short ones, at about 1.17 s, which is inside the move that runs from 1 s to 2 s.
    /// </summary>
    private static IEnumerable<float> Steps(string kind)
    {
        for (var i = 0; ; i++)
        {
            if (kind == "1ms") yield return 0.001f;
            else if (kind == "hitch" && i == 70) yield return 0.5f; // a half-second stall in the middle of the move
            else yield return 1f / 60f;
        }
    }

    [Theory]
    [MemberData(nameof(Stepping))]
    public void A_delayed_move_follows_the_clock_and_lands_at_its_end_time_whatever_the_frame_length(string stepping)
    {
        using var host = NewHost();
        var e = new Entity("Mover");
        var completions = 0;
        double? landedAt = null;
        e.transform.TweenLocalMoveX(100f, 1f).SetDelay(1f).SetEase(Ease.Linear).OnComplete(() => { completions++; landedAt = host.Clock.timeAsDouble; });

        foreach (var dt in Steps(stepping))
        {
            host.Step(dt);
            var t = host.Clock.timeAsDouble;
            // The first second is delay, so progress is t - 1 held to 0..1: at t = 0.5 the entity
            // is still at 0, at t = 1.5 it is at 50.
            var expected = (float)Math.Clamp(t - 1.0, 0, 1) * 100f;
            Assert.Equal(expected, e.transform.localPosition.X, 2);
            // Checked after the assertion, so the landing frame is compared too.
            if (t >= 2.0) break;
        }
        Assert.Equal(1, completions);
        Assert.Equal(100f, e.transform.localPosition.X);
        // Each stepping reaches 2 s almost exactly, for example 70 + 20 short frames plus the 0.5
        // s stall. The margin only takes up the rounding of the float steps.
        Assert.InRange(landedAt!.Value, 2.0, 2.0 + 1e-6);
        for (var i = 0; i < 10; i++) host.Step(1f / 60f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Kill_stops_where_it_is_or_jumps_to_the_end_and_a_destroyed_target_ends_its_tweens()
    {
        using var host = NewHost();
        var a = new Entity("A");
        var b = new Entity("B");
        var c = new Entity("C");
        var log = new List<string>();
        var ta = a.transform.TweenScale(2f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a done")).OnKill(() => log.Add("a killed"));
        var tb = b.transform.TweenScale(2f, 1f).OnComplete(() => log.Add("b done"));
        var tc = c.transform.TweenScale(2f, 1f).OnComplete(() => log.Add("c done")).OnKill(() => log.Add("c killed"));
        // Half a second, so the linear scale from 1 to 2 stands at 1.5 when it is killed.
        for (var i = 0; i < 30; i++) host.Step(1f / 60f);
        ta.Kill();
        // Completing on kill puts b at its end value and runs OnComplete at once, which is why "b
        // done" is logged before the destroyed c is noticed.
        tb.Kill(complete: true);
        EngineObject.Destroy(c);
        for (var i = 0; i < 60; i++) host.Step(1f / 60f);
        Assert.Equal(1.5f, a.transform.localScale.X, 2);
        Assert.Equal(2f, b.transform.localScale.X);
        Assert.Equal(new[] { "a killed", "b done", "c killed" }, log);
        Assert.False(ta.IsActive());
        // Killing by target returns how many tweens it ended; none is left on a.
        Assert.Equal(0, Tweens.Kill(a.transform));
    }

    /// <summary>
    /// With 0 to 10 per loop, Restart ends at 10 however often it runs, Yoyo ends at the start
    /// after an even count and at 10 after an odd one, and Incremental adds 10 a loop, so three
    /// give 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void Loops_end_where_their_type_says(LoopType type, int loops, float end)
    {
        using var host = NewHost();
        var v = 0f;
        var steps = 0;
        Tweens.To(() => v, x => v = x, 10f, 0.5f).SetLoops(loops, type).OnStepComplete(() => steps++);
        // Two seconds outlast the longest case, three loops of 0.5 s, so a surplus step callback
        // would be counted.
        for (var i = 0; i < 120; i++) host.Step(1f / 60f);
        Assert.Equal(end, v, 3);
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void Relative_from_and_snapping_change_where_a_tween_runs()
    {
        using var host = NewHost();
        var e = new Entity("E");
        e.transform.localPosition = new Vector3(10, 0, 0);
        e.transform.TweenLocalMoveX(5f, 1f).SetRelative().SetEase(Ease.Linear);
        var v = 0f;
        Tweens.To(() => v, x => v = x, 10f, 1f).From(100f).SetEase(Ease.Linear);
        var s = new Entity("S");
        s.transform.TweenLocalMoveY(10f, 1f, snapping: true).SetEase(Ease.Linear);
        // 33 frames are 0.55 s. The relative move has gone 0.55 * 5 beyond its start at 10, and
        // the From tween has come down 0.55 of the way from 100 to 10.
        for (var i = 0; i < 33; i++) host.Step(1f / 60f);
        Assert.Equal(0.55f * 5 + 10, e.transform.localPosition.X, 1);
        Assert.Equal(100 - 0.55f * 90, v, 0);
        // Compared with its own rounding because only wholeness matters here: the unsnapped value
        // would be about 5.5.
        Assert.Equal(MathF.Round(s.transform.localPosition.Y), s.transform.localPosition.Y);
        for (var i = 0; i < 40; i++) host.Step(1f / 60f);
        Assert.Equal((15f, 10f, 10f), (e.transform.localPosition.X, v, s.transform.localPosition.Y));
    }

    [Fact]
    public void Real_time_tweens_run_while_time_is_paused()
    {
        using var host = NewHost();
        float scaled = 0, real = 0;
        Tweens.To(() => scaled, x => scaled = x, 1f, 0.5f);
        Tweens.To(() => real, x => real = x, 1f, 0.5f).SetUpdate(true);
        // Scaled time stands still from here, while Step still passes real frame time to the tween
        // marked with SetUpdate(true).
        host.Clock.timeScale = 0;
        for (var i = 0; i < 40; i++) host.Step(1f / 60f);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);
    }

    [Fact]
    public void Punch_and_shake_move_and_settle_back_exactly()
    {
        using var host = NewHost();
        var e = new Entity("E");
        e.transform.localPosition = new Vector3(5, 5, 0);
        var moved = false;
        // A shake ends where it began, so the final position alone could not show that it ran; the
        // flag records a frame away from the start.
        e.transform.TweenShakePosition(0.5f, 20f).OnUpdate(() => moved |= e.transform.localPosition != new Vector3(5, 5, 0));
        e.transform.TweenPunchRotation(new Vector3(0, 0, 30), 0.5f);
        for (var i = 0; i < 40; i++) host.Step(1f / 60f);
        Assert.True(moved);
        Assert.Equal(new Vector3(5, 5, 0), e.transform.localPosition);
        // A quaternion and its negative are the same rotation, so W may be 1 or -1 when the punch
        // has settled.
        Assert.Equal(1f, MathF.Abs(e.transform.localRotation.W), 4);
    }

    public static TheoryData<bool> BigStep => new() { false, true };

    [Theory]
    [MemberData(nameof(BigStep))]
    public void A_sequence_fires_its_callbacks_in_time_order_even_across_one_long_frame(bool oneLongFrame)
    {
        using var host = NewHost();
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        var seq = Tweens.Sequence();
        // Timeline: A runs 0 to 1, B joins at A's start and ends at 0.5, the first callback is at
        // 1, and the interval puts the second at 1.5.
        seq.Append(Tweens.To(() => a, x => a = x, 1f, 1f).OnComplete(() => log.Add("A")));
        seq.Join(Tweens.To(() => b, x => b = x, 1f, 0.5f).OnComplete(() => log.Add("B")));
        seq.AppendCallback(() => log.Add("after A"));
        seq.AppendInterval(0.5f);
        seq.AppendCallback(() => log.Add("after interval"));
        // Insert takes a time from the sequence's start and leaves the appended end alone: C runs
        // 0.25 to 0.45, so the duration stays 1.5.
        seq.Insert(0.25f, Tweens.To(() => c, x => c = x, 1f, 0.2f).OnComplete(() => log.Add("C")));
        seq.InsertCallback(0.1f, () => log.Add("at 0.1"));
        seq.OnComplete(() => log.Add("done"));
        // Both branches pass 3 s in all. In the single step everything falls due at once, and the
        // log must still come out in timeline order.
        if (oneLongFrame) host.Step(3f);
        else for (var i = 0; i < 180; i++) host.Step(1f / 60f);
        Assert.Equal(new[] { "at 0.1", "C", "B", "A", "after A", "after interval", "done" }, log);
        Assert.Equal((1f, 1f, 1f), (a, b, c));
        Assert.Equal(1.5f, seq.Duration(), 4);
    }

    [Fact]
    public void Curves_evaluate_hermite_keys()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5); // 3t² − 2t³
        var line = AnimationCurve.Linear(0, 0, 2, 10);
        Assert.Equal(2.5f, line.Evaluate(0.5f), 5);
        Assert.Equal(10f, line.Evaluate(5f));
        line.postWrapMode = WrapMode.Loop;
        // Looping over the 2 s span turns 3 into 1, halfway up the line; before the mode was set,
        // times past the last key held its value.
        Assert.Equal(5f, line.Evaluate(3f), 4);
        // Tangents of 4 at the facing sides of both keys bend the curve: at 0.3 it is about 0.55,
        // where flat tangents would give 0.216.
        var over = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 4, 0));
        Assert.True(over.Evaluate(0.3f) > 0.3f);
    }

    [Fact]
    public void Tweens_can_use_a_curve_as_their_ease()
    {
        using var host = NewHost();
        var v = 0f;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(AnimationCurve.EaseInOut(0, 0, 1, 1));
        // 15 frames are 0.25 s, where the curve gives 0.15625, times the end value 10.
        for (var i = 0; i < 15; i++) host.Step(1f / 60f);
        Assert.Equal(1.5625f, v, 2);
    }
}
