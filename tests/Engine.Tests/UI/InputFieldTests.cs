/*
 * Checks the InputField by typing into it as a player would and comparing its text, its label and
 * its events. Make builds a field with its label and clicks it, so tests start with the field
 * focused and empty. ui.Type and ui.Key then edit at the caret, and the results can be read at
 * once. The scrolling test also collects draw commands to find the caret on screen.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The caller owns the host and must dispose it, which the tests do with a using right after
    /// the call.
    /// </summary>
    private static (UiHost ui, InputField field, Text label) Make()
    {
        var ui = new UiHost();
        var canvas = ui.Canvas();
        var f = UiHost.Widget<InputField>(canvas.transform, "Field", Vector2.Zero, new Vector2(400, 50));
        var label = UiHost.Widget<Text>(f.transform, "Text", Vector2.Zero, new Vector2(380, 40));
        f.textComponent = label;
        ui.Step();
        // The click in the middle of the screen lands on the field and gives it focus; without
        // focus, typing changes nothing.
        ui.Click(new Vector2(640, 360));
        return (ui, f, label);
    }

    [Fact]
    public void Typed_text_with_Hangul_and_editing_keys_comes_back_and_submit_ends_editing()
    {
        var (ui, f, label) = Make();
        // Declared with using, the underscore is a real variable and not a discard, so the host is
        // disposed when the test ends.
        using var _ = ui;
        Assert.True(f.isFocused);
        var changes = new List<string>();
        string? submitted = null, ended = null;
        f.onValueChanged.AddListener(changes.Add);
        f.onSubmit.AddListener(s => submitted = s);
        f.onEndEdit.AddListener(s => ended = s);

        ui.Type("안녕");
        ui.Type(" hi");
        ui.Key(KeyCode.Backspace);
        ui.Key(KeyCode.LeftArrow);
        ui.Type("세요");
        Assert.Equal("안녕 세요h", f.text);
        Assert.Equal(f.text, label.text);
        // A call to Type makes one change however many characters it holds, and moving the caret
        // makes none.
        Assert.Equal(new[] { "안녕", "안녕 hi", "안녕 h", "안녕 세요h" }, changes);
        // The arrow put the caret before the h, at 3, and the two syllables typed there moved it
        // to 5.
        Assert.Equal(5, f.caretPosition);

        ui.Key(KeyCode.Return);
        ui.Step();
        Assert.Equal("안녕 세요h", submitted);
        Assert.Equal("안녕 세요h", ended);
        Assert.False(f.isFocused);
        ui.Type("x");
        Assert.Equal("안녕 세요h", f.text);
    }

    [Fact]
    public void A_password_is_masked_on_screen_but_kept_as_typed()
    {
        var (ui, f, label) = Make();
        using var _ = ui;
        f.contentType = InputField.ContentType.Password;
        ui.Type("s3cr3t비번");
        Assert.Equal("s3cr3t비번", f.text);
        // One star for each of the eight characters, Hangul included.
        Assert.Equal("********", label.text);
        // Switching back shows the text after a redraw.
        f.contentType = InputField.ContentType.Standard;
        Assert.Equal("s3cr3t비번", label.text);
    }

    /// <summary>
    /// A limit of 0 means no limit. Characters that are refused don't use up the limit: for the pin
    /// "12a345" the a is dropped first, and four digits remain.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a.3", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab-c_1 가", "abc1")]
    [InlineData(InputField.ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(InputField.ContentType.Pin, 4, "12a345", "1234")]
    public void Content_types_and_the_character_limit_filter_typing(InputField.ContentType type, int limit, string typed, string expected)
    {
        var (ui, f, _) = Make();
        using var __ = ui;
        f.contentType = type;
        f.characterLimit = limit;
        ui.Type(typed);
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void A_long_line_scrolls_so_the_caret_stays_in_view()
    {
        var (ui, f, label) = Make();
        using var _ = ui;
        f.caretBlinkRate = 0; // always shown
        ui.Type(new string('a', 60));
        Assert.Single(label.cachedTextGenerator.lines);
        var list = new DrawList();
        UiDrawing.Collect(ui.Host, list);
        var cmds = list.Commands.ToArray();
        // The caret is a plain quad, told from the others by its colour.
        var caret = cmds.Last(c => c.Kind == DrawKind.Quad && c.Color == f.caretColor);
        var box = label.rectTransform.WorldRect;
        Assert.InRange(caret.P0.X, box.xMin, box.xMax);
        // The glyphs are cut to the label: a clip around them, the first ones scrolled off to the left.
        Assert.Contains(cmds, c => c.Kind == DrawKind.PushClip && c.ClipRect == box);
        Assert.True(cmds.First(c => c.Kind == DrawKind.Glyph).P0.X < box.xMin);

        ui.Key(KeyCode.Home);
        UiDrawing.Collect(ui.Host, list = new DrawList());
        caret = list.Commands.ToArray().Last(c => c.Kind == DrawKind.Quad && c.Color == f.caretColor);
        // Home scrolls the line back, so the caret stands at the label's left edge.
        Assert.Equal(box.xMin, caret.P0.X, 1);
    }

    [Fact]
    public void Selection_replaces_and_a_click_elsewhere_ends_editing()
    {
        var (ui, f, _) = Make();
        using var _u = ui;
        ui.Type("hello");
        // Shift is held while Home moves the caret, which selects the whole word. It is released
        // before typing, so J simply replaces the selection.
        ui.Send(new InputEvent(InputEventKind.KeyDown, Key: KeyCode.LeftShift));
        ui.Key(KeyCode.Home);
        ui.Send(new InputEvent(InputEventKind.KeyUp, Key: KeyCode.LeftShift));
        ui.Type("J");
        Assert.Equal("J", f.text);
        var ended = 0;
        f.onEndEdit.AddListener(_ => ended++);
        // This point is well outside the field, which spans 440 to 840 across. Editing must end
        // once, not twice.
        ui.Click(new Vector2(100, 100));
        Assert.False(f.isFocused);
        Assert.Equal(1, ended);
    }
}
