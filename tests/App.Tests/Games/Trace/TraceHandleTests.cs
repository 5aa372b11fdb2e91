using System.Numerics;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Stage = Dirod2.TraceGameManager.GameStage;

namespace Dirod2.Tests.Games.Trace;

/// <summary>
/// The arrow as a child's finger meets it: strokes begun before the game takes them, fast swipes, the arrow at the
/// finish and a window that changes size. On the letter A (strokes of 12, 12 and 6 points), without the tutorial.
/// </summary>
public sealed class TraceHandleTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    private static TraceRig Open(BuiltPack pack, Stage paint, (int, int)? screen = null)
    {
        var rig = new TraceRig(pack, screen: screen);
        rig.Store.Cleared.Add(TraceRig.ContentId);
        rig.LaunchAndWaitForPaint();
        if (paint == Stage.Paint2)
        {
            for (var i = 0; i < 3; i++) rig.TraceStroke();
            rig.Until(() => rig.Ready && rig.Game.Stage == Stage.Paint2, 20, "second paint");
        }
        return rig;
    }

    private static int Reached(TraceRig rig) => rig.Actions.Count(a => a.Contains("\"tracingOutcome\":1"));

    /// <summary>The arrow is seen: its picture faded in (first paint) or its 3D arrow there (second paint).</summary>
    private static bool Shown(TraceGameManager game) =>
        game.Stage == Stage.Paint2 ? game.arrow3DD is { IsDestroyed: false } : game.arrow!.arrowImage!.color.a > 0.1f;

    /// <summary>The arrow's scale over the next <paramref name="frames"/> frames: a bounce shows as a rise above 1.</summary>
    private static List<float> ArrowScales(TraceRig rig, int frames)
    {
        var scales = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            rig.Driver.Step();
            scales.Add(rig.Game.arrow!.transform.localScale.X);
        }
        return scales;
    }

    public enum Moment { RightAfterThePreviousStroke, WhileTheMarkersAppear, DuringTheFadeIn }

    /// <summary>Stroke 0 of the paint traced, then stepped to a moment before stroke 1 takes a drag.</summary>
    private static TraceRig OnStroke1(BuiltPack pack, Stage paint, Moment moment)
    {
        var rig = Open(pack, paint);
        rig.Hands.TraceStroke(wait: false);
        var game = rig.Game;
        switch (moment)
        {
            case Moment.RightAfterThePreviousStroke:
                rig.Driver.RunSeconds(0.3f);
                break;
            case Moment.WhileTheMarkersAppear:
                rig.Until(() => game.pointDic[1][2].entity.activeSelf, 5, "the markers of stroke 1");
                break;
            case Moment.DuringTheFadeIn:
                rig.Until(() => game.nowStroke == 1 && Shown(game), 6, "the arrow fading in on stroke 1");
                break;
        }
        Assert.False(rig.Ready);
        return rig;
    }

    [Theory]
    [InlineData(Stage.Paint1, Moment.RightAfterThePreviousStroke)]
    [InlineData(Stage.Paint1, Moment.WhileTheMarkersAppear)]
    [InlineData(Stage.Paint1, Moment.DuringTheFadeIn)]
    [InlineData(Stage.Paint2, Moment.RightAfterThePreviousStroke)]
    [InlineData(Stage.Paint2, Moment.WhileTheMarkersAppear)]
    [InlineData(Stage.Paint2, Moment.DuringTheFadeIn)]
    public void A_stroke_drawn_from_its_start_before_the_game_takes_it_is_taken_once_it_does(Stage paint, Moment moment)
    {
        using var rig = OnStroke1(pack, paint, moment);
        var game = rig.Game;
        var before = Reached(rig);

        rig.Hands.Swipe(rig.Hands.StrokePath(1), 0.8f);
        rig.Until(() => game.nowStroke != 1, 6, $"stroke 1 taken: point {game.nowPoint}, arrow at {game.ArrowPosition}");
        Assert.Equal(11, Reached(rig) - before);
        Assert.DoesNotContain(rig.Actions, a => a.Contains("\"tracingOutcome\":0"));
    }

    [Theory]
    [InlineData(Stage.Paint1)]
    [InlineData(Stage.Paint2)]
    public void A_finger_held_on_the_arrow_while_it_fades_in_traces_once_it_is_ready(Stage paint)
    {
        using var rig = OnStroke1(pack, paint, Moment.DuringTheFadeIn);
        var game = rig.Game;
        var before = Reached(rig);

        // Down on the arrow and along the first half of the stroke, still held when the arrow is ready.
        var path = rig.Hands.StrokePath(1);
        rig.Hands.Swipe(path.Take(6).ToList(), 0.2f, lift: false);
        rig.Until(() => rig.Ready, 3, "the arrow ready");
        rig.Driver.Step(2);
        Assert.Equal(game.nowPoint, Reached(rig) - before + (paint == Stage.Paint2 ? 1 : 0));
        Assert.True(game.nowPoint >= 4, $"reached up to {game.nowPoint}");
        rig.Hands.Swipe([path[5], path[^1]], 0.4f);
        rig.Until(() => game.nowStroke != 1, 3, "stroke 1 finished");
        Assert.Equal(11, Reached(rig) - before);
    }

    [Theory]
    [InlineData(Stage.Paint1)]
    [InlineData(Stage.Paint2)]
    public void A_stroke_drawn_elsewhere_before_the_game_is_ready_leaves_the_arrow_at_the_start_which_calls_for_the_finger(Stage paint)
    {
        using var rig = OnStroke1(pack, paint, Moment.WhileTheMarkersAppear);
        var game = rig.Game;
        var before = rig.Actions.Count;

        // From the middle of the next stroke, not from its start.
        rig.Hands.Swipe(rig.Hands.StrokePath(1).Skip(5).ToList(), 0.4f);
        rig.Until(() => rig.Ready, 4, "the arrow ready");
        var start = game.MarkerPosition(1, 0);
        var scales = ArrowScales(rig, 60);
        TraceFollowTests.Near(start, game.ArrowPosition);
        Assert.Equal(0, game.nowPoint);
        Assert.Equal(before, rig.Actions.Count);
        Assert.True(Shown(game));
        // A bounce of the arrow where it waits.
        Assert.True(scales.Max() > 1.1f, $"the arrow's scale stayed within {scales.Min()}..{scales.Max()}");
        Assert.Equal(1f, scales[^1], 2);
    }

    [Theory]
    [InlineData(Stage.Paint1)]
    [InlineData(Stage.Paint2)]
    public void A_fast_swipe_along_a_stroke_traces_all_of_it(Stage paint)
    {
        using var rig = Open(pack, paint);
        var game = rig.Game;
        var before = Reached(rig);
        // The left leg of the A is straight: three frames from its top to its foot.
        rig.Hands.Swipe(rig.Hands.StrokePath(0), 0.05f);
        rig.Until(() => game.nowStroke == 1, 3, $"stroke 0 finished: point {game.nowPoint}, arrow at {game.ArrowPosition}");
        Assert.Equal(11, Reached(rig) - before);
        Assert.DoesNotContain(rig.Actions, a => a.Contains("\"tracingOutcome\":0"));
    }

    /// <summary>Strokes 0 and 1 of the paint traced; the arrow waits at the start of the crossbar, whose markers are returned.</summary>
    private static (TraceRig, List<Vector2>) OnCrossbar(BuiltPack pack, Stage paint)
    {
        var rig = Open(pack, paint);
        rig.TraceStroke();
        rig.TraceStroke();
        var game = rig.Game;
        Assert.Equal(2, game.nowStroke);
        return (rig, Enumerable.Range(0, game.pointDic[2].Count).Select(i => game.MarkerPosition(2, i)).ToList());
    }

    [Theory]
    [InlineData(Stage.Paint1, 5)]
    [InlineData(Stage.Paint2, 5)]
    [InlineData(Stage.Paint1, 3)]
    [InlineData(Stage.Paint2, 3)]
    public void A_fast_swipe_of_the_whole_crossbar_finishes_the_stroke(Stage paint, int steps)
    {
        var (rig, bar) = OnCrossbar(pack, paint);
        using var _ = rig;
        var game = rig.Game;
        // From the bar's first marker to its last one, no further; the press is read a frame late, on the first step.
        rig.Hands.QuickSwipe(bar[0], bar[^1], steps);
        rig.Until(() => game.Stage != paint, 3, $"the crossbar finished: point {game.nowPoint}/{game.maxPoint}, arrow at {game.ArrowPosition}, end {bar[^1]}");
    }

    [Theory]
    [InlineData(Stage.Paint1)]
    [InlineData(Stage.Paint2)]
    public void A_finger_lifted_short_of_the_end_leaves_the_arrow_calling_where_to_go_on(Stage paint)
    {
        var (rig, bar) = OnCrossbar(pack, paint);
        using var _ = rig;
        var game = rig.Game;
        var half = Vector2.Lerp(bar[0], bar[^1], 0.5f);
        rig.Hands.Swipe([bar[0], half], 0.3f);
        var scales = ArrowScales(rig, 40);
        Assert.Equal(2, game.nowStroke);
        Assert.Equal(paint, game.Stage);
        Assert.True(scales.Max() > 1.1f, $"the arrow's scale stayed within {scales.Min()}..{scales.Max()}");
        Assert.True(Vector2.Distance(half, game.ArrowPosition) < 20f, $"the arrow waits at {game.ArrowPosition}, the finger lifted at {half}");

        // Taken on from there, the stroke finishes.
        rig.Hands.Swipe([game.ArrowPosition, bar[^1] + Vector2.UnitX * 6f], 0.3f);
        rig.Until(() => game.Stage != paint, 3, $"the crossbar finished: point {game.nowPoint}/{game.maxPoint}, arrow at {game.ArrowPosition}");
    }

    [Fact]
    public void The_finished_letter_keeps_no_arrow_on_it()
    {
        using var rig = Open(pack, Stage.Paint2);
        var game = rig.Game;
        rig.TraceAll();
        var finished = rig.Now;
        // Up to the outro and through it, nothing of the arrow stays drawn over the letter.
        rig.Until(() => rig.Now - finished > 1.5f, 3, "before the outro");
        Assert.Empty(ArrowParts(game));
        rig.Until(() => rig.Overlay is { ableButton: true }, 10, "outro");
        Assert.Empty(ArrowParts(game));
        Assert.True(game.arrow!.arrowImage!.color.a < 0.01f);
    }

    private static List<string> ArrowParts(TraceGameManager game) =>
        game.GetComponentsInChildren<MeshRenderer>().Where(r => r.entity.activeInHierarchy && r.transform.lossyScale.X > 1f).Select(r => r.name).ToList();

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1000, 700)]
    [InlineData(1440, 900)]
    public void A_window_resized_in_the_middle_of_the_game_keeps_it_playable(int width, int height)
    {
        using var rig = Open(pack, Stage.Paint1);
        rig.TraceStroke();
        rig.Host.SetScreenSize(width, height);
        rig.Driver.Step();
        rig.TraceAll();
        Assert.True(rig.Game.isComplete);
        Assert.DoesNotContain(rig.Actions, a => a.Contains("\"tracingOutcome\":0"));
    }
}
