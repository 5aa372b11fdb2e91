using Common;

namespace Dirod2;

/// <summary>What the app, the content builder and the content scripts know of this game (see <see cref="GameEntry"/>).</summary>
public static class ImagePlayGame
{
    public static readonly GameEntry Entry = new()
    {
        Type = ExerciseType.rhyme_play,
        ContentKind = "play",
        Version = id => Quorvane.MasterTableRhymePlay.GetInfo(id)?.Version,
        Bundles = ["ImagePlay_scene", "ImagePlay_{0}"],
        SceneBundle = "ImagePlay_scene",
        Scene = SceneLevel.Exercise_ImagePlay,
        Build = ImagePlayScene.Build,
        IconPerExercise = true,
        ResetStatics = ImagePlayManager.ResetStatics,
    };
}
