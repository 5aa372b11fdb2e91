/*
 * Follows the overlay that frames an exercise, from the intro through the outro to the Done and
 * Restart buttons. Each test launches the dummy exercise through the rig, waits for its start
 * action, finishes it and compares clock times, played clips, learning records and store writes.
 * Content lengths are fixed by the rig, so the expected times are sums of known parts. Much of the
 * state is static, such as the show-intro flag and the count of starts, and it carries over from
 * one launch to the next within a test. A test that needs another row sets it before launching.
 */
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Lessons.Exercise;

public sealed class SequenceTests : IDisposable
{
    private readonly ExerciseRig rig = new();

    public void Dispose() => rig.Dispose();

    private float CharacterX => rig.Overlay!.charImage!.transform.localPosition.X;

    [Theory]
    // slide 0.5 s, voice 2 s, fade 0.5 s
    [InlineData("intro_voice", 3.0f, true)]
    // no voice: the fade follows the slide
    [InlineData("", 1.0f, false)]
    public void Intro_slides_in_narrates_fades_and_then_runs_the_start_action_once(string introAudio, float startsAfter, bool narrated)
    {
        DummyExercise.Row = new TestRow { IntroSentenceAudio = introAudio };
        rig.Launch();
        var t0 = rig.Now;
        Assert.True(rig.Overlay!.entity.activeSelf);
        Assert.InRange(CharacterX, SequenceManager.SlideFrom, SequenceManager.SlideFrom + 100f);

        // The character slides from its start offset to exactly 0, which marks the end of the 0.5
        // s slide.
        rig.Driver.RunUntil(() => CharacterX == 0f, 60);
        Assert.InRange(rig.Now - t0, 0.45f, 0.55f);
        rig.Driver.Step();
        var introRecords = new[] { "text_displayed {\"textDisplayed\":\"Let's trace!\"}", "audio_played {\"playedText\":\"Let's trace!\"}" };
        Assert.Equal(narrated ? introRecords : [], rig.Records.Lines);
        Assert.Equal(narrated, rig.Played.Any(p => p.clip == "intro_voice"));

        // Another sound's completion taking the root manager's delayed action does not stop the intro.
        ExerciseRig.Root.StartDelayAction(30f, () => { });
        rig.RunUntilStarted();
        Assert.InRange(rig.Now - t0, startsAfter - 0.1f, startsAfter + 0.1f);
        rig.Driver.RunSeconds(1f);
        // The extra second would reveal a second start. The single entry is true because nothing
        // is cleared yet, so the tutorial runs.
        Assert.Equal(new[] { true }, DummyExercise.Starts);
        Assert.False(rig.Overlay.entity.activeSelf);
        Assert.Equal("", rig.Overlay.speechBubbleText!.text);
        Assert.False(SequenceManager.showStart);
    }

    [Fact]
    public void Outro_fanfare_buttons_and_closing_voice_keep_their_timings_and_early_presses_do_nothing()
    {
        rig.Launch();
        rig.RunUntilStarted();
        rig.Records.Lines.Clear();
        var overlay = rig.Overlay!;

        var t0 = rig.Now;
        rig.Exercise!.Finish();
        // Pressed in the same moment the exercise finishes, before the outro shows anything; it
        // must leave no close record.
        overlay.OnEndGameButton();
        rig.Driver.RunUntil(() => rig.Played.Any(p => p.clip == SequenceManager.FanfareSound), 120);
        // The dummy's outro delay of 1 s passes before the fanfare.
        Assert.InRange(rig.Now - t0, 0.95f, 1.05f);
        Assert.True(SoundManager.FindAudioSource(1)!.isPlaying);

        // At about 1.6 s the fanfare plays but the buttons are not enabled until 2 s, so both
        // presses must be ignored. The single goal record and zero store writes below confirm it.
        rig.Driver.RunSeconds(0.6f);
        overlay.OnEndGameButton();
        overlay.OnRestartGameButton();
        rig.Driver.RunUntil(() => overlay.ableButton, 120);
        Assert.InRange(rig.Now - t0, 1.95f, 2.05f);
        Assert.Equal(new[] { "goal_achieved" }, rig.Records.Lines);
        Assert.Equal(0, rig.Store.Writes);

        rig.Driver.RunUntil(() => rig.Played.Any(p => p.clip == "outro_voice"), 300);
        // The fanfare starts at 1 s and lasts 3 s, and the voice follows half a second after its
        // end: 1 + 3 + 0.5 = 4.5 s.
        Assert.InRange(rig.Now - t0, 4.45f, 4.55f);
        rig.Driver.Step();
        Assert.Equal(new[] { "goal_achieved", "text_displayed {\"textDisplayed\":\"Great job!\"}", "audio_played {\"playedText\":\"Great job!\"}" }, rig.Records.Lines);
        Assert.Equal("Great job!", overlay.speechBubbleText!.text);
        Assert.True(overlay.backgroundImage!.entity.activeSelf);
    }

