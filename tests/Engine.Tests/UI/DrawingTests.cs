/*
 * Checks what the UI draws by reading layout results and draw commands, with no picture compared.
 * A test builds widgets on a canvas in a UiHost, then either reads the text's cachedTextGenerator
 * or calls Draw, which has UiDrawing fill a DrawList. Glyphs narrows that list to characters, Area
 * and SignedArea measure polygons, and Near tests a point against a turned rect. Widget positions
 * count from the screen centre (640, 360) with y upwards. The expected sizes depend on the test
 * glyphs being half an em or a full em wide and lines being 1.2 em high.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Tests.UI;

public class DrawingTests
{
    /// <summary>
    /// Collects into a new list on each call, so a test can change a property and draw again
    /// without commands left over from the last time.
    /// </summary>
    private static DrawList Draw(UiHost ui)
    {
        var list = new DrawList();
        UiDrawing.Collect(ui.Host, list);
        return list;
    }

    /// <summary>
    /// Keeps the commands in drawing order, so tests can pick glyphs by index. Spaces and the
    /// characters of a valid tag give no glyph and don't count.
    /// </summary>
    private static List<DrawCommand> Glyphs(DrawList list) => list.Commands.ToArray().Where(c => c.Kind == DrawKind.Glyph).ToList();

    [Fact]
    public void Rich_text_tags_colour_and_size_glyphs_and_take_no_room()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var t = UiHost.Widget<Text>(canvas.transform, "T", Vector2.Zero, new Vector2(600, 100));
        t.fontSize = 20;
        // The opening colour tag fills indexes 1 to 15, so b is character 16 and index 2 is a
        // letter inside the tag.
        t.text = "a<color=#ff0000>b</color><size=40>c</size><b>d</b>";
        ui.Step();
        var g = Glyphs(Draw(ui));
        Assert.Equal(new[] { 'a', 'b', 'c', 'd' }, g.Select(x => (char)x.Codepoint));
        Assert.Equal(Color.white, g[0].Color);
        Assert.Equal(Color.red, g[1].Color);
        Assert.Equal(40, g[2].FontSize);
        Assert.Equal(GlyphStyle.Bold, g[3].Style);
        // Tag characters sit where the next glyph starts, with no width.
        var chars = t.cachedTextGenerator.characters;
        Assert.Equal(0, chars[2].charWidth);
        Assert.Equal(chars[16].cursorPos.X, chars[2].cursorPos.X);
        // A broken tag is shown as text.
        t.text = "<color=nope>x";
        // "nope" is no colour, so the tag's 12 characters stay and draw along with the x: 12 + 1 =
        // 13.
        Assert.Equal(13, Glyphs(Draw(ui)).Count);
    }

    [Fact]
    public void Per_character_colours_highlight_a_word_and_an_outline_draws_copies_behind()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var t = UiHost.Widget<Text>(canvas.transform, "T", Vector2.Zero, new Vector2(600, 100));
        t.text = "하나 둘 셋";
        // Indexes count spaces: 하 is 0, 나 is 1, the space is 2 and 둘 is 3. One character from
        // index 3 is therefore 둘, though it is only the third glyph drawn.
        t.SetCharacterColors(3, 1, Color.yellow);
        ui.Step();
        var g = Glyphs(Draw(ui));
        Color yellow = (Color32)Color.yellow; // glyph colours are bytes per channel
        Assert.Equal(new[] { Color.white, Color.white, yellow, Color.white }, g.Select(x => x.Color));

        var outline = t.entity.AddComponent<Outline>();
        outline.effectColor = Color.black;
        outline.effectDistance = new Vector2(2, 2);
        g = Glyphs(Draw(ui));
        // Four shifted copies of the four glyphs come first, then the real ones on top: 4 × 4 + 4
        // = 20.
        Assert.Equal(20, g.Count);
        Assert.All(g.Take(16), c => Assert.Equal(Color.black, c.Color));
        // Indexes 0, 4, 8 and 12 are the first glyph of the four copies and 16 is the real one, so
        // the differences are the shifts. Sorting them lets the copies be drawn in any order.
        var offsets = new[] { 0, 4, 8, 12 }.Select(i => g[i].P0 - g[16].P0).OrderBy(o => o.X).ThenBy(o => o.Y);
        Assert.Equal(new[] { new Vector2(-2, -2), new Vector2(-2, 2), new Vector2(2, -2), new Vector2(2, 2) }, offsets);
    }

    /// <summary>
    /// At size 20 a letter or space takes 10 px and a wide glyph 20. "three four" is exactly 100
    /// px, so it stays on one line at width 100 but splits at 90, which makes three lines. The nine
    /// Hangul syllables are 180 px with no space to break at, so they split between syllables.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 90f, 3)]
    [InlineData("one two three four", 100f, 2)]
    [InlineData("one two three four", 1000f, 1)]
    [InlineData("한국어문장을줄바꿈", 100f, 2)]
    [InlineData("line\nbreak", 1000f, 2)]
    public void Wrapping_breaks_at_spaces_and_between_wide_characters(string text, float width, int lines)
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var t = UiHost.Widget<Text>(canvas.transform, "T", Vector2.Zero, new Vector2(width, 500));
        t.fontSize = 20;
        t.text = text;
        // Reading the generator is enough to get the layout; no ui.Step has to run first.
        Assert.Equal(lines, t.cachedTextGenerator.lines.Count);
        // A line is 1.2 × 20 = 24 px high. The height must follow the lines the wrapping made, not
        // only the newlines in the text.
        Assert.Equal(lines * 24, t.preferredHeight, 3);
        Assert.All(t.cachedTextGenerator.lines, l => Assert.True(l.width <= width + 0.01f));
    }

    [Theory]
    // A letter and its combining accent, and Hangul written as conjoining letters, draw as the one glyph the faces have.
    [InlineData("cafe\u0301", "café")]
    [InlineData("nin\u0303o", "niño")]
    [InlineData("\u1112\u1161\u11AB", "한")]
    public void Decomposed_letters_are_drawn_composed(string written, string drawn)
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var t = UiHost.Widget<Text>(canvas.transform, "T", Vector2.Zero, new Vector2(600, 100));
        t.text = written;
        ui.Step();
        Assert.Equal(drawn.EnumerateRunes().Select(r => r.Value), Glyphs(Draw(ui)).Select(g => g.Codepoint));
        // The text property reads back composed too, so indexes into it match what is drawn: the
        // five characters of the decomposed "café" become four.
        Assert.Equal(drawn, t.text);
    }

    [Theory]
    // Korean words stay whole: the line breaks at the space (wide glyphs: 20 px each at size 20).
    [InlineData("있어요 있어요", 100f, "있어요 |있어요")]
    [InlineData("사과를 먹어요 맛있어요", 150f, "사과를 먹어요 |맛있어요")]
    // Chinese breaks between any two characters.
    [InlineData("我们一起来学习", 100f, "我们一起来|学习")]
    public void Korean_breaks_at_spaces_and_Chinese_between_characters(string text, float width, string expected)
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var t = UiHost.Widget<Text>(canvas.transform, "T", Vector2.Zero, new Vector2(width, 500));
        t.fontSize = 20;
        t.text = text;
        // Pairing each line start with the next one, and the last with the text's end, cuts the
        // text into its lines. The space at a break stays with the line before it: starts 0 and 4
        // in a text of 7 give "있어요 " and "있어요".
        var starts = t.cachedTextGenerator.lines.Select(l => l.startCharIdx).Append(text.Length).ToList();
        Assert.Equal(expected, string.Join("|", starts.Zip(starts.Skip(1), (a, b) => text[a..b])));
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var t = UiHost.Widget<Text>(canvas.transform, "T", Vector2.Zero, new Vector2(200, 30));
        t.text = "abcdefghijklmnop"; // 16 narrow characters
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 60;
        // Overflow keeps the text on one line, so the width limits the size as well as the height.
        // Size 26 would miss on both: 208 wide and 31.2 high.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(25, t.fontSizeUsedForBestFit); // 16 × 0.5 × 25 = 200 wide, 30 high
        // preferredWidth is measured at fontSize, not at the fitted size, so it is scaled to 25
        // before it is compared.
        Assert.Equal(8 * 25, t.preferredWidth / t.fontSize * 25, 1);
    }

    /// <summary>
    /// The size is the largest that passes both limits. "strawberry" is 10 × 0.5 × 26 = 130 wide,
    /// just its rect. "teddy bear" would get only 20 on one line, but on two lines the height
    /// allows 25 (2 × 30 = 60). The seven Korean syllables must share one line, so 7 × 14 = 98 fits
    /// and 15 would not.
    /// </summary>
    [Theory]
    // (narrow glyphs half an em, wide ones a full em, lines 1.2 em)
    [InlineData("strawberry", 130f, 43f, 26, "strawberry")]
    [InlineData("teddy bear", 100f, 60f, 25, "teddy |bear")]
    [InlineData("곰 인형", 60f, 60f, 25, "곰 |인형")]
    // A Korean word is not broken between its syllables either.
    [InlineData("바나나우유딸기", 100f, 100f, 14, "바나나우유딸기")]
    [InlineData("a\\nb", 100f, 100f, 40, "a\\nb")]
    public void Shrinking_to_fit_breaks_lines_only_between_words_and_never_cuts_the_text(string text, float width, float height, int size, string expected)
    {
        // The cases hold a backslash and an n; this makes them a real newline.
        text = text.Replace("\\n", "\n");
        expected = expected.Replace("\\n", "\n");
        using var ui = new UiHost();
        var t = Shrunk(ui, text, width, height);
        var layout = t.cachedTextGenerator;
        Assert.Equal(size, t.fontSizeUsedForBestFit);
        var starts = layout.lines.Select(l => l.startCharIdx).Append(text.Length).ToList();
        // A line that ends in a newline needs no mark of its own, so the bar after it is dropped
        // and only breaks made by wrapping show as bars.
        Assert.Equal(expected, string.Join("|", starts.Zip(starts.Skip(1), (a, b) => text[a..b])).Replace("\n|", "\n"));
        Assert.False(layout.truncated);
        Assert.False(layout.brokeWord);
        Assert.True(layout.size.X <= width + 0.01f && layout.size.Y <= height + 0.01f, $"{layout.size} outside {width} × {height}");
    }

    /// <summary>A text shrinking to fit a rect of <paramref name="width"/> × <paramref name="height"/> from 40 at most.</summary>
    private static Text Shrunk(UiHost ui, string text, float width, float height)
    {
        var t = UiHost.Widget<Text>(ui.Canvas().transform, "T", Vector2.Zero, new Vector2(width, height));
        t.ShrinkToFit();
        // The size set after it is the largest it shows at.
        t.fontSize = 40;
        t.text = text;
        return t;
    }

    /// <summary>
    /// Size 16 in the first case: 8 px a letter gives 16 places in 130 px, so 15 letters and a
    /// hyphen, then 15 more, on two lines of 19.2. At 17 only 15 places fit, which needs a third
    /// line, 61.2 high in a rect of 43. In the Hangul case four syllables of 25 fill 100 px and
    /// three lines take 90; at 26 only three fit across.
    /// </summary>
    [Theory]
    // (narrow glyphs half an em, wide ones a full em, lines 1.2 em; a shrinking text goes no lower than 14)
    // Thirty letters can't be whole above 14: broken with a hyphen at the largest size that holds the halves.
    [InlineData("strawberrywatermelonpineapples", 130f, 43f, 16, "strawberrywater-|melonpineapples", true)]
    // Words that fit stay whole; the long one alone breaks.
    [InlineData("a strawberrywatermelon", 100f, 60f, 16, "a|strawberryw-|atermelon", true)]
    // Hangul breaks between syllables, with no hyphen.
    [InlineData("딸기수박파인애플바나나", 100f, 100f, 25, "딸기수박|파인애플|바나나", true)]
    // Hanzi break anywhere anyway: no word is broken.
    [InlineData("冰淇淋", 40f, 100f, 27, "冰|淇|淋", true)]
    // Too long even at 14: drawn whole at 14, over the rect's foot, and said not to fit.
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmn", 100f, 20f, 14, "abcdefghijklm-|nopqrstuvwxyz-|abcdefghijklmn", false)]
    public void Shrinking_to_fit_stops_at_the_readable_size_and_breaks_a_word_too_long_there(string text, float width, float height, int size, string expected, bool fits)
    {
        using var ui = new UiHost();
        var t = Shrunk(ui, text, width, height);
        var layout = t.cachedTextGenerator;
        Assert.Equal(size, t.fontSizeUsedForBestFit);
        // Built from the glyphs, not cut from the text, because an added hyphen is in no character
        // of the text. Spaces have no glyph, so the first line of the second case is "a" with
        // nothing after it.
        var drawn = layout.lines.Select((_, li) => string.Concat(layout.glyphs.Where(g => layout.characters[g.CharIndex].line == li).Select(g => char.ConvertFromUtf32(g.Codepoint))));
        Assert.Equal(expected, string.Join("|", drawn));
        Assert.Equal(fits, t.fitsRect);
        Assert.False(layout.truncated);
        // The static check must give the same answer as the real layout, for callers that have
        // only a text and a size.
        Assert.Equal(fits, Text.FitsAtReadableSize(text, new Vector2(width, height)));
    }

    /// <summary>
    /// At size 14 a rect of 196 × 68 holds four lines of 16.8, with 28 narrow or 14 wide glyphs
    /// across. Forty wide glyphs take three lines and fit. 120 narrow ones need at least five, 84
    /// high, and don't.
    /// </summary>
    [Theory]
    [InlineData(196f, 68f, 40, 'a', true)]
    [InlineData(196f, 68f, 40, '딸', true)]
    [InlineData(196f, 68f, 120, 'a', false)]
    [InlineData(100f, 100f, 1, '딸', true)]
    // Narrower than one glyph at the readable size.
    [InlineData(10f, 100f, 1, '딸', false)]
    public void A_caption_fits_at_the_readable_size_when_its_broken_lines_fill_no_more_than_its_rect(float width, float height, int letters, char letter, bool fits) =>
        Assert.Equal(fits, Text.FitsAtReadableSize(new string(letter, letters), new Vector2(width, height)));

    /// <summary>
    /// Kept whole, the word would need size 8 (30 × 0.5 × 8 = 120 wide). Plain best fit takes the
    /// larger size and breaks the word, and brokeWord reports it.
    /// </summary>
    [Fact]
    public void Plain_best_fit_breaks_a_long_word_over_two_lines_instead()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        // Two lines at 16: fifteen letters and a hyphen, then fifteen.
        var plain = UiHost.Widget<Text>(canvas.transform, "Plain", Vector2.Zero, new Vector2(130, 43));
        plain.text = "strawberrywatermelonpineapples";
        plain.resizeTextForBestFit = true;
        Assert.Equal(16, plain.fontSizeUsedForBestFit);
        Assert.True(plain.cachedTextGenerator.brokeWord);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_filled_images_cut_by_amount()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var tex = new Texture2D(30, 30);
        // Borders of 10 on all sides cut the 30 × 30 sprite into three columns and three rows,
        // hence nine quads when it is sliced.
        var sprite = new Sprite(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var img = UiHost.Widget<Image>(canvas.transform, "Panel", Vector2.Zero, new Vector2(300, 100));
        img.sprite = sprite;
        img.type = Image.Type.Sliced;
        ui.Step();
        var quads = Draw(ui).Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).ToList();
        Assert.Equal(9, quads.Count);
        // Bottom-left corner piece: 10×10 pixels at the rect's corner, the sprite's first third.
        Assert.Equal(new Vector2(490, 310), quads[0].P0);
        Assert.Equal(new Vector2(500, 320), quads[0].P2);
        Assert.Equal(1 / 3f, quads[0].Uv.width, 4);
        // Centre piece stretches.
        Assert.Equal(280, quads[4].P2.X - quads[4].P0.X, 3);

        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0.25f;
        var q = Draw(ui).Commands.ToArray().Single(c => c.Kind == DrawKind.Quad);
        // A quarter of 300 is 75. The texture is cut by the same share, so the picture is cropped
        // and not squeezed.
        Assert.Equal(75, q.P3.X - q.P0.X, 3);
        Assert.Equal(0.25f, q.Uv.width, 4);

        img.fillMethod = Image.FillMethod.Radial360;
        img.fillAmount = 0.5f;
        var list = Draw(ui);
        var poly = list.Commands.ToArray().Single(c => c.Kind == DrawKind.Polygon);
        // Half a turn covers half the rect, 15000 square pixels, wherever the sweep starts.
        Assert.Equal(300 * 100 / 2f, Area(list.VerticesOf(poly)), 0);
        // Counter-clockwise whichever way it fills, so no backend culls it.
        foreach (var clockwise in new[] { true, false })
        {
            img.fillClockwise = clockwise;
            list = Draw(ui);
            poly = list.Commands.ToArray().Single(c => c.Kind == DrawKind.Polygon);
            Assert.True(SignedArea(list.VerticesOf(poly)) > 0);
        }
    }

    [Fact]
    public void A_rotated_mask_cuts_its_children_to_the_turned_rectangle()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var mask = UiHost.Rect(canvas.transform, "Mask", Vector2.Zero, new Vector2(100, 100));
        // The mask's own image is hidden but still gives the cutting shape, so the child is the
        // only thing drawn and Single below finds one polygon.
        mask.entity.AddComponent<Mask>().showMaskGraphic = false;
        mask.entity.AddComponent<Image>();
        mask.localEulerAngles = new Vector3(0, 0, 45);
        // The child turns back by 45 degrees, so it is upright on screen, and it is far larger
        // than the mask. What is left of it is the mask's whole square, with an area of 10000.
        var child = UiHost.Rect(mask, "Child", Vector2.Zero, new Vector2(400, 400));
        child.localEulerAngles = new Vector3(0, 0, -45);
        child.entity.AddComponent<Image>();
        ui.Step();
        var list = Draw(ui);
        var poly = list.Commands.ToArray().Single(c => c.Kind == DrawKind.Polygon);
        Assert.Equal(100 * 100, Area(list.VerticesOf(poly)), 0);
        Assert.True(SignedArea(list.VerticesOf(poly)) > 0);
        // A square of side 100 turned by 45 degrees is a diamond whose corners lie 50 × √2, about
        // 70.7, from the centre along the axes. Inside it the two distances add up to no more than
        // that.
        foreach (var v in list.VerticesOf(poly))
            Assert.True(MathF.Abs(v.Position.X - 640) + MathF.Abs(v.Position.Y - 360) <= 50 * MathF.Sqrt(2) + 0.01f);
    }

    [Fact]
    public void Glyphs_cut_by_turned_masks_keep_their_code_points_and_an_inner_mask_cuts_further()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var outer = UiHost.Rect(canvas.transform, "Outer", Vector2.Zero, new Vector2(200, 200));
        outer.entity.AddComponent<RectMask2D>();
        outer.localEulerAngles = new Vector3(0, 0, 30);
        // The turns add up, so the inner square stands at 60 degrees on screen. Its corners are
        // 70.7 from the centre and the outer sides 100, so the inner mask alone decides the final
        // edge.
        var inner = UiHost.Rect(outer, "Inner", Vector2.Zero, new Vector2(100, 100));
        inner.entity.AddComponent<RectMask2D>();
        inner.localEulerAngles = new Vector3(0, 0, 30);
        var label = UiHost.Widget<Text>(inner, "Label", Vector2.Zero, new Vector2(400, 40));
        label.alignment = TextAnchor.MiddleCenter;
        label.text = "ABCDEFGHIJKLMNOP";
        ui.Step();
        var list = Draw(ui);
        var cmds = list.Commands.ToArray();
        // Only text is drawn here, so a polygon with code point 0 would be a cut glyph that had
        // lost its character.
        Assert.Contains(cmds, c => c.Kind == DrawKind.Polygon && c.Codepoint != 0);
        Assert.DoesNotContain(cmds, c => c.Kind == DrawKind.Polygon && c.Codepoint == 0);
        // Everything drawn lies inside the inner (smaller) turned square.
        foreach (var c in cmds.Where(c => c.Kind == DrawKind.Polygon))
            foreach (var v in list.VerticesOf(c))
                Assert.True(Near(inner, v.Position));
    }

    /// <summary>
    /// Gives the point in the rect's own axes, where a turned rect is upright again.
    /// </summary>
    private static Vector2 ToLocal(RectTransform rt, Vector2 p)
    {
        rt.TryScreenToLocal(p, null, out var l);
        return l;
    }

    /// <summary>
    /// True inside the rect or up to 0.01 outside it, to allow for rounding in the cut corners.
    /// </summary>
    private static bool Near(RectTransform rt, Vector2 p)
    {
        var l = ToLocal(rt, p);
        var r = rt.rect;
        return l.X >= r.xMin - 0.01f && l.X <= r.xMax + 0.01f && l.Y >= r.yMin - 0.01f && l.Y <= r.yMax + 0.01f;
    }

    [Fact]
    public void Group_alpha_multiplies_and_a_sorting_override_draws_on_top()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        canvas.entity.AddComponent<CanvasGroup>().alpha = 0.5f;
        var a = UiHost.Widget<Image>(canvas.transform, "A", Vector2.Zero, new Vector2(10, 10));
        var fx = UiHost.Rect(a.transform, "FX", Vector2.Zero, new Vector2(10, 10));
        var over = fx.entity.AddComponent<Canvas>();
        over.overrideSorting = true;
        over.sortingOrder = 100;
        fx.entity.AddComponent<Image>().color = Color.red;
        UiHost.Widget<Image>(canvas.transform, "B", Vector2.Zero, new Vector2(10, 10)).color = Color.blue;
        var top = ui.Canvas("Top", sortingOrder: 50);
        UiHost.Widget<Image>(top.transform, "C", Vector2.Zero, new Vector2(10, 10)).color = Color.green;
        ui.Step();
        var colours = Draw(ui).Commands.ToArray().Select(c => c.Color).ToList();
        // A and B come first in sibling order, then C at order 50, then FX at 100, although FX is
        // a child of A. Its own canvas changes only when it is drawn: it still takes the 0.5 from
        // the group above. C is on another canvas and stays opaque.
        Assert.Equal(new[] { Color.white.WithAlpha(0.5f), Color.blue.WithAlpha(0.5f), Color.green, Color.red.WithAlpha(0.5f) }, colours);
    }

    private static float Area(ReadOnlySpan<DrawVertex> v) => MathF.Abs(SignedArea(v));

    /// <summary>
    /// Positive for corners that run counter-clockwise; Area drops the sign where only the size
    /// matters.
    /// </summary>
    private static float SignedArea(ReadOnlySpan<DrawVertex> v) => DrawList.SignedArea(v);
}
