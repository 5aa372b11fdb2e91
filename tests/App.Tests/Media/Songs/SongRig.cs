using System.Text.Json;
using Common;
using Common.Songs;
using DataCollection;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Games.FlashCards;
using Dirod2.Tests.Lessons.Exercise;

namespace Dirod2.Tests.Media.Songs;

/// <summary>
/// The headless app on the sample pack (the flash-cards rig's start-up: root manager, a lesson-page stand-in,
/// catalogue, bundles and a fake store) with the real song scene, songs launched through the launch table, the
/// fake video player knowing the sample clips' lengths and a wall clock that runs with the frames.
/// </summary>
internal sealed class SongRig : IDisposable
{
    public const string GenericScene = "VideoScreen";
    public const long ContentId = 110000001001;
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);

    private readonly FlashCardsRig app;
    private readonly ManualClock wall = new();

    public SongRig(BuiltPack pack)
    {
        app = new FlashCardsRig(pack);
        Host.RegisterScene(GenericScene, -1, SongScene.BuildGeneric);
        var fake = (FakeVideoBackend)VideoSystem.Of(Host);
        foreach (var (clip, length) in new[] { ("song_farm", 8.6), ("song_fruit", 12.13) })
            fake.Register(Resources.Load<MediaAsset>($"{clip}/{clip}")!.GetFilePath(), length);
        var clock = Host.Clock;
        wall.Now = Start;
        Host.AddFrameHook(FramePhase.Input, () => wall.Now = Start + TimeSpan.FromSeconds(clock.unscaledTimeAsDouble));
        PlayTimeCollector.Clock = wall;
        LessonSeams.Current.CanDownload = _ => true;
        LessonSeams.Current.StartLoading = (bundles, level, _) =>
        {
            Bundles = bundles;
            FlashCardsRig.Root.NextSceneChange(level);
        };
        VideoDataStorage.ResetForTests();
        VideoSetterBase.OnComplete = null;
    }

    public EngineHost Host => app.Host;
    public FakeStore Store => app.Store;
    public string[] Bundles { get; private set; } = [];

    public VideoController Controller => EngineObject.FindObjectOfType<VideoController>()!;
    public VideoPlayer Player => Controller.Player!;
    public double Time => Player.time;

    public bool OnLessonPage => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()) && EngineObject.FindObjectOfType<VideoController>() is null;

    public void Step(int frames = 1) => app.Driver.Step(frames);
    public void Until(Func<bool> condition, float seconds, string what) => app.Until(condition, seconds, what);
    public void Tap(string path) => app.Driver.Tap(path);
    public void Key(KeyCode key) => app.Driver.Key(key);
    public void DragBetween(System.Numerics.Vector2 from, System.Numerics.Vector2 to) => app.Driver.DragBetween(from, to);

    /// <summary>Launches song <paramref name="exerciseId"/> from the lesson page and steps until it plays.</summary>
    public void LaunchSong(int exerciseId)
    {
        Assert.True(ExerciseLaunchTable.Launch(ContentId, ExerciseType.song, exerciseId));
        Until(() => EngineObject.FindObjectOfType<VideoController>()?.Player is { isPlaying: true }, 5, "the song playing");
    }

    /// <summary>Opens the generic screen on a clip request and steps until it plays.</summary>
    public void OpenGeneric(VideoInfo request)
    {
        VideoDataStorage.videoInfo = request;
        Host.LoadScene(GenericScene, LoadSceneMode.Single);
        Until(() => EngineObject.FindObjectOfType<VideoController>()?.Player is { isPlaying: true }, 5, "the clip playing");
    }

    public void PlayUntil(double seconds) => Until(() => Time >= seconds, (float)seconds + 5, $"{seconds} s into the clip");

    /// <summary>The queued exercise results (message 5403) as JSON.</summary>
    public List<JsonElement> Results => DataCollectionSender.Instance!.dataCollectionSenderData.eventQueue
        .Select(j => JsonDocument.Parse(j).RootElement)
        .Where(r => r.GetProperty("msgType").GetInt32() == 5403).ToList();

    public void Dispose()
    {
        app.Dispose();
        PlayTimeCollector.Clock = TimeProvider.System;
        VideoDataStorage.ResetForTests();
        VideoSetterBase.OnComplete = null;
    }
}
