using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Games.Coloring;

/// <summary>The game rig on the coloring scene and the sample coloring rows (1: an apple of 3 parts, 4: a car of 4).</summary>
internal sealed class ColoringRig(BuiltPack pack, int exerciseId = 1)
    : PackGameRig(pack, new ExerciseInfo(ContentId, ExerciseType.rhyme_coloring, exerciseId))
{
    public const long ContentId = 9301;
    public static readonly SceneLevel Scene = SceneLevel.Exercise_Coloring;

    public ColoringManager Game => ColoringManager.Instance!;
    public RectTransform Area => Game.Rect!;

    /// <summary>Opens the exercise as the lesson page does (with the intro); steps until the first part can be painted.</summary>
    public void LaunchAndWaitForPaint()
    {
        SequenceManager.ShowStart = true;
        Go(Scene);
        WaitForPaint(0);
    }

    public void WaitForPaint(int part) =>
        Until(() => ColoringManager.Instance is { EnablePaint: true } g && g.Index == part, 40, "painting part " + part);

    /// <summary>A screen point of the drawing area, 0..1 on each axis.</summary>
    public Vector2 At(float u, float v) => ColoringHands.At(Area, u, v);

    public void Scribble() => ColoringHands.Scribble(Driver, Area);

    public List<string> Actions => Records.Lines.Where(l => l.StartsWith("action_response")).ToList();
}

/// <summary>The child's hand on the drawing area.</summary>
internal static class ColoringHands
{
    public static Vector2 At(RectTransform area, float u, float v)
    {
        var r = area.WorldRect;
        return new Vector2(r.x + u * r.width, r.y + v * r.height);
    }

    /// <summary>Rubs over the whole drawing area in rows, in one stroke, as a child filling the part.</summary>
    public static void Scribble(FrameDriver driver, RectTransform area, float from = 0.02f, float to = 0.98f, int rows = 16)
    {
        var input = driver.Host.Input;
        input.Enqueue(new InputEvent(InputEventKind.PointerMove, At(area, from, from)));
        driver.Step();
        input.Enqueue(new InputEvent(InputEventKind.PointerDown, At(area, from, from)));
        driver.Step();
        for (var row = 0; row <= rows; row++)
        {
            var v = from + (to - from) * row / rows;
            var (a, b) = row % 2 == 0 ? (from, to) : (to, from);
            for (var k = 1; k <= 4; k++)
            {
                input.Enqueue(new InputEvent(InputEventKind.PointerMove, At(area, a + (b - a) * k / 4f, v)));
                driver.Step();
            }
        }
        input.Enqueue(new InputEvent(InputEventKind.PointerUp, At(area, to, to)));
        driver.Step();
    }
}
