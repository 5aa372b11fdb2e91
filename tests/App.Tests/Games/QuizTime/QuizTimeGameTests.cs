/*
 * Plays the quiz from start to finish in a headless app and checks it by what it leaves behind:
 * record lines, played sounds, logged errors, stored clear marks and the game's own fields. Each
 * test builds its own rig, launches the exercise, and then takes a question through the same
 * stages: the reels open, they are solved, the choice appears, a word is chosen and checked. The
 * stages have to be waited for in that order. Records pile up in one list, so tests either clear
 * it or remember its length before the step they look at.
 */
using System.Text.RegularExpressions;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Quorvane;
using QuizTime;

namespace Dirod2.Tests.Games.QuizTime;

/// <summary>
/// The pack is built once and shared by the tests through the class fixture, so edits to a row go
/// through the rig's editRow and not into the pack.
/// </summary>
public sealed class QuizTimeGameTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    /// <summary>
    /// Compared after sorting, so the order here is free, but the number of words sets how many
    /// questions the whole-game test plays.
    /// </summary>
    private static readonly string[] SampleWords = ["apple", "banana", "grapes", "orange", "strawberry", "cherry"];

    /// <summary>
    /// Puts each keyword in quotes and joins them with commas, as in "apple","banana". Nothing is
    /// escaped, so a keyword holding a quote or a backslash would give broken JSON.
    /// </summary>
    private static string Words(QuizTimeDataInfo[] words) => string.Join(",", words.Select(w => $"\"{w.keyword}\""));

    /// <summary>
    /// Compared as a whole string, so field order and spacing count. Index 1 of each array is the
    /// reel's centre, which gives topImage and bottomImage; matched is passed in, not worked out
    /// from the two.
    /// </summary>
    private static string SwipeRecord(QuizTimeDataInfo[] top, QuizTimeDataInfo[] bottom, string swipe, bool matched) =>
        $"action_response {{\"topRandomInfo\":[{Words(top)}],\"bottomRandom\":[{Words(bottom)}],\"swipe\":\"{swipe}\"," +
        $"\"topImage\":\"{top[1].keyword}\",\"bottomImage\":\"{bottom[1].keyword}\",\"cardMatched\":{(matched ? "true" : "false")},\"wordInteracted\":\"\",\"isCorrect\":false}}";

    /// <summary>
    /// A check fills the same fields as a swipe, with the reel part left empty and the word and
    /// verdict set.
    /// </summary>
    private static string CheckRecord(string word, bool correct) =>
        $"action_response {{\"topRandomInfo\":[],\"bottomRandom\":[],\"swipe\":\"\",\"topImage\":\"\",\"bottomImage\":\"\",\"cardMatched\":false,\"wordInteracted\":\"{word}\",\"isCorrect\":{(correct ? "true" : "false")}}}";

    /// <summary>
    /// Each question is checked in full before the next starts, since the records of one question
    /// are found by counting from where it began.
    /// </summary>
    [Fact]
    public void A_whole_game_on_the_sample_content_runs_from_the_lesson_page_to_the_outro_and_back()
    {
        using var rig = new QuizTimeRig(pack);
        rig.LaunchAndWaitForReels();
        var game = rig.Game;
        Assert.Equal(SampleWords.Order(), game.quizTimeDataList.Select(w => w.keyword).Order());
        Assert.Equal(1, CommonGlobalStateData.masterdata_version);
        // Drops the lines written while launching.
        rig.Records.Lines.Clear();

        var answers = new List<string>();
        var counters = new List<string>();
        for (var q = 0; q < SampleWords.Length; q++)
        {
            // The launch has already waited for the first question's reels; later questions spin
            // first.
            if (q > 0) rig.WaitForReels();
            counters.Add(game.QuizCountText!.text);
            // Kept in a local because the asserts after the check run when the game has moved on
            // to the next question.
            var answer = rig.Answer;
            answers.Add(answer.keyword);
            // Each reel starts with the answer among its three words, never at the same place on both.
            Assert.Contains(answer, game.topArray);
            // Together with the line below this shows that the answer is the one word both reels
            // share; Intersect would list any second shared word too.
            Assert.Contains(answer, game.bottomArray);
            Assert.Equal(new[] { answer }, game.topArray.Intersect(game.bottomArray));
            var start = rig.Records.Lines.Count;
            var swipes = rig.SolveReels();

            // Each swipe must leave exactly one record. All but the last report no match, and the
            // last is compared in full against the arrays as they stand once the reels are solved.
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
            // The index moves on only after the right-answer sequence, by which time the
            // question's model must be gone.
            rig.Until(() => game.currentKeywordIdx > q, 10, "next question");
            Assert.Null(game.object3D);

            // Read after the index has moved on, so this relies on textButtonKeyword still holding
            // the finished question's words. The expected order is both captions, the pressed word
            // spoken, the check, and the word spoken again.
            var buttons = game.textButtonKeyword.Select(w => $"text_displayed {{\"textDisplayed\":\"{w.keyword}\"}}");
            var expected = buttons.Concat([$"audio_played {{\"playedText\":\"{answer.keyword}\"}}", CheckRecord(answer.keyword, true), $"audio_played {{\"playedText\":\"{answer.keyword}\"}}"]);
            Assert.Equal(expected, rig.Records.Lines.Skip(start + swipes));
        }
        // The outro's fanfare comes half a second after the last word.
        var completedAt = rig.Host.Clock.time;
        // Minus one means not heard yet, and the guard keeps the first time. Subscribing here,
        // after the last question, leaves out sounds from earlier ones.
        var fanfareAt = -1f;
        AudioSystem.Of(rig.Host).Mixer.Played += p => { if (p.Clip == SequenceManager.FanfareSound && fanfareAt < 0) fanfareAt = rig.Host.Clock.time; };
        rig.Until(() => fanfareAt >= 0, 3, "fanfare");
        // Allows one frame early and two frames late around half a second, as sounds can start
        // only on frame steps.
        Assert.InRange(fanfareAt - completedAt, 0.5f - QuizTimeRig.Dt, 0.5f + 2 * QuizTimeRig.Dt);
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"{i}/6"), counters);
        // Equal after sorting means that each word was asked once, with no repeat and none left
        // out.
        Assert.Equal(SampleWords.Order(), answers.Order());
        Assert.True(game.isComplete);
        Assert.False(rig.Top.entity.activeSelf);

        var outroFrom = rig.Records.Lines.Count;
        // The closing voice comes 2.5 s after the buttons.
        rig.Until(() => rig.Overlay is { ableButton: true }, 20, "outro buttons");
        // Three seconds outlast the 2.5 s delay, so the closing voice's audio_played line is in
        // the records before the done button is pressed.
        rig.Driver.RunSeconds(3f);
        rig.PressDoneAndReturn();
        Assert.Contains(QuizTimeRig.ContentId, rig.Store.Cleared);
        var tail = rig.Records.Lines.Skip(outroFrom).ToList();
        // Lines are cut to their first word, except unit_close, which is kept whole to check which
        // button closed the unit.
        Assert.Equal(["text_displayed", "audio_played", "unit_close {\"closeButton\":\"done\"}", "5403"], tail.Select(l => l.StartsWith("unit_close") ? l : l.Split(' ')[0]));
        var result = rig.Records.Results.Single();
        Assert.Equal((1.0, true, 1), (result.exercisePercentage, result.isCompleted, result.version));
        Assert.DoesNotContain(rig.Records.Lines, l => l == "goal_achieved");
        // The pack carries no character poses (they ship with the app); nothing else may fail.
        Assert.DoesNotContain(rig.Errors, e => !e.StartsWith("not load Resources : Poru/"));
    }

    /// <summary>
    /// Uses the driver's quick tap on the scene's own paths in place of the rig's Choose and Check
    /// helpers, so the press has to travel through the input system.
    /// </summary>
    [Fact]
    public void A_quick_tap_on_a_word_selects_it_and_a_quick_tap_on_check_answers()
    {
        using var rig = new QuizTimeRig(pack);
        rig.LaunchAndWaitForReels();
        var game = rig.Game;
        rig.SolveReels();
        rig.WaitForChoice();
        var right = rig.ButtonOf(right: true);
        rig.Driver.QuickTap("QuizTime/" + right.entity.name);
        rig.Driver.Step();
        Assert.True(right.button[1]!.activeSelf, "the word is shown selected");
        Assert.Equal(Array.IndexOf(game.KeywordButton, right), game.selectButtonIdx);
        rig.Driver.QuickTap("QuizTime/CheckButton");
        rig.Until(() => game.currentKeywordIdx == 1, 10, "next question");
    }

    /// <summary>
    /// Follows one question through a wrong check, a repeated wrong check and a right one, counting
    /// records and sounds after each to show which presses were ignored.
    /// </summary>
    [Fact]
    public void A_wrong_check_shakes_the_button_keeps_the_selection_and_a_later_right_check_goes_on()
    {
        using var rig = new QuizTimeRig(pack);
        rig.LaunchAndWaitForReels();
        var game = rig.Game;
        rig.SolveReels();
        rig.WaitForChoice();
        var wrong = rig.ButtonOf(right: false);
        var right = rig.ButtonOf(right: true);
        rig.Records.Lines.Clear();
        // Whole play records are kept, as OneShot and Loop are asserted as well as the clip.
        var played = new List<AudioPlayRecord>();
        AudioSystem.Of(rig.Host).Mixer.Played += played.Add;

        rig.Choose(wrong);
        Assert.True(wrong.isOnClickButton);
        Assert.True(wrong.button[1]!.activeSelf);
        // A second press while its word is still spoken does nothing.
        rig.Choose(wrong);
        Assert.Single(rig.Records.Lines, l => l.StartsWith("audio_played"));
        rig.Check();
        // isClickButton is on from the check until the shake ends, and a check made in that time
        // has no effect.
        Assert.True(game.isClickButton);
        // A few frames let the shake turn the button away from its resting rotation.
        rig.Driver.Step(3);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, wrong.transform.localRotation);
        rig.Check(); // while the button shakes: ignored
        rig.Until(() => !game.isClickButton, 2, "shake");
        Assert.Equal(0f, wrong.transform.localEulerAngles.Z, 2);
        // Single fails on a second line, so this also proves that the check made during the shake
        // sent nothing.
        Assert.Equal(CheckRecord(wrong.StrKeyword, false), rig.Records.Lines.Single(l => l.StartsWith("action_response")));
        // The pressed word is spoken over whatever plays; the wrong-answer effect replaces the effects' source.
        Assert.Equal([("en_" + wrong.dataInfo!.keyword, true), ("sfx_wrong", false)], played.Select(p => (p.Clip, p.OneShot)));
        // A wrong check leaves the same question, the same selection and a working check button,
        // so the player can check again without choosing.
        Assert.True(game.checkButton!.interactable);
        Assert.Equal(Array.IndexOf(game.KeywordButton, wrong), game.selectButtonIdx);
        Assert.Equal(0, game.currentKeywordIdx);

        // Another check of the same word sends another record.
        rig.Check();
        rig.Until(() => !game.isClickButton, 2, "shake");
        Assert.Equal(2, rig.Records.Lines.Count(l => l.StartsWith("action_response")));

        // Marks where the right answer's sounds begin in the list.
        var rightFrom = played.Count;
        rig.Choose(right);
        Assert.True(right.button[1]!.activeSelf);
        Assert.False(wrong.button[1]!.activeSelf);
        rig.Check();
        // These hold straight after the check, with no frame stepped in this test between.
        Assert.False(game.checkButton.entity.activeSelf);
        Assert.False(wrong.entity.activeSelf);
        var spoken = rig.Records.Lines.Count(l => l.StartsWith("audio_played"));
        rig.Choose(right); // a confirmed answer takes no more presses
        Assert.Equal(spoken, rig.Records.Lines.Count(l => l.StartsWith("audio_played")));
        Assert.Equal(CheckRecord(rig.Answer.keyword, true), rig.Records.Lines.Last(l => l.StartsWith("action_response")));
        rig.Until(() => game.currentKeywordIdx == 1, 10, "next question");
        // Its word, the right-answer effect, its word again once it reached the middle, the end sparkle, the next spin.
        rig.WaitForReels();
        var voice = "en_" + right.dataInfo!.keyword;
        Assert.Equal([voice, "sfx_correct", voice, "sfx_fanfare", "sfx_spin"], played.Skip(rightFrom).Take(5).Select(p => p.Clip));
        // Index 4 after the mark is the spin, the fifth sound, which loops while the reels turn.
        Assert.True(played[rightFrom + 4].Loop);
        // Two wrong checks and one right one.
        Assert.Equal(3, rig.Records.Lines.Count(l => l.StartsWith("action_response")));
        Assert.Equal("2/6", game.QuizCountText!.text);
    }

    /// <summary>
    /// The button is tapped twice, yet the exact list of two lines below allows one close record
    /// and one result line.
    /// </summary>
    [Fact]
    public void The_back_button_leaves_once_with_a_zero_result_and_no_clear_mark()
    {
        using var rig = new QuizTimeRig(pack);
        rig.LaunchAndWaitForReels();
        rig.Records.Lines.Clear();
        rig.Driver.Tap("QuizTime/BackButton");
        rig.Driver.Tap("QuizTime/BackButton");
        rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
        rig.Driver.Step(5);

        Assert.Equal(["unit_close {\"closeButton\":\"back\"}", "5403"], rig.Records.Lines);
        var result = rig.Records.Results.Single();
        Assert.Equal((0.0, false), (result.exercisePercentage, result.isCompleted));
        Assert.Empty(rig.Store.Cleared);
        Assert.Equal(SceneLevel.LearningScene, GameRig.Root.GetCurrentScene());
    }

    /// <summary>
    /// The first value is whether the exercise is marked as cleared, the second whether the hand
    /// must show; one is the opposite of the other.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_tutorial_hand_shows_in_the_first_question_until_the_exercise_was_once_finished(bool cleared, bool tutorial)
    {
        using var rig = new QuizTimeRig(pack);
        // Set before the launch so that the mark is already there when the game starts.
        if (cleared) rig.Store.Cleared.Add(QuizTimeRig.ContentId);
        rig.Launch();
        // Waits for whichever comes first, the hand or open reels, so both cases can share the
        // wait.
        rig.Until(() => rig.Game.IsHandVisible || rig.ReelsOpen, 40, "tutorial or play");
        Assert.Equal(tutorial, rig.Game.IsHandVisible);
        // False in both cases at this point, so IsHandVisible is the value that tells them apart.
        Assert.False(rig.Game.isTutorial);
        if (!tutorial)
        {
            // Without the tutorial the hint blinks after 5 s on the reel that still has to be turned.
            var toTurn = rig.Top.IsCenterKeyword != rig.Answer.keyword ? rig.Top : rig.Bottom;
            var other = toTurn == rig.Top ? rig.Bottom : rig.Top;
            // 4.8 s and then 5.2 s in total bracket the 5 s delay from both sides.
            rig.Driver.RunSeconds(4.8f);
            Assert.False(toTurn.AffordanceObj!.activeSelf);
            rig.Driver.RunSeconds(0.4f);
            Assert.True(toTurn.AffordanceObj.activeSelf);
            Assert.False(other.AffordanceObj!.activeSelf);
            return;
        }

        // The reels open after both demonstrations; a drag while the hand shows ends the tutorial.
        Assert.False(rig.ReelsOpen);
        // The hand's first round blocks the reels; they open afterwards, and the demonstration
        // then repeats while the player is free to act.
        rig.WaitForReels(8);
        rig.Until(() => rig.Game.IsHandVisible, 10, "the demonstration again");
        rig.Records.Lines.Clear();
        // The drag moves 40 pixels in y and none in x, so the reel sees no sideways distance and
        // counts no swipe.
        var from = rig.Driver.CenterOf("QuizTime/TopArea/Strip");
        rig.Driver.DragBetween(from, from + new System.Numerics.Vector2(0, 40), 0.2f);
        Assert.False(rig.Game.IsHandVisible);
        // Without a move: no record, the reels take swipes again, and the hand does not come back.
        Assert.Empty(rig.Records.Lines);
        Assert.True(rig.ReelsOpen);
        // Long enough for the hand to have returned if the drag had merely interrupted it.
        rig.Driver.RunSeconds(8f);
        Assert.False(rig.Game.IsHandVisible);
    }

    /// <summary>
    /// 1080 by 720 is 1.5 to 1. The clear mark skips the tutorial, and the model's scale must equal
    /// the game's ratio of 0.74.
    /// </summary>
    [Fact]
    public void On_a_three_by_two_screen_the_model_is_lifted_and_made_smaller()
    {
        using var rig = new QuizTimeRig(pack, screen: (1080, 720));
        rig.Store.Cleared.Add(QuizTimeRig.ContentId);
        rig.LaunchAndWaitForReels();
        Assert.Equal(0.74f, rig.Game.ratio);
        rig.SolveReels();
        rig.WaitForChoice();
        var model = rig.Game.object3D!.transform;
        Assert.Equal(new System.Numerics.Vector3(0, 0.1f, 0), model.localPosition);
        Assert.Equal(new System.Numerics.Vector3(0.74f), model.localScale);
    }

    /// <summary>
    /// The strings are labels for the switch below, and the five-word case is the one that falls to
    /// its default branch.
    /// </summary>
    [Theory]
    [InlineData("lists differ in length")]
    [InlineData("four words")]
    [InlineData("three words")]
    [InlineData("no words")]
    [InlineData("five words, one kept from another")]
    [InlineData("a word too long to read on its button")]
    public void A_row_the_draw_cannot_serve_is_refused_before_the_intro_with_a_box(string row)
    {
        // Cuts all three lists to the same length, so the row is refused for its number of words
        // and not for uneven lists. n must not exceed a list's length, or RemoveRange throws.
        static void Keep(MasterInfoRhymeQuiztime r, int n)
        {
            r.KeywordText.RemoveRange(n, r.KeywordText.Count - n);
            r.KeywordImage.RemoveRange(n, r.KeywordImage.Count - n);
            r.KeywordAudio.RemoveRange(n, r.KeywordAudio.Count - n);
        }
        using var rig = new QuizTimeRig(pack, editRow: r =>
        {
            // The reels share just the answer, so a question needs two other words for each, four
            // in all. Four words leave three. Five leave exactly four, but keeping the first two
            // apart leaves three when either is the answer. The long word is 10 letters repeated
            // 20 times, 200 characters.
            switch (row)
            {
                case "lists differ in length": r.KeywordAudio.RemoveAt(0); break;
                case "four words": Keep(r, 4); break;
                case "three words": Keep(r, 3); break;
                case "no words": Keep(r, 0); break;
                case "a word too long to read on its button": r.KeywordText[1] = string.Concat(Enumerable.Repeat("watermelon", 20)); break;
                default: Keep(r, 5); r.KeywordGenerationLimit = [r.KeywordText[0] + "|" + r.KeywordText[1]]; break;
            }
        });
        // Plain Launch is used because the reels do not open for a refused row; waiting for them
        // would time out.
        rig.Launch();
        RefusalBox.PressOkAndReturn(rig.Driver);
        Assert.Contains(rig.Errors, e => e.StartsWith("rhyme_quiztime 1 cannot be played"));
        // A refusal leaves no trace in the learning records, not even a close line or a result.
        Assert.Empty(rig.Records.Lines);
    }

    /// <summary>
    /// Calls SwipeFinish directly, since drags could not be relied on to bring this pairing about.
    /// </summary>
    [Fact]
    public void Another_word_meeting_at_both_centres_is_no_match()
    {
        using var rig = new QuizTimeRig(pack);
        rig.LaunchAndWaitForReels();
        var game = rig.Game;
        var others = game.quizTimeDataList.Where(w => !ReferenceEquals(w, rig.Answer)).ToArray();
        rig.Records.Lines.Clear();
        // others[0] is put at index 1 of both reels, so the centres are equal while the answer
        // sits at the edges.
        game.topArray = [rig.Answer, others[0], others[1]];
        game.SwipeFinish(SWIPE_AREA.BOTTOM, [others[2], others[0], rig.Answer], -1, false);
        Assert.Contains("\"cardMatched\":false", rig.Records.Lines.Single());
        // Gives a match time to bring up the model and the check button, so that their absence
        // means something.
        rig.Driver.RunSeconds(3);
        Assert.Null(game.object3D);
        Assert.False(game.checkButton!.entity.activeSelf);
        rig.WaitForReels();
    }

    /// <summary>
    /// Renaming one text keeps the three lists equally long, so the row passes the check before the
    /// intro and the missing model comes up during play.
    /// </summary>
    [Fact]
    public void A_word_without_a_model_is_logged_and_its_question_is_still_played()
    {
        using var rig = new QuizTimeRig(pack, editRow: row => row.KeywordText[0] = "pear");
        rig.Store.Cleared.Add(QuizTimeRig.ContentId);
        rig.LaunchAndWaitForReels();
        while (!rig.Game.isComplete)
        {
            rig.WaitForReels();
            var missing = rig.Answer.keyword == "pear";
            rig.PlayQuestion();
            if (missing) Assert.Contains("QuizTime1/KeywordFormlets/pear is null !", rig.Errors);
        }
        // Every question has been played by now, so one such error means the other words found
        // their models.
        Assert.Single(rig.Errors, e => e.Contains("is null"));
    }
}
