using Common;

namespace Dirod2;

/// <summary>What the app, the content builder and the content scripts know of this game (see <see cref="GameEntry"/>).</summary>
public static class ColoringGame
{
    public static readonly GameEntry Entry = new()
    {
        Type = ExerciseType.rhyme_coloring,
        ContentKind = "coloring",
        Version = id => Quorvane.MasterTableRhymeColoring.GetInfo(id)?.Version,
        Bundles = ["Coloring{0}", "Coloring_scene"],
        SceneBundle = "Coloring_scene",
        Scene = SceneLevel.Exercise_Coloring,
        Build = ColoringScene.Build,
        IconPerExercise = false,
        ResetStatics = ColoringManager.ResetStatics,
    };
}
