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
/// Binds the back key to its button: a release presses only the most recently enabled binding's button,
/// at most once per enabling.
/// </summary>
public class BackButtonKeyBinding : Behaviour
{
    public static readonly List<Button> backButtonStack = new();

    public Button? button;
    public bool once;

    /// <summary>Binds the back key to <paramref name="target"/> while it is enabled; returns it.</summary>
    public static Button Bind(Button target)
    {
        target.entity.AddComponent<BackButtonKeyBinding>().button = target;
        return target;
    }

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void OnEnable()
    {
        once = false;
        if (button is not null) backButtonStack.Add(button);
    }

    // Its own entry goes, wherever it is: bindings are not always disabled in the order they were enabled.
    protected override void OnDisable()
    {
        if (button is null) return;
        var i = backButtonStack.LastIndexOf(button);
        if (i >= 0) backButtonStack.RemoveAt(i);
    }

    protected override void LateUpdate()
    {
        if (once || button is null || backButtonStack.Count == 0 || backButtonStack[^1] != button) return;
        if (!BackKey.Released) return;
        BackKey.Consume();
        once = true;
        button.onClick.Invoke();
    }

    internal static void ResetForTests() => backButtonStack.Clear();
}
