using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Games;

/// <summary>The box that tells the child a game's row cannot be played, seen and pressed as the child does.</summary>
internal static class RefusalBox
{
    public const string OkButton = "MessagePopup/Panel/OneButton/OkButton";

    public static bool Showing => MessageBoxPopup.IsShowing && MessageBoxPopup.message == ExerciseFrame.RefusedMessageKey.ToLocalizedText();

    /// <summary>
    /// Steps until the refusal box is up (after the loading scene's bundles, when the game was launched through it),
    /// checks that no intro came before it, presses its button (or the back key, which answers the box on top and
    /// never the game's back button behind it) and steps until the lesson page is back.
    /// </summary>
    public static void PressOkAndReturn(FrameDriver driver, bool byBackKey = false)
    {
        driver.WaitFor(() => Showing, "the refusal box");
        Assert.Null(SequenceManager.instance);
        Assert.False(OnLessonPage);
        if (byBackKey) driver.Key(KeyCode.Escape);
        else driver.Tap(OkButton);
        driver.RunUntil(() => OnLessonPage, 600, "the lesson page");
        driver.Step(5);
        Assert.False(MessageBoxPopup.IsShowing);
    }

    public static bool OnLessonPage => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString());
}
