using System.Numerics;
using System.Text;

namespace Dirod2.Engine;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
    Text,
    Scroll,
}

/// <summary>
/// One input event, fed by the desktop window or injected by a test. <paramref name="Repeat"/> marks a key the system
/// repeats while it is held.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, KeyCode Key = KeyCode.None, string? Text = null, int Button = 0, Vector2 Scroll = default, bool Repeat = false);

/// <summary>
/// A pointer button in one frame, as every reader of the pointer takes it: a press and its release within one frame
/// (a quick tap) are both there, the press first; a release and a new press never share a frame.
/// </summary>
public readonly record struct PointerFrame(bool pressed, bool released, bool held, Vector2 position)
{
    /// <summary>Down at some time in this frame: held, or tapped within it.</summary>
    public bool down => held || pressed;

    /// <summary>Down before this frame began, so its moves in this frame were made while down (a drag).</summary>
    public bool wasDown => !pressed && (held || released);
}

/// <summary>A touch as the primary pointer reports it.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// The input of the current frame: pointer, keys, typed text and scroll. A frame takes the queued events in order
/// up to the first one it could not show apart from what it holds already (a second press of a key, a press after a
/// release, a key after typed text, a move after a press or release, a click after keys or text); that event and the
/// rest wait for the next frame, so every press is seen once and in its place.
/// </summary>
public sealed class InputState
{
    private readonly Queue<InputEvent> pending = new();
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> repeated = new();
    private readonly HashSet<KeyCode> up = new();
    private readonly bool[] buttonHeld = new bool[3];
    private readonly bool[] buttonDown = new bool[3];
    private readonly bool[] buttonUp = new bool[3];
    private readonly StringBuilder typed = new();
    private Vector2 lastPosition;

    public Vector2 pointerPosition { get; private set; }
    public Vector2 pointerDelta { get; private set; }
    public Vector2 scrollDelta { get; private set; }
    public string inputString { get; private set; } = "";
    public bool multiTouchEnabled { get; set; } = true;

    /// <summary>Queues an event for the next frame.</summary>
    public void Enqueue(InputEvent e)
    {
        lock (pending) pending.Enqueue(e);
    }

    internal void BeginFrame()
    {
        down.Clear();
        repeated.Clear();
        up.Clear();
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        typed.Clear();
        scrollDelta = Vector2.Zero;
        lastPosition = pointerPosition;
        lock (pending)
        {
            while (pending.TryPeek(out var next) && !WaitsForNextFrame(next)) Apply(pending.Dequeue());
        }
        inputString = typed.ToString();
        pointerDelta = pointerPosition - lastPosition;
    }

    private bool WaitsForNextFrame(in InputEvent e)
    {
        var b = e.Button;
        return e.Kind switch
        {
            // The pointer is read once per frame: a press or release is taken where it happened.
            InputEventKind.PointerMove => buttonDown.Any(x => x) || buttonUp.Any(x => x),
            // The pointer is handled before the keys and text: a click after them would take them to what it lands on.
            InputEventKind.PointerDown => (uint)b < 3 && (buttonDown[b] || buttonUp[b]) || KeysOrText,
            InputEventKind.PointerUp => (uint)b < 3 && buttonUp[b] || KeysOrText,
            // Keys are read before the typed text: a key after text goes to the next frame.
            InputEventKind.KeyDown => down.Contains(e.Key) || repeated.Contains(e.Key) || up.Contains(e.Key) || typed.Length > 0,
            InputEventKind.KeyUp => up.Contains(e.Key),
            _ => false,
        };
    }

    private bool KeysOrText => down.Count > 0 || repeated.Count > 0 || typed.Length > 0;

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                pointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown:
                pointerPosition = e.Position;
                if ((uint)e.Button < 3) { buttonHeld[e.Button] = true; buttonDown[e.Button] = true; }
                break;
            case InputEventKind.PointerUp:
                pointerPosition = e.Position;
                if ((uint)e.Button < 3) { buttonHeld[e.Button] = false; buttonUp[e.Button] = true; }
                break;
            case InputEventKind.KeyDown:
                if (held.Add(e.Key)) down.Add(e.Key);
                else if (e.Repeat) repeated.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                if (held.Remove(e.Key)) up.Add(e.Key);
                break;
            case InputEventKind.Text:
                typed.Append(e.Text);
                break;
            case InputEventKind.Scroll:
                scrollDelta += e.Scroll;
                break;
        }
    }

    public bool GetKey(KeyCode k) => held.Contains(k);
    public bool GetKeyDown(KeyCode k) => down.Contains(k);
    public bool GetKeyUp(KeyCode k) => up.Contains(k);

    /// <summary>True when the key was pressed in this frame or the system repeated it while held (editing keys).</summary>
    public bool GetKeyDownOrRepeat(KeyCode k) => down.Contains(k) || repeated.Contains(k);
    public bool anyKey => held.Count > 0 || buttonHeld.Any(b => b);
    public bool anyKeyDown => down.Count > 0 || buttonDown.Any(b => b);

    public bool GetMouseButton(int b) => (uint)b < 3 && buttonHeld[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && buttonDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && buttonUp[b];

    /// <summary>A button's press, release and hold in this frame, at the pointer's place.</summary>
    public PointerFrame GetPointer(int b = 0) => new(GetMouseButtonDown(b), GetMouseButtonUp(b), GetMouseButton(b), pointerPosition);

    /// <summary>The primary pointer as a touch list of zero or one.</summary>
    public int touchCount => buttonHeld[0] || buttonDown[0] || buttonUp[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = buttonDown[0] ? TouchPhase.Began
            : buttonUp[0] ? TouchPhase.Ended
            : pointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, pointerPosition, pointerDelta, phase);
    }

    internal void Clear()
    {
        lock (pending) pending.Clear();
        held.Clear();
        Array.Clear(buttonHeld);
        BeginFrame();
    }
}
