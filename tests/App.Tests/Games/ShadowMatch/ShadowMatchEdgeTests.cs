/*
 * Plays the shadow matching game on the sample pack through a ShadowMatchRig and checks what
 * happens off the plain path: wrong drops, taps, leaving early, idling, developer keys, incomplete
 * rows and a pause in mid-drag. A test usually launches the game, clears the rig's recorded lines
 * and played sounds, acts through simulated input, and then compares the game's state with those
 * two logs. The clearing matters, because the logs also hold what the launch left in them. The
 * game and its manager are reached through static members, so each test disposes its rig before it
 * ends. The last test needs no game and sets up only a host and the resource sources.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Exercise_ShadowMatch;

namespace Dirod2.Tests.Games.ShadowMatch;

public sealed class ShadowMatchEdgeTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    public enum Drop { OtherFrame, EmptySpot, OffScreen }

    /// <summary>
    /// A drop on another frame is recorded twice, first as an action without a place and then with
    /// that frame's word; a drop on an empty spot gives only the first record, and one off the
    /// screen gives none.
    /// </summary>
    [Theory]
    [InlineData(Drop.OtherFrame, 2, true)]
    [InlineData(Drop.EmptySpot, 1, false)]
    [InlineData(Drop.OffScreen, 0, false)]
    public void A_picture_dropped_anywhere_but_its_own_shadow_flies_back_in_half_a_second_and_can_be_dragged_again(Drop drop, int records, bool wrongSound)
    {
        using var rig = new ShadowMatchRig(pack);
        rig.LaunchAndWaitForPlay();
        var side = ShadowMatchRig.SideWords(true);
        var (word, other) = (side[0], side[1]);
        var to = drop switch
        {
            Drop.OtherFrame => rig.CentreOf(ShadowMatchRig.Frame(other).transform),
            // Between two frames on the board.
            Drop.EmptySpot => rig.CentreOf(ShadowMatchRig.Frame(other).transform) + new Vector2(150, 0),
            _ => new Vector2(-40, 300),
        };
        // Cleared just before the drag, so the counts below cover this one drop.
        rig.Records.Lines.Clear();
        var picture = ShadowMatchRig.Picture(word);
        rig.Played.Clear();

        rig.Driver.Drag(ShadowMatchRig.PathOf(picture.dragTarget!), to);
        Assert.True(picture.blankObject!.activeSelf);
        rig.Driver.RunSeconds(0.4f);
        // The flight is bracketed: after 0.4 s the picture still refuses touches, and 0.15 s
        // later, at 0.55 s, it must be home and take them again.
        Assert.False(picture.dragImage!.raycastTarget);
        rig.Driver.RunSeconds(0.15f);
        Assert.Equal((Vector3.Zero, Vector3.One, true, false),
            (picture.dragTarget!.localPosition, picture.dragTarget.localScale, picture.dragImage.raycastTarget, picture.blankObject.activeSelf));

        var actions = rig.Actions;
        Assert.Equal(records, actions.Count);
        // Equal counts in both logs show that the drop wrote action records and nothing else, not
        // even an audio line for the wrong sound.
        Assert.Equal(records, rig.Records.Lines.Count);
        if (records > 0) Assert.Equal((word, "", false), (actions[0].Word, actions[0].ImageMatched, actions[0].IsCorrect));
        if (records > 1) Assert.Equal((word, other, false, 0f), (actions[1].Word, actions[1].ImageMatched, actions[1].IsCorrect, actions[1].X));
        Assert.Equal(wrongSound, rig.Played.Any(p => p.clip == ShadowMatchGameManager.AnswerWrongSound));
        Assert.Equal(0, ShadowMatchRig.Game.matchSuccessCount);

        // A second drag, this time to the right frame, proves that the failed one left nothing
        // locked; the picture then becomes a child of that frame.
        rig.Match(word);
        Assert.Equal(1, ShadowMatchRig.Game.matchSuccessCount);
        Assert.Same(ShadowMatchRig.Frame(word).transform, picture.dragTarget.parent);
    }

    [Fact]
    public void A_match_settles_the_picture_with_the_effect_and_the_correct_sound_then_the_word_and_the_frame_shows_it_with_a_sparkle()
    {
        using var rig = new ShadowMatchRig(pack);
        rig.LaunchAndWaitForPlay();
        var word = ShadowMatchRig.SideWords(true)[1];
        var picture = ShadowMatchRig.Picture(word);
        var frame = ShadowMatchRig.Frame(word);
        // Kept before the drop, because the match replaces this sprite with correctImage.
        var shadow = frame.mainImage!.sprite;
        rig.Played.Clear();

        rig.Driver.Drag(ShadowMatchRig.PathOf(picture.dragTarget!), rig.CentreOf(frame.transform));
        // The sounds and the sparkle are timed from this moment; the sparkle and the spoken word
        // are both expected about 0.6 s after it.
        var dropped = rig.Now;
        rig.Until(() => frame.particle!.activeSelf, 1, "sparkle");
        Assert.InRange(rig.Now - dropped, 0.55f, 0.65f);
        Assert.Same(frame.correctImage, frame.mainImage.sprite);
        Assert.NotSame(shadow, frame.correctImage);
        rig.Until(() => !picture.dragImage!.enabled, 1, "fade");

        // Times become relative to the drop, so a sound played at 12.3 after a drop at 12.0 counts
        // as 0.3, within the range asked of sfx_match.
        var sounds = rig.Played.Select(p => (p.clip, at: p.time - dropped)).ToList();
        Assert.Equal(["sfx_match", ShadowMatchGameManager.AnswerCorrectSound, "en_" + word], sounds.Select(s => s.clip));
        Assert.InRange(sounds[0].at, 0.28f, 0.35f);
        Assert.InRange(sounds[2].at, 0.58f, 0.65f);
        Assert.Equal($"audio_played {{\"playedText\":\"{word}\"}}", rig.Records.Lines[^1]);
        // Settled for good: the blank stays on the easel, the picture no longer takes touches.
        Assert.True(picture.IsPlaced);
        Assert.False(picture.dragImage!.raycastTarget);
        // A placed picture leaves the easel list, the same list whose pictures the idle test
        // watches for the hint.
        Assert.DoesNotContain(picture, ShadowMatchRig.Game.easelImageList_Left);
    }

    [Fact]
    public void Tapping_a_picture_or_a_frame_speaks_its_word_and_records_it_without_a_place()
    {
        using var rig = new ShadowMatchRig(pack);
        rig.LaunchAndWaitForPlay();
        var side = ShadowMatchRig.SideWords(true);
        rig.Records.Lines.Clear();
        rig.Played.Clear();

        rig.Driver.Tap(ShadowMatchRig.PathOf(ShadowMatchRig.Picture(side[0]).dragTarget!));
        rig.Driver.Tap(ShadowMatchRig.PathOf(ShadowMatchRig.Frame(side[2]).transform));

        Assert.Equal(["en_" + side[0], "en_" + side[2]], rig.Played.Select(p => p.clip));
        var lines = rig.Records.Lines;
        // Two taps write two lines each, the audio line before the action: audio at 0 and 2,
        // actions at 1 and 3.
        Assert.Equal(4, lines.Count);
        Assert.Equal($"audio_played {{\"playedText\":\"{side[0]}\"}}", lines[0]);
        Assert.Equal($"audio_played {{\"playedText\":\"{side[2]}\"}}", lines[2]);
        // The payload's keys are its field names, in their order.
        var words = string.Join(",", side.Select(w => $"\"{w}\""));
        Assert.Equal($"action_response {{\"interactedWord\":\"{side[0]}\",\"randomInfo\":[{words}],\"coordinate\":{{\"x\":0,\"y\":0}},\"imageMatched\":\"\",\"isCorrect\":false,\"isReview\":false}}",
            lines[1]);
        var actions = rig.Actions;
        Assert.Equal(2, actions.Count);
        for (var i = 0; i < 2; i++)
        {
            var a = actions[i];
            // Index 2 * i follows the taps: action 0 belongs to side[0] and action 1 to side[2].
            // Position 0, 0 and an empty match mark an action without a place.
            Assert.Equal((side[2 * i], 0f, 0f, "", false, false), (a.Word, a.X, a.Y, a.ImageMatched, a.IsCorrect, a.IsReview));
            Assert.Equal(side, a.RandomInfo);
        }
        // A tap must not be taken for a drag, so the picture is still at rest.
        Assert.Equal(Vector3.Zero, ShadowMatchRig.Picture(side[0]).dragTarget!.localPosition);
    }

    /// <summary>
    /// The share is matches out of six words: 0 gives 0, 4 gives 4/6, and 6 gives 1 and counts as
    /// completed.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0.0, false)]
    [InlineData(4, false, 4 / 6.0, false)]
    [InlineData(6, true, 1.0, true)]
    public void Leaving_by_back_records_the_close_once_and_the_share_of_matches(int matches, bool waitForReview, double percentage, bool completed)
    {
        using var rig = new ShadowMatchRig(pack);
        rig.LaunchAndWaitForPlay();
        var game = ShadowMatchRig.Game;
        var left = ShadowMatchRig.SideWords(true);
        var right = ShadowMatchRig.SideWords(false);
        // Take stops at the end of the list, so with 4 matches this plays the three words of the
        // left side, and the fourth comes from the right side after the pan.
        foreach (var w in left.Take(matches)) rig.Match(w);
        if (matches > 3)
        {
            rig.WaitForPan();
            foreach (var w in right.Take(matches - 3)) rig.Match(w);
        }
        // Only the full game is left from within the review; the other two cases leave in the
        // middle of play.
        if (waitForReview) rig.Until(() => game.isGameEndAndReview, 5, "review");
        rig.Records.Lines.Clear();
        var back = EngineObject.FindObjectOfType<ShadowMatchBackButton>()!;

        // Leaving is asked for twice, by the button's event and by a direct call, yet only one
        // close and one result may be recorded.
        back.backbutton!.onClick.Invoke();
        back.OnBackButtonClicked();
        Assert.False(back.backbutton.interactable);
        rig.Until(() => rig.OnLessonPage, 10, "lesson page");
        rig.Driver.Step(5);

        // Audio lines are left out because the words spoken during the matches are not what is
        // tested here.
        Assert.Equal(["unit_close {\"closeButton\":\"back\"}", "5403"], rig.Records.Lines.Where(l => !l.StartsWith("audio_")));
        var result = rig.Records.Results.Single();
        Assert.Equal((percentage, completed), (result.exercisePercentage, result.isCompleted));
        Assert.Empty(rig.Store.Cleared);
        Assert.Null(ShadowMatchGameManager.instance);
    }

    [Fact]
    public void Leaving_while_the_start_sound_plays_never_starts_the_music_on_the_lesson_page()
    {
        using var rig = new ShadowMatchRig(pack);
        SequenceManager.ShowStart = true;
        rig.Go(ShadowMatchRig.Scene);
        // The game is left in the gap where the start sound has played and the music has not,
        // which the next two checks confirm.
        rig.Until(() => ShadowMatchGameManager.instance is { isGameStart: true }, 20, "game start");
        Assert.Contains(rig.Played, p => p.clip == "sfx_start");
        Assert.DoesNotContain(rig.Played, p => p.clip == "bgm_calm");

        EngineObject.FindObjectOfType<ShadowMatchBackButton>()!.OnBackButtonClicked();
        rig.Until(() => rig.OnLessonPage, 10, "lesson page");
        // Two seconds on the lesson page give a start sequence that is still running time to show
        // itself by playing the music.
        rig.Driver.RunSeconds(2f);
        Assert.DoesNotContain(rig.Played, p => p.clip == "bgm_calm");
    }

    [Fact]
    public void An_idle_child_sees_a_picture_of_the_side_in_view_pulse_after_five_seconds_but_not_while_holding_the_screen()
    {
        using var rig = new ShadowMatchRig(pack);
        rig.LaunchAndWaitForPlay();
        var game = ShadowMatchRig.Game;
        var pictures = game.easelImageList_Left;
        // A picture at rest has scale 1; the margin of 0.01 keeps rounding from counting as a
        // pulse.
        bool Pulsing() => pictures.Any(p => p.dragTarget!.localScale.X > 1.01f);

        // A finger held on the sky for 10 s: no hint; released, the count starts from zero.
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(640, 700)));
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, new Vector2(640, 700)));
        for (var i = 0; i < 600; i++)
        {
            rig.Driver.Step();
            Assert.False(Pulsing());
        }
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, new Vector2(640, 700)));
        rig.Driver.Step();
        // After the release the counter may hold at most one and a half frames of time, so none of
        // the 10 s of holding was counted.
        Assert.InRange(game.timmer, 0f, 1.5f * ShadowMatchRig.Dt);
        rig.Driver.RunSeconds(4.9f);
        Assert.False(Pulsing());
        // The hint is due between about 4.9 and 5.2 s after the release, which pins the five
        // seconds from both sides.
        rig.Until(Pulsing, 0.3f, "hint");
        rig.Until(() => !Pulsing(), 1f, "hint ends");

        // After the third match the count restarts when the pan is over (3.5 s after the drop).
        foreach (var w in ShadowMatchRig.SideWords(true)) rig.Match(w);
        // The left frame reaches exactly -1000 when the pan ends. The limit of 4 s leaves some
        // room beyond the expected 3.5 s.
        rig.Until(() => game.leftFrame!.localPosition.Y == -1000, 4, "pan end");
        Assert.InRange(game.timmer, -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_developer_keys_pan_and_start_the_review_only_in_a_development_build(bool developmentBuild)
    {
        using var rig = new ShadowMatchRig(pack, developmentBuild: developmentBuild);
        rig.LaunchAndWaitForPlay();
        var game = ShadowMatchRig.Game;

        // Before the pan this key does nothing in either build; the same key starts the review
        // further down, once A has panned the board.
        rig.Driver.Key(KeyCode.D);
        Assert.False(game.isPlayed);
        rig.Driver.Key(KeyCode.A);
        rig.Driver.RunSeconds(2.2f);
        // In a normal build the background must not have moved at all.
        Assert.Equal(developmentBuild ? game.distanceLeft2Right : 0f, game.background!.localPosition.X);
        rig.Driver.Key(KeyCode.D);
        rig.Driver.RunSeconds(2f);
        Assert.Equal(developmentBuild, game.isGameEndAndReview);
        rig.Driver.Key(KeyCode.R);
        rig.Driver.Step();
        // Holds for both builds: in a development build R undoes the pan and the review, while in
        // a normal one nothing had changed.
        Assert.Equal((Vector3.Zero, true), (game.background.localPosition - game.defaultPosBG, game.nameTags.All(t => t.activeSelf)));
        Assert.Equal(0, game.matchSuccessCount);
    }

    [Fact]
    public void A_row_that_names_only_the_words_takes_the_four_pictures_from_the_word()
    {
        // Each picture path is overwritten with the bare word, so the game has to derive the four
        // sprite names itself: the word alone and with _blank, _attached and _shadow.
        using var rig = new ShadowMatchRig(pack, editRow: row =>
        {
            for (var i = 0; i < row.KeywordPathDC.Count; i++) row.KeywordPathDC[i] = row.KeywordDC[i];
        });
        rig.LaunchAndWaitForPlay();
        var word = ShadowMatchRig.SideWords(true)[0];
        var picture = ShadowMatchRig.Picture(word);
        var frame = ShadowMatchRig.Frame(word);

        Assert.Equal(Resources.Load<Sprite>("ShadowMatch1/" + word), picture.dragImage!.sprite);
        Assert.Equal(Resources.Load<Sprite>($"ShadowMatch1/{word}_blank"), picture.blankImage);
        Assert.Equal(Resources.Load<Sprite>($"ShadowMatch1/{word}_attached"), frame.correctImage);
        Assert.Equal(Resources.Load<Sprite>($"ShadowMatch1/{word}_shadow"), frame.mainImage!.sprite);
        // Two missing sprites would compare as equal above, so each one must also be shown to
        // exist.
        Assert.All(new object?[] { picture.dragImage.sprite, picture.blankImage, frame.correctImage, frame.mainImage.sprite }, Assert.NotNull);
        Assert.Empty(rig.GameErrors);
    }

    [Theory]
    [InlineData("five words", "the game needs 6")]
    [InlineData("a voice short", "differ in length")]
    public void A_row_without_six_words_to_pair_is_refused_before_the_intro_with_a_box(string row, string error)
    {
        using var rig = new ShadowMatchRig(pack, editRow: r =>
        {
            // The sixth voice goes in both cases. With the word and path removed too, the lists
            // agree at five and the count is refused; otherwise six words face five voices and the
            // lengths differ.
            r.SoundKeyword.RemoveAt(5);
            if (row == "five words") { r.KeywordDC.RemoveAt(5); r.KeywordPathDC.RemoveAt(5); }
        });
        SequenceManager.ShowStart = true;
        rig.Go(ShadowMatchRig.Scene);
        RefusalBox.PressOkAndReturn(rig.Driver);
        Assert.Contains(rig.Errors, e => e.StartsWith("rhyme_shadow_matching 1 cannot be played") && e.Contains(error));
        // The refusal comes before anything about the exercise is recorded.
        Assert.Empty(rig.Records.Lines);
    }

    [Fact]
    public void A_drag_cut_off_by_a_pause_ends_with_the_picture_at_rest_when_the_app_resumes()
    {
        using var rig = new ShadowMatchRig(pack);
        rig.LaunchAndWaitForPlay();
        var side = ShadowMatchRig.SideWords(true);
        // One picture is placed first, to show later that the resume puts back only the one being
        // dragged.
        rig.Match(side[1]);
        var picture = ShadowMatchRig.Picture(side[0]);
        var from = rig.CentreOf(picture.dragTarget!);
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, from));
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, from));
        rig.Driver.Step();
        // Ten moves of 20 units, one per frame, carry the picture 200 up. No PointerUp follows, so
        // the drag is still open when the pause comes.
        for (var i = 1; i <= 10; i++)
        {
            rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, from + new Vector2(0, 20 * i)));
            rig.Driver.Step();
        }
        Assert.True(picture.blankObject!.activeSelf);

        rig.Host.SetPaused(true);
        rig.Host.SetPaused(false);

        // No frame is stepped after the resume, so the picture must already be home by now,
        // without a flight back.
        Assert.Equal((Vector3.Zero, Vector3.One, true, false),
            (picture.dragTarget!.localPosition, picture.dragTarget.localScale, picture.dragImage!.raycastTarget, picture.blankObject.activeSelf));
        // The placed picture stays in its frame.
        var placed = ShadowMatchRig.Picture(side[1]);
        Assert.Same(ShadowMatchRig.Frame(side[1]).transform, placed.dragTarget!.parent);
        Assert.True(placed.blankObject!.activeSelf);
    }

    [Fact]
    public void The_scene_effect_sounds_load_from_the_flat_built_in_copy_of_the_sounds_when_no_bundle_is_loaded()
    {
        using var host = Dirod2.Engine.Testing.HeadlessHost.Create();
        Resources.Builtin = new BuiltinResourceSource(pack.Resources);
        // With no bundles set, a load can only be answered from the built-in source.
        Resources.Bundles = null;
        try
        {
            Assert.All(ShadowMatchScene.EffectSounds, n => Assert.NotNull(Resources.Load<MediaAsset>("Sounds/shadowMatch/" + n)));
            // A made-up name must give null, otherwise the NotNull checks above would prove
            // nothing.
            Assert.Null(Resources.Load<MediaAsset>("Sounds/shadowMatch/no_such_sound"));
        }
        finally
        {
            // The sources are static and would otherwise carry over into the tests that run next,
            // even when an assertion here fails.
            Resources.ResetForTests();
            host.Dispose();
        }
    }
}
