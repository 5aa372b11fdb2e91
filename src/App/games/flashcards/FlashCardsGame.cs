using Common;

namespace Dirod2;

/// <summary>What the app, the content builder and the content scripts know of this game (see <see cref="GameEntry"/>).</summary>
public static class FlashCardsGame
{
    public static readonly GameEntry Entry = new()
    {
        Type = ExerciseType.rhyme_flashcard,
        ContentKind = "flashcard",
        Version = id => Quorvane.MasterTableRhymeFlashcard.GetInfo(id)?.Version,
        Bundles = ["FlashCards_scene", "Keyword_{0}"],
        SceneBundle = "FlashCards_scene",
        Scene = SceneLevel.Exercise_FlashCards,
        Build = FlashCardsScene.Build,
        IconPerExercise = false,
    };
}
