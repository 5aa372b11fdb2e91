using Common;

namespace Dirod2;

/// <summary>What the app, the content builder and the content scripts know of this game (see <see cref="GameEntry"/>).</summary>
public static class QuizTimeGame
{
    public static readonly GameEntry Entry = new()
    {
        Type = ExerciseType.rhyme_quiztime,
        ContentKind = "quiztime",
        Version = id => Quorvane.MasterTableRhymeQuiztime.GetInfo(id)?.Version,
        Bundles = ["Keyword_{0}", "QuizTime{0}", "QuizTimeScene"],
        SceneBundle = "QuizTimeScene",
        Scene = SceneLevel.Exercise_QuizTime,
        Build = QuizTime.QuizTimeScene.Build,
        IconPerExercise = false,
    };
}
