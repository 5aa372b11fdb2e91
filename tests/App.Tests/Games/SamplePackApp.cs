using Common;
using Dirod2.ContentBuilder;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Games.FlashCards;
using Dirod2.Tests.Lessons;
using Dirod2.Tests.Lessons.Exercise;
using Quorvane;

namespace Dirod2.Tests.Games;

/// <summary>What every game rig on the built sample pack does to get from a fresh host to the lesson page.</summary>
internal static class SamplePackApp
{
    public const string Phase = "qa";

    /// <summary>
    /// The built-in resources as the desktop has them: the pack's beside the app's own (its text tables and settings
    /// among them). The desktop finds its bundles in the folder beside it; here that folder is the pack's.
    /// </summary>
    public static void UseAppResources(BuiltPack pack)
    {
        Resources.Builtin = LayeredResourceSource.OverApp(pack.Resources);
        var settings = Resources.Load<AssetbundleSettings>(AssetbundleSettings.ResourcePath)!;
        foreach (var info in settings.settingsInfos) info.DownloadUri = WebBundleUrlSigner.FileScheme + pack.Bundles;
        CommonGlobalStateData.settings = settings;
    }

    /// <summary>Copies the pack's catalogue into the host's data folder and loads it.</summary>
    public static void LoadCatalogue(BuiltPack pack)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(MasterData.DatabasePath(Phase))!);
        File.Copy(Path.Combine(pack.Out, ContentPack.MasterDataFolder, MasterData.DatabaseFileName(Phase)), MasterData.DatabasePath(Phase), true);
        Assert.True(new MasterData().Load(Phase));
    }

    /// <summary>
    /// Starts the root manager with the intro and the lesson page as stand-ins, puts in the pack's bundles, the
    /// recording builder and the store, makes <paramref name="exercise"/> current and opens the lesson page.
    /// <paramref name="loadRows"/> (the pack's catalogue and the test's edits) runs once the root manager's own
    /// start-up has fetched and loaded its catalogue, so that load can neither replace the test's rows nor run
    /// beside the game's bundle downloads.
    /// </summary>
    public static void StartOnLessonPage(FrameDriver driver, BuiltPack pack, RecordingCollection records, FakeStore store, ExerciseInfo exercise, Action loadRows)
    {
        var host = driver.Host;
        AppScenes.Register(host);
        // The intro and the lesson page as stand-ins: the root manager opens the intro at once.
        foreach (var level in new[] { SceneLevel.IntroScene, SceneLevel.LearningScene })
            host.RegisterScene(level.ToString(), (int)level, _ => new Entity(level + "Root"));
        host.LoadScene(0, LoadSceneMode.Single);
        driver.RunUntil(() => AppManager._instance is not null, 600, "root manager");
        driver.RunUntil(() => SceneManager.IsSceneLoaded(SceneLevel.IntroScene.ToString()), 600, "intro");
        driver.WaitFor(() => (MasterDataLoader.IsLoaded || MasterDataLoader.IsFailed) && AssetbundleManager.IsDone, "the start-up's catalogue");
        // The root manager makes its progress store the frame after the catalogue is in: the fake goes in after it.
        driver.Step(2);
        loadRows();
        // The pack's bundles stand in for the downloaded ones and the recording builder for the real one (the root manager installs its own on start).
        Resources.Bundles = new PackBundles(pack.Bundles);
        CommonDataCollectionManager.Instance = records;
        AppManager._instance!.dataController = store;
        GlobalStateData.lessonID = store.LessonId;
        CommonGlobalStateData.exerciseInfo = exercise;
        Go(driver, SceneLevel.LearningScene);
    }

    /// <summary>
    /// The real road on a fresh host: the lesson scenes with stand-ins for every exercise but <paramref name="level"/>,
    /// which is built by <paramref name="build"/>; the root manager, the local progress store, the pack's bundles
    /// and a recording learning-data builder; steps until the first lesson's page is open.
    /// </summary>
    public static RecordingCollection OpenFirstLessonOnTheRealRoad(FrameDriver driver, BuiltPack pack, SceneLevel level, Action<Scene> build)
    {
        var host = driver.Host;
        LessonRoad.Prepare(host, pack);
        host.RegisterScene(level.ToString(), (int)level, build);
        host.LoadScene(0, LoadSceneMode.Single);
        driver.RunUntil(() => AppManager._instance is not null, 10);
        driver.Step(2);
        ProfileManager.Instance!.OnInitialize(null, null);
        MasterDataLoader.IsLoaded = true;
        driver.RunUntil(() => AppManager._instance!.dataController is { IsLoad: true }, 10);
        Resources.Bundles = new PackBundles(pack.Bundles);
        var records = new RecordingCollection();
        CommonDataCollectionManager.Instance = records;
        LessonRoad.OpenFirstLesson(driver);
        return records;
    }

    public static void Go(FrameDriver driver, SceneLevel level)
    {
        AppManager._instance!.NextSceneChange(level);
        driver.RunUntil(() => SceneManager.IsSceneLoaded(level.ToString()), 600, level.ToString());
    }
}
