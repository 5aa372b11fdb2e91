using Common;
using Dirod2.ContentBuilder;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Lessons.Exercise;
using Quorvane;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Games;

/// <summary>
/// A headless app on the sample pack for a game: the root manager, a lesson-page stand-in, the real game
/// scenes, the sample catalogue and sounds, a recording learning-data builder and a fake progress store.
/// The exercise is current and the lesson page open when the constructor returns.
/// </summary>
internal abstract class PackGameRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly AppTestContext app;

    /// <param name="editRows">Runs once the catalogue is loaded, before the scene reads its row.</param>
    /// <param name="screen">The window's size in pixels (1280 × 720 by default).</param>
    protected PackGameRig(BuiltPack pack, ExerciseInfo exercise, Action? editRows = null, (int width, int height)? screen = null)
    {
        var (width, height) = screen ?? (1280, 720);
        app = new AppTestContext(new HostOptions { RandomSeed = 1, ScreenWidth = width, ScreenHeight = height });
        EngineLog.logMessageReceived += (text, _, type) => { if (type == LogType.Error) Errors.Add(text); };
        Host = app.Host;
        Driver = new FrameDriver(Host, dt: Dt);
        SamplePackApp.UseAppResources(pack);
        AudioSystem.Of(Host).Mixer.Played += p => Played.Add((Host.Clock.time, p.Clip));

        SamplePackApp.StartOnLessonPage(Driver, pack, Records, Store, exercise, () =>
        {
            SamplePackApp.LoadCatalogue(pack);
            editRows?.Invoke();
        });
    }

    public EngineHost Host { get; }
    public FrameDriver Driver { get; }
    public RecordingCollection Records { get; } = new();
    public FakeStore Store { get; } = new();
    public List<string> Errors { get; } = new();
    /// <summary>Every clip played: the time and the clip's name.</summary>
    public List<(float time, string clip)> Played { get; } = new();

    public static AppManager Root => AppManager._instance!;
    public SequenceManager? Overlay => SequenceManager.instance;
    public float Now => Host.Clock.time;

    public void Go(SceneLevel level) => SamplePackApp.Go(Driver, level);

    /// <summary>Steps until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, float seconds, string what) => Driver.RunUntil(condition, (int)(seconds / Dt), what);

    /// <summary>Presses the outro's done button once it works (after the closing voice when asked) and steps until the lesson page is back.</summary>
    public void PressDoneAndReturn(bool afterVoice = false)
    {
        Until(() => Overlay is { ableButton: true }, 20, "outro buttons");
        if (afterVoice) Driver.RunSeconds(SequenceManager.OutroVoiceDelay + 0.1f);
        Overlay!.OnEndGameButton();
        Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
        Driver.Step(5);
    }

    public void Dispose()
    {
        app.Dispose();
    }
}
