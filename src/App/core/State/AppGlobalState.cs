using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>This app's part of the global state.</summary>
public sealed partial class GlobalStateData : CommonGlobalStateData
{
    private GlobalStateData() { }

    public static float ScreenResolutionWidth = 1280f;
    public static float ScreenResolutionHeight = 720f;
    public static int DiviceResolutionWidth = (int)ScreenResolutionWidth;
    public static int DiviceResolutionHeight = (int)ScreenResolutionHeight;
    public static string selectedFileName = "";
    public static int subjectGroupID = 11;
    public static int lessonID;
    public static SceneLevel lastSceneLevel = SceneLevel.AppManagerScene;
    /// <summary>The app's background music.</summary>
    public static AudioClip? bgmClip;

    /// <summary>The built-in clip the root manager takes as <see cref="bgmClip"/>.</summary>
    public const string BgmPath = "Sounds/bgm_main";

    /// <summary>Plays the background music looped on its own source (-1), unless that clip already plays there.</summary>
    public static void PlayBGM()
    {
        if (bgmClip is null) return;
        if (SoundManager.FindAudioSource(-1) is { isPlaying: true, clip: { } playing } && playing.name == bgmClip.name) return;
        SoundManager.Play(bgmClip, true, 1f, -1, null);
    }

    internal static void ResetForTests()
    {
        ResetCommonForTests();
        ScreenResolutionWidth = 1280f;
        ScreenResolutionHeight = 720f;
        DiviceResolutionWidth = 1280;
        DiviceResolutionHeight = 720;
        selectedFileName = "";
        subjectGroupID = 11;
        lessonID = 0;
        lastSceneLevel = SceneLevel.AppManagerScene;
        bgmClip = null;
        ResetProgressForTests();
    }

    /// <summary>Puts the lessons' part of the state back (the lessons area owns it).</summary>
    static partial void ResetProgressForTests();
}
