using System.Numerics;
using Raylib_cs;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>What the window reports for one frame: its per-frame pointer and key state and its queues of pressed keys and typed characters.</summary>
internal interface IWindowInput
{
    /// <summary>Window pixels from the top-left.</summary>
    Vector2 MousePosition { get; }
    Vector2 MouseDelta { get; }
    Vector2 Wheel { get; }
    int ScreenHeight { get; }
    bool IsButtonPressed(int button);
    bool IsButtonReleased(int button);
    bool IsButtonDown(int button);
    /// <summary>The next key pressed since the last frame, in order; <see cref="KeyboardKey.Null"/> when there is none left.</summary>
    KeyboardKey NextKeyPressed();
    /// <summary>The next character typed since the last frame, in order; 0 when there is none left.</summary>
    int NextCharPressed();
    bool IsKeyDown(KeyboardKey key);
    bool IsKeyRepeated(KeyboardKey key);
}

/// <summary>
/// A button press or release, or a key press (<see cref="Key"/> set, no button), as the device sent it; a list of
/// them is in the order the desktop made them.
/// </summary>
internal readonly record struct DeviceEvent(int Button, bool Pressed, KeyboardKey Key = KeyboardKey.Null)
{
    public static DeviceEvent KeyPress(KeyboardKey key) => new(-1, true, key);
}

