using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Games;

/// <summary>The pack rig for one game's scene, which <see cref="Launch"/> opens as the lesson page does.</summary>
internal class GameRig(BuiltPack pack, SceneLevel scene, ExerciseInfo exercise, Action? editRows = null, (int width, int height)? screen = null)
    : PackGameRig(pack, exercise, editRows, screen)
{
    public SceneLevel Scene { get; } = scene;

    /// <summary>Opens the game with its intro; the errors logged before are forgotten.</summary>
    public void Launch()
    {
        Errors.Clear();
        SequenceManager.ShowStart = true;
        Go(Scene);
    }
}
