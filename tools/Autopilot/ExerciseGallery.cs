/*
 * Shows a letter board with back and finish buttons and runs a pretend exercise on it that takes
 * its sentences from a fixed row. Build hands the Finish button to a GalleryExercise on the root
 * entity and then hides it. StartExercise, overridden from ExerciseFrame, shows the button, and a
 * click on it runs Finish, which ends the exercise through CompleteExercise.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: a pretend tracing exercise under the real intro and outro overlay.
/// Its "Finish" button (shown once the intro has started the exercise) reaches the goal.
/// </summary>
public sealed class ExerciseGallery : SceneDefinition
{
    public const string Name = "ExerciseGallery";

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new ExerciseGallery());

    public override void Build(Scene scene)
    {
        var root = GalleryScreen.Create(new Color(0.80f, 0.93f, 0.78f));

        var board = PopupLook.Panel(root.transform, "Board", new Vector2(560, 560), new Color(1f, 0.78f, 0.30f));
        board.anchoredPosition = new Vector2(0, -20);
        PopupLook.Label(board, "Letter", "A", 380, TextAnchor.MiddleCenter, new Color(0.85f, 0.80f, 0.90f));

        var backButton = PopupLook.Button(root.transform, "Back", "<", PopupLook.No, new Vector2(96, 96), new Vector2(-560, 290), null);
        backButton.entity.AddComponent<ExerciseBackButton>();
        backButton.entity.AddComponent<BackButtonKeyBinding>();

        var finish = PopupLook.Button(root.transform, "Finish", "Finish", PopupLook.Neutral, new Vector2(220, PopupLook.ButtonHeight), new Vector2(480, -290), null);
        var exercise = root.AddComponent<GalleryExercise>();
        exercise.finishButton = finish.entity;
        finish.onClick.AddListener(exercise.Finish);
        // Starts hidden, so that a tap can't complete the exercise before StartExercise has shown
        // the button.
        finish.entity.SetActive(false);
    }
}

/// <summary>The pretend exercise: the sample content's tracing sentences and voices.</summary>
public sealed class GalleryExercise : ExerciseFrame
{
    public Entity? finishButton;

    private sealed class Row : IExerciseRow
    {
        public int Version => 1;
        public string IntroSentence => "Trace the letter with your finger!";
        public string IntroSentenceAudio => "intro_tracing";
        /// <summary>
        /// The doubled backslash puts a backslash and the letter n into the string, two characters
        /// and not a line break.
        /// </summary>
        public List<string> OutroSentence { get; } = ["Great job!", "Well done!\\nSee you next time!"];
        public List<string> OutroSentenceAudio { get; } = ["outro_great", "outro_well_done"];
    }

    protected override CharacterIndex Character => CharacterIndex.dufa;
    protected override float OutroDelay => 1f;
    /// <summary>
    /// Ignores the ID and returns a new fixed row, so the result is never null, whichever exercise
    /// is current.
    /// </summary>
    protected override IExerciseRow? GetRow(int exerciseID) => new Row();
    protected override void StartExercise(bool withTutorial) => finishButton.Activate();

    public void Finish()
    {
        // Hidden before completing, so that the button can't be tapped again while the outro
        // follows.
        finishButton.Deactivate();
        CompleteExercise();
    }
}
