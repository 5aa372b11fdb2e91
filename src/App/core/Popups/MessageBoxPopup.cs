using System.Numerics;
using System.Text;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The modal message box: one button (acknowledge) or two (yes and no), opened by static calls from anywhere.
/// The pressed button's action runs after the box has closed, so it may open the next box.
/// </summary>
public class MessageBoxPopup : Behaviour
{
    public const string SceneName = "MessagePopupScene";

    internal static readonly PopupScene Scene = new(SceneName);

    public static string message = "";
    public static bool isMultiButton;
    public static Action? onClickYes;
    public static Action? onClickNo;
    public static MessageBoxPopup? instance;
    private static bool noButtonExist;

    public Text? messageText;
    public RectTransform? panel;
    /// <summary>0: the group with the single button; 1: the group with the yes and no buttons.</summary>
    public Entity?[] buttonGroups = new Entity?[2];
    /// <summary>UTF-8 bytes of text per extra line of panel height.</summary>
    public int textLength = 30;

    private bool closed;

    public static bool IsShowing => instance is { IsDestroyed: false };

    public static bool IsNoButtonExist
    {
        get => noButtonExist;
        set => noButtonExist = value;
    }

    public static void ShowMessageBox(string message, Action? onClickYes)
    {
        IsNoButtonExist = false;
        ShowMessageBox(message, false, onClickYes, null);
    }

    public static void ShowMessageBox(string message, Action? onClickYes, Action? onClickNo)
    {
        IsNoButtonExist = true;
        ShowMessageBox(message, true, onClickYes, onClickNo);
    }

    /// <summary>Replaces a box on screen (its actions are dropped) and loads the new one.</summary>
    public static void ShowMessageBox(string message, bool isMultiButton, Action? onClickYes, Action? onClickNo)
    {
        MessageBoxPopup.message = message ?? "";
        MessageBoxPopup.isMultiButton = isMultiButton;
        MessageBoxPopup.onClickYes = onClickYes;
        MessageBoxPopup.onClickNo = onClickNo;
        if (IsShowing) instance!.Hide();
        Scene.Load();
    }

    public static void ClickYesButton()
    {
        if (IsShowing) instance!.OnClickYesButton();
    }

    public static void ClickNoButton()
    {
        if (IsShowing && IsNoButtonExist) instance!.OnClickNoButton();
    }

    protected override void Awake() => Scene.Built(this);

    protected override void Start()
    {
        Scene.Started(this);
        buttonGroups[0]?.SetActive(!isMultiButton);
        buttonGroups[1]?.SetActive(isMultiButton);
        if (messageText is not null)
        {
            messageText.text = message;
            messageText.alignment = TextAnchor.MiddleLeft;
            if (panel is not null) panel.sizeDelta += new Vector2(0f, GrowthOf(messageText.text, textLength, messageText.fontSize));
        }
        instance = this;
    }

    /// <summary>Extra panel height: one font size per <paramref name="textLength"/> UTF-8 bytes (whole lines only).</summary>
    public static float GrowthOf(string text, int textLength, int fontSize) =>
        textLength <= 0 ? 0f : Encoding.UTF8.GetByteCount(text ?? "") / textLength * fontSize;

    public void OnClickYesButton()
    {
        if (closed) return;
        Debug.Log("OnClickYesButton");
        var action = onClickYes;
        Hide();
        action?.Invoke();
    }

    public void OnClickNoButton()
    {
        if (closed) return;
        Debug.Log("OnClickNoButton");
        var action = onClickNo;
        Hide();
        action?.Invoke();
    }

    public void Hide()
    {
        if (closed) return;
        closed = true;
        if (instance == this) instance = null;
        entity.SetActive(false);
        Scene.Unload();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetForTests()
    {
        message = "";
        isMultiButton = false;
        onClickYes = null;
        onClickNo = null;
        instance = null;
        noButtonExist = false;
        Scene.Reset();
    }
}

/// <summary>The message box's scene: a rounded card with the text above its button groups.</summary>
public sealed class MessagePopupSceneDefinition : SceneDefinition
{
    public static readonly Vector2 BaseSize = new(820, 360);

    public override void Build(Scene scene)
    {
        var root = PopupLook.Screen("MessagePopup", sortingOrder: 60);
        var box = root.AddComponent<MessageBoxPopup>();
        var panel = PopupLook.Panel(root.transform, "Panel", BaseSize);
        box.panel = panel;

        // The text fills the card above the buttons and grows with it.
        var body = Entity.CreateUI("Body", panel.transform);
        body.rectTransform.Stretch();
        body.rectTransform.offsetMin = new Vector2(56, 40 + PopupLook.ButtonHeight + 24);
        body.rectTransform.offsetMax = new Vector2(-56, -40);
        box.messageText = PopupLook.Label(body.transform, "Message", "", PopupLook.BodyFontSize, TextAnchor.MiddleLeft);

        var size = new Vector2(280, PopupLook.ButtonHeight);
        var one = ButtonRow(panel.transform, "OneButton");
        // The back key answers the box on top, as its acknowledge or its no, and nothing under it.
        BackButtonKeyBinding.Bind(ClickSound.Add(PopupLook.Button(one.transform, "OkButton", "COMMON_OK".ToLocalizedText(), PopupLook.Neutral, size, Vector2.Zero, box.OnClickYesButton)));
        var two = ButtonRow(panel.transform, "TwoButtons");
        BackButtonKeyBinding.Bind(ClickSound.Add(PopupLook.Button(two.transform, "NoButton", "COMMON_NO".ToLocalizedText(), PopupLook.No, size, new Vector2(-160, 0), box.OnClickNoButton)));
        ClickSound.Add(PopupLook.Button(two.transform, "YesButton", "COMMON_YES".ToLocalizedText(), PopupLook.Yes, size, new Vector2(160, 0), box.OnClickYesButton));
        box.buttonGroups = [one, two];
    }

    /// <summary>A row pinned to the card's bottom edge, so the buttons stay there when the card grows.</summary>
    private static Entity ButtonRow(Transform panel, string name)
    {
        var row = Entity.CreateUI(name, panel);
        var rt = row.rectTransform;
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(640, PopupLook.ButtonHeight);
        rt.anchoredPosition = new Vector2(0, 40 + PopupLook.ButtonHeight / 2);
        return row;
    }
}
