using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.MockService;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Web;
using Quorvane;

namespace Dirod2.Tests.Lessons;

/// <summary>The road with a parent signed in at the mock service: the root manager builds the web store.</summary>
public sealed class LessonRoadWebTests(BuiltPack pack) : IClassFixture<BuiltPack>, IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-webroad-").FullName;
    private WebRig rig = null!;
    private MockServer mock = null!;
    private FrameDriver driver = null!;

    public async Task InitializeAsync()
    {
        AppState.ResetForTests();
        rig = new WebRig();
        driver = new FrameDriver(rig.Host);
        LessonRoad.Prepare(rig.Host, pack);
        mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(folder, "mock.db"), AutoVerify = true, Quiet = true });
        rig.SignInAtMock(mock.BaseUrl);
        EngineObject.DontDestroyOnLoad(rig.Transport.entity);
    }

    public async Task DisposeAsync()
    {
        rig.Dispose();
        await mock.DisposeAsync();
        MasterDataLoader.ResetState();
        CatalogueRegistry.ResetAll();
        AppState.ResetForTests();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    // Replies from the mock service take real time; the rig still gives up after 10 s.
    private void Wait(Func<bool> done) => rig.StepUntil(done, maxFrames: 6000);

    private int Received(int msgType) => mock.MessageTypes().Count(t => t == msgType);

    [Fact]
    public void Clears_and_the_lesson_completion_reach_the_service_once_each()
    {
        var kid = mock.Store.AddProfile(mock.Store.AccountByEmail("p@example.org")!.AccountId, "Kid", 2019, 1, 0).profId;
        mock.Store.InitLesson(kid, 1);
        CommonGlobalStateData.accessToken = rig.State.accessToken;
        rig.Host.LoadScene(0, LoadSceneMode.Single);
        Wait(() => AppManager._instance is not null);
        driver.Step(2);
        LessonRoad.UsePackBundles(pack);
        ProfileManager.Instance = new OneProfile(kid);
        MasterDataLoader.IsLoaded = true;
        AppManager._instance!.ReloadStorageController(null);
        Wait(() => Received(2709) >= 1);
        driver.Step(5);
        Assert.IsType<WebDataController>(AppManager._instance.dataController);

        LessonRoad.OpenFirstLesson(driver, Wait);
        for (var slot = 2; slot <= 8; slot++) LessonRoad.PlayExercise(driver, slot, Wait);
        Wait(() => EngineObject.Find("LearningCanvas/QuizResultPopup/Panel") is not null);
        Assert.Equal(7, Received(2711));
        Assert.Equal(1, Received(2713));
        var counted = LessonDataInfo.CountedContents(1).Select(c => c.ContentMid).ToList();
        Assert.Equal(7, counted.Count);
        Assert.Subset(mock.Store.Lessons(kid).Single(l => l.lessonId == 1).exerciseIds.ToHashSet(), counted.ToHashSet());

        // Playing a cleared exercise again reports nothing, and the page built again does not report the lesson twice.
        driver.Step(30);
        driver.Tap("LearningCanvas/QuizResultPopup/Panel/CloseButton");
        driver.Step(30);
        Assert.Null(EngineObject.Find("LearningCanvas/QuizResultPopup"));
        LessonRoad.PlayExercise(driver, 2, Wait);
        Wait(() => EngineObject.Find("LearningCanvas/QuizResultPopup/Panel") is not null);
        Assert.Equal(7, Received(2711));
        Assert.Equal(1, Received(2713));
    }
}
