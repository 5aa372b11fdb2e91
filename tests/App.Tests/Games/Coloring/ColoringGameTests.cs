/*
 * Plays the coloring exercise through simulated pointer input and checks what it shows, plays and
 * records. ColoringRig opens the scene and waits until a part can be painted; the tests then
 * stroke, tap or scribble and read the action_response lines that a lift leaves behind. A part is
 * finished once its coverage reaches 75, so tests that want to stay on a part use short strokes,
 * and those that want to move on scribble over the whole area.
 */
using System.Text.Json;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Games.Coloring;

/// <summary>The coloring exercise on the sample content: strokes, the palette, the finish rule, the records and the whole road.</summary>
public sealed class ColoringGameTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    /// <summary>
    /// Cuts off the "action_response " prefix and parses the rest as JSON, so it must be given such
    /// a line. The returned element stays readable because its document is not disposed here.
    /// </summary>
    private static JsonElement Payload(string line) => JsonDocument.Parse(line["action_response ".Length..]).RootElement;

    [Fact]
    public void A_stroke_paints_the_part_and_its_lift_records_the_colour_the_coverage_and_the_part()
    {
        using var rig = new ColoringRig(pack);
        rig.LaunchAndWaitForPaint();
        var game = rig.Game;
        // The first part starts on the first crayon, not the eraser.
        Assert.Equal(1, game.Palette!.Index);
        Assert.True(game.Palette.trashes[0]!.activeSelf);

        // One stroke across the middle covers less than 75, so the part stays open and Index is
        // still 0 afterwards.
        rig.Driver.DragBetween(rig.At(0.3f, 0.5f), rig.At(0.7f, 0.5f), 0.3f);
        var action = Assert.Single(rig.Actions);
        var p = Payload(action);
        Assert.Equal(["colorSelected", "coloredSpace", "coloringObject", "coloringDuration", "trashcanUsed"], p.EnumerateObject().Select(o => o.Name));
        Assert.Equal("Red", p.GetProperty("colorSelected").GetString());
        Assert.InRange(p.GetProperty("coloredSpace").GetInt32(), 1, 74);
        Assert.Equal(1, p.GetProperty("coloringObject").GetInt32());
        Assert.InRange(p.GetProperty("coloringDuration").GetDouble(), 1, 5000);
        Assert.False(p.GetProperty("trashcanUsed").GetBoolean());
        // The trash can has two looks: trashes[0] while the part is blank, and trashes[1] once
        // there is paint to wipe.
        Assert.True(game.Palette.trashes[1]!.activeSelf);
        Assert.Equal(0, game.Index);

        // The board's part wears the paint: its texture is the painted part with the outside see-through.
        rig.Driver.Step(4);
        var shown = (Texture2D)game.assistance!.images[0]!.texture!;
        var area = game.CurrentPlane!.area;
        // The part's area is in texture pixels, so its centre can index the shown texture
        // directly. The stroke ran through that point and must leave the exact crayon colour
        // there.
        var mid = shown.GetPixel32((int)area.center.X, (int)area.center.Y);
        Assert.Equal(new Color32(229, 57, 53, 255), mid);
        Assert.Equal(0, shown.GetPixel32(2, 2).a);
    }

    [Fact]
    public void A_quick_tap_paints_a_dot_where_it_lands_and_lifts_the_brush()
    {
        using var rig = new ColoringRig(pack);
        rig.LaunchAndWaitForPaint();
        var game = rig.Game;
        rig.Driver.QuickTapAt(rig.At(0.5f, 0.5f));
        rig.Driver.Step(2);
        Assert.Single(rig.Actions);
        // Press and lift come so close together that a brush could be left showing, so every brush
        // is checked to be off.
        Assert.DoesNotContain(game.brush!.brushes, b => b!.entity.activeSelf);
        var shown = (Texture2D)game.assistance!.images[0]!.texture!;
        var area = game.CurrentPlane!.area;
        Assert.Equal(new Color32(229, 57, 53, 255), shown.GetPixel32((int)area.center.X, (int)area.center.Y));
    }

    [Fact]
    public void A_press_outside_the_area_paints_nothing_but_its_lift_still_records_and_the_trash_can_wipes()
    {
        using var rig = new ColoringRig(pack);
        rig.LaunchAndWaitForPaint();
        var game = rig.Game;
        rig.Driver.Step(10);
        rig.Driver.Tap("Coloring/Palette/Crayon5");
        Assert.Equal(5, game.Palette!.Index);
        // Tapping a crayon is itself a press outside the drawing area. Its lift is recorded with
        // the colour just chosen and a coverage of 0.
        var action = Payload(Assert.Single(rig.Actions));
        Assert.Equal(("Blue", 0), (action.GetProperty("colorSelected").GetString(), action.GetProperty("coloredSpace").GetInt32()));

        rig.Driver.DragBetween(rig.At(0.4f, 0.4f), rig.At(0.6f, 0.6f));
        var before = game.percent;
        Assert.True(before > 0);
        rig.Driver.Tap("Coloring/Palette/Trashcan");
        rig.Driver.Step(2);
        Assert.True(game.Palette.trashes[0]!.activeSelf);
        // The can's record carries the last measure; its lift is a stroke end of its own.
        var trash = Payload(Assert.Single(rig.Actions, l => Payload(l).GetProperty("trashcanUsed").GetBoolean()));
        Assert.Equal(before, trash.GetProperty("coloredSpace").GetInt32());
        // The four records are the crayon tap's lift, the stroke, the can's own record and the
        // lift from the can.
        Assert.Equal(4, rig.Actions.Count);
        // The wiped paint has to be applied before it is measured again; game.percent is not what
        // is checked here.
        game.CurrentPlane!.Apply();
        Assert.Equal(0, game.CurrentPlane.CalculatePercent());
    }

    [Fact]
    public void Crayon_clicks_within_a_tenth_of_a_second_are_ignored_and_the_eraser_sound_plays_only_for_the_eraser()
    {
        using var rig = new ColoringRig(pack);
        rig.LaunchAndWaitForPaint();
        var palette = rig.Game.Palette!;
        rig.Driver.Step(10);
        palette.OnClickCrayon(3);
        // No frame passes between the two clicks, so the second falls within the tenth of a second
        // and crayon 3 stays selected.
        palette.OnClickCrayon(4);
        Assert.Equal(3, palette.Index);
        Assert.True(palette.palettes[3].obj_up!.activeSelf);
        Assert.False(palette.palettes[3].obj!.activeSelf);
        // 0.15 s is past the guard, so the click on the eraser at index 0 is accepted.
        rig.Driver.RunSeconds(0.15f);
        palette.OnClickCrayon(0);
        Assert.Equal("Eraser", palette.ColorSelected);

        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, rig.At(0.5f, 0.5f)));
        rig.Driver.Step();
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, rig.At(0.5f, 0.5f)));
        rig.Driver.Step(2);
        Assert.Equal(rig.Game.Brush!.soundEraser, rig.Game.Brush.audioSource!.clip);
        Assert.True(rig.Game.Brush.audioSource.isPlaying);
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, rig.At(0.5f, 0.5f)));
        rig.Driver.Step();
        // The eraser sound lasts as long as the press and must stop with the lift.
        Assert.False(rig.Game.Brush.audioSource.isPlaying);
    }

    [Fact]
    public void The_idle_hint_comes_after_five_seconds_without_a_stroke()
    {
        using var rig = new ColoringRig(pack);
        rig.LaunchAndWaitForPaint();
        var start = rig.Now;
        // The comparison is strict and takes a start time, so each wait can ignore alarms that
        // were played earlier.
        bool Alarmed(float after) => rig.Played.Any(p => p.time > after && p.clip.Contains(ExerciseFrame.AlarmSound));
        rig.Until(() => Alarmed(start), 8, "hint");
        Assert.InRange(rig.Now - start, 4.9f, 5.2f);
        // The outlines have no entry for the eraser, so crayon n has its outline at n - 1.
        var images = rig.Game.Affordance!.images;
        // The selected crayon's outline stays off.
        Assert.False(images[rig.Game.Palette!.Index - 1]!.entity.activeSelf);
        Assert.Equal(images.Length - 1, images.Count(i => i!.entity.activeSelf));
        var first = rig.Now;
        // The extra 0.1 s skips the first alarm itself. The next one comes about 6 s later, a
        // second more than the first wait.
        rig.Until(() => Alarmed(first + 0.1f), 8, "second hint");
        Assert.InRange(rig.Now - first, 5.9f, 6.2f);

        // A stroke restarts the count.
        rig.Driver.DragBetween(rig.At(0.4f, 0.5f), rig.At(0.6f, 0.5f));
        // Taken after the lift, so the five seconds are counted from the end of the stroke.
        var stroke = rig.Now;
        rig.Until(() => Alarmed(stroke), 8, "hint after a stroke");
        Assert.InRange(rig.Now - stroke, 4.9f, 5.2f);
    }

    [Fact]
    public void Later_parts_keep_the_crayon_chosen_last()
    {
        using var rig = new ColoringRig(pack);
        rig.LaunchAndWaitForPaint();
        rig.Driver.RunSeconds(0.2f);
        // Only the first part starts on the first crayon; Green must survive the change to the
        // second part.
        rig.Game.Palette!.OnClickCrayon(4);
        rig.Scribble();
        rig.WaitForPaint(1);
        Assert.Equal("Green", rig.Game.Palette.ColorSelected);
    }

    [Theory]
    [InlineData(1, 3)] // an apple
    [InlineData(4, 4)] // a car
    public void Painting_every_part_ends_in_the_finale_the_photo_and_the_outro_and_done_returns_to_the_cleared_lesson_page(int exercise, int parts)
    {
        using var rig = new ColoringRig(pack, exercise);
        rig.LaunchAndWaitForPaint();
        var game = rig.Game;
        Assert.Equal(parts, game.Count);
        for (var part = 0; part < game.Count; part++)
        {
            // Painting is switched off when a part is finished, so the next scribble has to wait
            // until the following part is open.
            rig.WaitForPaint(part);
            rig.Scribble();
            Assert.True(game.percent >= 75, "part " + part + " measured " + game.percent);
            Assert.False(game.EnablePaint);
        }
        Assert.True(game.isComplete);
        var finale = game.Direction3D!;
        rig.Until(() => finale.root!.entity.activeSelf, 5, "finale");
        // Each model piece wears its part's paint.
        var pieces = finale.GetComponentsInChildren<Renderer>(true).Where(r => r.name.Contains("_m")).ToList();
        Assert.Equal(parts, pieces.Count);
        // The last character of a piece's name is the index of its plane, and the very same
        // material object must be shared, not an equal one.
        Assert.All(pieces, r => Assert.Same(game.Planes[int.Parse(r.name[^1..])]!.Mat, r.sharedMaterial));
        rig.Until(() => game.Capture!.root!.activeSelf, 8, "photo frame");
        rig.PressDoneAndReturn();

        Assert.Contains(ColoringRig.ContentId, rig.Store.Cleared);
        var lines = rig.Records.Lines;
        // Keeps the records that reached 75. There must be one for each part, in painting order,
        // and coloringObject counts from 1 while Index counts from 0.
        var finishing = lines.Where(l => l.StartsWith("action_response") && Payload(l).GetProperty("coloredSpace").GetInt32() >= 75).Select(Payload).ToList();
        Assert.Equal(Enumerable.Range(1, parts), finishing.Select(p => p.GetProperty("coloringObject").GetInt32()));
        var goal = lines.FindIndex(l => l.StartsWith("goal_achieved"));
        Assert.True(goal > lines.FindLastIndex(l => l.StartsWith("action_response")));
        Assert.Equal(["unit_close {\"closeButton\":\"done\"}", "5403"], lines.TakeLast(2));
        var result = Assert.Single(rig.Records.Results);
        Assert.True(result.isCompleted);
        Assert.Equal(1.0, result.exercisePercentage);
        // Leaving off the first letter lets the match catch both "Coloring" and "coloring".
        Assert.DoesNotContain(rig.Errors, e => e.Contains("oloring") || e.Contains("outline"));
    }
}
