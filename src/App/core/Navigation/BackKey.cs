using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>The device's back key (Escape on the desktop); one release is acted on once.</summary>
public static class BackKey
{
    private static long consumedFrame = -1;

    /// <summary>True when the back key was released in this frame and nothing has acted on it yet.</summary>
    public static bool Released => Input.GetKeyUp(KeyCode.Escape) && consumedFrame != Time.frameCount;

    /// <summary>Marks this frame's release as handled, so a second listener does not act on it too.</summary>
    public static void Consume() => consumedFrame = Time.frameCount;

    internal static void ResetForTests() => consumedFrame = -1;
}

/// <summary>
/// Binds the back key to its button. A release goes to one level only: the most recently enabled binding whose
/// button nothing else covers (a box drawn over a page hides the page's back button from the key as it does from a
/// finger), at most once per enabling.
/// </summary>
public class BackButtonKeyBinding : Behaviour
{
    public static readonly List<Button> backButtonStack = new();
    // The bindings behind the stack's entries, in the same order.
    private static readonly List<BackButtonKeyBinding> bindings = new();
    private static readonly List<RaycastResult> hits = new();
    private static long routedFrame = -1;
    private static BackButtonKeyBinding? routed;

    public Button? button;
    public bool once;
    /// <summary>What the key does instead of pressing the button (a picker's close that has no button of its own).</summary>
    public Action? onBack;

    /// <summary>Binds the back key to <paramref name="target"/> while it is enabled; returns it.</summary>
    public static Button Bind(Button target, Action? onBack = null)
    {
        var binding = target.entity.AddComponent<BackButtonKeyBinding>();
        binding.button = target;
        binding.onBack = onBack;
        return target;
    }

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void OnEnable()
    {
        once = false;
        if (button is null) return;
        backButtonStack.Add(button);
        bindings.Add(this);
    }

    // Its own entry goes, wherever it is: bindings are not always disabled in the order they were enabled.
    protected override void OnDisable()
    {
        var i = bindings.LastIndexOf(this);
        if (i < 0) return;
        bindings.RemoveAt(i);
        backButtonStack.RemoveAt(i);
    }

    protected override void LateUpdate()
    {
        if (!BackKey.Released || Route() != this) return;
        BackKey.Consume();
        if (once || button is null) return;
        once = true;
        if (onBack is not null) onBack();
        else button.onClick.Invoke();
    }

    /// <summary>The binding this frame's release goes to, found once per frame.</summary>
    private static BackButtonKeyBinding? Route()
    {
        if (routedFrame == Time.frameCount) return routed;
        routedFrame = Time.frameCount;
        routed = null;
        for (var i = bindings.Count - 1; i >= 0; i--)
        {
            if (Covered(bindings[i].button!)) continue;
            routed = bindings[i];
            break;
        }
        return routed;
    }

    // Where a finger would try the button: its middle and just inside its corners (a backdrop that closes its box on
    // a tap lies under the box's panel but for its edges).
    private static readonly Vector2[] Tries = [new(0.5f, 0.5f), new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
    private const float CornerInset = 2f;

    /// <summary>
    /// Something not of the button lies over it wherever a finger would try it (a box or its dim). A button that no
    /// ray finds is not judged.
    /// </summary>
    private static bool Covered(Button button)
    {
        if (button.transform is not RectTransform rect || EventSystem.current is not { } es) return false;
        var area = rect.WorldRect;
        var inset = new Vector2(MathF.Min(CornerInset, area.width / 2), MathF.Min(CornerInset, area.height / 2));
        var found = false;
        foreach (var at in Tries)
        {
            var point = area.min + inset + at * (area.size - inset * 2);
            es.RaycastAll(new PointerEventData(es) { position = point }, hits);
            var other = false;
            foreach (var hit in hits)
            {
                if (hit.gameObject is { } e && e.transform.IsChildOf(button.transform))
                {
                    if (!other) return false;
                    found = true;
                    break;
                }
                other = true;
            }
        }
        return found;
    }

    internal static void ResetForTests()
    {
        backButtonStack.Clear();
        bindings.Clear();
        routedFrame = -1;
        routed = null;
    }
}
