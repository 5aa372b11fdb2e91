/*
 * Builds a page of buttons that open the app's message boxes, loading popup, exit question and kid
 * lock for viewing. Each button's handler opens its popup directly, and the two language buttons
 * go through Language, which reloads this same scene. The scene keeps no state of its own; the
 * chosen language lives in LocalizedTextManager.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>A debug scene of the autopilot only: buttons that open each popup, in English or Korean.</summary>
public sealed class PopupGallery : SceneDefinition
{
    public const string Name = "PopupGallery";

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new PopupGallery());

    public override void Build(Scene scene)
    {
        var root = GalleryScreen.Create(new Color(0.72f, 0.88f, 0.98f));

        var title = PopupLook.Group(root.transform, "Title", new Vector2(900, 80), new Vector2(0, 280));
        PopupLook.Label(title.transform, "Text", "Popup gallery", 48, TextAnchor.MiddleCenter);

        var size = new Vector2(250, PopupLook.ButtonHeight);
        PopupLook.Button(root.transform, "English", "English", PopupLook.Neutral, size, new Vector2(-140, 160), () => Language(SystemLanguage.English));
        PopupLook.Button(root.transform, "Korean", "한국어", PopupLook.Neutral, size, new Vector2(140, 160), () => Language(SystemLanguage.Korean));

        // The text is looked up inside the handler, at the tap, so it comes in the language set at
        // that moment.
        PopupLook.Button(root.transform, "OneButtonBox", "Box 1", PopupLook.Bright[0], size, new Vector2(-420, 0),
            () => MessageBoxPopup.ShowMessageBox("DNS_FAILURE".ToLocalizedText(), null));
        PopupLook.Button(root.transform, "TwoButtonBox", "Box 2", PopupLook.Bright[1], size, new Vector2(-140, 0),
            () => MessageBoxPopup.ShowMessageBox("QUIT".ToLocalizedText(), null, null));
        PopupLook.Button(root.transform, "Loading", "Loading", PopupLook.Bright[2], size, new Vector2(140, 0), () => LoadingPopup.Show(null));
        // The back key opens the exit question.
        ExitPopup.Create();
        new Entity("ExitButton").AddComponent<ExitButton>();

        // The gate's answer is discarded, so passing or failing it leads nowhere from here.
        PopupLook.Button(root.transform, "Gate", "Gate", PopupLook.Yes, size, new Vector2(420, 0), () => KidLockPopup.ShowKidsLockPopup(_ => { }));
    }

    /// <summary>
    /// The language must be set before the reload, because the scene is then built anew under it.
    /// Single mode replaces the current scene instead of adding a second copy.
    /// </summary>
    private static void Language(SystemLanguage language)
    {
        LocalizedTextManager.Language = language;
        SceneManager.LoadScene(Name, LoadSceneMode.Single);
    }
}
