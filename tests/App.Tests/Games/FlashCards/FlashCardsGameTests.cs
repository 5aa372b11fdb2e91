using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Games.FlashCards;

public sealed class FlashCardsGameTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    private static readonly string[] SampleWords = ["apple", "banana", "grapes", "orange", "strawberry", "cherry"];

    [Fact]
    public void A_whole_game_on_the_sample_content_runs_from_the_lesson_page_to_the_outro_and_back()
    {
        using var rig = new FlashCardsRig(pack);
        rig.LaunchAndWaitForCards();
        var game = rig.Game;
        Assert.Equal((6, 6, 0), (game.maxCount, game.doCount, game.loop));
        Assert.All(game.cardList, c => Assert.NotNull(c.SoundClip));
        Assert.All(game.cardList, c => Assert.NotNull(c.keywordImage!.sprite));
        // Fan of 6: three slots to the right from the centre, three to the left.
        Assert.Equal(new float[] { 0, 130, 260, -130, -260, -390 }, game.cardList.Select(c => c.transform.localPosition.X));

        rig.Records.Lines.Clear();
        rig.PlayRound();
        Assert.Equal("6<size=40> </size>/<size=40> </size>6", game.UIText!.text);

        // A review tap replays the word; six cards make two pages.
        var first = game.cardList[0];
        first.OnClick();
        Assert.Equal(GameStage.ReviewReading, game.Stage);
        rig.Until(() => game.Stage == GameStage.Review, 5, "replay");
        var nav = game.navigation!;
        nav.OnClick(true);
        nav.OnClick(true);
        rig.Until(() => !nav.isMove, 2, "page move");
        nav.OnClick(true);
        Assert.Equal((1, -FlashCardNavigation.PageWidth), (nav.index, game.CardParentX));

        game.OnClickFinishButton();
        Assert.Equal(GameStage.Done, game.Stage);
        rig.Until(() => rig.Overlay!.ableButton, 20, "outro buttons");
        rig.Overlay!.OnEndGameButton();
        rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
        rig.Driver.Step(5);

        Assert.Contains(FlashCardsRig.ContentId, rig.Store.Cleared);
        var lines = rig.Records.Lines;
        var expected = new List<string>();
        foreach (var w in SampleWords)
            expected.AddRange([Action(w, false), $"audio_played {{\"playedText\":\"{w}\"}}", $"text_displayed {{\"textDisplayed\":\"{w}\"}}"]);
        expected.Add("goal_achieved");
        expected.AddRange(SampleWords.Select(w => $"text_displayed {{\"textDisplayed\":\"{w}\"}}"));
        expected.AddRange([Action("apple", true), "audio_played {\"playedText\":\"apple\"}"]);
        Assert.Equal(expected, lines.Take(expected.Count));
        Assert.Equal("5403", lines[^1]);
        Assert.Single(lines, l => l == "goal_achieved");
        var result = rig.Records.Results.Single();
        Assert.Equal((1.0, true), (result.exercisePercentage, result.isCompleted));
        Assert.Equal(1f, Time.timeScale);
    }

    private static string Action(string word, bool inReview) =>
        $"action_response {{\"interactedWord\":\"{word}\",\"inReview\":{(inReview ? "true" : "false")}}}";
}
