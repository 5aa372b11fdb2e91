using System.Numerics;
using Dirod2.Engine;

namespace Common;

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
