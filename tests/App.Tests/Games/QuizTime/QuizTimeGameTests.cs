using System.Text.RegularExpressions;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using QuizTime;

namespace Dirod2.Tests.Games.QuizTime;

public sealed class QuizTimeGameTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    private static readonly string[] SampleWords = ["apple", "banana", "grapes", "orange", "strawberry", "cherry"];

    private static string Words(QuizTimeDataInfo[] words) => string.Join(",", words.Select(w => $"\"{w.keyword}\""));

    private static string SwipeRecord(QuizTimeDataInfo[] top, QuizTimeDataInfo[] bottom, string swipe, bool matched) =>
        $"action_response {{\"topRandomInfo\":[{Words(top)}],\"bottomRandom\":[{Words(bottom)}],\"swipe\":\"{swipe}\"," +
        $"\"topImage\":\"{top[1].keyword}\",\"bottomImage\":\"{bottom[1].keyword}\",\"cardMatched\":{(matched ? "true" : "false")},\"wordInteracted\":\"\",\"isCorrect\":false}}";

    private static string CheckRecord(string word, bool correct) =>
        $"action_response {{\"topRandomInfo\":[],\"bottomRandom\":[],\"swipe\":\"\",\"topImage\":\"\",\"bottomImage\":\"\",\"cardMatched\":false,\"wordInteracted\":\"{word}\",\"isCorrect\":{(correct ? "true" : "false")}}}";

    [Fact]
    public void A_whole_game_on_the_sample_content_runs_from_the_lesson_page_to_the_outro_and_back()
    {
        using var rig = new QuizTimeRig(pack);
        rig.LaunchAndWaitForReels();
        var game = rig.Game;
        Assert.Equal(SampleWords.Order(), game.quizTimeDataList.Select(w => w.keyword).Order());
        Assert.Equal(1, CommonGlobalStateData.masterdata_version);
        rig.Records.Lines.Clear();

        var answers = new List<string>();
        var counters = new List<string>();
        for (var q = 0; q < SampleWords.Length; q++)
        {
            if (q > 0) rig.WaitForReels();
            counters.Add(game.QuizCountText!.text);
            var answer = rig.Answer;
            answers.Add(answer.keyword);
            // Each reel starts with the answer among its three words, never at the same place on both.
            Assert.Contains(answer, game.topArray);
            Assert.Contains(answer, game.bottomArray);
            Assert.Equal(new[] { answer }, game.topArray.Intersect(game.bottomArray));
            var start = rig.Records.Lines.Count;
            var swipes = rig.SolveReels();

            var swipeLines = rig.Records.Lines.Skip(start).ToList();
            Assert.Equal(swipes, swipeLines.Count);
            Assert.All(swipeLines.SkipLast(1), l => Assert.Contains("\"cardMatched\":false", l));
            Assert.Equal(SwipeRecord(game.topArray, game.bottomArray, "left", true), swipeLines[^1]);

            rig.WaitForChoice();
            Assert.NotNull(game.object3D);
            Assert.Equal(QuizTimeManager.ModelName(1, answer.keyword), game.object3D!.name);
            Assert.Contains(answer, game.KeywordButton.Select(b => b!.dataInfo));
            Assert.False(game.checkButton!.interactable);
            var right = rig.ButtonOf(right: true);
            rig.Choose(right);
            Assert.True(game.checkButton.interactable);
            rig.Check();
            rig.Until(() => game.currentKeywordIdx > q, 10, "next question");
            Assert.Null(game.object3D);

            var buttons = game.textButtonKeyword.Select(w => $"text_displayed {{\"textDisplayed\":\"{w.keyword}\"}}");
            var expected = buttons.Concat([$"audio_played {{\"playedText\":\"{answer.keyword}\"}}", CheckRecord(answer.keyword, true), $"audio_played {{\"playedText\":\"{answer.keyword}\"}}"]);
            Assert.Equal(expected, rig.Records.Lines.Skip(start + swipes));
        }
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"{i}/6"), counters);
        Assert.Equal(SampleWords.Order(), answers.Order());
        Assert.True(game.isComplete);
        Assert.False(rig.Top.entity.activeSelf);

        var outroFrom = rig.Records.Lines.Count;
        // The closing voice comes 2.5 s after the buttons.
        rig.Until(() => rig.Overlay is { ableButton: true }, 20, "outro buttons");
        rig.Driver.RunSeconds(3f);
        rig.PressDoneAndReturn();
        Assert.Contains(QuizTimeRig.ContentId, rig.Store.Cleared);
        var tail = rig.Records.Lines.Skip(outroFrom).ToList();
        Assert.Equal(["text_displayed", "audio_played", "unit_close {\"closeButton\":\"done\"}", "5403"], tail.Select(l => l.StartsWith("unit_close") ? l : l.Split(' ')[0]));
        var result = rig.Records.Results.Single();
        Assert.Equal((1.0, true, 1), (result.exercisePercentage, result.isCompleted, result.version));
        Assert.DoesNotContain(rig.Records.Lines, l => l == "goal_achieved");
        // The pack carries no character poses (they ship with the app); nothing else may fail.
        Assert.Empty(rig.Errors.Where(e => !e.StartsWith("not load Resources : Poru/")));
    }
}
