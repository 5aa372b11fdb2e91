using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Quorvane;
using QuizTime;

namespace Dirod2.Tests.Games.QuizTime;

/// <summary>The game rig on the quiz-time scene, with steps that swipe the reels and answer the way a child does.</summary>
internal sealed class QuizTimeRig(BuiltPack pack, int exerciseId = 1, Action<MasterInfoRhymeQuiztime>? editRow = null, (int, int)? screen = null)
    : GameRig(pack, SceneLevel.Exercise_QuizTime, new ExerciseInfo(ContentId, ExerciseType.rhyme_quiztime, exerciseId),
        editRow is null ? null : () => editRow(MasterTableRhymeQuiztime.GetInfo(exerciseId)!), screen)
{
    public const long ContentId = 9201;
    public const float SwipePixels = 200f;

    public QuizTimeManager Game => EngineObject.FindObjectOfType<QuizTimeManager>()!;
    public SwipeController Top => Game.TopArea!;
    public SwipeController Bottom => Game.BottomArea!;
    public QuizTimeDataInfo Answer => Game.currentDataInfo!;

    public bool ReelsOpen => Top.IsSwipe && Bottom.IsSwipe;

    /// <summary>Launches the game and steps until the first question's reels take swipes.</summary>
    public void LaunchAndWaitForReels()
    {
        Launch();
        WaitForReels(40);
    }

    public void WaitForReels(float seconds = 10) => Until(() => ReelsOpen, seconds, "reels open");

    /// <summary>A finger drag across a reel's strip: <paramref name="dir"/> −1 to the left, +1 to the right.</summary>
    public void Swipe(SwipeController reel, int dir, float pixels = SwipePixels)
    {
        var from = Driver.CenterOf(Path(reel) + "/Strip");
        Driver.DragBetween(from, from + new Vector2(dir * pixels, 0), 0.2f);
    }

    public static string Path(SwipeController reel) => "QuizTime/" + reel.entity.name;

    /// <summary>Swipes left the reel whose centre is not the answer yet, until both show it; the swipes made.</summary>
    public int SolveReels()
    {
        var swipes = 0;
        while (true)
        {
            WaitForReels();
            var reel = Top.IsCenterKeyword != Answer.keyword ? Top : Bottom;
            var count = Game.Flow;
            Swipe(reel, -1);
            swipes++;
            // The move's end reports the result: a match starts the choice, anything else a short pause.
            Until(() => Game.Flow is { IsDone: false } f && f != count, 2, "swipe result");
            if (ReferenceEquals(Game.topArray[1], Game.bottomArray[1])) return swipes;
            if (swipes > 6) throw new InvalidOperationException("the reels never matched");
        }
    }

    public TextButton ButtonOf(bool right) => Game.KeywordButton.First(b => ReferenceEquals(b!.dataInfo, Answer) == right)!;

    public void WaitForChoice() => Until(() => Game.checkButton!.entity.activeSelf && Game.KeywordButton.All(b => b!.entity.activeSelf), 5, "word choice");

    /// <summary>Taps a word button, then (when it may) the check button.</summary>
    public void Choose(TextButton button) => Driver.Tap("QuizTime/" + button.entity.name);

    public void Check() => Driver.Tap("QuizTime/CheckButton");

    /// <summary>Plays the current question to its right answer; waits until the next question's reels are open or the outro began.</summary>
    public void PlayQuestion()
    {
        SolveReels();
        WaitForChoice();
        Choose(ButtonOf(right: true));
        Check();
        var index = Game.currentKeywordIdx;
        Until(() => Game.currentKeywordIdx > index, 10, "next question");
    }
}
