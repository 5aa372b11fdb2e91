using Common;
using Dirod2.ContentBuilder;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Lessons.Exercise;
using Quorvane;

namespace Dirod2.Tests.Games;

/// <summary>The built sample pack's bundles opened with the engine's loader.</summary>
internal sealed class PackBundles(string folder) : IBundleSource
{
    private readonly Dictionary<string, IResourceSource?> open = new();

    public bool UseAssetbundle => true;

    public IResourceSource? GetAssetBundle(string bundleName)
    {
        if (open.TryGetValue(bundleName, out var source)) return source;
        var file = Path.Combine(folder, bundleName);
        source = File.Exists(file) && AssetBundle.LoadFromFile(file) is { } bundle ? new BundleResourceSource(bundle) : null;
        return open[bundleName] = source;
    }
}

/// <summary>
/// A headless app on the sample pack for a game: the root manager, a lesson-page stand-in, the real game
/// scenes, the sample catalogue and sounds, a recording learning-data builder and a fake progress store.
/// The exercise is current and the lesson page open when the constructor returns.
/// </summary>
internal abstract class PackGameRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string root;

    /// <param name="editRows">Runs once the catalogue is loaded, before the scene reads its row.</param>
    protected PackGameRig(BuiltPack pack, ExerciseInfo exercise, Action? editRows = null)
    {
        root = Directory.CreateTempSubdirectory("dirod2-game-").FullName;
        AppState.ResetForTests();
        EngineLog.Reset();
        EngineLog.Output = null;
        EngineLog.logMessageReceived += (text, _, type) => { if (type == LogType.Error) Errors.Add(text); };
        Host = new EngineHost(new HostOptions { DataRoot = Path.Combine(root, "data"), RandomSeed = 1 });
        Driver = new FrameDriver(Host, dt: Dt);
        Resources.Builtin = new BuiltinResourceSource(pack.Resources);
        AudioSystem.Of(Host).Mixer.Played += p => Played.Add((Host.Clock.time, p.Clip));

        const string phase = "qa";
        Directory.CreateDirectory(Path.GetDirectoryName(MasterData.DatabasePath(phase))!);
        File.Copy(Path.Combine(pack.Out, ContentPack.MasterDataFolder, MasterData.DatabaseFileName(phase)), MasterData.DatabasePath(phase), true);
        Assert.True(new MasterData().Load(phase));
        editRows?.Invoke();

        AppScenes.Register(Host);
        // The intro and the lesson page as stand-ins: the root manager opens the intro at once.
        foreach (var level in new[] { SceneLevel.IntroScene, SceneLevel.LearningScene })
            Host.RegisterScene(level.ToString(), (int)level, _ => new Entity(level + "Root"));
        Host.LoadScene(0, LoadSceneMode.Single);
        Driver.RunUntil(() => AppManager._instance is not null, 600, "root manager");
        Driver.RunUntil(() => SceneManager.IsSceneLoaded(SceneLevel.IntroScene.ToString()), 600, "intro");
        // The pack's bundles stand in for the downloaded ones and the recording builder for the real one (the root manager installs its own on start).
        Resources.Bundles = new PackBundles(pack.Bundles);
        CommonDataCollectionManager.Instance = Records;
        AppManager._instance!.dataController = Store;
        GlobalStateData.lessonID = Store.LessonId;
        CommonGlobalStateData.exerciseInfo = exercise;
        Go(SceneLevel.LearningScene);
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

    public void Go(SceneLevel level)
    {
        Root.NextSceneChange(level);
        Driver.RunUntil(() => SceneManager.IsSceneLoaded(level.ToString()), 600, level.ToString());
    }

    /// <summary>Steps until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, float seconds, string what) => Driver.RunUntil(condition, (int)(seconds / Dt), what);

    /// <summary>Presses the outro's done button once it works and steps until the lesson page is back.</summary>
    public void PressDoneAndReturn()
    {
        Until(() => Overlay is { ableButton: true }, 20, "outro buttons");
        Overlay!.OnEndGameButton();
        Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
        Driver.Step(5);
    }

    public void Dispose()
    {
        Host.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        MasterDataLoader.ResetState();
        AppState.ResetForTests();
        EngineLog.Reset();
        CatalogueRegistry.ResetAll();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
