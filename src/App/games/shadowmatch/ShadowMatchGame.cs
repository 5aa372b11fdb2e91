using Common;

namespace Dirod2;

/// <summary>What the app, the content builder and the content scripts know of this game (see <see cref="GameEntry"/>).</summary>
public static class ShadowMatchGame
{
    public static readonly GameEntry Entry = new()
    {
        Type = ExerciseType.rhyme_shadow_matching,
        ContentKind = "shadow",
        Version = id => Quorvane.MasterTableRhymeShadowMatching.GetInfo(id)?.Version,
        Bundles = ["ShadowMatch{0}", "ShadowMatch_scene"],
        SceneBundle = "ShadowMatch_scene",
        Scene = SceneLevel.Exercise_ShadowMatch,
        Build = Exercise_ShadowMatch.ShadowMatchScene.Build,
        IconPerExercise = true,
        ResetStatics = () => Exercise_ShadowMatch.ShadowMatchGameManager.instance = null,
    };
}
