/*
 * Shows a popup with a text field from its own scene and runs the caller's action when no is
 * pressed. Show stores the callbacks in static fields and loads the scene;
 * InputPopupSceneDefinition builds the field and buttons and wires them to the popup, whose
 * handlers close it. The static callbacks belong to the class, so a later Show replaces them.
 * InputFieldTab only carries data.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>A popup with a text field and yes and no buttons.</summary>
public class InputPopup : Behaviour
{
    public const string SceneName = "InputPopupScene";

    internal static readonly PopupScene Scene = new(SceneName);

    /// <summary>Kept for callers; the yes button only closes the popup.</summary>
    public static Action<bool>? onClickYes;
    public static Action? onClickNo;

    public InputField? inputText;

    public static void Show(Action<bool>? clickYes, Action? clickNo)
    {
        // Stored before the load, because the popup takes its action from the static field at the
        // moment of the press.
        onClickYes = clickYes;
        onClickNo = clickNo;
        Scene.LoadAlways();
    }

    protected override void Awake() => Scene.Built(this);
    protected override void Start() => Scene.Started(this);

    public void Hide()
    {
        // Deactivating comes first, so the popup and the back-key binding on its no button stop at
        // once, however long the unload takes.
        entity.SetActive(false);
        Scene.Unload();
    }

    public void OnClickYesButton()
    {
        Debug.Log("OnClickYesButton");
        Hide();
    }

    public void OnClickNoButton()
    {
        Debug.Log("OnClickNoButton");
        // Read before closing and run after it, so the action finds this popup inactive and may
        // call Show again.
        var action = onClickNo;
        Hide();
        action?.Invoke();
    }

    internal static void ResetForTests()
    {
        onClickYes = null;
        onClickNo = null;
        Scene.Reset();
    }
}

/// <summary>Data set in a scene: the fields a form tabs through and its button.</summary>
public class InputFieldTab : Behaviour
{
    public InputField?[] fields = [];
    public Button? button;
    public int current;
    public bool canClick = true;
}

public sealed class InputPopupSceneDefinition : SceneDefinition
{
    public override void Build(Scene scene)
    {
        var root = PopupLook.Screen("InputPopup", sortingOrder: 60);
        var popup = root.AddComponent<InputPopup>();
        var panel = PopupLook.Panel(root.transform, "Panel", new Vector2(820, 380));

        var field = Entity.CreateUI("InputField", panel.transform);
        field.rectTransform.sizeDelta = new Vector2(680, 90);
        field.rectTransform.anchoredPosition = new Vector2(0, 60);
        var back = field.AddComponent<Image>();
        back.sprite = PopupLook.RoundedSprite;
        back.type = Image.Type.Sliced;
        back.color = Color.white;
        var input = field.AddComponent<InputField>();
        input.targetGraphic = back;
        input.textComponent = PopupLook.Label(field.transform, "Text", "", PopupLook.BodyFontSize, TextAnchor.MiddleLeft, null, 20f);
        popup.inputText = input;

        var size = new Vector2(280, PopupLook.ButtonHeight);
        // The back key is bound to no, so releasing it runs onClickNo just as a tap does.
        BackButtonKeyBinding.Bind(ClickSound.Add(PopupLook.Button(panel.transform, "NoButton", "COMMON_NO".ToLocalizedText(), PopupLook.No, size, new Vector2(-160, -100), popup.OnClickNoButton)));
        ClickSound.Add(PopupLook.Button(panel.transform, "YesButton", "COMMON_YES".ToLocalizedText(), PopupLook.Yes, size, new Vector2(160, -100), popup.OnClickYesButton));
    }
}
