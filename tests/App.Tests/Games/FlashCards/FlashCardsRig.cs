using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Lessons.Exercise;
using Dirod2.ContentBuilder;
using Quorvane;

namespace Dirod2.Tests.Games.FlashCards;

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
/// A headless app on the sample pack: the root manager, a lesson-page stand-in, the real flash-cards scene,
/// the sample catalogue and sounds, a recording learning-data builder and a fake progress store.
/// </summary>
internal sealed class FlashCardsRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public const long ContentId = 9101;
    public static readonly SceneLevel Scene = SceneLevel.Exercise_FlashCards;

    private readonly string root;

    public FlashCardsRig(BuiltPack pack, int exerciseId = 1, Action<MasterInfoRhymeFlashcard>? editRow = null)
    {
        root = Directory.CreateTempSubdirectory("dirod2-flash-").FullName;
        AppState.ResetForTests();
        EngineLog.Reset();
        EngineLog.Output = null;
        EngineLog.logMessageReceived += (text, _, type) => { if (type == LogType.Error) Errors.Add(text); };
        Host = new EngineHost(new HostOptions { DataRoot = Path.Combine(root, "data"), RandomSeed = 1 });
        Driver = new FrameDriver(Host, dt: Dt);
        Resources.Builtin = LayeredResourceSource.OverApp(pack.Resources);

        const string phase = "qa";
        Directory.CreateDirectory(Path.GetDirectoryName(MasterData.DatabasePath(phase))!);
        File.Copy(Path.Combine(pack.Out, ContentPack.MasterDataFolder, MasterData.DatabaseFileName(phase)), MasterData.DatabasePath(phase), true);
        Assert.True(new MasterData().Load(phase));
        editRow?.Invoke(MasterTableRhymeFlashcard.GetInfo(exerciseId)!);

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
        CommonGlobalStateData.exerciseInfo = new ExerciseInfo(ContentId, ExerciseType.rhyme_flashcard, exerciseId);
        Go(SceneLevel.LearningScene);
    }

    public EngineHost Host { get; }
    public FrameDriver Driver { get; }
    public RecordingCollection Records { get; } = new();
    public FakeStore Store { get; } = new();
    public List<string> Errors { get; } = new();

    public static AppManager Root => AppManager._instance!;
    public FlashCardsGameManager Game => EngineObject.FindObjectOfType<FlashCardsGameManager>()!;
    public SequenceManager? Overlay => SequenceManager.instance;

    public void Go(SceneLevel level)
    {
        Root.NextSceneChange(level);
        Driver.RunUntil(() => SceneManager.IsSceneLoaded(level.ToString()), 600, level.ToString());
    }

    /// <summary>Opens the game as the lesson page does and steps until the cards have fanned out.</summary>
    public void LaunchAndWaitForCards()
    {
        SequenceManager.ShowStart = true;
        Go(Scene);
        WaitStage(GameStage.CardSelect, 60);
    }

    /// <summary>Steps until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, float seconds, string what) => Driver.RunUntil(condition, (int)(seconds / Dt), what);

    public void WaitStage(GameStage stage, float seconds = 30) =>
        Until(() => Game.Stage == stage && Game.cardList.All(c => !IsAnimating(c)), seconds, "stage " + stage);

    private static bool IsAnimating(FlashCardsCard c) => c.State == CardState.Flipping;

    private FlashCardsPlayer.Until Waiter => (condition, seconds, what) => Until(condition, seconds, what);

    /// <summary>The face-down card at the centre of the row.</summary>
    public FlashCardsCard? CentreCard => FlashCardsPlayer.CentreCard(Game);

    /// <summary>Flips the centre card, reveals its word and waits until it is in the hat.</summary>
    public FlashCardsCard RevealCentreCard() => FlashCardsPlayer.RevealCentreCard(Game, Waiter);

    /// <summary>Reveals every card of the round and waits for the review page.</summary>
    public void PlayRound() => FlashCardsPlayer.PlayRound(Game, Waiter);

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
