/*
 * Keeps two actions in static fields while a popup scene asks the user to choose between them.
 * Show stores the actions and loads the scene, whose definition builds the card and wires its
 * buttons to the component. Both buttons end in Press, where IsShowing lets one Show lead to one
 * action at most.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The Wi-Fi message box: the app may only download over Wi-Fi, and there is none. Its option button leads to the
/// options page (where cellular data can be allowed); both buttons hide the box and then run their action.
/// </summary>
public sealed class WifiMessageBoxPopup : Behaviour
{
    public const string SceneName = "WifiMessagePopupScene";

    public static Action? clickOption;
    public static Action? clickClose;
    private static readonly PopupScene Scene = new(SceneName);

    public static bool IsShowing { get; private set; }

    /// <summary>Keeps both actions and opens the box.</summary>
    public static void Show(Action? clickOption, Action? clickClose)
    {
        // A second Show before an answer replaces both actions, and the earlier ones never run.
        WifiMessageBoxPopup.clickOption = clickOption;
        WifiMessageBoxPopup.clickClose = clickClose;
        IsShowing = true;
        Scene.Load();
    }

    public static void ClickOption() => Press(clickOption);
    public static void ClickClose() => Press(clickClose);

    public void OnClickOption() => ClickOption();
    public void OnClickClose() => ClickClose();

    private static void Press(Action? action)
    {
        // A repeated press, or one with no box open, does nothing. The state is cleared before the
        // action runs, so an action that calls Show again keeps its new callbacks; the parameter
        // still holds the delegate after the fields are null.
        if (!IsShowing) return;
        IsShowing = false;
        (clickOption, clickClose) = (null, null);
        Hide();
        action?.Invoke();
    }

    private static void Hide()
    {
        // Unloading is asynchronous, so the boxes are switched off first and vanish at once.
        foreach (var box in EngineObject.FindObjectsOfType<WifiMessageBoxPopup>()) box.entity.SetActive(false);
        if (Scene.IsLoaded) SceneManager.UnloadSceneAsync(SceneName);
    }

    internal static void ResetForTests()
    {
        (clickOption, clickClose, IsShowing) = (null, null, false);
        Scene.Reset();
    }
}

/// <summary>Builds "WifiMessagePopupScene": the message and its two buttons on a rounded card.</summary>
public sealed class WifiMessagePopupSceneDefinition : SceneDefinition
{
    public override void Build(Scene scene)
    {
        var root = PopupLook.Screen("WifiMessagePopup", sortingOrder: 60);
        root.AddComponent<WifiMessageBoxPopup>();
        var box = root.GetComponent<WifiMessageBoxPopup>()!;
        var panel = PopupLook.Panel(root.transform, "Panel", new Vector2(820, 380));
        var body = Entity.CreateUI("Body", panel.transform);
        body.rectTransform.Stretch();
        // Lifts the text above the buttons: 40 below the row, the button height, then a gap of 24.
        body.rectTransform.offsetMin = new Vector2(56, 40 + PopupLook.ButtonHeight + 24);
        body.rectTransform.offsetMax = new Vector2(-56, -40);
        PopupLook.Label(body.transform, "Message", "POPUP_WIFI_ONLY".ToLocalizedText(), PopupLook.BodyFontSize, TextAnchor.MiddleLeft);
        var row = Entity.CreateUI("Buttons", panel.transform);
        var rt = row.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(700, PopupLook.ButtonHeight);
        rt.anchoredPosition = new Vector2(0, 40);
        var size = new Vector2(280, PopupLook.ButtonHeight);
        // Centres at -160 and 160 with a width of 280 leave 40 between the buttons. The back key
        // is bound to this one, so it runs the close action.
        BackButtonKeyBinding.Bind(ClickSound.Add(PopupLook.Button(row.transform, "CloseButton", "COMMON_CLOSE".ToLocalizedText(), PopupLook.No, size, new Vector2(-160, 0), box.OnClickClose)));
        ClickSound.Add(PopupLook.Button(row.transform, "OptionButton", "POPUP_WIFI_OPTION".ToLocalizedText(), PopupLook.Yes, size, new Vector2(160, 0), box.OnClickOption));
    }
}
