using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The pieces of other areas the lessons call, in one place so tests can stand in for them: a service of the host,
/// composed with the app (<see cref="LessonsArea.Install"/>), so a new host starts with the app's own.
/// </summary>
public sealed class LessonSeams
{
    /// <summary>The current host's.</summary>
    public static LessonSeams Current => EngineHost.RequireCurrent().RequireService<LessonSeams>();

    /// <summary>Loads a scene after downloading the bundles it needs (through the loading scene).</summary>
    public Action<string[], SceneLevel, Action?> StartLoading { get; set; } = EnterScene;

    /// <summary>Whether a bundle may be downloaded now (the root manager shows why not).</summary>
    public Func<string, bool> CanDownload { get; set; } = AnyBundle;

    /// <summary>Asks the next exercise scene to run its intro.</summary>
    public Action ShowStart { get; set; } = IntroOn;

    /// <summary>Shows the navigation bar (true: as on the main scene).</summary>
    public Action<bool> ShowProfileSettings { get; set; } = ProfileSettingManager.Show;

    /// <summary>Plays the app's background music (the global state's).</summary>
    public Action PlayBGM { get; set; } = GlobalStateData.PlayBGM;

    /// <summary>The content part of a launching app's message: (content id, content type); (0, 0) when empty.</summary>
    public Func<(int contentId, int contentType)> LaunchContent { get; set; } = MessageContent;

    /// <summary>Sets the content part of the launching app's message to (0, 0).</summary>
    public Action ClearLaunchContent { get; set; } = ClearMessageContent;

    private static (int, int) MessageContent() =>
        (CommonGlobalStateData.kidsAppMessage.content.contentId, CommonGlobalStateData.kidsAppMessage.content.contentType);

    private static void ClearMessageContent() => CommonGlobalStateData.kidsAppMessage.content.Reset();

    /// <summary>The loading scene downloads what is missing of the list, then opens the scene.</summary>
    private static void EnterScene(string[] bundles, SceneLevel level, Action? onFinished)
    {
        LoadingManager.ClearBundleList();
        LoadingManager.AddBundleList(bundles);
        LoadingManager.StartLoading(level, onFinished);
    }

    private static bool AnyBundle(string bundle) => AppManager._instance?.CanDownload(bundle, null) ?? true;
    private static void IntroOn() => SequenceManager.ShowStart = true;
}
