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
    private MockRoad road = null!;
    private FrameDriver driver = null!;
    private WebRig rig => road.Rig;
    private MockServer mock => road.Mock;

    public async Task InitializeAsync()
    {
        road = await MockRoad.StartAsync(pack);
        driver = new FrameDriver(rig.Host);
    }

    public async Task DisposeAsync() => await road.DisposeAsync();

    // Replies from the mock service take real time; the rig still gives up after 10 s.
    private void WaitFor(Func<bool> done) => rig.WaitFor(done, what: "the road");

    private int Received(int msgType) => road.Received(msgType);

    [Fact]
    public void Clears_and_the_lesson_completion_reach_the_service_once_each()
    {
        var kid = road.StartApp(driver, WaitFor);
        Assert.IsType<WebDataController>(AppManager._instance!.dataController);

        LessonRoad.OpenFirstLesson(driver, WaitFor);
        for (var slot = 2; slot <= 8; slot++) LessonRoad.PlayExercise(driver, slot, WaitFor);
        WaitFor(() => EngineObject.Find("LearningCanvas/QuizResultPopup/Panel") is not null);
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
        LessonRoad.PlayExercise(driver, 2, WaitFor);
        WaitFor(() => EngineObject.Find("LearningCanvas/QuizResultPopup/Panel") is not null);
        Assert.Equal(7, Received(2711));
        Assert.Equal(1, Received(2713));
    }
}

/// <summary>A parent signed in at a fresh mock service, the app's scenes on the sample pack, and the steps that start the app for a kid.</summary>
internal sealed class MockRoad : IAsyncDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-mockroad-").FullName;
    private readonly BuiltPack pack;

    private MockRoad(BuiltPack pack, WebRig rig)
    {
        this.pack = pack;
        Rig = rig;
    }

    public WebRig Rig { get; }
    public MockServer Mock { get; private set; } = null!;
    public GlobalAuthLoginAck Login { get; private set; } = null!;

    public static async Task<MockRoad> StartAsync(BuiltPack pack)
    {
        AppState.ResetForTests();
        var road = new MockRoad(pack, new WebRig());
        LessonRoad.Prepare(road.Rig.Host, pack);
        road.Mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(road.folder, "mock.db"), AutoVerify = true, Quiet = true });
        road.Login = road.Rig.SignInAtMock(road.Mock.BaseUrl);
        EngineObject.DontDestroyOnLoad(road.Rig.Transport.entity);
        return road;
    }

    public int Received(int msgType) => Mock.MessageTypes().Count(t => t == msgType);

    /// <summary>
    /// Adds a kid with lesson 1 started, starts the app with the parent's token and that kid, and waits for the
    /// web store's lesson list; <paramref name="afterRoot"/> runs once the root manager exists. Returns the kid's id.
    /// </summary>
    public string StartApp(FrameDriver driver, Action<Func<bool>> wait, Action<string>? afterRoot = null)
    {
        var kid = Mock.Store.AddProfile(Mock.Store.AccountByEmail("p@example.org")!.AccountId, "Kid", 2019, 1, 0).profId;
        Mock.Store.InitLesson(kid, 1);
        CommonGlobalStateData.accessToken = Rig.State.accessToken;
        Rig.Host.LoadScene(0, LoadSceneMode.Single);
        wait(() => AppManager._instance is not null);
        driver.Step(2);
        LessonRoad.UsePackBundles(pack);
        ProfileManager.Instance = new OneProfile(kid);
        MasterDataLoader.IsLoaded = true;
        afterRoot?.Invoke(kid);
        AppManager._instance!.ReloadStorageController(null);
        wait(() => AppManager._instance.dataController is { IsLoad: true } && Received(2709) >= 1);
        driver.Step(5);
        return kid;
    }

    public async ValueTask DisposeAsync()
    {
        Rig.Dispose();
        await Mock.DisposeAsync();
        AssetBundle.UnloadAllAssetBundles(true);
        MasterDataLoader.ResetState();
        CatalogueRegistry.ResetAll();
        AppState.ResetForTests();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
