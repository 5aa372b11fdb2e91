/*
 * Checks the geometry the UI gives to rects: anchors, canvas scaling, layout groups, fitters and
 * screen-to-local conversion. Each test builds a small tree with UiHost, calls Step so that
 * scaling and layout run, then compares WorldRect (screen pixels, y upwards) or rect (local units)
 * with numbers worked out by hand. Changes to the tree or window are read back only after another
 * Step. Unless a test says otherwise, the window is 1280×720, where one canvas unit is one pixel.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    public void Anchored_and_stretched_rects_follow_the_window(int w, int h, float scale)
    {
        // The canvas is designed for 1280×720 and the windows here keep that shape, so both axes
        // give the same scale: 1920 / 1280 = 1080 / 720 = 1.5.
        using var ui = new UiHost(w, h);
        var canvas = ui.Canvas();
        // Stretched with 10-unit margins.
        var panel = UiHost.Rect(canvas.transform, "Panel", Vector2.Zero, Vector2.Zero);
        // The anchors are spread before the offsets are set, because offsets are measured from the
        // anchors.
        panel.Stretch();
        panel.offsetMin = new Vector2(10, 10);
        panel.offsetMax = new Vector2(-10, -10);
        // 100×50 in the top-right corner, 20 units in.
        var badge = UiHost.Rect(canvas.transform, "Badge", new Vector2(-20, -20), new Vector2(100, 50));
        badge.anchorMin = badge.anchorMax = Vector2.One;
        // With the pivot in its own top-right corner as well, the badge's position of (-20, -20)
        // is the gap between that corner and the window's.
        badge.pivot = Vector2.One;
        ui.Step();

        Assert.Equal(scale, canvas.scaleFactor, 3);
        AssertRect(Rect.MinMaxRect(10 * scale, 10 * scale, w - 10 * scale, h - 10 * scale), panel.WorldRect);
        // The far edges are gap plus size: 20 + 100 = 120 from the right and 20 + 50 = 70 from the
        // top, both times the scale.
        AssertRect(Rect.MinMaxRect(w - 120 * scale, h - 70 * scale, w - 20 * scale, h - 20 * scale), badge.WorldRect);
    }

    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 2560, 720, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 2560, 720, 2f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 2560, 720, 1.41421f)]
    public void The_scaler_maps_the_reference_size_to_the_window(CanvasScaler.ScreenMatchMode mode, int w, int h, float expected)
    {
        using var ui = new UiHost(w, h);
        var canvas = ui.Canvas();
        canvas.GetComponent<CanvasScaler>()!.screenMatchMode = mode;
        ui.Step();
        // The window is 2560 / 1280 = 2 times as wide and 720 / 720 = 1 times as high as the
        // design. Expand takes the smaller ratio, Shrink the larger, and the match mode lands on
        // √(2 × 1) ≈ 1.41421.
        Assert.Equal(expected, canvas.scaleFactor, 3);
        // The canvas's own width is the window's divided by the scale, so Expand leaves 2560 units
        // across and Shrink only 1280.
        Assert.Equal(w / expected, ((RectTransform)canvas.transform).rect.width, 1);
    }

    [Theory]
    [InlineData(1000, 700)]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void At_any_window_shape_the_whole_design_shows_and_a_tap_lands_on_the_button_drawn_at_its_edge(int w, int h)
    {
        // The host starts at the default 1280×720, not at w×h, so that the later SetScreenSize is
        // a real change on a live screen.
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var design = UiHost.Rect(canvas.transform, "Design", Vector2.Zero, new Vector2(1280, 720));
        // Near the design's right edge and top-left corner, as a lesson page's arrows and buttons are.
        var next = UiHost.Widget<Button>(canvas.transform, "Next", new Vector2(585, -20), new Vector2(96, 96));
        // Both buttons lie inside the 1280×720 design: "Next" reaches 585 + 48 = 633 of 640 to the
        // right, and this one reaches 580 + 45 = 625 to the left and 300 + 45 = 345 of 360
        // upwards.
        var corner = UiHost.Widget<Button>(canvas.transform, "Corner", new Vector2(-580, 300), new Vector2(90, 90));
        var clicks = new List<string>();
        next.onClick.AddListener(() => clicks.Add("next"));
        corner.onClick.AddListener(() => clicks.Add("corner"));
        ui.Step();
        // The window takes its shape while the screen is up.
        ui.Host.SetScreenSize(w, h);
        ui.Step();

        var screen = new Rect(0, 0, w, h);
        var shown = design.WorldRect;
        // The 0.01 of slack absorbs float rounding where the design's edge falls right on the
        // window's.
        Assert.True(shown.xMin >= -0.01f && shown.yMin >= -0.01f && shown.xMax <= w + 0.01f && shown.yMax <= h + 0.01f, $"the design is drawn at {shown} in {screen}");
        // Scaled to fit: it touches two opposite edges.
        Assert.True(Math.Abs(shown.width - w) < 0.5f || Math.Abs(shown.height - h) < 0.5f, $"the design is drawn at {shown} in {screen}");
        foreach (var button in new[] { next, corner })
        {
            var drawn = ((RectTransform)button.transform).WorldRect;
            // The max corner is pulled in by 0.01 so the result doesn't hang on how Contains
            // treats a point exactly on the far edge.
            Assert.True(screen.Contains(drawn.min) && screen.Contains(drawn.max - new Vector2(0.01f)), $"{button.name} drawn at {drawn} in {screen}");
            // The click goes to where the button is drawn now, so drawing and hit testing must
            // share the same scale. The loop's order also fixes the order expected in clicks.
            ui.Click(drawn.center);
        }
        Assert.Equal(["next", "corner"], clicks);
    }

    [Fact]
    public void A_window_resize_moves_the_rects_on_the_next_frame()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var r = UiHost.Rect(canvas.transform, "Box", Vector2.Zero, new Vector2(100, 100));
        // Both anchors sit in the bottom-right corner and the position is zero, so the box's
        // centre is on the window's right edge and its X equals the window's width.
        r.anchorMin = r.anchorMax = new Vector2(1, 0);
        ui.Step();
        Assert.Equal(1280, r.WorldRect.center.X, 2);
        ui.Host.SetScreenSize(2560, 1440);
        ui.Step();
        Assert.Equal(2560, r.WorldRect.center.X, 2);
        // Doubling the window doubles the canvas scale, so 100 units now cover 200 pixels.
        Assert.Equal(200, r.WorldRect.width, 2);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_of_a_rotated_scaled_rect()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var r = UiHost.Rect(canvas.transform, "Turned", new Vector2(100, 0), new Vector2(200, 100));
        r.localEulerAngles = new Vector3(0, 0, 90);
        r.localScale = new Vector3(2, 2, 1);
        ui.Step();
        // Centre of the screen + 100 in x is the pivot; local +x points up after the turn.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(740, 360 + 40), null, out var local));
        // The pivot is at (640 + 100, 360). The point is 40 pixels above it, which is 40 along
        // local +x after the turn, and the scale of 2 halves that to 20.
        Assert.Equal(20, local.X, 3);
        Assert.Equal(0, local.Y, 3);
        // The turn puts the 200-unit width upright: half of it, doubled by the scale, reaches 200
        // pixels up, so 190 is inside. The 100-unit height reaches only 100 pixels sideways, so
        // 150 is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(740, 360 + 190)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(740 + 150, 360)));
    }

    [Fact]
    public void Vertical_group_with_fitter_stacks_children_by_preferred_height()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var list = UiHost.Rect(canvas.transform, "List", Vector2.Zero, new Vector2(300, 10));
        // With the pivot on the top edge, a change of height moves the bottom edge only.
        list.pivot = new Vector2(0.5f, 1);
        var group = list.entity.AddComponent<VerticalLayoutGroup>();
        // The last two values are top and bottom: 10 above the first child and 20 below the last.
        group.padding = new RectOffset(0, 0, 10, 20);
        group.spacing = 5;
        group.childForceExpandHeight = false;
        list.entity.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = UiHost.Rect(list, "A", Vector2.Zero, Vector2.Zero);
        a.entity.AddComponent<LayoutElement>().preferredHeight = 40;
        var b = UiHost.Rect(list, "B", Vector2.Zero, Vector2.Zero);
        b.entity.AddComponent<LayoutElement>().preferredHeight = 60;
        ui.Step();

        // Top padding, A, spacing, B, bottom padding: 135 in all, replacing the height of 10 the
        // list was made with.
        Assert.Equal(10 + 40 + 5 + 60 + 20, list.rect.height, 3);
        // The children were made with no size, so a width of 300 can only come from the group.
        Assert.Equal(300, a.rect.width, 3);
        Assert.Equal(list.WorldRect.yMax - 10, a.WorldRect.yMax, 3);
        Assert.Equal(a.WorldRect.yMin - 5, b.WorldRect.yMax, 3);

        // Inputs change: the next frame lays out again; a hidden child takes no room.
        b.entity.SetActive(false);
        ui.Step();
        // The spacing goes along with the hidden child, since one visible child has no gap: 70,
        // not 75.
        Assert.Equal(10 + 40 + 20, list.rect.height, 3);
    }

    [Fact]
    public void Layout_does_not_fight_a_child_moved_by_code_until_inputs_change()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var row = UiHost.Rect(canvas.transform, "Row", Vector2.Zero, new Vector2(400, 100));
        var g = row.entity.AddComponent<HorizontalLayoutGroup>();
        // The group now places its children without sizing them, so the card keeps its 50×50.
        g.childControlWidth = g.childControlHeight = false;
        var card = UiHost.Rect(row, "Card", Vector2.Zero, new Vector2(50, 50));
        ui.Step();
        var laidOut = card.anchoredPosition;
        card.anchoredPosition = laidOut + new Vector2(0, 300);
        // Several frames run, so a group that laid out again on each frame, or a frame late, would
        // be caught pulling the card back.
        ui.Step(3);
        Assert.Equal(laidOut + new Vector2(0, 300), card.anchoredPosition);
    }

    [Fact]
    public void A_fitter_sizes_a_label_to_its_text_and_follows_text_changes()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var label = UiHost.Widget<Text>(canvas.transform, "Label", Vector2.Zero, new Vector2(10, 10));
        label.fontSize = 20;
        label.text = "abcd";
        var fitter = label.entity.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.Step();
        // At size 20 the four letters measure 40 across and one line is 24 high, replacing the
        // 10×10 the label was made with.
        Assert.Equal(new Vector2(40, 24), label.rectTransform.rect.size);
        label.text = "abcd\n한글";
        ui.Step();
        // Two lines double the height to 48. The width is that of the widest line, and the two
        // Hangul characters are no wider than "abcd", so it stays 40.
        Assert.Equal(new Vector2(40, 48), label.rectTransform.rect.size);
    }

    [Fact]
    public void Grid_places_cells_in_rows_from_the_top_left()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        // Two columns fit in 230: 5 + 100 + 10 + 100 + 5 = 220. A third would need 330, so the
        // third cell wraps to a second row.
        var grid = UiHost.Rect(canvas.transform, "Grid", Vector2.Zero, new Vector2(230, 300));
        var g = grid.entity.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 10);
        g.padding = new RectOffset(5, 5, 5, 5);
        var cells = Enumerable.Range(0, 3).Select(i => UiHost.Rect(grid, "C" + i, Vector2.Zero, Vector2.Zero)).ToArray();
        ui.Step();
        var top = grid.WorldRect.yMax;
        var left = grid.WorldRect.xMin;
        // A Rect is given by its lower-left corner, so the first row starts at top - 5 - 50. The
        // second column is at 5 + 100 + 10 = 115, and the second row's bottom is at 5 + 50 + 10 +
        // 50 = 115 below the top.
        AssertRect(new Rect(left + 5, top - 55, 100, 50), cells[0].WorldRect);
        AssertRect(new Rect(left + 115, top - 55, 100, 50), cells[1].WorldRect);
        AssertRect(new Rect(left + 5, top - 115, 100, 50), cells[2].WorldRect);
    }

    /// <summary>
    /// Compares the four edges to two decimals, which leaves room for float rounding after scaling.
    /// A failure points at the edge that is off.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.xMin, actual.xMin, 2);
        Assert.Equal(expected.yMin, actual.yMin, 2);
        Assert.Equal(expected.xMax, actual.xMax, 2);
        Assert.Equal(expected.yMax, actual.yMax, 2);
    }
}
