/*
 * Checks how RaylibInput merges two accounts of the same input: the state a window reports once a
 * frame, and the device events handed over through TakeDeviceEvents. A test fills a FakeWindow,
 * passes in any device events first, then calls RaylibInput.Feed. The resulting InputEvents go
 * either to a list, to check kind and order, or to UiHost.Send, to check the effect on real
 * controls. Events sent to the host wait in its queue until Step runs frames. FakeWindow's flags
 * and held keys last until a test changes them, while its queued keys and characters are used up
 * as they are read.
 */
using System.Numerics;
using Dirod2.Engine;
using Dirod2.Engine.RaylibBackend;
using Raylib_cs;

namespace Dirod2.Tests.UI;

/// <summary>A window's frame of input as a test sets it: button state, queued keys and characters, held keys.</summary>
internal sealed class FakeWindow : IWindowInput
{
    /// <summary>
    /// Indexed by button number, with the left button at 0.
    /// </summary>
    public readonly bool[] Pressed = new bool[3], Released = new bool[3], Down = new bool[3];
    public readonly Queue<KeyboardKey> Keys = new();
    public readonly Queue<int> Chars = new();
    public readonly HashSet<KeyboardKey> Held = new(), Repeated = new();
    public Vector2 MousePosition { get; set; } = new(100, 100);
    public Vector2 MouseDelta { get; set; }
    public Vector2 Wheel => Vector2.Zero;
    /// <summary>
    /// Matches UiHost's default height. The window's y counts down from the top and the engine's
    /// counts up, so a test aiming at engine y 260 sets MousePosition.Y to 720 - 260.
    /// </summary>
    public int ScreenHeight => 720;
    public bool IsButtonPressed(int button) => Pressed[button];
    public bool IsButtonReleased(int button) => Released[button];
    public bool IsButtonDown(int button) => Down[button];
    /// <summary>
    /// Each call takes one key off the queue, and Null marks it as empty, so a reader can loop
    /// until it sees Null. NextCharPressed does the same with 0.
    /// </summary>
    public KeyboardKey NextKeyPressed() => Keys.TryDequeue(out var k) ? k : KeyboardKey.Null;
    public int NextCharPressed() => Chars.TryDequeue(out var c) ? c : 0;
    public bool IsKeyDown(KeyboardKey key) => Held.Contains(key);
    public bool IsKeyRepeated(KeyboardKey key) => Repeated.Contains(key);

    /// <summary>The left button's frame: "p" pressed, "r" released, "d" down.</summary>
    public void Left(string state)
    {
        // All three flags are overwritten, so each call describes a whole frame and an empty
        // string clears the button.
        Pressed[0] = state.Contains('p');
        Released[0] = state.Contains('r');
        Down[0] = state.Contains('d');
    }

    public void Type(string text, params KeyboardKey[] keys)
    {
        foreach (var k in keys) Keys.Enqueue(k);
        foreach (var c in text) Chars.Enqueue(c);
    }
}

public class QuickInputTests
{
    /// <summary>
    /// Frames of the left button, each "window|device": the window's state ("p" pressed, "r" released, "d" down) and
    /// the device's events since the frame before ("P" press, "R" release; "!" the pointer was off the window). The
    /// expected events per frame: "D" down, "U" up.
    /// </summary>
    [Theory]
    [InlineData("|PR,", "DU,", "a click between two frames that the window never saw")]
    [InlineData("pd|P,r|R", "D,U", "a held click, seen by both")]
    [InlineData("|P,pd|,r|R", ",D,U", "the device ahead of the window: its press waits for the window")]
    [InlineData("pd|PR,r|", "D,U", "a release the device saw first comes with the window's")]
    [InlineData("|PRPR", "DUDU", "two taps in one frame")]
    [InlineData("pd|,r|", "D,U", "no device events at all (no X): the window's edges")]
    [InlineData("|!PR,", ",", "a click on another window")]
    [InlineData("|P,|,|,|,|", ",,,,", "a press the window never confirms is dropped")]
    public void Taps_between_frames_count_once_each_and_in_order(string frames, string expected, string what)
    {
        var window = new FakeWindow();
        var input = new RaylibInput();
        var got = new List<string>();
        foreach (var frame in frames.Split(','))
        {
            // "pd|P" splits into the window's state "pd" and the device's "P". A frame without a
            // bar would count as window state only.
            var (state, device) = frame.Split('|') is [var s, var d] ? (s, d) : (frame, "");
            window.Left(state);
            // The "!" is left out of the events and is read below as the pointer being off the
            // window.
            var events = device.Where(c => c is 'P' or 'R').Select(c => new DeviceEvent(0, c == 'P')).ToList();
            // Device events have to be handed over before Feed, which weighs them against this
            // frame's window state.
            input.TakeDeviceEvents(events, pointerOnWindow: !device.Contains('!'));
            var sent = new List<InputEvent>();
            input.Feed(window, sent.Add);
            // Other kinds of event become empty strings, so only presses and releases are
            // compared. One entry per frame means that an event sent a frame early or late fails
            // too: ",D,U" is not "D,,U".
            got.Add(string.Concat(sent.Select(e => e.Kind switch { InputEventKind.PointerDown => "D", InputEventKind.PointerUp => "U", _ => "" })));
        }
        Assert.True(expected == string.Join(",", got), $"{what}: expected {expected}, got {string.Join(",", got)}");
    }

