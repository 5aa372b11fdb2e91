using System.Text.Json;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.MockService;
using Dirod2.Tests.Core;
using Dirod2.Tests.Lessons;
using Quorvane;

namespace Dirod2.Tests.Composition;

/// <summary>
/// An embedded edition from a fresh data folder, composed as the desktop composes it: consent, tap-to-start, the
/// lessons, a played flash-card game, the progress on disk and the learning records at the loopback service.
/// The test owns only the clock, the data folder, the content folder and the service address (all through the settings override).
/// </summary>
public sealed class EmbeddedRoadTests(SampleContentPack pack) : IClassFixture<SampleContentPack>, IAsyncLifetime
{
    private readonly AppTestContext ctx = new();
    private readonly List<string> log = new();
    private MockServer mock = null!;
    private FrameDriver driver = null!;
    private FakePlatform platform = null!;

    public async Task InitializeAsync()
    {
        mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(ctx.Folder("mock"), "mock.db"), Quiet = true });
        driver = new FrameDriver(ctx.Host, pump: () =>
        {
            ctx.Host.Step(1 / 60f);
            Thread.Sleep(1); // a little real time for the loopback replies
        });
        EngineLog.logMessageReceived += OnLog;
    }

    public async Task DisposeAsync()
    {
        EngineLog.logMessageReceived -= OnLog;
        AssetBundle.UnloadAllAssetBundles(true);
        ctx.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        CatalogueRegistry.ResetAll();
        await mock.DisposeAsync();
    }

    private void OnLog(string message, string stack, LogType type) => log.Add(type + ": " + message);

    private void RunUntil(Func<bool> done, string what, int frames = 3000)
    {
        try
        {
            driver.RunUntil(done, frames, what);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message} scenes=[{string.Join(",", SceneManager.LoadedSceneNames)}] step={IntroManager._instance?.ChainStep}\n" + string.Join("\n", log.TakeLast(30)), e);
        }
    }

    /// <summary>The desktop's composition with the settings override naming the edition and the content folder.</summary>
    private void StartApp(AccountType edition)
    {
        var file = Path.Combine(ctx.Folder("config"), SettingsOverride.FileName);
        File.WriteAllText(file, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["edition"] = edition.ToString(),
            ["bundleUri"] = "file://" + pack.Bundles,
            ["dataCollectionUri"] = mock.BaseUrl + "datacollection/",
        }));
        platform = PlatformServices.RegisterFakes(ctx.Host, ctx.Folder("pictures"));
        Resources.Builtin = LayeredResourceSource.OverApp(Path.Combine(pack.Root, "Resources"));
        Desktop.Program.Compose(ctx.Host, SettingsOverride.Read(file));
        ctx.Host.LoadScene(0, LoadSceneMode.Single);
    }

    [Theory]
    [InlineData(AccountType.Brevant)]
    [InlineData(AccountType.KoreaEmbed)]
    public void From_a_fresh_install_a_child_plays_a_lesson_and_its_records_reach_the_service(AccountType edition)
    {
        StartApp(edition);
        StartupRig.ReachTapToStart(driver, (done, what) => RunUntil(done, what));
        Assert.Equal(Enumerable.Range(1, 12), IntroManager._instance!.ChainSteps);
        driver.Tap("Canvas/TapToStart");
        RunUntil(() => SceneManager.IsSceneLoaded(SceneLevel.LessonsScene.ToString()), "the lessons");
        driver.Step(2);
        // The app's own music loops on the lessons screen.
        Assert.True(SoundManager.FindAudioSource(-1) is { isPlaying: true, loop: true, clip.name: "bgm_main" }, "the app's music on the lessons screen");

        LessonRoad.OpenFirstLesson(driver, done => RunUntil(done, "the lesson"), enter: false);
        var flash = LessonRoad.Tile(2);
        Assert.Equal((ExerciseType.rhyme_flashcard, false), (flash.Type, flash.IsSuccess));
        LessonRoad.PlayExercise(driver, 2, done => RunUntil(done, "the game"));
        Assert.True(LessonRoad.Tile(2).IsSuccess);

        var store = Assert.IsType<StorageDataController>(AppManager._instance!.dataController);
        using (var file = File.OpenRead(store.Path!))
            Assert.True(RecordCodec.Read<ContentDataInfo>(file).GetDataInfo(1)!.IsClearExercise(flash.ContentID));
        // The game's result record (5403) and its per-action records (5501) arrive at the service.
        RunUntil(() => mock.Store.Records().Select(r => JsonDocument.Parse(r).RootElement.GetProperty("msgType").GetInt32()).ToHashSet().IsSupersetOf([5403, 5501]), "the learning records");
        Assert.DoesNotContain(log, l => l.StartsWith("Error") || l.StartsWith("Exception"));
    }

    [Fact]
    public void A_low_battery_shows_its_box_over_the_running_app()
    {
        StartApp(AccountType.Brevant);
        RunUntil(() => SceneManager.IsSceneLoaded(SceneLevel.IntroScene.ToString()), "the intro");
        platform.Battery.Level = 0.08f;
        RunUntil(() => MessageBoxPopup.IsShowing, "the battery box", 120);
        Assert.Equal("POPUP_REMAINING_BATTERY10".ToLocalizedText(), MessageBoxPopup.message);
    }

    [Fact]
    public void The_edition_without_a_kid_profile_manager_says_so_at_start_and_closes_on_ok()
    {
        StartApp(AccountType.Ombrel);
        RunUntil(() => MessageBoxPopup.IsShowing, "the edition's box");
        Assert.Equal(CommonIntroManager.EditionWithoutProfiles.ToLocalizedText(), MessageBoxPopup.message);
        Assert.Contains("your child's profile", MessageBoxPopup.message);
        Assert.Equal(2, IntroManager._instance!.ChainStep);
        MessageBoxPopup.ClickYesButton();
        driver.Step(3);
        Assert.Equal(1, platform.Lifetime.QuitCount);
    }
}
