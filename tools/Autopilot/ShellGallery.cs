using System.Numerics;
using Dirod2;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Common;

/// <summary>
/// A scene for looking at the shell's popups (Autopilot opens it as "ShellGallery"; it is not one of the app's
/// scenes): language buttons, the consent popup, and the region picker over three local regions answering after
/// 40, 260 and 620 ms.
/// </summary>
public sealed class ShellGallery : SceneDefinition
{
    public const string SceneName = "ShellGallery";

    [ProcessWide]
    private static LoopbackServer? regions;

    /// <summary>Registers the gallery (build index −1); the app's registration brings the shell's screens.</summary>
    public static void Register(EngineHost host) => host.RegisterScene(SceneName, -1, () => new ShellGallery());

    public override void Build(Scene scene)
    {
        var root = ShellLook.Screen(SceneName, 0, new Color(0.93f, 0.95f, 0.98f));
        (string name, Action click)[] buttons =
        [
            ("English", () => LocalizedTextManager.systemLanguage = SystemLanguage.English),
            ("Korean", () => LocalizedTextManager.systemLanguage = SystemLanguage.Korean),
            ("Privacy", OpenPrivacy),
            ("Region", OpenRegions),
        ];
        for (var i = 0; i < buttons.Length; i++)
            PopupLook.Button(root.transform, buttons[i].name, buttons[i].name, ShellLook.Sky, new Vector2(260, 90),
                new Vector2(-450 + 300 * i, 0), buttons[i].click);
    }

    private static void OpenPrivacy()
    {
        var popup = Templates.Instantiate(PrivacyPolicyPopup.TemplatePath)!;
        popup.transform.SetAsLastSibling();
        popup.SetActive(true);
        popup.GetComponent<PrivacyPolicyPopup>()!.onComplete = () => Debug.Log("consent complete");
    }

    private static void OpenRegions()
    {
        if (regions is null)
        {
            regions = new LoopbackServer();
            foreach (var (path, ms) in new[] { ("eu", 620), ("asia", 40), ("us", 260) })
                regions.Always("/" + path + "/", LoopbackReply.Json("""{"msgType":1108,"errCode":0}""") with { Delay = TimeSpan.FromMilliseconds(ms) });
        }
        var list = new List<regionURL>
        {
            new() { regionName = "Europe", URI = regions.Url("/eu/") },
            new() { regionName = "Asia", URI = regions.Url("/asia/") },
            new() { regionName = "America", URI = regions.Url("/us/") },
        };
        RegionSelectionPopup.Show(list, r => Debug.Log("region saved: " + r.regionName));
    }
}