    [Fact]
    public void Done_clears_the_exercise_records_the_close_then_the_result_and_the_next_launch_shows_the_intro_again()
    {
        rig.Launch();
        rig.RunUntilStarted();
        rig.FinishAndWaitForButtons();
        rig.Driver.RunSeconds(3f);
        // The halved time scale and the pending 5 s action stand for things an exercise may leave
        // behind. Done must reset the first to 1 and cancel the second.
        Time.timeScale = 0.5f;
        var late = false;
        ExerciseRig.Root.StartDelayAction(5f, () => late = true);
        rig.Records.Lines.Clear();

        rig.Driver.Tap("Sequence/DoneButton");
        // A second press straight after the tap must not write another close, result or clear
        // mark. The overlay may already be gone, hence the null check.
        rig.Overlay?.OnEndGameButton();
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10);
        // Six seconds outlast the 5 s action, so its flag would be set by now if it had not been
        // cancelled.
        rig.Driver.RunSeconds(6f);

        Assert.Equal(new[] { "unit_close {\"closeButton\":\"done\"}", "5403" }, rig.Records.Lines);
        var result = Assert.Single(rig.Records.Results);
        Assert.Equal((1.0, true, 7, ""), (result.exercisePercentage, result.isCompleted, result.version, result.contentAdditionalFields));
        Assert.Equal(new[] { ExerciseRig.ContentId }, rig.Store.Cleared);
        Assert.Equal(1, rig.Store.Writes);
        Assert.Equal(SceneLevel.LearningScene, ExerciseRig.Root.GetCurrentScene());
        Assert.Equal(1f, Time.timeScale);
        Assert.False(late);
        Assert.Null(SequenceManager.callback);
        Assert.Empty(SequenceManager.o_Texts);

