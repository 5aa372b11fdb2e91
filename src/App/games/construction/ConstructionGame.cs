using Common;

namespace Dirod2;

/// <summary>What the app, the content builder and the content scripts know of this game (see <see cref="GameEntry"/>).</summary>
public static class ConstructionGame
{
    public static readonly GameEntry Entry = new()
    {
        Type = ExerciseType.common_construction,
        ContentKind = "construction",
        Version = id => Quorvane.MasterTableCommonConstruction.GetInfo(id)?.Version,
        Bundles = ["Construction_{0}", "Construction_scenes"],
        SceneBundle = "Construction_scenes",
        Scene = SceneLevel.Exercise_Construction,
        Build = Construction.ConstructionScene.Build,
        IconPerExercise = true,
        ResetStatics = Construction.ConstructionManager.ResetStatics,
    };
}
