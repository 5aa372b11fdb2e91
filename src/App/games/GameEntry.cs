using System.Globalization;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// Everything outside a game's folder needs to know of it: its exercise type (the number its content rows and learning
/// records carry, and by its name the catalogue table), the bundles its launch loads, its scene and that scene's
/// builder, the lesson page's icon rule and the statics a fresh app puts back. The launch table, the scene
/// registration, the developer test scene, the content builder, Autopilot and the content scripts (through
/// content/source/games.tsv) all read it from <see cref="GameEntries.All"/>.
/// </summary>
public sealed record GameEntry
{
    public required ExerciseType Type { get; init; }

    /// <summary>The short name the content pack's lesson list uses for the game ("flashcard:3").</summary>
    public required string ContentKind { get; init; }

    /// <summary>The version of the game's catalogue row with that id; null when the table has no such row.</summary>
    public required Func<int, int?> Version { get; init; }

    /// <summary>The bundles a launch loads, in order; "{0}" stands for the exercise id.</summary>
    public required string[] Bundles { get; init; }

    /// <summary>The bundle (one of <see cref="Bundles"/>) that holds the scene's description.</summary>
    public required string SceneBundle { get; init; }

    public required SceneLevel Scene { get; init; }

    public required Action<Scene> Build { get; init; }

    /// <summary>Whether the lesson page shows an icon per exercise ("learning_btn_{type}_{id}") or one per type.</summary>
    public bool IconPerExercise { get; init; }

    /// <summary>Puts the game's own statics back to their start values (a fresh app, a test).</summary>
    public Action? ResetStatics { get; init; }

    /// <summary>The catalogue table: an exercise type's name is the name of its table.</summary>
    public string Table => Type.ToString();

    /// <summary>The bundles of a launch of exercise <paramref name="exerciseId"/>.</summary>
    public string[] BundlesOf(int exerciseId) => [.. Bundles.Select(b => string.Format(CultureInfo.InvariantCulture, b, exerciseId))];

    /// <summary>The resource path of the lesson page's icon for exercise <paramref name="exerciseId"/>.</summary>
    public string IconPath(int exerciseId) =>
        IconPerExercise ? $"ExerciseIcon/learning_btn_{(int)Type}_{exerciseId}" : $"ExerciseIcon/learning_btn_{(int)Type}";
}