        // Launched again from the lesson page: the intro plays, and the cleared exercise skips its tutorial.
        Assert.True(SequenceManager.showStart);
        rig.Launch();
        Assert.True(rig.Overlay!.entity.activeSelf);
        // The list of starts still holds the first launch, so this waits for a total of two. About
        // 3 s is the full intro again: slide, voice and fade.
        Assert.InRange(rig.RunUntilStarted(2), 2.9f, 3.1f);
        Assert.Equal(new[] { true, false }, DummyExercise.Starts);
    }

    [Fact]
    public void Restart_clears_records_the_close_and_reloads_the_exercise_without_its_intro()
    {
        rig.Launch();
        rig.RunUntilStarted();
        rig.FinishAndWaitForButtons();
        // Kept so that the restart can be shown to build a new exercise and destroy this one, not
        // reuse it.
        var first = rig.Exercise;
        rig.Records.Lines.Clear();

        rig.Driver.Tap("Sequence/RestartButton");
        rig.Driver.RunUntil(() => DummyExercise.Starts.Count == 2, 120, "restarted exercise started");

        Assert.NotSame(first, rig.Exercise);
        Assert.True(first!.IsDestroyed);
        Assert.Equal(new[] { "unit_close {\"closeButton\":\"restart\"}", "5403" }, rig.Records.Lines);
        Assert.True(rig.Records.Results.Single().isCompleted);
        Assert.Equal(new[] { ExerciseRig.ContentId }, rig.Store.Cleared);
        // No intro: the start action ran with the new overlay hidden, and the exercise is now cleared.
        Assert.False(rig.Overlay!.entity.activeSelf);
        // Restart saves the clear mark before the reload, so the second start runs without the
        // tutorial.
        Assert.Equal(new[] { true, false }, DummyExercise.Starts);
        Assert.Equal(ExerciseRig.Scene, ExerciseRig.Root.GetCurrentScene());
        Assert.False(SequenceManager.showStart);

        // The restarted exercise's outro: during its delay the overlay shows nothing, not the intro's pose and sentence.
        rig.Exercise!.Finish();
        // Half a second is inside the 1 s outro delay: the overlay is already active but must
        // still be fully transparent, with an empty bubble.
        rig.Driver.RunSeconds(0.5f);
        var overlay = rig.Overlay;
        Assert.True(overlay.entity.activeSelf);
        Assert.True(overlay.canvasGroup!.alpha <= 0f, "canvas group alpha " + overlay.canvasGroup.alpha);
        Assert.Equal("", overlay.speechBubbleText!.text);
        rig.Driver.RunUntil(() => overlay.ableButton, 120, "outro buttons");
        // The minimum lets an alpha above 1 pass as fully visible.
        Assert.Equal(1f, Math.Min(1f, overlay.canvasGroup.alpha));
    }

    [Fact]
    public void Without_a_root_manager_restart_reloads_the_active_scene_at_once_and_done_stays()
    {
        rig.Launch();
        rig.RunUntilStarted();
        rig.FinishAndWaitForButtons();
        var root = AppManager._instance;
        // The static instance is taken away only after the outro is ready, because the rig's
        // launch goes through it. The finally block puts it back, as the rest of the app reads the
        // same field.
        AppManager._instance = null;
        try
        {
            rig.Overlay!.OnEndGameButton();
            rig.Driver.Step(3);
            // Done still records its close, but the clear mark is not written and the scene stays.
            Assert.Equal(new[] { "unit_close {\"closeButton\":\"done\"}" }, rig.Records.Lines.Where(l => l.StartsWith("unit_close", StringComparison.Ordinal)));
            Assert.Empty(rig.Store.Cleared);

            // The Done press used up the buttons, so they are enabled by hand to let the same
            // overlay take a Restart press.
            rig.Overlay.ableButton = true;
            // With the flag off, the reloaded exercise skips its intro and its overlay stays
            // hidden.
            SequenceManager.showStart = false;
            rig.Overlay.OnRestartGameButton();
            rig.Driver.RunUntil(() => DummyExercise.Starts.Count == 2, 10, "reloaded exercise started");
            Assert.True(SceneManager.IsSceneLoaded(ExerciseRig.Scene.ToString()));
            Assert.False(rig.Overlay!.entity.activeSelf);
        }
        finally
        {
            AppManager._instance = root;
        }
    }

    [Fact]
    public void Mismatched_closing_lists_are_logged_and_paired_so_the_exercise_still_runs()
    {
        DummyExercise.Row = new TestRow { OutroSentence = ["Great job!", "Well done!"], OutroSentenceAudio = ["outro_voice"] };
        rig.Launch();
        rig.RunUntilStarted();
        // The error gives the number of texts, then of sounds. Only complete pairs are kept, so
        // the second sentence is dropped.
        Assert.Contains("outroText, outroSound count not match!   2   1", rig.Errors);
        Assert.Equal(new[] { "Great job!" }, SequenceManager.o_Texts);
        rig.FinishAndWaitForButtons();
    }

    [Fact]
    public void A_row_without_closing_sentences_still_offers_the_buttons_with_an_empty_bubble()
    {
        DummyExercise.Row = new TestRow { OutroSentence = [], OutroSentenceAudio = [] };
        rig.Launch();
        rig.RunUntilStarted();
        // The buttons come at the usual 2 s, since they do not depend on a closing sentence.
        Assert.InRange(rig.FinishAndWaitForButtons(), 1.95f, 2.05f);
        // This reaches about 5 s after the finish, past the 4.5 s at which a closing sentence
        // would appear.
        rig.Driver.RunSeconds(3f);
        Assert.Equal("", rig.Overlay!.speechBubbleText!.text);
        // The intro's own displayed text is still among the records, so only the closing sentence
        // is looked for.
        Assert.DoesNotContain(rig.Records.Lines, l => l.StartsWith("text_displayed", StringComparison.Ordinal) && l.Contains("Great"));
    }

    /// <summary>
    /// Without arguments the sentence is returned untouched, braces included; with arguments each
    /// number picks its entry, so {1} becomes Bye.
    /// </summary>
    [Theory]
    [InlineData("Well done, {0}!", null, "Well done, {0}!")]
    [InlineData("Well done, {0}! {1}", new[] { "Mina", "Bye" }, "Well done, Mina! Bye")]
    public void Placeholders_are_filled_only_from_given_arguments(string sentence, string[]? args, string expected) =>
        Assert.Equal(expected, SequenceManager.SetSpeechBubbleText(sentence, args));

    [Fact]
    public void A_backslash_n_in_a_sentence_becomes_a_line_break()
    {
        // The literal holds a backslash and the letter n as two characters, as a table row would;
        // the overlay turns the pair into one line break when its first frame shows the sentence.
        DummyExercise.Row = new TestRow { IntroSentence = "Hello\\nfriend" };
        rig.Launch();
        Assert.Equal("Hello\nfriend", rig.Overlay!.speechBubbleText!.text);
    }
}
