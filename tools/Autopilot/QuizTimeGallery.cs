using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;
using QuizTime;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: opens the quiz-time game on the first sample row as a lesson page
/// would, with a player that swipes the reels and answers through real pointer input, pausing where the
/// script takes its pictures (the first question, the first word choice and its right answer).
/// </summary>
public sealed class QuizTimeGallery : SceneDefinition
{
    public const string Name = "QuizTimeGallery";

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new QuizTimeGallery());

    public override void Build(Scene scene)
    {
        GalleryScreen.Create(new Color(0.78f, 0.91f, 1f)).AddComponent<Starter>();
    }

    /// <summary>Once the gallery runs: the player, kept across the scene change, and the game.</summary>
    private sealed class Starter : Behaviour
    {
        protected override void Start()
        {
            QuizTimeAutoplay.Keep();
            FlashCardsGallery.Launch(new ExerciseInfo(110000001009L, ExerciseType.rhyme_quiztime, 1));
        }
    }
}

/// <summary>
/// Plays the quiz the way a child would: a swipe on the reel that does not show the answer yet, then the right
/// word. Must be made while the engine runs object lifecycles (not inside a scene's build).
/// </summary>
public sealed class QuizTimeAutoplay : Behaviour
{
    private static QuizTimeManager? Game => EngineObject.FindObjectOfType<QuizTimeManager>();

    /// <summary>A player kept across scene changes: it plays every quiz that opens from now on.</summary>
    public static void Keep()
    {
        if (EngineObject.FindObjectOfType<QuizTimeAutoplay>() is not null) return;
        var player = new Entity("QuizTimeAutoplay");
        EngineObject.DontDestroyOnLoad(player);
        player.AddComponent<QuizTimeAutoplay>();
    }

    protected override void Start() => StartRoutine(Play());

    private IEnumerator Play()
    {
        var question = -1;
        while (true)
        {
            yield return null;
            if (Game is not { } game || game.isComplete) continue;
            if (game.TopArea is { IsSwipe: true } top && game.BottomArea is { IsSwipe: true } bottom)
            {
                var first = question != game.currentKeywordIdx && game.currentKeywordIdx == 0;
                question = game.currentKeywordIdx;
                yield return new WaitSeconds(first ? 3f : 0.4f);
                var reel = top.IsCenterKeyword != game.currentDataInfo?.keyword ? top : bottom;
                var from = Centre(reel.transform.Find("Strip")!);
                yield return Drag(from, from - new Vector2(220, 0));
                yield return new WaitSeconds(0.7f);
            }
            else if (game.checkButton is { } check && check.entity.activeInHierarchy && !game.isClickButton)
            {
                yield return new WaitSeconds(game.currentKeywordIdx == 0 ? 2.5f : 0.5f);
                var right = game.KeywordButton.FirstOrDefault(b => b is not null && ReferenceEquals(b.dataInfo, game.currentDataInfo));
                if (right is null) continue;
                yield return Tap(Centre(right.transform));
                yield return new WaitSeconds(1f);
                yield return Tap(Centre(check.transform));
                yield return new WaitUntil(() => Game is not { } g || g.isComplete || !g.checkButton!.entity.activeInHierarchy);
            }
        }
    }

    private static Vector2 Centre(Transform t) => t is RectTransform rt ? rt.WorldRect.center : t.position.XY();

    private static void Send(InputEventKind kind, Vector2 at) => EngineHost.RequireCurrent().Input.Enqueue(new InputEvent(kind, at));

    private static IEnumerator Tap(Vector2 at)
    {
        Send(InputEventKind.PointerMove, at);
        yield return null;
        Send(InputEventKind.PointerDown, at);
        yield return null;
        Send(InputEventKind.PointerUp, at);
        yield return null;
    }

    private static IEnumerator Drag(Vector2 from, Vector2 to)
    {
        Send(InputEventKind.PointerMove, from);
        yield return null;
        Send(InputEventKind.PointerDown, from);
        yield return null;
        for (var i = 1; i <= 12; i++)
        {
            Send(InputEventKind.PointerMove, Vector2.Lerp(from, to, i / 12f));
            yield return null;
        }
        Send(InputEventKind.PointerUp, to);
        yield return null;
    }
}