/// <summary>
/// Turns the window's frame of input into engine events. The window keeps only each frame's state of a button, so a
/// press and release that come between two frames (a quick click, a touchpad tap) leave no trace there; the device's
/// own button events, when the desktop gives them, fill such taps in. Keys come from the window's queue of presses,
/// so quick presses each count once, in order, with the characters they typed beside them. The device's stream holds
/// key presses too: a key of the window's queue that it matches takes its place there, so that keys and clicks are
/// sent in the order they were made (a letter typed just before a click goes to the field it was typed into).
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>Frames that device events wait for the window to report the same change before they are dropped.</summary>
    public const int DeviceWaitFrames = 3;

    private static readonly (KeyboardKey rl, KeyCode key)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, KeyCode> KeyCodes = KeyMap.ToDictionary(k => k.rl, k => k.key);

    private readonly bool[] down = new bool[3];
    private readonly List<(bool pressed, long order)>[] device = [new(), new(), new()];
    private readonly int[] deviceAge = new int[3];
    private readonly List<(int button, bool pressed, long order)> buttonsOut = new();
    private readonly List<(KeyboardKey key, long order, int age)> deviceKeys = new();
    private readonly List<long> keyOrder = new();
    private readonly HashSet<KeyCode> keysDown = new();
    private readonly List<KeyboardKey> pressed = new();
    private long made;

    /// <summary>
    /// Takes the device's events that came since the last call, in the order they were made. A button press counts
    /// only while the pointer is on the window (a press elsewhere belongs to another window), a key press only while
    /// the window has the keyboard; a release always does.
    /// </summary>
    public void TakeDeviceEvents(List<DeviceEvent> events, bool pointerOnWindow, bool keyboardOnWindow = true)
    {
        foreach (var e in events)
        {
            made++;
            if (e.Key != KeyboardKey.Null)
            {
                if (keyboardOnWindow) deviceKeys.Add((e.Key, made, 0));
                continue;
            }
            if ((uint)e.Button >= 3 || (e.Pressed && !pointerOnWindow)) continue;
            device[e.Button].Add((e.Pressed, made));
        }
    }

    /// <summary>
    /// Sends this frame's events: the pointer's move, then its buttons and the keys with their text in the order the
    /// device made them (without the device's word, buttons first), the scroll, then the text and keys left.
    /// </summary>
    public void Feed(IWindowInput w, Action<InputEvent> emit)
    {
        var m = w.MousePosition;
        var pos = new Vector2(m.X, w.ScreenHeight - m.Y);
        if (w.MouseDelta != Vector2.Zero) emit(new InputEvent(InputEventKind.PointerMove, pos));
        buttonsOut.Clear();
        for (var b = 0; b < 3; b++) PlanButton(w, b);
        SortPlanned();
        TakePressedKeys(w);
        var shortcut = Shortcut(w);
        var next = 0;
        for (var i = 0; i < pressed.Count; i++)
        {
            // On a tie (neither has a place in the device's order) the buttons go first.
            for (; next < buttonsOut.Count && buttonsOut[next].order <= keyOrder[i]; next++) SetButton(buttonsOut[next], pos, emit);
            EmitKey(w, i, shortcut, emit);
        }
        for (; next < buttonsOut.Count; next++) SetButton(buttonsOut[next], pos, emit);
        var wheel = w.Wheel;
        if (wheel != Vector2.Zero) emit(new InputEvent(InputEventKind.Scroll, pos, Scroll: wheel));
        FeedHeldKeys(w, emit);
    }

    /// <summary>Adds the button's changes of this frame to those to send, each with its place in the device's order.</summary>
    private void PlanButton(IWindowInput w, int b)
    {
        var target = w.IsButtonDown(b);
        var events = device[b];
        var planned = buttonsOut.Count;
        if (events.Count > 0)
        {
            // The device's events, without repeats of the state already sent.
            var state = down[b];
            foreach (var (pressed, order) in events)
            {
                if (pressed == state) continue;
                buttonsOut.Add((b, pressed, order));
                state = pressed;
            }
            if (state == target)
            {
                Forget(b);
                return;
            }
            buttonsOut.RemoveRange(planned, buttonsOut.Count - planned);
            // The window has not seen them yet (they came after its last look): wait, unless it reports a change itself.
            if (!w.IsButtonPressed(b) && !w.IsButtonReleased(b) && ++deviceAge[b] <= DeviceWaitFrames) return;
            Forget(b);
        }
        // A change only the window saw has no place in the device's order: it goes first.
        if (down[b] != target) buttonsOut.Add((b, target, long.MinValue));
    }

    /// <summary>The buttons' changes in the device's order; each button's own stay in theirs.</summary>
    private void SortPlanned()
    {
        for (var i = 1; i < buttonsOut.Count; i++)
            for (var j = i; j > 0 && buttonsOut[j - 1].order > buttonsOut[j].order; j--)
                (buttonsOut[j - 1], buttonsOut[j]) = (buttonsOut[j], buttonsOut[j - 1]);
    }

    private void Forget(int b)
    {
        device[b].Clear();
        deviceAge[b] = 0;
    }

    private void SetButton((int button, bool pressed, long order) change, Vector2 pos, Action<InputEvent> emit)
    {
        down[change.button] = change.pressed;
        emit(new InputEvent(change.pressed ? InputEventKind.PointerDown : InputEventKind.PointerUp, pos, Button: change.button));
    }

    /// <summary>
    /// The window's queue of presses, each with its place in the device's order: the first device press of the same
    /// key not taken yet, else the place of the key before it. Device presses the window has not reported wait a few
    /// frames for it.
    /// </summary>
    private void TakePressedKeys(IWindowInput w)
    {
        pressed.Clear();
        keyOrder.Clear();
        var order = long.MinValue;
        for (var k = w.NextKeyPressed(); k != KeyboardKey.Null; k = w.NextKeyPressed())
        {
            var at = deviceKeys.FindIndex(d => d.key == k);
            if (at >= 0)
            {
                order = deviceKeys[at].order;
                deviceKeys.RemoveAt(at);
            }
            pressed.Add(k);
            keyOrder.Add(order);
        }
        for (var i = deviceKeys.Count - 1; i >= 0; i--)
        {
            var (key, made, age) = deviceKeys[i];
            if (age >= DeviceWaitFrames) deviceKeys.RemoveAt(i);
            else deviceKeys[i] = (key, made, age + 1);
        }
    }

    /// <summary>A shortcut types nothing: its key takes no character from the queue.</summary>
    private static bool Shortcut(IWindowInput w) =>
        w.IsKeyDown(KeyboardKey.LeftControl) || w.IsKeyDown(KeyboardKey.RightControl) || w.IsKeyDown(KeyboardKey.LeftAlt)
        || w.IsKeyDown(KeyboardKey.LeftSuper) || w.IsKeyDown(KeyboardKey.RightSuper);

    private void EmitKey(IWindowInput w, int i, bool shortcut, Action<InputEvent> emit)
    {
        var rl = pressed[i];
        if (KeyCodes.TryGetValue(rl, out var key))
        {
            // Held before and pressed again: its release came in between.
            if (keysDown.Remove(key)) emit(new InputEvent(InputEventKind.KeyUp, Key: key));
            emit(new InputEvent(InputEventKind.KeyDown, Key: key));
            keysDown.Add(key);
            if (pressed.IndexOf(rl, i + 1) >= 0 || !w.IsKeyDown(rl))
            {
                keysDown.Remove(key);
                emit(new InputEvent(InputEventKind.KeyUp, Key: key));
            }
        }
        if (Types(rl) && !shortcut && w.NextCharPressed() is var ch and not 0) emit(Text(ch));
    }

    private void FeedHeldKeys(IWindowInput w, Action<InputEvent> emit)
    {
        for (var ch = w.NextCharPressed(); ch != 0; ch = w.NextCharPressed()) emit(Text(ch));

        // Releases of keys held from before, presses the queue did not hold, and the system's repeats of held keys.
        foreach (var (rl, key) in KeyMap)
        {
            var isDown = w.IsKeyDown(rl);
            if (keysDown.Contains(key))
            {
                if (!isDown)
                {
                    keysDown.Remove(key);
                    emit(new InputEvent(InputEventKind.KeyUp, Key: key));
                }
                else if (w.IsKeyRepeated(rl) && !pressed.Contains(rl)) emit(new InputEvent(InputEventKind.KeyDown, Key: key, Repeat: true));
            }
            else if (isDown && !pressed.Contains(rl))
            {
                keysDown.Add(key);
                emit(new InputEvent(InputEventKind.KeyDown, Key: key));
            }
        }
    }

    private static InputEvent Text(int codepoint) => new(InputEventKind.Text, Text: char.ConvertFromUtf32(codepoint));

    /// <summary>Keys that type a character: the printable ones of the main block and the keypad's digits and signs.</summary>
    private static bool Types(KeyboardKey k) =>
        k is >= KeyboardKey.Space and <= KeyboardKey.Grave || k is >= KeyboardKey.Kp0 and <= KeyboardKey.KpEqual and not KeyboardKey.KpEnter;

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.Insert, KeyCode.Insert),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}

/// <summary>The window's input as raylib keeps it.</summary>
internal sealed class RaylibWindowInput : IWindowInput
{
    public static readonly RaylibWindowInput Instance = new();

    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
    public Vector2 Wheel => Raylib.GetMouseWheelMoveV();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public bool IsButtonPressed(int button) => Raylib.IsMouseButtonPressed((MouseButton)button);
    public bool IsButtonReleased(int button) => Raylib.IsMouseButtonReleased((MouseButton)button);
    public bool IsButtonDown(int button) => Raylib.IsMouseButtonDown((MouseButton)button);
    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();
    public int NextCharPressed() => Raylib.GetCharPressed();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsKeyRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
}
