using Common;

namespace Dirod2;

/// <summary>What the app, the content builder and the content scripts know of this game (see <see cref="GameEntry"/>).</summary>
public static class CardMemoryGame
{
    public static readonly GameEntry Entry = new()
    {
        Type = ExerciseType.rhyme_card_memory,
        ContentKind = "card_memory",
        Version = id => Quorvane.MasterTableRhymeCardMemory.GetInfo(id)?.Version,
        Bundles = [CardMemoryScene.SceneBundle, "CardMemory{0}"],
        SceneBundle = CardMemoryScene.SceneBundle,
        Scene = SceneLevel.Exercise_CardMemory,
        Build = CardMemoryScene.Build,
        IconPerExercise = true,
    };
}
