using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Exercise_ShadowMatch;

namespace Dirod2.Tests.Games.ShadowMatch;

public sealed class ShadowMatchGameTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    private static readonly string[] SampleWords = ["apple", "banana", "grapes", "orange", "strawberry", "cherry"];

    [Fact]
    public void A_whole_game_on_the_sample_content_runs_from_the_lesson_page_through_both_sides_and_the_review_to_the_outro_and_back()
    {
        using var rig = new ShadowMatchRig(pack);
        rig.LaunchAndWaitForPlay();
        var game = ShadowMatchRig.Game;
        // The lesson has a record without this exercise cleared: the tutorial hand ran first.
        Assert.True(game.isFirstGame);
        Assert.Equal(0f, game.tutorialHand!.localScale.X);
        var left = ShadowMatchRig.SideWords(true);
        var right = ShadowMatchRig.SideWords(false);
        Assert.Equal(SampleWords.Order(), left.Concat(right).Order());
        Assert.Equal(left, game.leftKeywordList_ForDataCollection);
        Assert.Equal(right, game.rightKeywordList_ForDataCollection);
        // Where each frame sits in the background's units, before the review moves the boards.
        var frameAt = SampleWords.ToDictionary(w => w, w =>
        {
            var f = ShadowMatchRig.Frame(w).transform;
            return new Vector2(f.parent!.localPosition.X + f.localPosition.X, f.parent.localPosition.Y + f.localPosition.Y);
        });
        Assert.All(game.frameImageList_Left.Concat(game.frameImageList_Rigth), f => Assert.Equal(Color.white, f.mainImage!.color));
        Assert.Contains(rig.Played, p => p.clip == "sfx_start");
        Assert.Contains(rig.Played, p => p.clip == "bgm_calm");
        rig.Records.Lines.Clear();

        foreach (var w in left) rig.Match(w);
        // Match steps 0.7 s past the drop.
        var thirdDrop = rig.Now - 0.7f;
        // The third match already reports the right side's words; the view pans 2 s after it.
        var actions = rig.Actions;
        Assert.Equal(6, actions.Count);
        Assert.Equal(right, actions[^1].RandomInfo);
        Assert.All(actions.Take(5), a => Assert.Equal(left, a.RandomInfo));
        rig.Until(() => game.background!.localPosition.X != 0f, 3, "pan start");
        // Game time is summed in floats: a boundary may fall a few microseconds early.
        Assert.InRange(rig.Now - thirdDrop, 2f - 1e-3f, 2.05f);
        rig.WaitForPan();
        Assert.InRange(rig.Now - thirdDrop, 4f - 1e-3f, 4.05f);
        Assert.True(ShadowMatchRig.Picture(right[0]).dragImage!.raycastTarget);
        foreach (var w in right) rig.Match(w);
        var sixthDrop = rig.Now - 0.7f;
        rig.Until(() => !game.chair!.activeSelf, 2, "review start");
        Assert.InRange(rig.Now - sixthDrop, 1f - 1e-3f, 1.05f);
        rig.Until(() => game.isGameEndAndReview, 5, "review");
        Assert.InRange(rig.Now - sixthDrop, 2.5f - 1e-3f, 2.55f);
        Assert.True(game.finishReviewButton!.entity.activeSelf);
        Assert.Equal(2, game.nameTags.Count);
        Assert.All(game.nameTags, t => Assert.False(t.activeSelf));
        Assert.False(game.chair!.activeSelf);
        rig.Driver.RunSeconds(0.5f);
        Assert.Equal(ShadowMatchGameManager.upMoveValueOfRightFrame, game.rightFrame!.localPosition.Y);
        // The left pictures rose under the right board.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(-60f, game.leftFrame!.localPosition.Y + game.leftFrame.GetChild(i).localPosition.Y, 3));
        var reviewTap = ShadowMatchRig.Frame(left[0]);
        reviewTap.FrameImageButtonClicked();

        game.finishReviewButton.onClick.Invoke();
        rig.Until(() => rig.Overlay!.ableButton, 20, "outro buttons");
        rig.Overlay!.OnEndGameButton();
        rig.Until(() => rig.OnLessonPage, 10, "lesson page");
        rig.Driver.Step(5);

        Assert.Contains(ShadowMatchRig.ContentId, rig.Store.Cleared);
        var lines = rig.Records.Lines;
        var all = rig.Actions;
        // Per match: the drop with its place, then the frame's verdict; the word is spoken after it settled.
        for (var k = 0; k < 6; k++)
        {
            var w = (k < 3 ? left : right)[k % 3];
            var (drop, verdict) = (all[2 * k], all[2 * k + 1]);
            Assert.Equal((w, "", false, false), (drop.Word, drop.ImageMatched, drop.IsCorrect, drop.IsReview));
            Assert.Equal((w, w, true, false, 0f, 0f), (verdict.Word, verdict.ImageMatched, verdict.IsCorrect, verdict.IsReview, verdict.X, verdict.Y));
            // The drop's place is the frame's centre in the background's units.
            Assert.Equal(frameAt[w].X, drop.X, 2);
            Assert.Equal(frameAt[w].Y, drop.Y, 2);
        }
        // The frame tapped in the review.
        Assert.Equal(13, all.Count);
        Assert.Equal((left[0], "", false, true), (all[12].Word, all[12].ImageMatched, all[12].IsCorrect, all[12].IsReview));
        Assert.Equal(right, all[12].RandomInfo);
        Assert.Single(lines, l => l == "goal_achieved");
        Assert.True(lines.IndexOf("goal_achieved") < lines.FindIndex(l => l.Contains("\"isReview\":true")));
        Assert.Equal(SampleWords.Order(), lines.Where(l => l.StartsWith("audio_played")).Take(6).Select(l => l.Split('"')[3]).Order());
        Assert.Equal("unit_close {\"closeButton\":\"done\"}", lines[^2]);
        Assert.Equal("5403", lines[^1]);
        var result = rig.Records.Results.Single();
        Assert.Equal((1.0, true, 1), (result.exercisePercentage, result.isCompleted, result.version));
        Assert.True(rig.GameErrors.Count == 0, string.Join("\n", rig.GameErrors));

        // Cleared now: the next launch skips the tutorial.
        rig.LaunchAndWaitForPlay();
        Assert.False(ShadowMatchRig.Game.isFirstGame);
    }
}
