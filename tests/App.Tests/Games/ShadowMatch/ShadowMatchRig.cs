using System.Numerics;
using System.Text.Json;
using Common;
using Dirod2.ContentBuilder;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Games.FlashCards;
using Dirod2.Tests.Lessons.Exercise;
using Exercise_ShadowMatch;
using Quorvane;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Games.ShadowMatch;

/// <summary>One shadow-match action record as its payload reads.</summary>
internal sealed record MatchAction(string Word, string[] RandomInfo, float X, float Y, string ImageMatched, bool IsCorrect, bool IsReview)
{
    public const string Prefix = "action_response ";

    public static MatchAction Parse(string line)
    {
        using var json = JsonDocument.Parse(line[Prefix.Length..]);
        var r = json.RootElement;
        var at = r.GetProperty("coordinate");
        return new MatchAction(r.GetProperty("interactedWord").GetString()!,
            r.GetProperty("randomInfo").EnumerateArray().Select(e => e.GetString()!).ToArray(),
            at.GetProperty("x").GetSingle(), at.GetProperty("y").GetSingle(),
            r.GetProperty("imageMatched").GetString()!, r.GetProperty("isCorrect").GetBoolean(), r.GetProperty("isReview").GetBoolean());
    }
}

/// <summary>
/// A headless app on the sample pack: the root manager, a lesson-page stand-in, the real shadow-match scene,
/// the sample catalogue and sounds, a recording learning-data builder and a fake progress store.
/// </summary>
internal sealed class ShadowMatchRig : ShadowMatchHands, IDisposable
{
    public const long ContentId = 9201;
    public static readonly SceneLevel Scene = SceneLevel.Exercise_ShadowMatch;

    private readonly AppTestContext app;

    public ShadowMatchRig(BuiltPack pack, int exerciseId = 1, Action<MasterInfoRhymeShadowMatching>? editRow = null, bool developmentBuild = false)
    {
        app = new AppTestContext(new HostOptions { RandomSeed = 1, IsDevelopmentBuild = developmentBuild });
        EngineLog.logMessageReceived += (text, _, type) => { if (type == LogType.Error) Errors.Add(text); };
        Host = app.Host;
        Driver = new FrameDriver(Host, dt: Dt);
        SamplePackApp.UseAppResources(pack);
        AudioSystem.Of(Host).Mixer.Played += p => Played.Add((Host.Clock.time, p.Clip));

        SamplePackApp.StartOnLessonPage(Driver, pack, Records, Store, new ExerciseInfo(ContentId, ExerciseType.rhyme_shadow_matching, exerciseId), () =>
        {
            SamplePackApp.LoadCatalogue(pack);
            editRow?.Invoke(MasterTableRhymeShadowMatching.GetInfo(exerciseId)!);
        });
        // The start-up's own complaints about the missing settings asset are not the game's.
        Errors.Clear();
    }

    public EngineHost Host { get; }
    public RecordingCollection Records { get; } = new();
    public FakeStore Store { get; } = new();
    public List<string> Errors { get; } = new();

    /// <summary>The errors but the overlay character's pictures, which are app resources the pack does not carry.</summary>
    public List<string> GameErrors => Errors.Where(e => !e.StartsWith("not load Resources : Nollo/")).ToList();
    public List<(float time, string clip)> Played { get; } = new();

    public static AppManager Root => AppManager._instance!;
    public SequenceManager? Overlay => SequenceManager.instance;
    public float Now => Host.Clock.time;
    public bool OnLessonPage => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString());

    /// <summary>The action records so far, in order.</summary>
    public List<MatchAction> Actions => Records.Lines.Where(l => l.StartsWith(MatchAction.Prefix)).Select(MatchAction.Parse).ToList();

    public void Go(SceneLevel level) => SamplePackApp.Go(Driver, level);

    /// <summary>Opens the game as the lesson page does and steps until play has started and the frames have faded in.</summary>
    public void LaunchAndWaitForPlay()
    {
        SequenceManager.ShowStart = true;
        Go(Scene);
        Until(() => ShadowMatchGameManager.instance is { isGameStart: true }, 20, "game start");
        Driver.RunSeconds(1.6f);
    }

    public void Dispose()
    {
        app.Dispose();
    }
}

/// <summary>A child's hands on the game: drags and taps through the driver, and the game's pieces by word.</summary>
internal class ShadowMatchHands
{
    public const float Dt = 1f / 60f;

    public FrameDriver Driver { get; init; } = null!;

    public static ShadowMatchGameManager Game => ShadowMatchGameManager.instance!;

    public void Until(Func<bool> condition, float seconds, string what) => Driver.RunUntil(condition, (int)(seconds / Dt), what);

    /// <summary>The easel picture of a word, placed or not.</summary>
    public static ShadowMatchEaselImage Picture(string word) =>
        new[] { Game.leftEasel!, Game.rightEasel! }.SelectMany(e => Enumerable.Range(0, e.childCount).Select(e.GetChild))
            .Select(t => t.entity.GetComponent<ShadowMatchEaselImage>()).Single(p => p?.KeywordTitle == word)!;

    public static ShadowMatchFrameImage Frame(string word) =>
        Game.frameImageList_Left.Concat(Game.frameImageList_Rigth).Single(f => f.KeywordTitle == word);

    /// <summary>The words of the side now in view.</summary>
    public static List<string> SideWords(bool left) => (left ? Game.easelImageList_Left : Game.easelImageList_Right).Select(p => p.KeywordTitle).ToList();

    public static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;

    public Vector2 CentreOf(Transform t)
    {
        Driver.Host.GetService<CanvasRegistry>()?.UpdateLayouts();
        return ((RectTransform)t).WorldRect.center;
    }

    /// <summary>Drags a picture from its easel to a screen point, then steps until it has settled or flown back.</summary>
    public void DragPicture(string word, Vector2 to)
    {
        var picture = Picture(word);
        Driver.Drag(PathOf(picture.dragTarget!), to);
        Driver.RunSeconds(0.7f);
    }

    public void Match(string word) => DragPicture(word, CentreOf(Frame(word).transform));

    /// <summary>Matches the three pictures of the side in view, in easel order, and waits for the next stage.</summary>
    public List<string> MatchSide(bool left)
    {
        var words = SideWords(left);
        foreach (var w in words) Match(w);
        return words;
    }

    public void WaitForPan() =>
        Until(() => Game.background!.localPosition.X == Game.distanceLeft2Right && Game.leftFrame!.localPosition.Y == -1000, 6, "pan");

    /// <summary>Plays both sides, waits for the review and presses its finish button; then waits for the outro's buttons.</summary>
    public void PlayToTheOutro()
    {
        MatchSide(true);
        WaitForPan();
        MatchSide(false);
        Until(() => Game.finishReviewButton!.entity.activeSelf, 5, "review");
        Driver.Tap(PathOf(Game.finishReviewButton!.transform));
        Until(() => SequenceManager.instance!.ableButton, 20, "outro buttons");
    }
}
