/*
 * Plays the card-pair game on built sample content and checks what a child sees, hears and can
 * tap, together with the learning records sent along the way. A rig made for each test loads the
 * scene, steps simulated frames and collects record lines, results, sounds and errors. Tests wait
 * for a state with a time limit and then compare times, locks and records. Marking the content as
 * cleared before launch skips the pointing hand of a first play. Records collected earlier are
 * cleared just before the step under test, so that the comparisons see only what it caused.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Quorvane;

namespace Dirod2.Tests.Games.CardMemory;

/// <summary>
/// The content pack is a class fixture, built once and shared by the tests; whatever a test needs
/// different goes through the rig's editRow, not into the pack.
/// </summary>
public sealed class CardMemoryGameTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    /// <summary>
    /// Builds the record expected for one attempt: the words of the whole table in card order, the
    /// two positions in the order they were tapped, and whether their keywords agree. A right pair
    /// at positions 0 and 3 ends in "cardMatched":[0,3],"isCorrect":true.
    /// </summary>
    private static string Action(CardMemoryManager game, CardMemoryCardItem first, CardMemoryCardItem second) =>
        "action_response {\"randomInfo\":[" + string.Join(",", game.cardMemoryCardItems.Select(c => "\"" + c.keywordText!.text + "\"")) +
        $"],\"cardMatched\":[{first.PositionIndex},{second.PositionIndex}],\"isCorrect\":{(first.KeywordIndex == second.KeywordIndex ? "true" : "false")}}}";

    private static string Shown(CardMemoryCardItem card) => $"text_displayed {{\"textDisplayed\":\"{card.keywordText!.text}\"}}";

    [Fact]
    public void A_whole_game_on_the_sample_content_runs_from_the_lesson_page_to_the_outro_and_back()
    {
        using var rig = new CardMemoryRig(pack);
        SequenceManager.ShowStart = true;
        rig.Go(CardMemoryRig.Scene);

        // First play in the lesson: the hand points at one card, then at another, and is visible for both.
        var hand = rig.Game.handObject!;
        rig.Until(() => hand.entity.activeSelf, 20, "hand");
        // The hand is a child of the card it points at, so a change of parent means that it moved
        // to another card.
        var firstTarget = hand.transform.parent;
        Assert.Equal(0, hand.GetInteger("type"));
        rig.Driver.RunSeconds(1.6f);
        // The fade may still be a waiting trigger or already the current state, depending on the
        // frame; both count.
        Assert.True(hand.GetTrigger("fadeout") || hand.GetCurrentAnimatorStateInfo(0).IsName("FadeOut"));
        rig.Until(() => hand.transform.parent != firstTarget, 2, "second demo");
        rig.Driver.RunSeconds(0.5f);
        // The fade at the first card must not leave the hand hidden at the second.
        Assert.True(hand.entity.activeInHierarchy);

        // isPlay alone is not enough: taps are ignored as long as the table is locked.
        rig.Until(() => rig.Game is { isPlay: true, IsLock: false }, 20, "play");
        var game = rig.Game;
        Assert.Equal(8, rig.Cards.Count);
        Assert.All(rig.Cards, c => Assert.NotNull(c.keywordImage!.sprite));
        Assert.All(rig.Cards, c => Assert.NotNull(c.keywordBackground!.sprite));
        Assert.All(rig.Cards, c => Assert.False(c.IsFront));
        Assert.Contains(rig.Played, p => p.clip == "bgm_calm");
        Assert.Equal(1, CommonGlobalStateData.masterdata_version);

        rig.Records.Lines.Clear();
        var expected = new List<string>();
        while (rig.Cards.FirstOrDefault(c => !c.IsClear) is { } card)
        {
            var partner = rig.PartnerOf(card);
            rig.Match(card);
            // Each pair adds four lines in a fixed order: both words shown, the attempt, then the
            // spoken word. Eight cards make four pairs and so sixteen lines.
            expected.AddRange([Shown(card), Shown(partner), Action(game, card, partner), $"audio_played {{\"playedText\":\"{card.keywordText!.text}\"}}"]);
            Assert.True(card.IsFront && partner.IsFront && card.IsClear && partner.IsClear);
            Assert.True(card.successFX!.activeSelf);
        }
        Assert.True(game.isComplete);
        Assert.False(game.isPlay);
        Assert.True(game.finishedEffect!.activeSelf);
        Assert.Contains(rig.Played, p => p.clip == "sfx_fanfare");

        rig.PressDoneAndReturn(afterVoice: true);
        Assert.Contains(CardMemoryRig.ContentId, rig.Store.Cleared);
        var lines = rig.Records.Lines;
        // Only the first lines belong to the matches; the closing ones are compared below, some by
        // their first word alone.
        Assert.Equal(expected, lines.Take(expected.Count));
        // No goal record in this game; the outro's sentence, done, then the result when the scene ends.
        Assert.Equal(["text_displayed", "audio_played", "unit_close {\"closeButton\":\"done\"}", "5403"],
            lines.Skip(expected.Count).Select(l => l.StartsWith("unit_close") ? l : l.Split(' ')[0]));
        var result = rig.Records.Results.Single();
        Assert.Equal((1.0, true, 1, ""), (result.exercisePercentage, result.isCompleted, result.version, result.contentAdditionalFields));
    }

    [Fact]
    public void A_mismatch_shakes_both_cards_and_turns_them_down_again_with_one_wrong_record()
    {
        using var rig = new CardMemoryRig(pack);
        rig.Store.Cleared.Add(CardMemoryRig.ContentId);
        rig.LaunchAndWaitForPlay();
        Assert.False(rig.Game.handObject!.entity.activeSelf);
        var game = rig.Game;
        var a = rig.Cards[0];
        var b = rig.Cards.First(c => c.KeywordIndex != a.KeywordIndex);
        // The place before the shake, needed to show that the card moves and comes back exactly.
        var place = b.transform.localPosition;
        rig.TurnUp(a);
        rig.Records.Lines.Clear();

        b.OnClickBackButton();
        // The lock starts with the second tap, not when that card has finished turning.
        Assert.True(game.IsLock);
        rig.Until(() => !b.IsTurning, 1, "turn");
        // Times below count from the end of the second card's turn, when the attempt is judged and
        // the shake begins.
        var start = rig.Now;
        Assert.True(game.IsLock);
        Assert.Equal(Action(game, a, b), rig.Records.Lines.Single(l => l.StartsWith("action_response")));
        Assert.Contains(rig.Played, p => p.clip == "sfx_wrong" && p.time >= start - 0.02f);

        // Half way through the half second of shaking, the card must be away from its place.
        rig.Driver.RunSeconds(0.25f);
        Assert.NotEqual(place, b.transform.localPosition);
        rig.Until(() => !game.IsLock, 1, "unlock");
        // The table unlocks after half a second, with two frames of slack. The cards are down only
        // later, 0.6 to 0.75 seconds after the start, so for a moment a tap is possible while they
        // still turn.
        Assert.InRange(rig.Now - start, 0.5f - 0.02f, 0.5f + 2 * PackGameRig.Dt);
        rig.Until(() => !a.IsFront && !b.IsFront && rig.Idle, 1, "turned down");
        Assert.InRange(rig.Now - start, 0.6f, 0.75f);
        Assert.Equal(place, b.transform.localPosition);
        Assert.Empty(game.selectedCardItems);
        Assert.Single(rig.Records.Lines, l => l.StartsWith("action_response"));
        // Turning down shows each word once more.
        Assert.Equal(new[] { Shown(a), Shown(b) }.Order(), rig.Records.Lines.SkipWhile(l => !l.StartsWith("action_response")).Skip(1).Order());
        Assert.False(a.IsClear || b.IsClear);
    }

    [Fact]
    public void A_card_tapped_while_a_mismatch_turns_back_keeps_the_table_locked_until_it_is_up()
    {
        using var rig = new CardMemoryRig(pack);
        rig.Store.Cleared.Add(CardMemoryRig.ContentId);
        rig.LaunchAndWaitForPlay();
        var game = rig.Game;
        var a = rig.Cards[0];
        var b = rig.Cards.First(c => c.KeywordIndex != a.KeywordIndex);
        var c = rig.Cards.First(x => x != a && x != b);
        var d = rig.Cards.First(x => x != a && x != b && x != c);
        rig.TurnUp(a);
        rig.TurnUp(b);
        rig.Until(() => !game.IsLock, 1, "mismatch over");
        // Proves that the test has caught the short time it is about: unlocked, with both cards
        // still on their way down.
        Assert.True(a.IsTurning && b.IsTurning);

        // C goes up while A and B are still turning down; their turn ends must not let D in.
        rig.Driver.Step(3);
        c.OnClickBackButton();
        rig.Until(() => !a.IsTurning && !b.IsTurning, 1, "turned down");
        Assert.True(c.IsTurning);
        // Only C's own turn holds the lock now. If the end of A's or B's turn released it, D could
        // go up as well.
        Assert.True(game.IsLock);
        d.OnClickBackButton();
        Assert.False(d.IsTurning);
        rig.Until(() => !c.IsTurning, 1, "C up");
        Assert.False(game.IsLock);
        Assert.Equal([c], game.selectedCardItems);
    }

    [Fact]
    public void Random_taps_never_strand_a_face_up_card_and_the_table_can_always_be_finished()
    {
        using var rig = new CardMemoryRig(pack);
        rig.Store.Cleared.Add(CardMemoryRig.ContentId);
        rig.LaunchAndWaitForPlay();
        var game = rig.Game;
        // A fixed seed repeats the same taps on each run, so a failure can be reproduced.
        var random = new Random(7);
        var attempts = 0;
        // Ends after 3600 frames, or sooner if the random taps finish the game.
        for (var frame = 0; frame < 60 * 60 && game.isPlay; frame++)
        {
            if (frame % 3 == 0)
            {
                // Cards already up are tapped too, by their front, because a child would do so;
                // the game has to cope with taps during turns and locks.
                var card = rig.Cards[random.Next(rig.Cards.Count)];
                if (card.IsFront) card.OnClickFrontButton();
                else card.OnClickBackButton();
            }
            rig.Driver.Step();
            attempts = rig.Records.Lines.Count(l => l.StartsWith("action_response"));
            // Whenever the table waits for the child, each face-up card is matched or the one half of an attempt.
            if (rig.Idle && !game.IsLock)
                Assert.True(rig.Cards.Count(c => c.IsFront && !c.IsClear) == game.selectedCardItems.Count && game.selectedCardItems.Count <= 1,
                    $"frame {frame}: {rig.Cards.Count(c => c.IsFront && !c.IsClear)} face-up unmatched, {game.selectedCardItems.Count} selected");
        }
        // Without at least one attempt the check in the loop would have shown little.
        Assert.True(attempts > 0);

        // Whatever the taps left, the remaining pairs can be found and the game ends.
        rig.Until(() => rig.Idle && !game.IsLock || !game.isPlay, 10, "idle");
        // The taps may have left one card open. Its partner is turned first, because another card
        // would make a mismatch with it.
        if (game.selectedCardItems.SingleOrDefault() is { } open) rig.TurnUp(rig.PartnerOf(open));
        while (game.isPlay && rig.Cards.FirstOrDefault(c => !c.IsClear && !c.IsFront) is { } card)
        {
            // Each new match waits for the last one to settle, since a tap on a locked table is
            // lost.
            rig.Until(() => rig.Idle && !game.IsLock, 10, "idle");
            rig.Match(card);
        }
        rig.Until(() => game.isComplete, 10, "complete");
        rig.Until(() => rig.Overlay is { ableButton: true }, 20, "outro");
    }

    [Fact]
    public void Twelve_cards_of_ten_keywords_hold_six_keywords_twice_and_are_dealt_anew_after_the_gather()
    {
        using var rig = new CardMemoryRig(pack, editRow: row =>
        {
            // Twelve cards need six keywords. The loop adds the first four of each list again with
            // a 2 at the end, so the sample's six become ten and a choice has to be made. ToList
            // finishes reading before AddRange changes the same list.
            row.CardMemorySets = 12;
            foreach (var list in new[] { row.CardMemoryKeyword, row.CardMemoryImg, row.CardMemoryKeywordAudio })
                list.AddRange(list.Take(4).Select(w => w + "2").ToList());
        });
        rig.Store.Cleared.Add(CardMemoryRig.ContentId);
        SequenceManager.ShowStart = false;
        rig.Go(CardMemoryRig.Scene);
        rig.Until(() => rig.Game?.cardMemoryCardItems.Count > 0, 5, "cards");
        var dealt = rig.Now;
        var game = rig.Game;
        Assert.Equal(12, rig.Cards.Count);
        // A copy, because the game deals again after the preview and the two deals are compared
        // below.
        var preview = game.keywordIndexList.ToList();
        Assert.All(preview.GroupBy(k => k), g => Assert.Equal(2, g.Count()));
        Assert.Equal(6, preview.Distinct().Count());
        Assert.Equal(Enumerable.Range(0, 12), rig.Cards.Select(c => c.PositionIndex));

        // Preview, turn-down, gather: every tap is ignored and no turn counts.
        foreach (var seconds in new[] { 1f, 2.5f, 3.5f })
        {
            // Three moments since the deal, one each in the preview, the turn-down and the gather.
            rig.Until(() => rig.Now >= dealt + seconds, 5, "t " + seconds);
            Assert.True(game.IsLock);
            // A card already turning would make the next check useless, so one at rest is chosen.
            var card = rig.Cards.First(c => !c.IsTurning);
            var front = card.IsFront;
            card.OnClickBackButton();
            Assert.False(card.IsTurning);
            Assert.Equal(front, card.IsFront);
        }
        rig.Until(() => game.isPlay, 10, "play");
        Assert.Empty(game.selectedCardItems);
        Assert.DoesNotContain(rig.Records.Lines, l => l.StartsWith("action_response"));
        Assert.NotEqual(preview, game.keywordIndexList);
        // The second deal changes only the order: the same six keywords, each still twice.
        Assert.Equal(preview.Order(), game.keywordIndexList.Order());
        Assert.Equal(rig.Cards.Select(c => c.KeywordIndex), game.keywordIndexList);
        // The word order sent with the records must follow the new deal, or the positions in them
        // would name the wrong words.
        Assert.Equal(game.keywordIndexList.Select(k => game.dataInfo!.CardMemoryKeyword[k]), game.dataCollectionData.randomInfo);
    }

    [Fact]
    public void Idle_face_down_cards_pulse_after_five_unlocked_seconds_and_locked_time_neither_counts_nor_is_lost()
    {
        using var rig = new CardMemoryRig(pack);
        rig.Store.Cleared.Add(CardMemoryRig.ContentId);
        rig.LaunchAndWaitForPlay();
        var game = rig.Game;
        var matched = rig.Cards[0];
        rig.Match(matched);
        var start = rig.Now;
        var down = rig.Cards.Where(c => !c.IsFront).ToList();

        // Three seconds open, three locked and 1.9 open make 4.9 counted seconds, so nothing
        // pulses yet.
        rig.Driver.RunSeconds(3f);
        game.IsLock = true;
        rig.Driver.RunSeconds(3f);
        game.IsLock = false;
        rig.Driver.RunSeconds(1.9f);
        Assert.All(rig.Cards, c => Assert.Null(c.indicatorSequence));
        rig.Until(() => down[0].indicatorSequence is not null, 0.3f, "pulse");
        // Five open seconds and three locked ones put the pulse at about 8. If locked time
        // counted, it would come at 5; if the lock reset the count, at 11.
        Assert.InRange(rig.Now - start, 8f - 1e-3f, 8.2f);
        Assert.All(down, c => Assert.NotNull(c.indicatorSequence));
        // A matched card is face up and takes no part in the pulse.
        Assert.Null(matched.indicatorSequence);
        Assert.Equal(1f, matched.transform.localScale.X);

        // Stopped mid-pulse, a card keeps the scale it had.
        rig.Driver.Step(3);
        var card = down[1];
        card.HideIndicator();
        var scale = card.transform.localScale;
        Assert.True(scale.X > 1f);
        rig.Driver.Step(10);
        // Stopping must also end the running animation; ten more frames would otherwise change the
        // scale.
        Assert.Equal(scale, card.transform.localScale);
        Assert.Null(card.indicatorSequence);

        // The count starts again after each pulse: the next one comes five seconds later.
        rig.Until(() => down[0].indicatorSequence is null, 1, "pulse over");
        var again = rig.Now;
        rig.Until(() => down[0].indicatorSequence is not null, 6, "second pulse");
        // Counted from the first frame where the pulse was seen to be over, so slightly less than
        // five seconds is accepted.
        Assert.InRange(rig.Now - again, 4.7f, 5.1f);
    }

    [Fact]
    public void A_matched_card_tapped_on_its_front_speaks_its_word_and_counts_as_no_attempt()
    {
        using var rig = new CardMemoryRig(pack);
        rig.Store.Cleared.Add(CardMemoryRig.ContentId);
        rig.LaunchAndWaitForPlay();
        var card = rig.Cards[0];
        rig.Match(card);
        rig.Records.Lines.Clear();
        // Sounds up to here belong to the match and are skipped when the tapped card's voice is
        // checked.
        var played = rig.Played.Count;

        rig.TapFront(card);
        // Just the spoken word is recorded: no word shown and no attempt, since the card does not
        // turn.
        Assert.Equal([$"audio_played {{\"playedText\":\"{card.keywordText!.text}\"}}"], rig.Records.Lines);
        Assert.Equal(card.keywordVoice, rig.Played.Skip(played).Single().clip);
        rig.Driver.Step();
        Assert.True(card.transform.localScale.X > 1f);
        Assert.Empty(rig.Game.selectedCardItems);
        rig.Driver.RunSeconds(0.3f);
        // The card grows for a moment when tapped and must end at exactly its normal size, or
        // repeated taps would add up.
        Assert.Equal(System.Numerics.Vector3.One, card.transform.localScale);
    }

    [Fact]
    public void Leaving_by_back_mid_game_records_the_close_once_then_a_zero_result()
    {
        using var rig = new CardMemoryRig(pack);
        rig.Store.Cleared.Add(CardMemoryRig.ContentId);
        rig.LaunchAndWaitForPlay();
        rig.Match(rig.Cards[0]);
        rig.Records.Lines.Clear();

        rig.Driver.Tap("CardMemory/BackButton");
        // A second press straight after the first must not write a second unit_close. The game may
        // already be gone, hence the null check.
        rig.Game?.OnClickBackButton();
        Assert.False(SoundManager.FindAudioSource(1)?.isPlaying ?? false);
        rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
        // A few frames more give a late extra record time to appear before the list is compared.
        rig.Driver.Step(5);

        Assert.Equal(["unit_close {\"closeButton\":\"back\"}", "5403"], rig.Records.Lines);
        Assert.Equal(SceneLevel.LearningScene, CardMemoryRig.Root.GetCurrentScene());
        var result = rig.Records.Results.Single();
        // One pair was matched, yet leaving early reports zero and not a share of the game.
        Assert.Equal((0.0, false), (result.exercisePercentage, result.isCompleted));
    }

    [Fact]
    public void A_keyword_index_outside_a_list_logs_that_list_and_keeps_what_the_card_showed()
    {
        using var rig = new CardMemoryRig(pack);
        SequenceManager.ShowStart = false;
        rig.Go(CardMemoryRig.Scene);
        rig.Until(() => rig.Game?.cardMemoryCardItems.Count > 0, 5, "cards");
        var game = rig.Game;
        // A row like this is refused before play; the card on its own still copes with it.
        game.dataInfo!.CardMemoryImg.RemoveRange(4, 2);
        var card = rig.Cards[0];
        var picture = card.keywordImage!.sprite;
        rig.Errors.Clear();

        // The picture list was cut from six to four, so index 5 is outside it but still inside the
        // words and voices. Each list is checked on its own: one error, the old picture, and the
        // new word and voice.
        card.InitKeyword(game, 0, game.dataInfo!, 5);
        Assert.Equal(["error CardMemoryImg.Count : 4, index : 5"], rig.Errors);
        Assert.Same(picture, card.keywordImage.sprite);
        Assert.Equal((game.dataInfo!.CardMemoryKeyword[5], game.dataInfo.CardMemoryKeywordAudio[5]), (card.keywordText!.text, card.keywordVoice));

        rig.Errors.Clear();
        // An index of -1 is outside all three lists and gives three errors, in the order picture,
        // word, voice; the word from the call before stays on the card.
        card.InitKeyword(game, 0, game.dataInfo, -1);
        Assert.Equal(["error CardMemoryImg.Count : 4, index : -1", "error CardMemoryKeyword.Count : 6, index : -1", "error CardMemoryKeywordAudio.Count : 6, index : -1"], rig.Errors);
        Assert.Equal(game.dataInfo.CardMemoryKeyword[5], card.keywordText.text);
    }

    /// <summary>
    /// A table needs an even number of cards above zero and one keyword for each pair. With six
    /// keywords, 12 cards just fit, while 14 would need a seventh; 0 and 7 make no whole pairs.
    /// </summary>
    public static TheoryData<int, int, bool> Rows => new()
    {
        // cards on the table, keywords in the row, playable
        { 8, 6, true },
        { 2, 1, true },
        { 12, 6, true },
        { 0, 6, false },
        { 7, 6, false },
        { 14, 6, false },
    };

    [Theory, MemberData(nameof(Rows))]
    public void A_row_is_played_only_when_its_table_holds_whole_pairs_of_distinct_keywords(int sets, int keywords, bool playable)
    {
        // The index at the end makes the words distinct, so these rows differ only in their
        // counts.
        List<string> Words(string prefix) => Enumerable.Range(0, keywords).Select(i => prefix + i).ToList();
        var row = new MasterInfoRhymeCardMemory { CardMemorySets = sets, CardMemoryKeyword = Words("w"), CardMemoryImg = Words("img_"), CardMemoryKeywordAudio = Words("en_") };
        // RowProblem gives null for a playable row and otherwise the reason for refusing it.
        Assert.Equal(playable, CardMemoryManager.RowProblem(row, 2) is null);
    }

    [Fact]
    public void A_row_that_cannot_be_dealt_logs_why_and_goes_back_to_the_lesson_page()
    {
        using var rig = new CardMemoryRig(pack, editRow: row => row.CardMemorySets = 7);
        SequenceManager.ShowStart = true;
        rig.Go(CardMemoryRig.Scene);
        // The refusal shows a box that has to be confirmed before the lesson page returns, so the
        // scene is checked after that.
        RefusalBox.PressOkAndReturn(rig.Driver);
        // The message has to name the field and its value, so that whoever edits the content can
        // find the row.
        Assert.Contains(rig.Errors, e => e.Contains("CardMemorySets 7"));
        Assert.Equal(SceneLevel.LearningScene, CardMemoryRig.Root.GetCurrentScene());
    }
}
