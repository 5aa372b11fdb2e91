/*
 * Opens each listed game with the app in Korean, finds its confirm button by name in the loaded
 * scene and compares the label with the Korean word.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Games;

/// <summary>The games' confirm buttons read the app's text tables, like every other button.</summary>
public sealed class GameButtonTextTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    [Theory]
    [InlineData(ExerciseType.rhyme_quiztime, 1, SceneLevel.Exercise_QuizTime, "CheckButton")]
    [InlineData(ExerciseType.rhyme_shadow_matching, 1, SceneLevel.Exercise_ShadowMatch, "FinishReviewButton")]
    [InlineData(ExerciseType.rhyme_play, 1, SceneLevel.Exercise_ImagePlay, "FinishButton")]
    [InlineData(ExerciseType.rhyme_flashcard, 1, SceneLevel.Exercise_FlashCards, "FinishButton")]
    [InlineData(ExerciseType.common_construction, 4, SceneLevel.Exercise_Construction, "CompleteButton")]
    public void A_games_ok_button_speaks_the_apps_language(ExerciseType type, int exerciseId, SceneLevel scene, string button)
    {
        using var rig = new GameRig(pack, scene, new ExerciseInfo(9201, type, exerciseId));
        // The language is set before the launch, so the scene's texts are built under Korean.
        LocalizedTextManager.Language = SystemLanguage.Korean;
        rig.Launch();
        // Passing true also finds inactive buttons, since a confirm button may still be hidden at
        // launch; Single fails on a missing or repeated name.
        var label = EngineObject.FindObjectsOfType<Button>(true).Single(b => b.name == button).GetComponentInChildren<Text>(true)!;
        Assert.Equal("확인", label.text);
    }
}
