using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: opens the tracing exercise on the first sample row as a lesson page
/// would, with a hand that traces every stroke through the pointer. It stops for a few seconds halfway
/// through the first paint and shows the object "TraceGalleryHalf" meanwhile, so a script can take a picture.
/// </summary>
public sealed class TraceGallery : SceneDefinition
{
    public const string Name = "TraceGallery";
    public const string HalfMark = "TraceGalleryHalf";
    public const float HoldSeconds = 3f;

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new TraceGallery());

    public override void Build(Scene scene) => GalleryScreen.Create(new Color(0.85f, 0.93f, 0.99f)).AddComponent<Launcher>();

    private sealed class Launcher : Behaviour
    {
        protected override void Start()
        {
            SharedRandom.InitState(11);
            FlashCardsGallery.Launch(new ExerciseInfo(110000001008L, ExerciseType.rhyme_tracing, 1));
            // On the root manager's object, which outlives the scene change.
            AppManager._instance!.entity.AddComponent<Tracer>();
        }
    }

    /// <summary>Drags the arrow along the shown stroke whenever the exercise takes a drag.</summary>
    private sealed class Tracer : Behaviour
    {
        private const float UnitsPerFrame = 7f;
        private bool busy;
        private bool held;

        protected override void Update()
        {
            if (busy || EngineObject.FindObjectOfType<TraceGameManager>() is not { } game) return;
            // Kept after the finish: a restarted exercise is traced again.
            if (game.Stage is not (TraceGameManager.GameStage.Paint1 or TraceGameManager.GameStage.Paint2) || game.arrow is not { CanTouch: true }) return;
            busy = true;
            StartRoutine(Trace(game));
        }

        private IEnumerator Trace(TraceGameManager game)
        {
            var stroke = game.nowStroke;
            var paint1 = game.Stage == TraceGameManager.GameStage.Paint1;
            var path = new List<Vector2> { game.ArrowPosition };
            for (var i = paint1 ? game.nowPoint + 1 : game.nowPoint; i < game.maxPoint; i++)
            {
                var p = game.MarkerPosition(stroke, i);
                // The arrow reaches a point once the finger has passed it along the segment.
                path.Add(paint1 && i > 0 ? p + Vector2.Normalize(p - game.MarkerPosition(stroke, i - 1)) * 6f : p);
            }
            var input = EngineHost.Current!.Input;
            input.Enqueue(new InputEvent(InputEventKind.PointerMove, Screen(game, path[0])));
            yield return null;
            input.Enqueue(new InputEvent(InputEventKind.PointerDown, Screen(game, path[0])));
            yield return null;
            var half = paint1 && stroke == 1 && !held ? path.Count / 2 : -1;
            for (var leg = 1; leg < path.Count; leg++)
            {
                var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(path[leg - 1], path[leg]) / UnitsPerFrame));
                for (var s = 1; s <= steps; s++)
                {
                    input.Enqueue(new InputEvent(InputEventKind.PointerMove, Screen(game, Vector2.Lerp(path[leg - 1], path[leg], s / (float)steps))));
                    yield return null;
                }
                if (leg != half) continue;
                held = true;
                var mark = new Entity(HalfMark);
                yield return new WaitSeconds(HoldSeconds);
                EngineObject.Destroy(mark);
            }
            input.Enqueue(new InputEvent(InputEventKind.PointerUp, Screen(game, path[^1])));
            yield return null;
            // Let the exercise take the stroke's end before the next look.
            yield return new WaitUntil(() => game.IsDestroyed || game.nowStroke != stroke || game.Stage != (paint1 ? TraceGameManager.GameStage.Paint1 : TraceGameManager.GameStage.Paint2) || game.arrow is not { CanTouch: true });
            busy = false;
        }

        private static Vector2 Screen(TraceGameManager game, Vector2 local)
        {
            var size = game.arrow?.canvas?.rect.size ?? new Vector2(Engine.Screen.width, Engine.Screen.height);
            return new Vector2((local.X + size.X / 2f) * Engine.Screen.width / size.X, (local.Y + size.Y / 2f) * Engine.Screen.height / size.Y);
        }
    }
}
