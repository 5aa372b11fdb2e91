/*
 * Plays the picture-dragging game frame by frame through a rig, which feeds it pointer input and
 * keeps the records, sounds, errors and results it produces. The game goes from Sequence through
 * Tutorial to Game and ends in Review; when the exercise is already in the rig's cleared store,
 * Tutorial is left out, so tests that need free dragging add it there before launching. After a
 * correct drop, dragging is locked for about two seconds, and many of the waits here exist because
 * of that lock. Tests clear the record and sound lists after setup, so that the later checks count
 * just the action under test.
 */
using System.Numerics;
using System.Text.Json;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Games.ImagePlay;

/// <summary>
/// The built pack is one instance shared by the tests of this class, while each test builds and
/// disposes its own rig, so game state does not carry over between them.
/// </summary>
public sealed class ImagePlayGameTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    /// <summary>
    /// The order matters: word k belongs to picture k and to place k, and the expected records are
    /// built from it by index.
    /// </summary>
    private static readonly string[] SampleWords = ["apple", "banana", "grapes", "orange", "strawberry", "cherry"];

    /// <summary>
    /// Covers the complete route, then compares the whole record stream at once, so a record that
    /// is added, lost or moved in the play part fails here.
    /// </summary>
    [Fact]
    public void A_whole_game_on_the_sample_content_runs_from_the_lesson_page_to_the_outro_and_back()
    {
        using var rig = new ImagePlayRig(pack);
        rig.Errors.Clear();
        rig.LaunchAndWaitForPlay();
        var game = rig.Game;
        // The lesson has a record without this exercise cleared: a first play, with the finger.
        Assert.Equal(ImagePlayState.Tutorial, game.State);
        Assert.True(game.ui!.finger!.entity.activeSelf);
        Assert.All(game.answer!.items, i => Assert.NotNull(i.item!.GetComponent<Image>()!.sprite));
        // Slot k lies at (k - 2.5) steps from the centre, so slot 0 is at -2.5 steps; picture 0 is
        // there whichever order was dealt.
        Assert.Equal(Vector3.Zero, game.answer.items[0].transform.localPosition - new Vector3(-2.5f * ImagePlayScene.SlotStep, ImagePlayScene.TrayY, 0));
        rig.Records.Lines.Clear();

        // Each correct drop sets the place's clear flag, hides the picture in the tray and lights
        // the place; the first one also moves the state from Tutorial to Game.
        for (var k = 0; k < 6; k++)
        {
            rig.DropOn(k, k);
            Assert.Equal(ImagePlayState.Game, game.State);
            Assert.True(game.clears[k]);
            Assert.False(rig.Item(k).item!.activeSelf);
            Assert.True(rig.Place(k).on!.activeSelf);
        }
        Assert.False(game.ui.finger.entity.activeSelf);
        Assert.False(game.ui.finishButton!.activeSelf);
        // The sixth drop does not open the review at once, so the state is polled, and the finish
        // button must appear only with it.
        rig.Until(() => game.State == ImagePlayState.Review, 2.5f, "review");
        Assert.True(game.ui.finishButton.activeSelf);

        // A review tap speaks the word again and records it with the place's position.
        rig.Driver.TapAt(rig.PlaceCentre(2));
        rig.Driver.Step(3);
        // The clock is read just before the press, because the fanfare delay below is measured
        // from this moment.
        var pressed = rig.Now;
        game.OnClickFinishButton();
        Assert.False(game.ui.finishButton.activeSelf);
        // The position is read while the scene is still open; it is compared with the recorded
        // coordinate after the return to the lesson page.
        var grapes = rig.Place(2).transform.position;
        rig.Until(() => rig.Played.Any(p => p.clip == SequenceManager.FanfareSound), 2, "fanfare");
        // The fanfare is due one second after the press; two frames of slack allow for the delay
        // ending between frames.
        Assert.InRange(rig.Played.Last(p => p.clip == SequenceManager.FanfareSound).time - pressed, 1f, 1f + 2 * PackGameRig.Dt);
        rig.PressDoneAndReturn();

        Assert.Contains(ImagePlayRig.ContentId, rig.Store.Cleared);
        var lines = rig.Records.Lines;
        // The expected stream has 27 lines: three for each of six drops (18), the goal, six words
        // shown for the review, and two for the review tap, which shows no text.
        var expected = new List<string>();
        foreach (var w in SampleWords) expected.AddRange([Audio(w), "action_response", Text(w)]);
        expected.Add("goal_achieved");
        expected.AddRange(SampleWords.Select(Text));
        expected.AddRange([Audio("grapes"), "action_response"]);
        // Action records are cut down to their name here because their fields vary with the drag;
        // the parsed records are checked one by one below.
        Assert.Equal(expected, lines.Take(expected.Count).Select(l => l.StartsWith("action_response") ? "action_response" : l));
        // The closing record must come before the result record, 5403, and nothing may follow
        // them.
        Assert.Equal(["unit_close {\"closeButton\":\"done\"}", "5403"], lines.TakeLast(2));
        Assert.Single(lines, "goal_achieved");

        var actions = rig.Actions();
        // Six drops and one review tap make seven actions, so indexes 0 to 5 are drops and index 6
        // is the tap.
        Assert.Equal(7, actions.Count);
        for (var k = 0; k < 6; k++)
        {
            var a = actions[k];
            Assert.Equal((SampleWords[k], SampleWords[k], true, false),
                (a.GetProperty("interactedWord").GetString(), a.GetProperty("imageMatched").GetString(), a.GetProperty("isCorrect").GetBoolean(), a.GetProperty("inReview").GetBoolean()));
            var line = a.GetProperty("line").EnumerateArray().ToList();
            // These drags leave two sampled points, and the coordinate must be the last of them,
            // compared as raw JSON so that the number format counts too.
            Assert.Equal(2, line.Count);
            Assert.Equal(line[^1].GetRawText(), a.GetProperty("coordinate").GetRawText());
        }
        // EnumerateObject follows document order, so this fixes the order of the fields as well as
        // their names.
        Assert.Equal(["interactedWord", "coordinate", "line", "imageMatched", "isCorrect", "inReview"], actions[0].EnumerateObject().Select(p => p.Name));
        var review = actions[6];
        // A review tap has no drop target: imageMatched is the text "null" rather than a JSON
        // null, isCorrect is false and the line is empty.
        Assert.Equal(("grapes", "null", false, true, 0), (review.GetProperty("interactedWord").GetString(), review.GetProperty("imageMatched").GetString(),
            review.GetProperty("isCorrect").GetBoolean(), review.GetProperty("inReview").GetBoolean(), review.GetProperty("line").GetArrayLength()));
        // The coordinate of a tap is the place's own world position, not the screen point that was
        // touched.
        Assert.Equal((grapes.X, grapes.Y), (review.GetProperty("coordinate").GetProperty("x").GetSingle(), review.GetProperty("coordinate").GetProperty("y").GetSingle()));
        // Single also proves that just one result was written for the whole game.
        var result = rig.Records.Results.Single();
        Assert.Equal((1.0, true, 1), (result.exercisePercentage, result.isCompleted, result.version));
        // Only the overlay's character pictures, which the test pack does not carry, are missing.
        Assert.All(rig.Errors, e => Assert.Contains("Poru/", e));
    }

    /// <summary>
    /// The point count follows the drag time: 0.1 s is too short for a point, 0.3 s gives one and
    /// 1.0 s gives four. The wrong sound is expected only on another picture's place, not on empty
    /// ground.
    /// </summary>
    public static TheoryData<string, float, string, bool, bool, int> Drops => new()
    {
        // where picture 1 is dropped, drag seconds, matched word, correct, wrong sound, line points
        { "own", 1.0f, "banana", true, false, 4 },
        { "other", 0.1f, "grapes", false, true, 0 },
        { "none", 0.3f, "null", false, false, 1 },
    };

    [Theory, MemberData(nameof(Drops))]
    public void A_drop_records_what_it_hit_and_only_its_own_place_keeps_the_picture(string target, float seconds, string matched, bool correct, bool wrongSound, int points)
    {
        using var rig = new ImagePlayRig(pack);
        // Marking the exercise as cleared before the launch skips the tutorial and its opening
        // drag lock, so the drag below is taken at once.
        rig.Store.Cleared.Add(ImagePlayRig.ContentId);
        rig.LaunchAndWaitForPlay();
        var game = rig.Game;
        Assert.Equal(ImagePlayState.Game, game.State);
        rig.Records.Lines.Clear();
        // Sounds from the intro are dropped, so the checks for the right and wrong sounds see this
        // drop alone.
        rig.Played.Clear();

        // The last case is a screen point away from the places, so the record must name no match.
        var to = target switch
        {
            "own" => rig.PlaceCentre(1),
            "other" => rig.PlaceCentre(2),
            _ => new Vector2(1240, 690),
        };
        rig.Drag(1, to, seconds);

        var action = Assert.Single(rig.Actions());
        Assert.Equal(("banana", matched, correct, false), (action.GetProperty("interactedWord").GetString(), action.GetProperty("imageMatched").GetString(),
            action.GetProperty("isCorrect").GetBoolean(), action.GetProperty("inReview").GetBoolean()));
        var line = action.GetProperty("line");
        Assert.Equal(points, line.GetArrayLength());
        // With no sampled point the coordinate falls back to zero; otherwise it repeats the last
        // point, for example line[3] when there are four.
        Assert.Equal(points == 0 ? "{\"x\":0,\"y\":0}" : line[points - 1].GetRawText(), action.GetProperty("coordinate").GetRawText());
        Assert.Equal(wrongSound, rig.Played.Any(p => p.clip == ExerciseFrame.AnswerWrongSound));
        Assert.Equal(correct, rig.Played.Any(p => p.clip == ExerciseFrame.AnswerCorrectSound));
        Assert.Equal(correct, game.clears[1]);
        // -1 means that no picture is held; it must be back after a hit, a wrong place and a miss
        // alike.
        Assert.Equal(-1, game.currentAnswerItemIndex);

        // The picture's way home takes some frames, so its position and scale are checked only
        // after 0.6 s.
        rig.Driver.RunSeconds(0.6f);
        var picture = rig.Item(1).item!;
        Assert.Equal(!correct, picture.activeSelf);
        // A correct picture is hidden instead of sent home, so its position and scale are checked
        // only for the other two cases.
        if (!correct) Assert.Equal((Vector3.Zero, Vector3.One), (picture.transform.localPosition, picture.transform.localScale));
        Assert.Equal(correct, rig.Place(1).on!.activeSelf);
    }

    [Fact]
    public void The_tutorial_locks_drags_for_two_seconds_repeats_its_finger_and_ends_with_the_first_drag()
    {
        using var rig = new ImagePlayRig(pack);
        rig.LaunchAndWaitForPlay();
        var game = rig.Game;
        var finger = game.ui!.finger!;
        Assert.Equal(ImagePlayState.Tutorial, game.State);
        Assert.False(game.EnableDrag);
        rig.Records.Lines.Clear();

        // Within the first two seconds a drag does nothing at all.
        rig.Drag(0, rig.PlaceCentre(0), 0.3f);
        // The ignored drag must leave no record, and the line below checks that it neither ended
        // the tutorial nor moved the picture.
        Assert.Empty(rig.Records.Lines);
        Assert.Equal((ImagePlayState.Tutorial, Vector3.Zero), (game.State, rig.Item(0).item!.transform.localPosition));

        // The finger runs from picture 0 to place 0 and hides; 5 s without a drag bring it back.
        var home = game.answer!.FindPos(0) + game.ui.FingerPosShift;
        rig.Until(() => !finger.entity.activeSelf, 2, "finger done");
        // The finger stops at the place, the end of its run; when it reappears it must start at
        // the picture again, which is the position stored in home.
        Assert.Equal(game.question!.FindPos(0) + game.ui.FingerPosShift, finger.localPosition);
        // The pause is about five seconds; the extra half second is slack for the wait.
        rig.Until(() => finger.entity.activeSelf, 5.5f, "finger again");
        Assert.Equal(home, finger.localPosition);

        // The first drag, even a wrong one, ends the tutorial for good.
        rig.Drag(0, rig.PlaceCentre(3), 0.3f);
        Assert.Equal(ImagePlayState.Game, game.State);
        Assert.False(finger.entity.activeSelf);
        // A wrong drop is still recorded, and it is enough to end the tutorial.
        Assert.False(Assert.Single(rig.Actions()).GetProperty("isCorrect").GetBoolean());

        // After a correct drop no picture moves for two seconds.
        rig.Driver.RunSeconds(0.6f);
        // The 0.6 s before this let the wrongly dropped picture get home, so the second drag picks
        // it up from its slot.
        rig.Drag(0, rig.PlaceCentre(0), 0.3f);
        Assert.False(game.EnableDrag);
        rig.Drag(1, rig.PlaceCentre(1), 0.3f);
        // Two actions are the wrong and the correct drop of picture 0; the drag of picture 1 fell
        // within the lock and added none.
        Assert.Equal(2, rig.Actions().Count);
        Assert.False(game.clears[1]);
        rig.Driver.RunSeconds(2f);
        Assert.True(game.EnableDrag);
        Assert.Equal(ImagePlayState.Game, game.State);
    }

    /// <summary>
    /// Both cases start the same way and part at the release: true holds the picture until the lock
    /// ends, false lets go while it is still on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_begun_during_the_sparkles_of_a_drop_waits_lifted_and_is_taken_when_they_end(bool heldUntilTheEnd)
    {
        using var rig = new ImagePlayRig(pack);
        rig.Store.Cleared.Add(ImagePlayRig.ContentId);
        rig.LaunchAndWaitForPlay();
        var game = rig.Game;
        rig.DropOn(0, 0);
        Assert.True(game.clears[0]);
        Assert.False(game.EnableDrag);

        // Picture 1 taken while the drop still sparkles: it lifts a little and waits.
        var input = rig.Host.Input;
        var from = ImagePlayRig.Screen(rig.Item(1).item!.transform);
        var to = rig.PlaceCentre(1);
        // The pointer is moved onto the picture before it is pressed, so the press lands on it.
        input.Enqueue(new InputEvent(InputEventKind.PointerMove, from));
        input.Enqueue(new InputEvent(InputEventKind.PointerDown, from));
        rig.Driver.Step();
        // The share of the way from picture to place, from 0 to 1, is kept between moves so that a
        // release can happen exactly where the finger last was.
        var way = 0f;
        void MoveOn(float share)
        {
            // The cap makes the last move end exactly on the place even when the added tenths do
            // not sum to exactly 1.
            way = Math.Min(1f, way + share);
            input.Enqueue(new InputEvent(InputEventKind.PointerMove, Vector2.Lerp(from, to, way)));
            rig.Driver.Step();
        }
        MoveOn(0.1f);
        rig.Driver.RunSeconds(0.3f);
        var waiting = rig.Item(1);
        // Waiting and dragging are separate states: the picture is lifted and enlarged, but the
        // game has not taken the drag yet.
        Assert.True(waiting.IsWaiting);
        Assert.True(waiting.item!.transform.localScale.X > 1.05f, $"the waiting picture is drawn at {waiting.item.transform.localScale.X}");
        Assert.False(waiting.isDraging);

        if (!heldUntilTheEnd)
        {
            input.Enqueue(new InputEvent(InputEventKind.PointerUp, Vector2.Lerp(from, to, way)));
            rig.Driver.Step();
            // The wait outlasts the two-second lock, which shows that a picture released early is
            // not picked up afterwards when dragging is allowed again.
            rig.Driver.RunSeconds(2.5f);
            Assert.Equal((false, false), (waiting.IsWaiting, waiting.isDraging));
            Assert.Equal((Vector3.Zero, Vector3.One), (waiting.item.transform.localPosition, waiting.item.transform.localScale));
            Assert.False(game.clears[1]);
            return;
        }
        // Still held when the sparkles end: the picture is taken where the finger is, and its drop counts.
        rig.Until(() => game.EnableDrag, 3, "the drag lock over");
        // One more frame lets the waiting picture notice that the lock is over and turn into a
        // real drag.
        rig.Driver.Step();
        Assert.True(waiting.isDraging);
        while (way < 1f) MoveOn(0.1f);
        // Within five pixels of the finger, the picture follows it again instead of staying at the
        // spot where it waited.
        Assert.True(Vector2.Distance(to, ImagePlayRig.Screen(waiting.item.transform)) < 5f);
        input.Enqueue(new InputEvent(InputEventKind.PointerUp, to));
        rig.Driver.Step();
        Assert.True(game.clears[1]);
    }

    [Fact]
    public void An_idle_child_gets_a_pulse_on_a_picture_whose_place_is_still_empty()
    {
        using var rig = new ImagePlayRig(pack);
        rig.Store.Cleared.Add(ImagePlayRig.ContentId);
        rig.LaunchAndWaitForPlay();
        var game = rig.Game;
        // Five drops leave picture 5 as the only candidate, so the test knows which picture must
        // pulse.
        for (var k = 0; k < 5; k++) rig.DropOn(k, k);
        var last = rig.Item(5);
        // Resetting the idle timer gives a known start: no pulse after 4.9 s, then one within the
        // next 0.3 s, which puts it at about five seconds.
        game.affordanceTime = 0f;
        rig.Driver.RunSeconds(4.9f);
        Assert.False(last.affordance!.entity.activeSelf);
        rig.Until(() => last.isAffordance, 0.3f, "pulse");
        rig.Driver.RunSeconds(0.5f);
        // Half a second into the pulse its picture is partly faded in, which tells a gradual fade
        // from a plain switch to full opacity.
        Assert.InRange(last.affordance.color.a, 0.7f, 0.8f);
        rig.Until(() => !last.isAffordance, 1.6f, "pulse end");
        Assert.False(last.affordance.entity.activeSelf);
        // Pictures already placed must not pulse, since there is nothing left to do with them.
        Assert.All(game.answer!.items.Take(5), i => Assert.False(i.affordance!.entity.activeSelf));
    }

    [Fact]
    public void A_tap_on_a_place_during_play_speaks_its_word_and_pops_its_bubble_without_a_record_or_the_picture()
    {
        using var rig = new ImagePlayRig(pack);
        rig.Store.Cleared.Add(ImagePlayRig.ContentId);
        rig.LaunchAndWaitForPlay();
        rig.Records.Lines.Clear();
        var place = rig.Place(4);

        rig.Driver.TapAt(rig.PlaceCentre(4));
        // Within the click lock a second tap does nothing.
        rig.Driver.TapAt(rig.PlaceCentre(4));
        // Two taps were made but just one voice and one text are recorded, so the second was
        // swallowed by the lock; no action_response means play-time taps are not logged as
        // actions.
        Assert.Equal([Audio("strawberry"), Text("strawberry")], rig.Records.Lines);
        Assert.True(place.bubble!.activeSelf);
        Assert.Equal("Clear", place.animator!.GetCurrentAnimatorStateInfo(0).name);
        // A tap must not count as a drop: the place stays unlit and its clear flag stays false.
        Assert.False(place.on!.activeSelf);
        Assert.False(rig.Game.clears[4]);
        rig.Driver.RunSeconds(0.5f);
        rig.Driver.TapAt(rig.PlaceCentre(4));
        // After 0.5 s the lock has ended, and the new tap adds its two lines to the first two.
        Assert.Equal(4, rig.Records.Lines.Count);
    }

    [Fact]
    public void Drags_before_the_game_starts_and_a_release_after_a_resume_change_nothing()
    {
        using var rig = new ImagePlayRig(pack);
        rig.Store.Cleared.Add(ImagePlayRig.ContentId);
        SequenceManager.ShowStart = true;
        // The scene is opened directly and stepped just two frames, so that the game is caught in
        // Sequence, before play is allowed.
        rig.Go(ImagePlayRig.Scene);
        rig.Driver.Step(2);
        var game = rig.Game;
        Assert.Equal(ImagePlayState.Sequence, game.State);
        // The drag handlers are called directly, without the input queue, so the refusal must come
        // from the handlers and the game state themselves.
        var data = new PointerEventData(EventSystem.current!) { position = rig.PlaceCentre(0) };
        rig.Item(0).OnBeginDrag(data);
        rig.Item(0).OnEndDrag(data);
        Assert.Equal((-1, false), (game.currentAnswerItemIndex, rig.Item(0).isDraging));
        // The intro may record voices of its own, so only the word of picture 0 and action records
        // are ruled out.
        Assert.DoesNotContain(rig.Records.Lines, l => l.StartsWith("action_response") || l.StartsWith("audio_played {\"playedText\":\"apple"));

        // A pause in the middle of a drag: on resume the picture goes home and the late release is ignored.
        rig.Until(() => game.State == ImagePlayState.Game, 30, "play");
        var from = ImagePlayRig.Screen(rig.Item(2).item!.transform);
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, from));
        rig.Driver.Step();
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, from));
        rig.Driver.Step();
        // Twenty small moves, one per frame, carry the picture all the way to its own place, so a
        // release there would count if the drag were still alive.
        for (var i = 1; i <= 20; i++)
        {
            rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, Vector2.Lerp(from, rig.PlaceCentre(2), i / 20f)));
            rig.Driver.Step();
        }
        Assert.Equal(2, game.currentAnswerItemIndex);
        // Pausing and resuming without a frame between them must be enough to cancel the drag.
        rig.Host.SetPaused(true);
        rig.Host.SetPaused(false);
        rig.Driver.RunSeconds(0.6f);
        Assert.Equal((-1, false, Vector3.Zero), (game.currentAnswerItemIndex, rig.Item(2).isDraging, rig.Item(2).item!.transform.localPosition));
        // The release arrives over the correct place, the case where a drag that was not cancelled
        // would clear it.
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, rig.PlaceCentre(2)));
        rig.Driver.Step();
        Assert.Empty(rig.Actions());
        Assert.False(game.clears[2]);
    }

    [Fact]
    public void Every_shuffle_keeps_picture_0_in_place_and_deals_the_other_slots_once()
    {
        using var rig = new ImagePlayRig(pack);
        rig.LaunchAndWaitForPlay();
        var answer = rig.Game.answer!;
        // ToArray keeps the positions as dealt, before the loop below overwrites them.
        var slots = answer.items.Select(i => i.transform.localPosition).ToArray();
        // Entry i of a row is the slot that picture i gets: in the first row picture 1 goes to
        // slot 3, at +0.5 steps. Each row starts with 0 and holds each slot once.
        int[][] orders = [[0, 3, 1, 5, 2, 4], [0, 2, 1, 4, 3, 5], [0, 5, 3, 4, 1, 2], [0, 4, 1, 5, 3, 2]];
        // The undealt row is centred on zero, from -2.5 steps for slot 0 to +2.5 steps for slot 5.
        var scene = Enumerable.Range(0, 6).Select(k => new Vector3((k - 2.5f) * ImagePlayScene.SlotStep, ImagePlayScene.TrayY, 0)).ToArray();
        // The dealt layout is one of the four.
        Assert.Contains(orders, o => o.Select(s => scene[s]).SequenceEqual(slots));
        for (var k = 0; k < 4; k++)
        {
            // The row is put back in scene order before each shuffle, so that one order does not
            // build on the result of another.
            for (var i = 0; i < 6; i++) answer.items[i].transform.localPosition = scene[i];
            answer.ShufflePos(k);
            Assert.Equal(orders[k].Select(s => scene[s]), answer.items.Select(i => i.transform.localPosition));
        }
    }

    [Fact]
    public void Leaving_by_back_records_the_close_once_before_the_sounds_stop_and_a_zero_result()
    {
        using var rig = new ImagePlayRig(pack);
        rig.LaunchAndWaitForPlay();
        // Two seconds let the tutorial's opening drag lock run out, so the drop that follows is
        // taken.
        rig.Driver.RunSeconds(2f);
        rig.DropOn(0, 0);
        rig.Records.Lines.Clear();
        var button = EngineObject.FindObjectOfType<ExerciseBackButton>()!;

        // The second press comes before any frame has run, so it tests that leaving is guarded at
        // once and the close is recorded a single time.
        button.OnClick();
        button.OnClick();
        // A source that does not exist counts as silent, hence the fallback to false.
        Assert.False(SoundManager.FindAudioSource(1)?.isPlaying ?? false);
        rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
        rig.Driver.Step(5);

        Assert.Equal(["unit_close {\"closeButton\":\"back\"}", "5403"], rig.Records.Lines.Where(l => !l.StartsWith("text_") && !l.StartsWith("audio_")));
        var result = rig.Records.Results.Single();
        // One of six pictures was placed, yet the result is 0.0: leaving early gives no partial
        // share, and the exercise is not stored as cleared.
        Assert.Equal((0.0, false), (result.exercisePercentage, result.isCompleted));
        Assert.Empty(rig.Store.Cleared);
    }

    [Fact]
    public void Without_a_voice_for_each_place_or_without_its_question_it_goes_back()
    {
        // Five voices for six places: no place would speak, so the row is refused before the intro.
        using (var rig = new ImagePlayRig(pack, editRow: row => row.SoundKeyword.RemoveAt(5)))
        {
            // The intro is switched on so that the absence of voices below shows the refusal came
            // before it, not that it was skipped.
            SequenceManager.ShowStart = true;
            rig.Go(ImagePlayRig.Scene);
            RefusalBox.PressOkAndReturn(rig.Driver);
            Assert.Contains(rig.Errors, e => e.Contains("5 voices for 6 places"));
            // Other sounds may play while the box is handled, so only clips with the "en_" prefix
            // are ruled out.
            Assert.DoesNotContain(rig.Played, p => p.clip.StartsWith("en_"));
        }

        // No "ImagePlay_2" folder: the error names the path, a box tells the child, and the lesson page is back
        // without a result for a game that never started.
        using (var rig = new ImagePlayRig(pack, exerciseId: 2, editRow: _ => { }))
        {
            SequenceManager.ShowStart = true;
            rig.Go(ImagePlayRig.Scene);
            RefusalBox.PressOkAndReturn(rig.Driver);
            // The exercise id appears in both the folder and the question's name, so exercise 2
            // asks for a path the pack does not hold.
            Assert.Contains(rig.Errors, e => e.Contains("ImagePlay_2/ImagePlayQ_2"));
            Assert.DoesNotContain("5403", rig.Records.Lines);
        }
    }

    /// <summary>
    /// Doubled braces print as single ones, so "apple" gives audio_played {"playedText":"apple"};
    /// the word is inserted unescaped, which suits plain words like the samples.
    /// </summary>
    private static string Audio(string w) => $"audio_played {{\"playedText\":\"{w}\"}}";
    private static string Text(string w) => $"text_displayed {{\"textDisplayed\":\"{w}\"}}";
}
