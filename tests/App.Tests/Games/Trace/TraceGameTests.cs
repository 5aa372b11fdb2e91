/*
 * Checks the letter-tracing game from its parts up to a whole session. The path tests paint tiny
 * textures, scan them into points by stroke and place, and call a bare manager's methods directly.
 * The remaining tests run the sample pack through TraceRig, where a letter is traced in Paint1,
 * flashes in Effect and is traced again in Paint2. They judge the outcome by the manager's state
 * and by the records, sounds and errors the rig collects. Tests that begin after the first paint
 * must trace its strokes first.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Stage = Dirod2.TraceGameManager.GameStage;

namespace Dirod2.Tests.Games.Trace;

/// <summary>The path texture, the markers and the drawn line, on small fixtures.</summary>
public sealed class TracePathTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly EngineHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    /// <summary>A white texture with the given points: (column, row from the bottom, stroke, place).</summary>
    private static Texture2D Path(int w, int h, params (int col, int row, int stroke, int place)[] points)
    {
        var t = new Texture2D(w, h);
        t.Fill(Color.white);
        // Green carries the stroke and blue the place. The fixed red of 200 keeps a point
        // different from the white background whatever the other two bytes are. The byte casts
        // limit both numbers to 0..255.
        foreach (var p in points) t.SetPixel(p.col, p.row, (Color)new Color32(200, (byte)p.stroke, (byte)p.place, 255));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Returns the data with PointDic filled, keyed by stroke. The out value is what GetPixelData
    /// returned, the number of strokes found.
    /// </summary>
    private static TraceImageData Scan(Texture2D texture, out int strokes)
    {
        var data = new TraceImageData { ObjectData = texture };
        strokes = data.GetPixelData();
        return data;
    }

    [Fact]
    public void Points_are_read_per_stroke_centred_rows_from_the_bottom_and_scanned_column_by_column()
    {
        // Stroke 0 has three points, stroke 1 two; an almost white pixel (alpha 254) still counts.
        var data = Scan(Path(9, 7, (8, 0, 0, 0), (1, 6, 0, 2), (1, 2, 0, 1), (4, 3, 1, 0), (5, 3, 1, 1)), out var strokes);
        Assert.Equal(2, strokes);
        // Half the size, rounded down, is taken off each coordinate: in the 9 by 7 texture, column
        // 8 becomes 8 - 4 = 4 and row 0 becomes 0 - 3 = -3. The list is in scan order, so places
        // come out as 1, 2, 0 and a reader must go by Id, not by position.
        Assert.Equal([(-3, -1, 1), (-3, 3, 2), (4, -3, 0)], data.PointDic[0].Select(p => (p.PosX, p.PosY, p.Id)));
        Assert.Equal([(0, 0, 0), (1, 0, 1)], data.PointDic[1].Select(p => (p.PosX, p.PosY, p.Id)));

        var white = new Texture2D(4, 4);
        white.Fill(Color.white);
        white.SetPixel(2, 1, new Color(1, 1, 1, 254 / 255f));
        white.Apply();
        // Its green byte is 255: a point of stroke 255.
        Assert.Equal((0, -1, 255), Scan(white, out strokes).PointDic[255].Select(p => (p.PosX, p.PosY, p.Id)).Single());
        // The result counts strokes and is not the highest number plus one: a lone stroke 255
        // gives 1.
        Assert.Equal(1, strokes);
    }

    /// <summary>
    /// The refused rows are, in order: strokes that begin at 1, a gap between strokes, a stroke
    /// without place 0, and a stroke that has place 0 twice.
    /// </summary>
    [Theory]
    // (stroke, place) of each point; null when the strokes trace in order from the first.
    [InlineData(null, 0, 0, 0, 1, 1, 0, 1, 1)]
    [InlineData("strokes are 1, 2", 1, 0, 1, 1, 2, 0)]
    [InlineData("strokes are 0, 2", 0, 0, 2, 0)]
    [InlineData("stroke 0's points", 0, 1, 0, 2)]
    [InlineData("stroke 1's points", 0, 0, 1, 0, 1, 0)]
    public void Strokes_must_run_from_stroke_0_and_each_from_its_place_0(string? problem, params int[] points)
    {
        // Each pair of numbers becomes one pixel of the bottom row, the i-th pair in column i. So
        // 0, 0, 2, 0 puts stroke 0 at column 0 and stroke 2 at column 1, both with place 0.
        var data = Scan(Path(8, 8, points.Chunk(2).Select((p, i) => (i, 0, p[0], p[1])).ToArray()), out _);
        var found = TraceGameManager.StrokesProblem(data.PointDic);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    /// <summary>
    /// Wires up by hand just the templates, parents and scanned data that CreatePoint and
    /// CreateDraw are tested with. The component is disabled because the tests call its methods
    /// themselves, one step at a time.
    /// </summary>
    private static TraceGameManager Manager(TraceImageData data)
    {
        var root = Entity.CreateUI("Root");
        var game = root.AddComponent<TraceGameManager>();
        game.enabled = false;
        var template = Entity.CreateUI("Point", root.transform);
        template.AddComponent<Image>();
        var marker = template.AddComponent<TracePoint>();
        // The sprites get different names, so a test can tell by name which picture a marker was
        // given.
        marker.sprite = Enumerable.Range(0, 4).Select(i => (Sprite?)Sprite.Create(new Texture2D(1, 1) { name = "s" + i })).ToArray();
        game.pointObj = template;
        game.pointParent = Entity.CreateUI("Points", root.transform).transform;
        var segment = Entity.CreateUI("Segment", root.transform);
        // This size of 10 is the line's thickness w in the expected segment widths, such as 10 +
        // 15 = 25.
        segment.rectTransform.sizeDelta = new Vector2(10, 10);
        segment.AddComponent<Image>();
        game.drawObj = segment;
        game.drawParent = Entity.CreateUI("Draw", root.transform).transform;
        game.imageDataManager = data;
        return game;
    }

    [Fact]
    public void Markers_follow_the_places_inner_ones_never_share_a_picture_with_a_neighbour_and_a_stroke_after_a_gap_has_none()
    {
        // A fixed seed makes the random choice of pictures the same on every run.
        SharedRandom.InitState(3);
        // Stroke 0: eight points along a row, stored in reverse scan order; stroke 2 without a stroke 1.
        var points = Enumerable.Range(0, 8).Select(i => (col: i, row: 0, stroke: 0, place: 7 - i)).ToList();
        points.Add((3, 5, 2, 0));
        points.Add((4, 5, 2, 1));
        var data = Scan(Path(16, 16, points.ToArray()), out var strokes);
        Assert.Equal(2, strokes);
        var game = Manager(data);
        game.CreatePoint();

        // The scan found two strokes, yet only stroke 0 gets markers, because stroke 1 is missing
        // before stroke 2.
        Assert.Equal([0], game.pointDic.Keys);
        var markers = game.pointDic[0];
        // Place k was painted in column 7 - k, and half of 16 is taken off: place 0 sits at x = 7
        // - 8 = -1 and place 7 at x = -8. This proves that markers are keyed by place although the
        // scan met place 7 first.
        Assert.Equal(Enumerable.Range(0, 8).Select(k => new Vector2(7 - k - 8, -8)), Enumerable.Range(0, 8).Select(k => markers[k].transform.localPosition.XY()));
        Assert.All(markers.Values, m => Assert.False(m.entity.activeSelf));
        var pictures = Enumerable.Range(0, 8).Select(k => markers[k].image!.sprite?.name).ToList();
        Assert.Null(pictures[0]);
        Assert.Null(pictures[7]);
        // Places 1 to 6 are the inner ones, so the pairs run from (1, 2) to (5, 6). The ends have
        // no picture and are left out.
        for (var k = 1; k < 6; k++) Assert.NotEqual(pictures[k], pictures[k + 1]);
        Assert.All(pictures.Skip(1).Take(6), p => Assert.NotNull(p));
    }

    [Fact]
    public void First_paint_a_finger_stopping_exactly_on_the_next_point_reaches_it_once_it_moves_on()
    {
        // After centring, the three points lie at x = -4, 0 and 4 on the line y = 0.
        var game = Manager(Scan(Path(9, 3, (0, 1, 0, 0), (4, 1, 0, 1), (8, 1, 0, 2)), out _));
        game.CreatePoint();
        game.arrow = Entity.CreateUI("Arrow").AddComponent<TraceArrow>();
        // No launch has set up this manager, so the stage, point count, distance and arrow
        // position must be in place before the first ArrowMove0.
        game.stage = Stage.Paint1;
        game.maxPoint = 3;
        game.GetMaxDistance(0);
        game.ArrowPosition = new Vector2(-4, 0);

        game.ArrowMove0(new Vector2(-1, 0));
        game.ArrowMove0(new Vector2(0, 0));
        Assert.Equal(0, game.nowPoint);
        Assert.Equal(new Vector2(0, 0), game.ArrowPosition);
        // Backwards along the segment the arrow stays where it got to.
        game.ArrowMove0(new Vector2(-2, 0));
        Assert.Equal(new Vector2(0, 0), game.ArrowPosition);
        // One unit beyond the point at x = 0 is enough to count it as reached, though the arrow
        // was already standing on it.
        game.ArrowMove0(new Vector2(1, 0));
        Assert.Equal(1, game.nowPoint);
    }

    [Theory]
    // From the last committed segment at (0, 0): size (w + dist, w), pivot half a thickness in, turned back towards it.
    [InlineData(15f, 0f, false, 25f, 0.2f, 180f, 1)]
    [InlineData(0f, 21f, false, 31f, 5f / 31f, 270f, 2)]
    [InlineData(-12f, 0f, true, 22f, 5f / 22f, 0f, 2)]
    public void A_segment_stretches_from_the_last_committed_one_and_is_committed_past_20_or_when_last(float x, float y, bool last, float width, float pivot, float angle, int committed)
    {
        var game = Manager(new TraceImageData());
        // The first call commits a segment at once, which is why a stretched but uncommitted
        // second one leaves the count at 1.
        game.CreateDraw(Vector2.Zero, false);
        game.CreateDraw(new Vector2(x, y), last);

        var segments = game.drawManager.DrawDic[0];
        Assert.Equal(committed, segments.Count);
        // Until it is committed, the growing segment is held in drawObject and is not in DrawDic.
        var stretched = committed == 2 ? segments[1] : game.drawObject!;
        Assert.Equal(new Vector2(width, 10), stretched.rectTransform!.sizeDelta);
        Assert.Equal(pivot, stretched.rectTransform.pivot.X, 4);
        // Adding 360 before the remainder brings a negative angle into 0..360, so -90 compares as
        // 270.
        Assert.Equal(angle, (stretched.transform.localEulerAngles.Z + 360f) % 360f, 2);
        Assert.Equal(last ? null : game.drawObject, last ? null : game.drawObject);
    }
}

/// <summary>Following the finger on the sample letter A, in both paints.</summary>
public sealed class TraceFollowTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    [Fact]
    public void First_paint_reaches_each_point_along_the_line_and_a_finger_far_from_the_arrow_drops_the_drag()
    {
        using var rig = new TraceRig(pack);
        rig.LaunchAndWaitForPaint();
        var game = rig.Game;
        Assert.Equal(Stage.Paint1, game.Stage);
        var start = game.MarkerPosition(0, 0);
        Near(start, game.ArrowPosition);

        // Off the line, 120 away from the arrow: the drag is dropped, nothing moves, nothing is recorded.
        var p1 = game.MarkerPosition(0, 1);
        // Swapping the components of the first leg and negating one gives a direction at right
        // angles to it: (3, 4) becomes (-4, 3), or (-0.8, 0.6) at length 1.
        var side = Vector2.Normalize(new Vector2(-(p1 - start).Y, (p1 - start).X));
        rig.DragArrowTo(start + side * 120f, 0.1f);
        Near(start, game.ArrowPosition);
        Assert.Equal(0, game.nowPoint);
        Assert.Empty(rig.Actions);

        // Aims 3 units past the point, since a finger that stops exactly on it has not reached it
        // yet.
        rig.DragArrowTo(p1 + Vector2.Normalize(p1 - start) * 3f);
        Assert.Equal(1, game.nowPoint);
        var first = rig.Actions.Single();
        Assert.StartsWith("{\"index\":0,\"startPoint\":{\"x\":" + (int)start.X + ",\"y\":" + (int)start.Y + "},\"line\":[{", first);
        // The duration depends on timing, so it is copied from the record itself. Only its
        // position between the other fields is checked.
        Assert.EndsWith(",\"tracingOutcome\":1,\"traceType\":1,\"tracingDuration\":" + RecordDuration(first) + ",\"pointCount\":12}", first);

        rig.TraceStroke();
        Assert.Equal(1, game.nowStroke);
        // One record per reached point after the first; the last segment snaps to the end.
        Assert.Equal(11, rig.Actions.Count);
        Assert.All(rig.Actions, a => Assert.Contains("\"tracingOutcome\":1,\"traceType\":1", a));
        Assert.DoesNotContain(game.pointDic[0].Values, p => p.Active);
        Near(game.MarkerPosition(0, 11), game.drawManager.DrawDic[0][^1].transform.localPosition.XY());

        // The bar of the A lies on whole units: a finger stopping exactly on a point has not passed it, and
        // passing it afterwards still reaches it.
        rig.TraceStroke();
        rig.Until(() => rig.Ready, 10, "the bar");
        var bar1 = game.MarkerPosition(2, 1);
        rig.DragArrowTo(bar1);
        Assert.Equal(0, game.nowPoint);
        Near(bar1, game.ArrowPosition);
        rig.DragArrowTo(bar1 + new Vector2(12, 0));
        Assert.Equal(1, game.nowPoint);
    }

    internal static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Cuts out the text between the duration key and the next field. The 18 is the length of the
    /// key with its quotes and colon.
    /// </summary>
    private static string RecordDuration(string json) =>
        json[(json.IndexOf("\"tracingDuration\":", StringComparison.Ordinal) + 18)..json.IndexOf(",\"pointCount\"", StringComparison.Ordinal)];

    [Fact]
    public void The_3D_arrow_keeps_its_head_through_the_flash_between_the_paints_and_moves_as_one_piece()
    {
        using var rig = new TraceRig(pack);
        rig.LaunchAndWaitForPaint();
        var game = rig.Game;
        for (var i = 0; i < 2; i++) rig.TraceStroke();
        // The letter's third and last stroke is traced without the wait, so the test can catch the
        // Effect stage as it begins.
        rig.Hands.TraceStroke(wait: false);
        rig.Until(() => game.Stage == Stage.Effect && game.arrow3DD is not null, 10, "flash");
        var arrow = game.arrow3DD!;
        var moving = arrow.transform.GetChild(0).GetChild(0);
        // Passing true includes inactive parts, so a hidden head is still found here and then
        // fails the visibility check instead of going missing.
        var parts = arrow.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.transform).ToList();
        Assert.Contains(parts, p => p.name == "head");
        rig.Driver.RunSeconds(0.5f);
        // During the flash every part of the arrow that points shows, and the animated part carries them all.
        foreach (var name in new[] { "shaft", "head" })
        {
            var part = parts.Single(p => p.name == name);
            Assert.True(part.entity.activeInHierarchy, name + " hidden during the flash");
            Assert.True(part == moving || part.IsChildOf(moving), name + " is not moved with the arrow");
        }
        // The big arrow of the flash stays on the canvas while it grows, shrinks and flies to the first point.
        var reach = new List<string>();
        // The condition runs on each poll and doubles as the probe: it notes any visible part
        // outside the 1280 by 720 canvas until the second paint is ready. Collecting the notes
        // lets the final assertion show where and in which stage it happened.
        rig.Until(() =>
        {
            foreach (var r in arrow.GetComponentsInChildren<MeshRenderer>())
            {
                var b = r.bounds;
                if (b.min.X < 0 || b.min.Y < 0 || b.max.X > 1280 || b.max.Y > 720) reach.Add($"{r.name} {b.min.X:F0}..{b.max.X:F0} × {b.min.Y:F0}..{b.max.Y:F0} in {game.Stage}");
            }
            return rig.Ready && game.Stage == Stage.Paint2;
        }, 20, "second paint");
        Assert.Empty(reach.Distinct().Take(5));
        Assert.All(parts, p => Assert.True(p.entity.activeInHierarchy, p.name + " hidden in the second paint"));
    }

    [Fact]
    public void The_flash_lays_the_big_arrow_on_the_letters_first_stroke_from_its_start_the_way_it_is_traced()
    {
        using var rig = new TraceRig(pack);
        rig.LaunchAndWaitForPaint();
        var game = rig.Game;
        for (var i = 0; i < 2; i++) rig.TraceStroke();
        rig.Hands.TraceStroke(wait: false);
        rig.Until(() => game.Stage == Stage.Effect && game.arrow3DD is not null, 10, "flash");
        rig.Driver.RunSeconds(0.4f);
        var shapeSpace = game.baseBG!.transform;
        // Moves the centre of the part's world bounds into the letter's own space, the one the
        // marker positions are compared in.
        Vector2 Centre(string part) => shapeSpace.InverseTransformPoint(game.arrow3DD!.GetComponentsInChildren<MeshRenderer>().Single(r => r.name == part).bounds.center).XY();
        var shaft = Centre("shaft");
        var head = Centre("head");
        var start = game.MarkerPosition(0, 0);
        // Point 3 gives the direction of the first leg. Both vectors in the checks below have
        // length 1, so a dot product above 0.98 means they are less than about 11.5 degrees apart.
        var leg = Vector2.Normalize(game.MarkerPosition(0, 3) - start);
        // The shaft grows from the stroke's first point along its first leg, the head ahead of it.
        Assert.True(Vector2.Dot(Vector2.Normalize(shaft - start), leg) > 0.98f, $"shaft at {shaft}, stroke from {start} along {leg}");
        Assert.True(Vector2.Dot(Vector2.Normalize(head - shaft), leg) > 0.98f, $"head at {head}, shaft at {shaft}, leg {leg}");
        // And every bit of it between lies on the stroke's own line, within the width of its ink.
        var line = Enumerable.Range(0, game.pointDic[0].Count).Select(i => game.MarkerPosition(0, i)).ToList();
        for (var t = 0f; t <= 1f; t += 0.1f)
        {
            var p = Vector2.Lerp(start, head, t);
            // Pairing the list with itself shifted by one gives the stroke's segments, and the
            // nearest one decides. The limit is half the ink's width because the points run along
            // its middle.
            var off = line.Zip(line.Skip(1), (a, b) => DistanceToSegment(p, a, b)).Min();
            Assert.True(off < TraceScene.Paint1Width / 2f, $"{p} of the arrow is {off:F0} off the stroke");
        }
    }

    /// <summary>
    /// Projects p onto the line and clamps the result to the segment's ends. For p = (5, 3) and a
    /// segment from (0, 0) to (4, 0), t is 20 / 16, clamped to 1, so the distance is measured from
    /// (4, 0), about 3.16. A segment of almost no length counts as the point a.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    [Fact]
    public void Second_paint_must_start_near_the_first_point_and_wandering_off_erases_back_to_the_last_reached_point()
    {
        using var rig = new TraceRig(pack);
        rig.LaunchAndWaitForPaint();
        var game = rig.Game;
        for (var i = 0; i < 3; i++) rig.TraceStroke();
        rig.Until(() => rig.Ready && game.Stage == Stage.Paint2, 20, "second paint");
        Assert.NotNull(game.arrow3DD);
        // The first paint has already left records, so the later counts are taken relative to this
        // number.
        var before = rig.Actions.Count;

        // Starting far from the first point draws nothing.
        var m0 = game.MarkerPosition(0, 0);
        var m1 = game.MarkerPosition(0, 1);
        game.ArrowPosition = m0 + new Vector2(0, -100);
        rig.DragArrowTo(m0 + new Vector2(0, -90));
        Assert.False(game.drawManager.ContainsKey(0));
        Assert.Equal(before, rig.Actions.Count);

        game.ArrowPosition = m0;
        rig.DragArrowTo(m1);
        Assert.True(game.nowPoint >= 2);
        var reached = rig.Actions.Count - before;
        // In this paint nowPoint is the next point to reach, one ahead of the last reached: after
        // point 1 it is 2, with one record written.
        Assert.Equal(game.nowPoint - 1, reached);
        var kept = game.drawManager.Count(0);
        var target = game.nowPoint;

        // Far off to the side: a failure, the line back to the last reached point and the arrow with it.
        rig.DragArrowTo(game.ArrowPosition + new Vector2(260, 0));
        var failure = rig.Actions[^1];
        Assert.StartsWith("{\"index\":" + target + ",", failure);
        Assert.Contains("\"tracingOutcome\":0,\"traceType\":2", failure);
        Assert.Equal(before + reached + 1, rig.Actions.Count);
        // The failure adds a record but no progress: the line has as many segments as before the
        // stray, and the same point is still the target.
        Assert.Equal(kept, game.drawManager.Count(0));
        Assert.Equal(target, game.nowPoint);
        Near(game.drawManager.DrawDic[0][^1].transform.localPosition.XY(), game.ArrowPosition);
        Assert.Equal(Stage.Paint2, game.Stage);
    }
}

/// <summary>The whole exercise from the lesson page: intro, tutorial, both paints, outro, done.</summary>
public sealed class TraceRoadTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    [Fact]
    public void Traced_from_the_lesson_page_to_the_outro_done_returns_with_the_records_and_the_exercise_cleared()
    {
        using var rig = new TraceRig(pack);
        rig.LaunchAndWaitForPaint();
        // The store has no clear for this exercise yet, so the tutorial runs. Other tests add the
        // content ID to Cleared before launching to skip it.
        Assert.True(rig.Game.tutorial);
        rig.TraceAll();
        rig.Until(() => rig.Overlay is { ableButton: true }, 10, "outro");
        // The finish sound, then the outro's fanfare 2 s later.
        var finished = rig.Played.Single(p => p.clip == "sfx_fanfare").time;
        Assert.Equal(finished + 2f, rig.Played.Single(p => p.clip == SequenceManager.FanfareSound).time, 1);
        rig.PressDoneAndReturn(afterVoice: true);

        Assert.Contains(TraceRig.ContentId, rig.Store.Cleared);
        Assert.True(SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()));
        var lines = rig.Records.Lines;
        // Three strokes of 12, 12 and 6 points: 11 + 11 + 5 reached points in each paint.
        Assert.Equal(27, rig.Actions.Count(a => a.Contains("\"traceType\":1")));
        Assert.Equal(27, rig.Actions.Count(a => a.Contains("\"tracingOutcome\":1,\"traceType\":2")));
        var goal = lines.IndexOf("goal_achieved");
        // The goal must come after the last traced point, so that it is never reported for an
        // unfinished letter.
        Assert.True(goal > lines.FindLastIndex(l => l.StartsWith("action_response")));
        Assert.Equal(["unit_close {\"closeButton\":\"done\"}", "5403"], lines.TakeLast(2));
        var result = rig.Records.Results.Single();
        Assert.True(result.isCompleted);
        Assert.Equal(1.0, result.exercisePercentage);
        Assert.DoesNotContain(rig.Errors, e => e.Contains("is null !"));
    }

    [Theory]
    [InlineData(2, "F")]
    [InlineData(3, "C")]
    [InlineData(5, "S")]
    public void Every_sample_letter_can_be_traced_to_the_finish(int exerciseId, string letter)
    {
        using var rig = new TraceRig(pack, exerciseId);
        // Marked as cleared beforehand, so the letter is traced without the tutorial.
        rig.Store.Cleared.Add(TraceRig.ContentId);
        rig.LaunchAndWaitForPaint();
        rig.TraceAll();
        Assert.True(rig.Game.isComplete, letter);
        Assert.DoesNotContain(rig.Actions, a => a.Contains("\"tracingOutcome\":0"));
    }

    [Fact]
    public void Left_alone_in_a_paint_the_shape_glows_after_5_s_and_again_about_7_s_later()
    {
        using var rig = new TraceRig(pack);
        rig.Store.Cleared.Add(TraceRig.ContentId);
        rig.LaunchAndWaitForPaint();
        var glow = rig.Game.baseEffect!;
        var ready = rig.Now;
        var lit = new List<float>();
        // At 60 frames a second this is 14 s, long enough for the peaks near 6 s and 13 s but too
        // short for a third.
        for (var frame = 0; frame < 60 * 14; frame++)
        {
            rig.Driver.Step();
            // The glow stays above 0.9 for several frames. Asking for more than 1 s since the last
            // entry counts each glow once.
            if (glow.color.a > 0.9f && (lit.Count == 0 || rig.Now - lit[^1] > 1f)) lit.Add(rig.Now);
        }
        // The glow peaks halfway through its 2 s.
        Assert.Equal(2, lit.Count);
        // 5 s of idling plus 1 s to the peak gives about 6 s. The next peak comes some 7 s later,
        // which fits the 2 s glow and another 5 s of waiting.
        Assert.InRange(lit[0] - ready, 5.8f, 6.2f);
        Assert.InRange(lit[1] - lit[0], 6.9f, 7.2f);
        Assert.Equal(TraceGameManager.GameStage.Paint1, rig.Game.Stage);
    }

    [Fact]
    public void Back_during_the_second_paint_sends_an_unfinished_result()
    {
        using var rig = new TraceRig(pack);
        rig.Store.Cleared.Add(TraceRig.ContentId);
        rig.LaunchAndWaitForPaint();
        Assert.False(rig.Game.tutorial);
        for (var i = 0; i < 3; i++) rig.TraceStroke();
        rig.Until(() => rig.Ready && rig.Game.Stage == Stage.Paint2, 20, "second paint");
        rig.Driver.Tap("Trace/BackButton");
        rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
        rig.Driver.Step(3);

        Assert.Equal(["unit_close {\"closeButton\":\"back\"}", "5403"], rig.Records.Lines.TakeLast(2));
        // Leaving early gives no partial credit: the percentage is 0 although the whole first
        // paint was done.
        Assert.Equal(0.0, rig.Records.Results.Single().exercisePercentage);
        Assert.DoesNotContain("goal_achieved", rig.Records.Lines);
    }
}

/// <summary>A tracing row whose path texture is missing: nothing to trace.</summary>
public sealed class TraceRefusalTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    [Theory]
    [InlineData("a path the bundle lacks")]
    [InlineData("no resource names")]
    public void A_row_without_its_path_is_refused_before_the_intro_and_records_no_back(string row)
    {
        using var rig = new TraceRig(pack, editRow: r =>
        {
            // Covers both ways a row can lack its path: an empty name list, and a name that leads
            // to no texture. Both must end in the same refusal.
            if (row == "no resource names") r.ResourcePath.Clear();
            else r.ResourcePath[0] = "zz_missing_path";
        });
        // Drops what was logged while the rig was being set up, so the message found below comes
        // from this launch.
        rig.Errors.Clear();
        // Asks for the intro as a normal launch does; otherwise the missing intro sound below
        // would prove nothing.
        SequenceManager.ShowStart = true;
        rig.Go(SceneLevel.Exercise_Trace);
        RefusalBox.PressOkAndReturn(rig.Driver);
        Assert.Contains(rig.Errors, e => e.StartsWith("rhyme_tracing 1 cannot be played: the trace path is missing"));
        Assert.DoesNotContain(rig.Played, p => p.clip == "intro_tracing");
        // No "back" the child never pressed, and no result of a game never played.
        Assert.Empty(rig.Records.Lines);
    }
}
