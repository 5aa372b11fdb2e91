using Common;

namespace Dirod2;

/// <summary>What the app, the content builder and the content scripts know of this game (see <see cref="GameEntry"/>).</summary>
public static class TraceGame
{
    public static readonly GameEntry Entry = new()
    {
        Type = ExerciseType.rhyme_tracing,
        ContentKind = "tracing",
        Version = id => Quorvane.MasterTableRhymeTracing.GetInfo(id)?.Version,
        Bundles = ["Trace{0}", TraceScene.SceneBundle],
        SceneBundle = TraceScene.SceneBundle,
        Scene = SceneLevel.Exercise_Trace,
        Build = TraceScene.Build,
        IconPerExercise = true,
    };
}