    [Fact]
    public void A_quick_click_presses_a_button_once_and_two_taps_in_one_frame_press_it_twice()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        var button = UiHost.Widget<Button>(canvas.transform, "Button", Vector2.Zero, new Vector2(200, 100));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();
        // The window's centre, where the button is; 360 is the middle of 720, so it is the same
        // from the top or the bottom.
        var window = new FakeWindow { MousePosition = new Vector2(640, 360), MouseDelta = Vector2.One };
        var input = new RaylibInput();

        // The window's own button flags stay false throughout, so the clicks can come only from
        // the device events.
        input.TakeDeviceEvents([new(0, true), new(0, false)], pointerOnWindow: true);
        input.Feed(window, ui.Send);
        ui.Step(2);
        Assert.Equal(1, clicks);

        input.TakeDeviceEvents([new(0, true), new(0, false), new(0, true), new(0, false)], pointerOnWindow: true);
        input.Feed(window, ui.Send);
        ui.Step(3);
        // The count runs on from the first click: 1 + 2 = 3.
        Assert.Equal(3, clicks);
    }

    /// <summary>Frames in which the window's queue held these keys and characters, all released by the frame's end.</summary>
    private static void Feed(UiHost ui, RaylibInput input, FakeWindow window, string text, params KeyboardKey[] keys)
    {
        // Only queues the input; the caller must Step the host before looking at a field. Keys are
        // not added to Held, which is what makes them already released.
        window.Type(text, keys);
        input.Feed(window, ui.Send);
    }

    [Fact]
    public void Fast_keys_in_one_frame_each_act_once_and_in_order_with_the_text_they_typed()
    {
        var (ui, field) = FocusedField();
        // The host came out of a tuple, so this alias is what disposes it at the end of the test.
        using var _ = ui;
        var window = new FakeWindow();
        var input = new RaylibInput();

        // "hi", BackSpace, "j" and then three BackSpaces, each group quicker than a frame.
        Feed(ui, input, window, "hij", KeyboardKey.H, KeyboardKey.I, KeyboardKey.Backspace, KeyboardKey.J);
        ui.Step(6);
        // "hi" loses its "i" to the BackSpace before "j" arrives. Applying all the text first and
        // the key afterwards would leave "hi" instead.
        Assert.Equal("hj", field.text);
        Feed(ui, input, window, "abc", KeyboardKey.A, KeyboardKey.B, KeyboardKey.C);
        // This is fed before any Step, so three letters and three erasures wait in the host's
        // queue together and must cancel out in order.
        Feed(ui, input, window, "", KeyboardKey.Backspace, KeyboardKey.Backspace, KeyboardKey.Backspace);
        ui.Step(8);
        Assert.Equal("hj", field.text);

        // A shifted letter: the character is the queue's, the key only its place.
        window.Held.Add(KeyboardKey.LeftShift);
        Feed(ui, input, window, "K", KeyboardKey.LeftShift, KeyboardKey.K);
        // Shift is let go and the window fed once more, so that the input sees the key up.
        window.Held.Clear();
        input.Feed(window, ui.Send);
        ui.Step(4);
        Assert.Equal("hjK", field.text);
    }

    [Fact]
    public void A_held_key_repeats_and_a_quick_escape_is_released_in_the_frame_it_was_pressed()
    {
        var (ui, field) = FocusedField();
        using var _ = ui;
        var window = new FakeWindow();
        var input = new RaylibInput();
        Feed(ui, input, window, "abcd", KeyboardKey.A, KeyboardKey.B, KeyboardKey.C, KeyboardKey.D);
        ui.Step(5);

        // Held as well as queued, so unlike the keys fed before, this one is still down when the
        // frame ends.
        window.Held.Add(KeyboardKey.Backspace);
        Feed(ui, input, window, "", KeyboardKey.Backspace);
        ui.Step();
        window.Repeated.Add(KeyboardKey.Backspace);
        // The press has already erased "d". Each of these two frames reports a repeat and erases
        // one more: "abc" to "ab" to "a".
        for (var i = 0; i < 2; i++)
        {
            input.Feed(window, ui.Send);
            ui.Step();
        }
        // Clearing both sets and feeding again ends the hold, so it can't go on erasing during the
        // Escape part below.
        window.Held.Clear();
        window.Repeated.Clear();
        input.Feed(window, ui.Send);
        ui.Step();
        Assert.Equal("a", field.text);

        var released = new List<int>();
        Feed(ui, input, window, "", KeyboardKey.Escape);
        // Three frames are watched, so a release that came late or was reported twice would show
        // in the list.
        for (var i = 0; i < 3; i++)
        {
            ui.Step();
            if (ui.Host.Input.GetKeyUp(KeyCode.Escape)) released.Add(i);
        }
        // Index 0 is the first frame stepped after the feed, and the only one in which the key may
        // come up.
        Assert.Equal([0], released);
    }

    /// <summary>
    /// The window's queue held "abc" and a quick click; the device's stream says where the click came among the
    /// letters ("k" a key, "c" the click's press and release). Sent in that order, and a letter before the click is
    /// seen before it by the frame that takes it.
    /// </summary>
    [Theory]
    [InlineData("kkkc", "abc|", "the click right after the letters")]
    [InlineData("ckkk", "|abc", "the click before them")]
    [InlineData("kkck", "ab|c", "the click between two letters")]
    [InlineData("kc", "abc|", "letters the device did not name follow the last one it did")]
    [InlineData("", "|abc", "no device stream (no X): the click first, as the window can't tell")]
    public void Keys_and_a_click_reach_the_app_in_the_order_they_were_made(string device, string expected, string what)
    {
        var window = new FakeWindow { MousePosition = new Vector2(100, 100) };
        var input = new RaylibInput();
        var events = new List<DeviceEvent>();
        var letter = 0;
        foreach (var c in device)
        {
            // Successive "k"s name A, B and C, so "kkck" becomes A, B, a press and release, then
            // C.
            if (c == 'k') events.Add(DeviceEvent.KeyPress(KeyboardKey.A + letter++));
            else events.AddRange([new DeviceEvent(0, true), new DeviceEvent(0, false)]);
        }
        input.TakeDeviceEvents(events, pointerOnWindow: true, keyboardOnWindow: true);
        // Without device events the click has to come from the window's own flags.
        if (device.Length == 0) window.Left("pd");
        window.Type("abc", KeyboardKey.A, KeyboardKey.B, KeyboardKey.C);
        var sent = new List<InputEvent>();
        input.Feed(window, sent.Add);
        // Text adds its letters and a press adds a bar, so the string shows the click's place.
        // Releases and other kinds are left out.
        var got = string.Concat(sent.Select(e => e.Kind switch { InputEventKind.Text => e.Text, InputEventKind.PointerDown => "|", _ => "" }));
        Assert.True(expected == got, $"{what}: expected {expected}, got {got}");
    }

    [Fact]
    public void Letters_typed_just_before_a_click_on_another_field_all_land_in_the_first_one()
    {
        using var ui = new UiHost();
        var canvas = ui.Canvas();
        // The fields' offsets from the centre put them at screen y 360 + 100 = 460 and 360 - 100 =
        // 260.
        InputField Field(string name, float y)
        {
            var f = UiHost.Widget<InputField>(canvas.transform, name, new Vector2(0, y), new Vector2(400, 50));
            f.textComponent = UiHost.Widget<Text>(f.transform, "Text", Vector2.Zero, new Vector2(380, 40));
            return f;
        }
        var email = Field("Email", 100);
        var password = Field("Password", -100);
        ui.Step();
        ui.Click(new Vector2(640, 460));
        Assert.True(email.isFocused);

        // One frame of the window: the e-mail's last letters and then the click on the password field.
        var window = new FakeWindow { MousePosition = new Vector2(640, 720 - 260), MouseDelta = Vector2.One };
        var input = new RaylibInput();
        // The three keys stand before the press in the device's list, and that order is what must
        // keep the letters out of the password field.
        input.TakeDeviceEvents([DeviceEvent.KeyPress(KeyboardKey.O), DeviceEvent.KeyPress(KeyboardKey.R), DeviceEvent.KeyPress(KeyboardKey.G),
            new DeviceEvent(0, true), new DeviceEvent(0, false)], pointerOnWindow: true);
        window.Type("org", KeyboardKey.O, KeyboardKey.R, KeyboardKey.G);
        input.Feed(window, ui.Send);
        ui.Step(4);
        Assert.Equal(("org", ""), (email.text, password.text));
        Assert.True(password.isFocused);

        // The same through the app's own queue: text and then a click, queued for one frame.
        ui.Send(new InputEvent(InputEventKind.Text, Text: "pw"));
        ui.Send(new InputEvent(InputEventKind.PointerDown, new Vector2(640, 460)));
        ui.Send(new InputEvent(InputEventKind.PointerUp, new Vector2(640, 460)));
        // The click lands on the e-mail field, yet "pw" was queued before it and so belongs to the
        // password field, which still has the focus.
        ui.Step(3);
        Assert.Equal(("org", "pw"), (email.text, password.text));
        Assert.True(email.isFocused);
    }

    /// <summary>
    /// Returns a host whose only field has the focus, ready for typing. The caller owns the host
    /// and must dispose it.
    /// </summary>
    private static (UiHost ui, InputField field) FocusedField()
    {
        var ui = new UiHost();
        var canvas = ui.Canvas();
        var field = UiHost.Widget<InputField>(canvas.transform, "Field", Vector2.Zero, new Vector2(400, 50));
        field.textComponent = UiHost.Widget<Text>(field.transform, "Text", Vector2.Zero, new Vector2(380, 40));
        ui.Step();
        ui.Click(new Vector2(640, 360));
        // Checked here so that a lost focus fails at once and isn't mistaken for lost keys later.
        Assert.True(field.isFocused);
        return (ui, field);
    }
}
