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

/// <summary>The "quit the app?" popup: hidden at first; the back key closes it.</summary>
public class ExitPopup : Behaviour
{
    protected override void Awake() => entity.SetActive(false);

    protected override void Update()
    {
        if (!BackKey.Released) return;
        BackKey.Consume();
        entity.SetActive(false);
    }

    public void OnClickExit()
    {
        if (Dirod2.AppManager._instance is { } root) root.QuitApplication();
        else Application.Quit();
    }

    public void OnClickClose() => entity.SetActive(false);

    /// <summary>The popup as a screen of its own in the current scene: the quit question with no and yes.</summary>
    public static ExitPopup Create()
    {
        var root = PopupLook.Screen("ExitPopup", sortingOrder: 58);
        var popup = root.AddComponent<ExitPopup>();
        var panel = PopupLook.Panel(root.transform, "Panel", new Vector2(760, 340));
        var question = PopupLook.Group(panel.transform, "Message", new Vector2(640, 120), new Vector2(0, 60));
        PopupLook.Label(question.transform, "Text", "QUIT".ToLocalizedText(), 40, TextAnchor.MiddleCenter);
        var size = new Vector2(280, PopupLook.ButtonHeight);
        PopupLook.Button(panel.transform, "NoButton", "COMMON_NO".ToLocalizedText(), PopupLook.No, size, new Vector2(-160, -90), popup.OnClickClose);
        PopupLook.Button(panel.transform, "YesButton", "COMMON_YES".ToLocalizedText(), PopupLook.Yes, size, new Vector2(160, -90), popup.OnClickExit);
        return popup;
    }
}

/// <summary>Opens the exit popup on a click or a back-key release.</summary>
public class ExitButton : Behaviour
{
    public ExitPopup? exitPopup;

    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(OnClick);
        exitPopup ??= EngineObject.FindObjectOfType<ExitPopup>(includeInactive: true);
    }

    protected override void Update()
    {
        // An open popup takes the release itself and closes.
        if (!BackKey.Released || exitPopup is { entity.activeInHierarchy: true }) return;
        BackKey.Consume();
        OnClick();
    }

    public void OnClick() => exitPopup?.entity.SetActive(true);
}
