/*
 * Drives the flash-card game end to end over the sample pack and checks stages, card layout, event
 * records and results. Each test builds its own rig, optionally with an edited content row, and
 * brings it to the dealt cards before reading the game object. From there it taps cards directly
 * or lets the rig play a whole round, stepping simulated frames until a condition holds. Records
 * build up in one list per rig, so tests that compare them clear the list first and then check
 * content and order.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Games.FlashCards;

public sealed class FlashCardsGameTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    /// <summary>
    /// In card order: tests match these by index against cardList and against the order of the
    /// records, so reordering them breaks both.
    /// </summary>
    private static readonly string[] SampleWords = ["apple", "banana", "grapes", "orange", "strawberry", "cherry"];

    [Fact]
    public void A_whole_game_on_the_sample_content_runs_from_the_lesson_page_to_the_outro_and_back()
    {
        using var rig = new FlashCardsRig(pack);
        rig.LaunchAndWaitForCards();
        var game = rig.Game;
        // Six words fit in one round, so loop is 0; the twenty-word test below gets rounds of ten
        // and loop 1.
        Assert.Equal((6, 6, 0), (game.maxCount, game.doCount, game.loop));
        Assert.All(game.cardList, c => Assert.NotNull(c.SoundClip));
        Assert.All(game.cardList, c => Assert.NotNull(c.keywordImage!.sprite));
        // Fan of 6: three slots to the right from the centre, three to the left.
        Assert.Equal(new float[] { 0, 130, 260, -130, -260, -390 }, game.cardList.Select(c => c.transform.localPosition.X));

        // Drops what the launch recorded, so the expected list further down can be matched from
        // the very first line.
        rig.Records.Lines.Clear();
        rig.PlayRound();
        Assert.Equal("6<size=40> </size>/<size=40> </size>6", game.UIText!.text);

        // A review tap replays the word; six cards make two pages.
        var first = game.cardList[0];
        // The stage changes within the tap itself, with no frame stepped; only the return to
        // Review needs waiting for.
        first.OnClick();
        Assert.Equal(GameStage.ReviewReading, game.Stage);
        rig.Until(() => game.Stage == GameStage.Review, 5, "replay");
        var nav = game.navigation!;
        // Two pages use the outer marks and leave the middle one off.
        Assert.Equal([true, false, true], nav.pageMarks.Select(m => m.activeSelf));
        nav.OnClick(true);
        // This press falls inside the page move started by the one before, and the press after the
        // wait comes when the last page is already showing. Index 1 after three presses shows that
        // neither goes past the end.
        nav.OnClick(true);
        rig.Until(() => !nav.isMove, 2, "page move");
        nav.OnClick(true);
        Assert.Equal((1, -FlashCardNavigation.PageWidth, 50f), (nav.index, game.CardParentX, nav.point!.localPosition.X));

        // With no round left the finish button goes straight to Done; with one left it goes to
        // HatAnimation2, as the twenty-word test checks.
        game.OnClickFinishButton();
        Assert.Equal(GameStage.Done, game.Stage);
        rig.Until(() => rig.Overlay!.ableButton, 20, "outro buttons");
        rig.Overlay!.OnEndGameButton();
        rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
        // Runs a few frames past the scene load, so that what happens in the page's first frames
        // is included in the checks below.
        rig.Driver.Step(5);

        Assert.Contains(FlashCardsRig.ContentId, rig.Store.Cleared);
        var lines = rig.Records.Lines;
        // Three lines for each revealed word, the goal, one caption per card on the review page,
        // then the two lines of the single review tap: 6 * 3 + 1 + 6 + 2 = 27 lines.
        var expected = new List<string>();
        foreach (var w in SampleWords)
            expected.AddRange([Action(w, false), $"audio_played {{\"playedText\":\"{w}\"}}", $"text_displayed {{\"textDisplayed\":\"{w}\"}}"]);
        expected.Add("goal_achieved");
        expected.AddRange(SampleWords.Select(w => $"text_displayed {{\"textDisplayed\":\"{w}\"}}"));
        expected.AddRange([Action("apple", true), "audio_played {\"playedText\":\"apple\"}"]);
        // Only the first 27 lines are compared in order; of what leaving the game adds, just the
        // last line and the single goal are checked.
        Assert.Equal(expected, lines.Take(expected.Count));
        Assert.Equal("5403", lines[^1]);
        Assert.Single(lines, l => l == "goal_achieved");
        var result = rig.Records.Results.Single();
        Assert.Equal((1.0, true), (result.exercisePercentage, result.isCompleted));
        Assert.Equal(1f, Time.timeScale);
        // The overlay's character poses and the other built-ins of the app are found beside the pack's.
        Assert.DoesNotContain(rig.Errors, e => e.StartsWith("not load Resources"));
    }

    /// <summary>The sample row grown to <paramref name="n"/> words by repeating its own.</summary>
    private static Action<Quorvane.MasterInfoRhymeFlashcard> Grow(int n) => row =>
    {
        // The three lists are parallel, one entry per word, so all are grown to the same length to
        // keep picture, caption and voice together.
        foreach (var list in new[] { row.KeywordImage, row.KeywordText, row.KeywordAudio })
        {
            // The copy is needed because the list is emptied before it is refilled from its old
            // entries. The index wraps: with six words, entry 6 is word 0 again and entry 19 is
            // word 1. An empty list would fail on the modulo.
            var own = list.ToList();
            list.Clear();
            list.AddRange(Enumerable.Range(0, n).Select(i => own[i % own.Count]));
        }
    };

    [Fact]
    public void Twenty_words_play_two_rounds_of_ten_with_one_goal_before_the_second_review()
    {
        using var rig = new FlashCardsRig(pack, editRow: Grow(20));
        rig.LaunchAndWaitForCards();
        var game = rig.Game;
        Assert.Equal((10, 1), (game.doCount, game.loop));
        rig.Records.Lines.Clear();

        rig.PlayRound();
        // Ten of twenty words are done, so the goal must wait for the second round.
        Assert.DoesNotContain("goal_achieved", rig.Records.Lines);
        // Ten cards: three pages; the next arrow works twice, the dot moves 50 a page.
        var nav = game.navigation!;
        // Three passes over three pages: the index goes 0, 1, 2 and then stays at 2, because the
        // last pass presses on the final page.
        for (var i = 0; i < 3; i++)
        {
            nav.OnClick(true);
            nav.OnClick(true); // during the move: ignored, not queued
            rig.Until(() => !nav.isMove, 2, "page move");
        }
        Assert.Equal((2, -2 * FlashCardNavigation.PageWidth, 50f), (nav.index, game.CardParentX, nav.point!.localPosition.X));

        game.OnClickFinishButton();
        Assert.Equal(GameStage.HatAnimation2, game.Stage);
        rig.WaitStage(GameStage.CardSelect);
        Assert.Equal(10, game.cardList.Count);
        rig.PlayRound();
        // The counter runs across rounds, so it ends at the total of twenty and not at the round's
        // ten.
        Assert.Equal("20<size=40> </size>/<size=40> </size>20", game.UIText!.text);

        var lines = rig.Records.Lines;
        // Counts both rounds, since the list was last cleared before the first one.
        Assert.Equal(20, lines.Count(l => l.StartsWith("action_response") && l.EndsWith("\"inReview\":false}")));
        var goal = lines.IndexOf("goal_achieved");
        Assert.Single(lines, "goal_achieved");
        // After the twentieth word is spoken, before the second review's cards come out.
        Assert.Equal(20, lines.Take(goal).Count(l => l.StartsWith("audio_played")));
        // Exactly the ten captions of the second review; an eleventh would mean the goal came
        // before the last word's own caption.
        Assert.Equal(10, lines.Skip(goal).Count(l => l.StartsWith("text_displayed")));
    }

    [Fact]
    public void The_back_key_leaves_mid_game_by_back_and_in_the_outro_by_done()
    {
        // The first rig is disposed at the end of this block, before the second is built, so the
        // two exits don't share a running app.
        using (var rig = new FlashCardsRig(pack))
        {
            rig.LaunchAndWaitForCards();
            rig.Driver.Key(KeyCode.Escape);
            rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
            Assert.Contains("unit_close {\"closeButton\":\"back\"}", rig.Records.Lines);
            Assert.Empty(rig.Store.Cleared);
        }
        using (var rig = new FlashCardsRig(pack))
        {
            rig.LaunchAndWaitForCards();
            rig.PlayRound();
            rig.Game.OnClickFinishButton();
            rig.Until(() => rig.Overlay!.ableButton, 20, "outro buttons");
            // The same key as above, but pressed once the outro's buttons work: the close is then
            // recorded as done and the content is cleared.
            rig.Driver.Key(KeyCode.Escape);
            rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
            rig.Driver.Step(5);
            Assert.Contains("unit_close {\"closeButton\":\"done\"}", rig.Records.Lines);
            Assert.Contains(FlashCardsRig.ContentId, rig.Store.Cleared);
        }
    }

    [Fact]
    public void Leaving_by_the_back_button_mid_game_records_the_close_once_and_a_zero_result()
    {
        using var rig = new FlashCardsRig(pack);
        rig.LaunchAndWaitForCards();
        // One card is revealed first, so the zero result below is that of a started game and not
        // of an untouched one.
        rig.RevealCentreCard();
        rig.Records.Lines.Clear();
        var back = EngineObject.FindObjectOfType<FlashCardBackButton>()!;
        var button = back.GetComponent<Button>()!;

        button.onClick.Invoke();
        // A second press made by a direct call, which gets past the disabled button; the single
        // unit_close line below shows that it adds nothing.
        back.BackButtonClicked();
        Assert.False(button.interactable);
        // Having no such audio source counts as not playing.
        Assert.False(SoundManager.FindAudioSource(99)?.isPlaying ?? false);
        rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
        rig.Driver.Step(5);

        // Caption and audio lines are left out, as they may still arrive while the scene closes;
        // the close and the final line must be the only others.
        Assert.Equal(new[] { "unit_close {\"closeButton\":\"back\"}", "5403" }, rig.Records.Lines.Where(l => !l.StartsWith("text_") && !l.StartsWith("audio_")));
        var result = rig.Records.Results.Single();
        Assert.Equal((0.0, false), (result.exercisePercentage, result.isCompleted));
        Assert.Empty(rig.Store.Cleared);
    }

    [Theory]
    [InlineData("no words")]
    [InlineData("no voices")]
    [InlineData("a word without its caption")]
    [InlineData("a word too long to read on its card")]
    public void A_row_without_playable_words_is_refused_before_the_intro_with_a_box(string row)
    {
        using var rig = new FlashCardsRig(pack, editRow: r =>
        {
            // Only the third word loses its caption, yet the whole row is refused, unlike an empty
            // picture or voice entry, which costs just its own card.
            if (row == "a word without its caption") { r.KeywordText[2] = ""; return; }
            // Two hundred letters: more lines than the caption holds even at the readable size.
            if (row == "a word too long to read on its card") { r.KeywordText[2] = string.Concat(Enumerable.Repeat("strawberry", 20)); return; }
            // Both remaining cases lose their voices; "no words" loses pictures and captions too.
            r.KeywordAudio.Clear();
            if (row == "no words") { r.KeywordImage.Clear(); r.KeywordText.Clear(); }
        });
        // Launches without waiting for cards, because a refused row never deals them and the wait
        // would time out.
        rig.Launch();
        RefusalBox.PressOkAndReturn(rig.Driver);
        Assert.Contains(rig.Errors, e => e.StartsWith("rhyme_flashcard 1 cannot be played"));
        Assert.DoesNotContain(rig.Played, p => p.clip == "intro_flashcard");
        Assert.Empty(rig.Records.Lines);
    }

    [Theory]
    [InlineData("KeywordImage", 1)]
    [InlineData("KeywordAudio", 1)]
    [InlineData("KeywordImage", 0)]
    [InlineData("KeywordAudio", 4)]
    public void An_empty_picture_or_voice_leaves_only_its_own_card_without_it(string list, int empty)
    {
        // Blanks one entry instead of removing it, so the later words keep their index and their
        // own picture and voice.
        using var rig = new FlashCardsRig(pack, editRow: r => (list == "KeywordImage" ? r.KeywordImage : r.KeywordAudio)[empty] = "");
        rig.LaunchAndWaitForCards();
        var cards = rig.Game.cardList;
        Assert.Equal(SampleWords.Length, cards.Count);
        for (var i = 0; i < cards.Count; i++)
        {
            var (picture, voice) = (cards[i].keywordImage!.sprite?.name, cards[i].SoundClip?.name);
            Assert.Equal(SampleWords[i], cards[i].text[1]!.text);
            // Null is expected only at the blanked index of the blanked list; the other list must
            // still be complete there.
            Assert.Equal(list == "KeywordImage" && i == empty ? null : SampleWords[i], picture);
            Assert.Equal(list == "KeywordAudio" && i == empty ? null : "en_" + SampleWords[i], voice);
        }
        Assert.Contains(rig.Errors, e => e == "table." + list + " is null");
    }

    [Fact]
    public void A_side_card_comes_to_the_centre_and_taps_during_the_row_move_are_ignored()
    {
        using var rig = new FlashCardsRig(pack);
        rig.LaunchAndWaitForCards();
        var game = rig.Game;
        var right = game.cardList.Single(c => c.PositionX == 260);
        var left = game.cardList.Single(c => c.PositionX == -130);

        // The row moves by the tapped card's slot, 260 to the right, so it settles at -260. Had
        // the second tap counted, the row would be heading for 130 instead.
        right.OnClick();
        left.OnClick();
        Assert.Equal(GameStage.CardSelect, game.Stage);
        rig.Until(() => game.CardParentX == -260, 2, "row move");
        // Extra frames show that the row stays put and that the ignored tap was not kept for
        // later.
        rig.Driver.Step(3);
        Assert.Equal(-260, game.CardParentX);
        Assert.Same(right, rig.CentreCard);
        Assert.Equal(System.Numerics.Vector3.One, right.transform.localScale);
        // The last child is drawn over its siblings, so the centred card must be last.
        Assert.Same(right.transform, game.cardParent!.GetChild(game.cardParent.childCount - 1));

        // The right-most card revealed: the cards to its left slide right and its neighbour takes the centre.
        rig.RevealCentreCard();
        rig.Until(() => game.Stage == GameStage.CardSelect && rig.CentreCard is not null, 3, "slide");
        // The neighbour is looked up by 130 after the slide, so PositionX is expected to keep the
        // slot the card was dealt to.
        Assert.Same(game.cardList.Single(c => c.PositionX == 130), rig.CentreCard);
    }

    /// <summary>
    /// The scale falls evenly from 1 at the centre to 0.88 at one slot's distance of 130, and stays
    /// there beyond it. The card is lifted only when nearer than half a slot: 64 gives about 0.941
    /// and on top, 65 gives 0.94 and not.
    /// </summary>
    public static TheoryData<float, float, bool> SideScales => new()
    {
        // distance from the centre, scale, drawn on top
        { 0, 1f, true },
        { 64, 1f + (0.88f - 1f) * 64 / 130, true },
        { 65, 1f + (0.88f - 1f) * 65 / 130, false },
        { 129, 1f + (0.88f - 1f) * 129 / 130, false },
        { 130, 0.88f, false },
        { -200, 0.88f, false },
    };

    [Theory, MemberData(nameof(SideScales))]
    public void The_side_scale_shrinks_cards_off_the_centre_and_lifts_the_near_one(float d, float scale, bool onTop)
    {
        using var rig = new FlashCardsRig(pack);
        rig.LaunchAndWaitForCards();
        var row = rig.Game.cardParent!;
        var card = rig.Game.cardList[3];
        // Put at the bottom first, so that being on top afterwards can only come from
        // SetCardScale.
        card.transform.SetAsFirstSibling();
        // The 50 added here is cancelled by the row offset of -50 passed below, leaving d. A scale
        // taken from the local position alone would fail.
        card.transform.localPosition = new System.Numerics.Vector3(d + 50, 0, 0);

        card.SetCardScale(-50);
        Assert.Equal(scale, card.transform.localScale.X, 4);
        Assert.Equal(onTop, row.GetChild(row.childCount - 1) == card.transform);
    }

    /// <summary>
    /// The hold is the longer of the clip and 0.2 s: a 0.1 s clip still holds for 0.2 s, a 1 s clip
    /// for its full second.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.2f)]
    [InlineData(1.0f, 1.0f)]
    public void A_replayed_word_keeps_the_card_enlarged_while_it_plays_and_at_least_a_fifth_of_a_second(float clip, float hold)
    {
        using var rig = new FlashCardsRig(pack);
        rig.LaunchAndWaitForCards();
        rig.PlayRound();
        var game = rig.Game;
        var card = game.cardList[1];
        card.SoundClip = AudioClip.Create("word", (int)(clip * 44100), 1, 44100);

        card.OnClick();
        var start = rig.Host.Clock.time;
        // A resting review card, at 1.11, is already below the enlarged 1.22, so the scale alone
        // would pass too early; the time condition skips the start.
        rig.Until(() => card.transform.localScale.X < 1.22f - 1e-4f && rig.Host.Clock.time - start > 0.2f, 3, "shrink");
        // Allows up to three frames of lateness, since the shrink is only seen on a frame
        // boundary.
        Assert.InRange(rig.Host.Clock.time - start, hold, hold + 3 * FlashCardsRig.Dt);
        rig.Until(() => game.Stage == GameStage.Review, 1, "replay end");
        Assert.Equal((1.11f, CardState.NarrationAble), (card.transform.localScale.X, card.State));
    }

    [Fact]
    public void A_word_with_a_line_break_shows_on_two_lines_higher_up()
    {
        using var rig = new FlashCardsRig(pack);
        rig.LaunchAndWaitForCards();
        var card = rig.Game.cardList[0];
        // The text holds a backslash and an n as two characters, as a content row would; the card
        // must turn them into a real line break.
        card.SetKeywordText("teddy\\nbear");
        Assert.Equal("teddy\nbear", card.text[1]!.text);
        Assert.Equal(-96f, card.text[1]!.transform.localPosition.Y);
    }

    [Fact]
    public void The_wand_fades_in_swings_and_fades_out_and_an_idle_table_wobbles_its_top_card()
    {
        using var rig = new FlashCardsRig(pack);
        rig.LaunchAndWaitForCards();
        var game = rig.Game;
        var wand = game.wand!;

        game.WandStart(true);
        Assert.Same(game, wand.Gamemanager);
        // The animator is stopped although its trigger is already set, which holds the swing at
        // its first pose during the fade.
        Assert.Equal(0f, wand.ani!.speed);
        Assert.True(wand.ani.GetTrigger("swing01Start"));
        rig.Driver.Step(15);
        Assert.Equal(0.5f, wand.material!.GetFloat("_Alpha"), 2);
        // Held at the swing's first pose while it fades in, then it waves.
        Assert.True(wand.ani.GetCurrentAnimatorStateInfo(0).IsName("swing01"));
        Assert.Equal(30f, wand.transform.localEulerAngles.Z, 1);
        rig.Until(() => wand.effect!.activeSelf, 1, "swing");
        Assert.Equal(1f, wand.ani.speed);
        rig.Driver.Step(20);
        Assert.NotEqual(30f, wand.transform.localEulerAngles.Z, 1);
        rig.Until(() => !wand.effect!.activeSelf, 3, "fade out");
        Assert.Equal(0f, wand.material.GetFloat("_Alpha"));
        // The animator's return to Idle is read one frame after the effect is switched off.
        rig.Driver.Step();
        Assert.True(wand.ani.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // Five idle seconds in the card choice: the top card wobbles about its z axis, the stage stays.
        var top = game.cardParent!.GetChild(game.cardParent.childCount - 1);
        // Restarts the idle count, which the wand frames above may have advanced. Nothing may move
        // for 4.9 s, and the wobble must then show within another half second.
        game.timer = 0f;
        rig.Driver.Step((int)(4.9f / FlashCardsRig.Dt));
        Assert.Equal(0f, top.localEulerAngles.Z);
        rig.Until(() => MathF.Abs(top.localEulerAngles.Z) > 0.5f, 0.5f, "wobble");
        Assert.Equal(GameStage.CardSelect, game.Stage);
    }

    [Fact]
    public void The_tutorial_hand_holds_its_press_while_the_first_card_turns_then_fades_and_the_mascot_pops_up()
    {
        using var rig = new FlashCardsRig(pack);
        // Set before the scene opens, which is done directly and not through the launch, so that
        // the game starts with its tutorial.
        SequenceManager.ShowStart = true;
        rig.Go(rig.Scene);
        rig.Driver.Step(2);
        var game = rig.Game;
        var hand = game.hand!;
        var mascot = game.character!;
        Assert.True(game.tutorial);
        Assert.True(mascot.GetCurrentAnimatorStateInfo(0).IsName("Wait"));
        rig.Until(() => hand.entity.activeSelf, 30, "the tutorial");
        rig.Driver.Step();
        Assert.True(hand.GetCurrentAnimatorStateInfo(0).IsName("Tap"));

        // Pressed at 1.9 s and held there while the card turns to its front.
        rig.Until(() => hand.speed == 0f, 2.5f, "the first press");
        // Half a press later the hand must still be small and fully opaque, so it is held and not
        // just passing through that pose.
        rig.Driver.Step(30);
        Assert.True(hand.transform.localScale.X < 0.85f);
        Assert.Equal(1f, hand.GetComponent<CanvasGroup>()!.alpha, 2);
        Assert.True(game.cardList[0].cardImage[1] == game.cardList[0].GetComponent<Image>()!.sprite);

        rig.Until(() => hand.GetCurrentAnimatorStateInfo(0).IsName("FadeOut"), 3, "the fade");
        rig.Driver.Step(20);
        Assert.InRange(hand.GetComponent<CanvasGroup>()!.alpha, 0f, 0.5f);
        rig.Until(() => !hand.entity.activeSelf, 2, "the hand gone");
        // Checked as soon as the hand is gone: the mascot leaves Wait only then, and goes on to
        // Idle by itself.
        Assert.True(mascot.GetCurrentAnimatorStateInfo(0).IsName("Start"));
        rig.Until(() => mascot.GetCurrentAnimatorStateInfo(0).IsName("Idle"), 1, "the mascot's bob");
        Assert.InRange(mascot.entity.rectTransform.anchoredPosition.Y, -272f, -256f);
    }

    /// <summary>
    /// Builds the record as exact text, so key order and spacing matter. The flag is spelled out
    /// because C# would print a bool as True, not the lower-case JSON form.
    /// </summary>
    private static string Action(string word, bool inReview) =>
        $"action_response {{\"interactedWord\":\"{word}\",\"inReview\":{(inReview ? "true" : "false")}}}";
}
