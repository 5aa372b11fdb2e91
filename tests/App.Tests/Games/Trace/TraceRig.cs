using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Quorvane;
using Stage = Dirod2.TraceGameManager.GameStage;

namespace Dirod2.Tests.Games.Trace;

/// <summary>The game rig on the tracing scene and the sample tracing rows (row 1 is the letter A: three strokes).</summary>
internal sealed class TraceRig(BuiltPack pack, int exerciseId = 1, Action<MasterInfoRhymeTracing>? editRow = null, (int, int)? screen = null)
    : PackGameRig(pack, new ExerciseInfo(ContentId, ExerciseType.rhyme_tracing, exerciseId),
        editRow is null ? null : () => editRow(MasterTableRhymeTracing.GetInfo(exerciseId)!), screen)
{
    public const long ContentId = 9301;

    public TraceGameManager Game => EngineObject.FindObjectOfType<TraceGameManager>()!;

    public TraceHands Hands => hands ??= new TraceHands(Driver);
    private TraceHands? hands;

    public bool Ready => Hands.Ready;

    /// <summary>The action records' payloads, in order.</summary>
    public List<string> Actions => Records.Lines.Where(l => l.StartsWith("action_response ")).Select(l => l["action_response ".Length..]).ToList();

    /// <summary>Opens the exercise as the lesson page does (with the intro); steps until the first paint takes a drag.</summary>
    public void LaunchAndWaitForPaint()
    {
        SequenceManager.ShowStart = true;
        Go(SceneLevel.Exercise_Trace);
        Until(() => Ready, 40, "first paint");
    }

    public void DragArrowTo(Vector2 local, float seconds = 0.3f) => Hands.DragArrowTo(local, seconds);

    public void TraceStroke() => Hands.TraceStroke();

    public void TraceAll() => Hands.TraceAll();
}

/// <summary>A child's finger on the tracing scene: drags of the arrow, in the shape's space.</summary>
internal sealed class TraceHands(FrameDriver driver)
{
    public const string ArrowPath = "Trace/Arrow";

    public TraceGameManager Game => EngineObject.FindObjectOfType<TraceGameManager>()!;

    /// <summary>The exercise takes a drag in a paint.</summary>
    public bool Ready => EngineObject.FindObjectOfType<TraceGameManager>() is { Stage: Stage.Paint1 or Stage.Paint2, arrow.CanTouch: true };

    public void Until(Func<bool> condition, float seconds, string what) => driver.RunUntil(condition, (int)(seconds / driver.Dt), what);

    /// <summary>A place in the shape's space (canvas units from the centre) on the screen.</summary>
    public Vector2 Screen(Vector2 local)
    {
        var size = Game.arrow!.canvas!.rect.size;
        return new Vector2((local.X + size.X / 2f) * Engine.Screen.width / size.X, (local.Y + size.Y / 2f) * Engine.Screen.height / size.Y);
    }

    /// <summary>Takes the arrow and drags it to <paramref name="local"/>, then lets go.</summary>
    public void DragArrowTo(Vector2 local, float seconds = 0.3f) => driver.Drag(ArrowPath, Screen(local), seconds);

    /// <summary>The markers of a stroke in order; in the first paint the last one is passed a little, as a finger that reaches it does.</summary>
    public List<Vector2> StrokePath(int stroke)
    {
        var game = Game;
        var path = Enumerable.Range(0, game.pointDic[stroke].Count).Select(i => game.MarkerPosition(stroke, i)).ToList();
        if (game.Stage != Stage.Paint2) path[^1] += Vector2.Normalize(path[^1] - path[^2]) * 6f;
        return path;
    }

    /// <summary>
    /// A finger put down at the first place, moved through the others at an even pace over <paramref name="seconds"/>
    /// and lifted, whatever lies under it; <paramref name="lift"/> false keeps it down at the end.
    /// </summary>
    public void Swipe(IReadOnlyList<Vector2> path, float seconds, bool lift = true)
    {
        var input = driver.Host.Input;
        var legs = path.Zip(path.Skip(1), Vector2.Distance).ToList();
        var total = legs.Sum();
        Vector2 At(float d)
        {
            for (var i = 0; i < legs.Count; i++)
            {
                if (d <= legs[i] || i == legs.Count - 1) return Vector2.Lerp(path[i], path[i + 1], legs[i] > 0f ? Math.Clamp(d / legs[i], 0f, 1f) : 1f);
                d -= legs[i];
            }
            return path[^1];
        }
        input.Enqueue(new InputEvent(InputEventKind.PointerMove, Screen(path[0])));
        driver.Step();
        input.Enqueue(new InputEvent(InputEventKind.PointerDown, Screen(path[0])));
        driver.Step();
        var frames = Math.Max(1, (int)MathF.Ceiling(seconds / driver.Dt - 1e-4f));
        for (var f = 1; f <= frames; f++)
        {
            input.Enqueue(new InputEvent(InputEventKind.PointerMove, Screen(At(total * f / frames))));
            driver.Step();
        }
        if (!lift) return;
        Lift(path[^1]);
    }

    /// <summary>
    /// A fast swipe as the desktop reads it: <paramref name="steps"/> even moves from <paramref name="from"/> to
    /// <paramref name="to"/>, one a frame; the press is read with the first move, and the lift with the last.
    /// </summary>
    public void QuickSwipe(Vector2 from, Vector2 to, int steps)
    {
        var input = driver.Host.Input;
        input.Enqueue(new InputEvent(InputEventKind.PointerMove, Screen(from)));
        driver.Step();
        for (var i = 1; i <= steps; i++)
        {
            var at = Screen(Vector2.Lerp(from, to, i / (float)steps));
            input.Enqueue(new InputEvent(InputEventKind.PointerMove, at));
            if (i == 1) input.Enqueue(new InputEvent(InputEventKind.PointerDown, at));
            if (i == steps) input.Enqueue(new InputEvent(InputEventKind.PointerUp, at));
            driver.Step();
        }
    }

    public void Lift(Vector2 local)
    {
        driver.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, Screen(local)));
        driver.Step();
    }

    /// <summary>Traces the shown stroke point by point, each leg a drag of the arrow; steps until the next stroke, paint or the finish takes over.</summary>
    public void TraceStroke(bool wait = true)
    {
        var game = Game;
        var stroke = game.nowStroke;
        var stage = game.Stage;
        for (var i = stage == Stage.Paint1 ? game.nowPoint + 1 : Math.Max(1, game.nowPoint); i < game.maxPoint; i++)
        {
            var p = game.MarkerPosition(stroke, i);
            // The first paint reaches a point once the finger has passed it along the segment.
            var past = stage == Stage.Paint1 ? p + Vector2.Normalize(p - game.MarkerPosition(stroke, i - 1)) * 6f : p;
            DragArrowTo(past);
        }
        if (!wait) return;
        Until(() => game.Stage == Stage.Finish || game.Stage != stage && Ready || game.nowStroke != stroke && Ready, 20,
            $"next stroke after {stage} {stroke}: now {game.Stage} {game.nowStroke} point {game.nowPoint}/{game.maxPoint} arrow {game.ArrowPosition} touch {game.arrow!.CanTouch}");
    }

    /// <summary>Traces every stroke of both paints; steps until the finish.</summary>
    public void TraceAll()
    {
        while (Game.Stage != Stage.Finish)
        {
            Until(() => Ready || Game.Stage == Stage.Finish, 20, "a drag");
            if (Game.Stage != Stage.Finish) TraceStroke();
        }
    }
}
