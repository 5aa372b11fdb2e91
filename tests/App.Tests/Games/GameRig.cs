using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Lessons.Exercise;
using Dirod2.ContentBuilder;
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
/// A headless app on the sample pack for one game: the root manager, a lesson-page stand-in, the game's real
/// scene, the sample catalogue and sounds, a recording learning-data builder and a fake progress store.
/// </summary>
internal class GameRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string root;

    /// <param name="editRows">Changes the loaded catalogue rows before the game reads them.</param>
    /// <param name="screen">The window's size in pixels (1280 × 720 by default).</param>
    public GameRig(BuiltPack pack, SceneLevel scene, ExerciseInfo exercise, Action? editRows = null, (int width, int height)? screen = null)
    {
        Scene = scene;
        root = Directory.CreateTempSubdirectory("dirod2-game-").FullName;
        AppState.ResetForTests();
        EngineLog.Reset();
        EngineLog.Output = null;
        EngineLog.logMessageReceived += (text, _, type) => { if (type == LogType.Error) Errors.Add(text); };
        var (width, height) = screen ?? (1280, 720);
        Host = new EngineHost(new HostOptions { DataRoot = Path.Combine(root, "data"), RandomSeed = 1, ScreenWidth = width, ScreenHeight = height });
        Driver = new FrameDriver(Host, dt: Dt);
        Resources.Builtin = new BuiltinResourceSource(pack.Resources);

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

    public SceneLevel Scene { get; }
    public EngineHost Host { get; }
    public FrameDriver Driver { get; }
    public RecordingCollection Records { get; } = new();
    public FakeStore Store { get; } = new();
    /// <summary>The errors logged since the game was launched (the stand-in start-up logs its own before).</summary>
    public List<string> Errors { get; } = new();

    public static AppManager Root => AppManager._instance!;
    public SequenceManager? Overlay => SequenceManager.instance;

    public void Go(SceneLevel level)
    {
        Root.NextSceneChange(level);
        Driver.RunUntil(() => SceneManager.IsSceneLoaded(level.ToString()), 600, level.ToString());
    }

    /// <summary>Opens the game as the lesson page does, with its intro.</summary>
    public void Launch()
    {
        Errors.Clear();
        SequenceManager.ShowStart = true;
        Go(Scene);
    }

    /// <summary>Steps until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, float seconds, string what) => Driver.RunUntil(condition, (int)(seconds / Dt), what);

    /// <summary>Waits for the outro's buttons, presses done and steps until the lesson page is back.</summary>
    public void PressDoneAndReturn()
    {
        Until(() => Overlay is { ableButton: true }, 20, "outro buttons");
        Overlay!.OnEndGameButton();
        Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 10, "lesson page");
        Driver.Step(5);
    }

    public virtual void Dispose()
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
