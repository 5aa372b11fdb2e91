/*
 * Checks what the exercise base class does around a game: leaving by the back button, refusing an
 * unplayable row, choosing the tutorial and writing action records. The scene tests drive the
 * dummy exercise through the rig, which puts the learning page on the scene stack and records log
 * lines, results and errors. The dummy's row and problem are static and the rig's constructor
 * resets them, so a test changes them only after the rig exists and before it opens the exercise
 * scene.
 */
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Lessons.Exercise;

public sealed class ExerciseFrameTests : IDisposable
{
    private readonly ExerciseRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Adds a back button on a canvas of its own, since the dummy exercise has no UI. A frame must
    /// be stepped after this call before the button is used.
    /// </summary>
    private Button BackButton()
    {
        var canvas = Entity.CreateUI("ExerciseCanvas");
        canvas.AddComponent<Canvas>();
        var back = Entity.CreateUI("Back", canvas.transform);
        back.AddComponent<Image>();
        var button = back.AddComponent<Button>();
        back.AddComponent<ExerciseBackButton>();
        return button;
    }

    [Fact]
    public void A_double_back_stops_the_sounds_records_once_and_pops_one_scene()
    {
        rig.Launch();
        rig.RunUntilStarted();
        var button = BackButton();
        rig.Driver.Step();
        // A 10 s loop on channel 99 outlasts the presses, so finding it silent straight after them
        // shows that the back press stopped it.
        SoundManager.PlayOneShot(AudioClip.Create("loop", 44100 * 10, 1, 44100), 1f, 99, null);
        rig.Records.Lines.Clear();

        button.onClick.Invoke();
        button.onClick.Invoke();
        Assert.False(button.interactable);
        Assert.False(SoundManager.FindAudioSource(99)!.isPlaying);
        // A third request, past the disabled button and straight to the exercise, must not pop a
        // second scene or add records.
        rig.Exercise!.OnClickBack(null);
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10);
        rig.Driver.Step(5);

        Assert.Equal(SceneLevel.LearningScene, ExerciseRig.Root.GetCurrentScene());
        // The list enumerates the newest scene first, so it is reversed to read from the bottom
        // up. A second pop would have removed the learning page too.
        Assert.Equal(new[] { SceneLevel.AppManagerScene, SceneLevel.LearningScene }, ExerciseRig.Root.sceneList.Reverse());
        Assert.Equal(new[] { "unit_close {\"closeButton\":\"back\"}", "5403" }, rig.Records.Lines);
        var result = rig.Records.Results.Single();
        // Leaving early reports 0 progress and not completed; version 7 comes from the test row.
        Assert.Equal((0.0, false, 7), (result.exercisePercentage, result.isCompleted, result.version));
    }

    [Theory]
    [InlineData(null, "no row")]
    [InlineData("KeywordText entry 2 is empty", "KeywordText entry 2 is empty")]
    public void A_row_that_cannot_be_played_is_refused_in_a_box_before_the_intro_and_records_nothing(string? problem, string logged)
    {
        if (problem is null) DummyExercise.Row = null;
        DummyExercise.Problem = problem;
        // The scene is opened directly because the rig's launch helper waits for an overlay, and a
        // refused row never creates one.
        rig.Go(ExerciseRig.Scene);
        rig.Driver.RunUntil(() => MessageBoxPopup.IsShowing, 10, "the box");
        Assert.Equal("Oops, this game can't be played right now.\nLet's pick another one!", MessageBoxPopup.message);
        // Nothing of the exercise began: no overlay, no intro, no start; the page stays until the child has read the box.
        Assert.Null(rig.Overlay);
        Assert.Empty(DummyExercise.Starts);
        Assert.Empty(rig.Played);
        // Thirty more frames with the box open show that the page does not leave by itself.
        rig.Driver.Step(30);
        Assert.False(SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()));

        MessageBoxPopup.ClickYesButton();
        rig.Driver.RunUntil(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10);
        rig.Driver.Step(5);
        Assert.Contains("rhyme_tracing 1 cannot be played: " + logged, rig.Errors);
        Assert.Equal(SceneLevel.LearningScene, ExerciseRig.Root.GetCurrentScene());
        Assert.Empty(rig.Records.Lines);
    }

    /// <summary>
    /// The third case shows that a store without a clear mark turns the tutorial on even when the
    /// default is off; the fourth shows that a clear mark beats a default of on.
    /// </summary>
    public static TheoryData<bool, int, long[], bool, bool> TutorialCases => new()
    {
        // store, lesson, cleared contents, default, tutorial
        { false, 3, [], false, false },
        { false, 3, [], true, true },
        { true, 3, [], false, true },
        { true, 3, [ExerciseRig.ContentId], true, false },
        // another lesson has no record: the default holds
        { true, 4, [ExerciseRig.ContentId], true, true },
    };

    [Theory, MemberData(nameof(TutorialCases))]
    public void The_tutorial_runs_until_the_exercise_is_cleared_in_its_lesson(bool withStore, int lesson, long[] cleared, bool byDefault, bool expected)
    {
        rig.Store.Cleared.UnionWith(cleared);
        var store = withStore ? rig.Store : null;
        Assert.Equal(expected, ExerciseFrame.DecideTutorial(store, lesson, ExerciseRig.ContentId, byDefault));
    }

    private sealed class Place
    {
        public float x;
        public int y;
    }

    private class PayloadBase
    {
        public string word = "";
    }

    /// <summary>
    /// Each field covers one rule of the record format: a null array is written as [], a null
    /// string as "", an enum as its number, and a property is left out. The inherited word comes
    /// before the fields declared here.
    /// </summary>
    private sealed class Payload : PayloadBase
    {
        public int zIndex;
        public bool isCorrect;
        public List<Place> line = new();
        public Place start = new() { x = 1.5f, y = -2 };
        public string[]? tags = null;
        public string? note = null;
        public CommonDataCollectionManager.ButtonType button = CommonDataCollectionManager.ButtonType.back;
        public double Ignored => 1;
    }

    [Fact]
    public void An_action_record_carries_its_payload_fields_in_declaration_order()
    {
        rig.Records.Lines.Clear();
        // Quotes inside the word must arrive escaped, and the untouched fields are written with
        // their defaults, not skipped.
        ExerciseFrame.LogActionResponse(new Payload { word = "cat \"tom\"", zIndex = 3, isCorrect = true });
        ExerciseFrame.LogActionResponse(new Payload { line = [new Place { x = 0.25f, y = 4 }] });
        Assert.Equal(new[]
        {
            "action_response {\"word\":\"cat \\\"tom\\\"\",\"zIndex\":3,\"isCorrect\":true,\"line\":[],\"start\":{\"x\":1.5,\"y\":-2},\"tags\":[],\"note\":\"\",\"button\":3}",
            "action_response {\"word\":\"\",\"zIndex\":0,\"isCorrect\":false,\"line\":[{\"x\":0.25,\"y\":4}],\"start\":{\"x\":1.5,\"y\":-2},\"tags\":[],\"note\":\"\",\"button\":3}",
        }, rig.Records.Lines);

        // A value JSON cannot carry drops the record with an error instead of breaking the exercise.
        ExerciseFrame.LogActionResponse(new Place { x = float.NaN });
        // The count stays at the two records made above, and the error names the type whose record
        // was dropped.
        Assert.Equal(2, rig.Records.Lines.Count);
        Assert.Contains(rig.Errors, e => e.StartsWith("action record of Place dropped", StringComparison.Ordinal));
    }
}
