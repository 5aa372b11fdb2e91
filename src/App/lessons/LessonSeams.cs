using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The few pieces of other areas the lessons use that are still being built elsewhere (loading scene, download
/// permission, exercise intro flag, launching-app message). Their owners replace each with the real piece.
/// </summary>
public static class LessonSeams
{
    /// <summary>
    /// Loads a scene after downloading the bundles it needs; the loading scene sets this. Until then the scene is
    /// entered through the root manager's scene stack (the bundles are taken as present).
    /// </summary>
    public static Action<string[], SceneLevel, Action?> StartLoading { get; set; } = EnterScene;

    /// <summary>Whether a bundle may be downloaded now (the root manager shows why not); true until the bundle manager lands.</summary>
    public static Func<string, bool> CanDownload { get; set; } = AnyBundle;

    /// <summary>Asks the next exercise scene to run its intro (the exercise overlay sets this).</summary>
    public static Action ShowStart { get; set; } = Nothing;

    /// <summary>Shows the navigation bar (true: as on the main scene); the launcher shell sets this.</summary>
    public static Action<bool> ShowProfileSettings { get; set; } = NothingFor;

    /// <summary>Plays the app's background music (the global state's music, once it lands).</summary>
    public static Action PlayBGM { get; set; } = Nothing;

    /// <summary>The content part of a launching app's message: (content id, content type); (0, 0) when empty.</summary>
    public static Func<(int contentId, int contentType)> LaunchContent { get; set; } = NoLaunchContent;

    /// <summary>Sets the content part of the launching app's message to (0, 0).</summary>
    public static Action ClearLaunchContent { get; set; } = Nothing;

    private static void EnterScene(string[] bundles, SceneLevel level, Action? onFinished)
    {
        if (AppManager._instance is { } app) app.NextSceneChange(level, onFinished);
        else SceneManager.LoadScene(level.ToString(), LoadSceneMode.Single);
    }

    private static bool AnyBundle(string bundle) => true;
    private static void Nothing() { }
    private static void NothingFor(bool _) { }
    private static (int, int) NoLaunchContent() => (0, 0);

    internal static void ResetForTests()
    {
        StartLoading = EnterScene;
        CanDownload = AnyBundle;
        ShowStart = Nothing;
        ShowProfileSettings = NothingFor;
        PlayBGM = Nothing;
        LaunchContent = NoLaunchContent;
        ClearLaunchContent = Nothing;
    }
}
