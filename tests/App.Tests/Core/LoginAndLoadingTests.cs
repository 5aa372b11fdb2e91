/*
 * Covers two stretches of start-up without remote servers or real bundles: what a version reply
 * does to the region setting, and how the loading scene follows a bundle download. The constructor
 * boots the app on a test host with fake platform services and a scripted bundle manager. Tests
 * then call the app root or LoadingManager directly, step frames through the driver, and read
 * message boxes, preferences and loaded scenes. The app starts a run on ScriptedBundles, and the
 * test decides when that run finishes or fails.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

/// <summary>The version reply table of the online route, and the loading scene over a scripted bundle manager.</summary>
public sealed class LoginAndLoadingTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;
    private readonly FakePlatform platform;
    private readonly ScriptedBundles bundles = new();

    /// <summary>
    /// Services and scenes are registered before scene 0 loads, because loading it starts the app,
    /// which opens the intro by itself. Waiting for the intro keeps that change from overlapping
    /// with a test.
    /// </summary>
    public LoginAndLoadingTests()
    {
        driver = new FrameDriver(ctx.Host);
        platform = PlatformServices.RegisterFakes(ctx.Host, ctx.Folder("pictures"));
        ctx.Host.SetService<IBundleDownloads>(bundles);
        AppScenes.Register(ctx.Host);
        foreach (var level in new[] { SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.Exercise_FlashCards })
            ctx.Host.RegisterScene(level.ToString(), (int)level, _ => new Entity(level + "Root"));
        ctx.Host.LoadScene(0, LoadSceneMode.Single);
        driver.RunUntil(() => SceneManager.IsSceneLoaded("IntroScene"), 10);
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Read from the static field on each use, so tests that wait for a restart keep the old object
    /// in a local and watch that one being destroyed.
    /// </summary>
    private static AppManager Root => AppManager._instance!;

    private static regionURL Region(string name) => new() { regionName = name, URI = $"http://127.0.0.1:9/{name}/", DataCollectionURI = $"http://127.0.0.1:9/{name}/dc/" };

    private string ShownBox()
    {
        driver.RunUntil(() => MessageBoxPopup.IsShowing, 10, "a message box");
        return MessageBoxPopup.message;
    }

    /// <summary>
    /// An empty applied region means a box is expected instead. A single offered region is taken
    /// without asking, and a stored one is kept while it is still offered. With JP stored and only
    /// US offered, the preference still reads JP, because the box has not been answered yet.
    /// </summary>
    public static TheoryData<string, string, string[], string, string, string> Replies => new()
    {
        // reply code, stored region, offered regions -> applied region, box text, stored region afterwards
        { "Error", "", [], "", "DNS_FAILURE_RECONNECT", "" },
        { "NONE", "", ["US"], "US", "", "US" },
        { "NONE", "KR", ["US", "KR"], "KR", "", "KR" },
        { "NONE", "", [], "", "DNS_FAILURE_RECONNECT", "" },
        { "NONE", "JP", ["US"], "", "COMMON_POPUP_NETWORK_REGION_ISSUE", "JP" },
        { "SYS_VERSION_UPGRADE_REQUIRED", "", ["US"], "", "NEW_VERSION", "" },
        { "SYS_TOKEN_EXPIRED", "", ["US"], "", "SYS_TOKEN_EXPIRED", "" },
    };

    [Theory, MemberData(nameof(Replies))]
    public void The_version_reply_applies_a_region_or_shows_its_box(string code, string stored, string[] offered, string applied, string box, string storedAfter)
    {
        PlayerPrefs.SetString(nameof(CONFIGIDX.CURRENT_REGION), stored);
        Root.VerSionCheck(code, "qa", offered.Select(Region).ToList());
        if (applied.Length > 0)
        {
            Assert.Equal(Region(applied).URI, WebRequestManager.instance!.uri);
            Assert.Equal(Region(applied).DataCollectionURI, WebRequestManager.instance!.datacollectionUri);
            Assert.Equal("qa", ConfigPlayerPrefs.getString(CONFIGIDX.SERVER_PHASE));
            Assert.False(MessageBoxPopup.IsShowing);
        }
        else Assert.Equal(box.ToLocalizedText(), ShownBox());
        Assert.Equal(storedAfter, PlayerPrefs.GetString(nameof(CONFIGIDX.CURRENT_REGION)));
        // Two frames give an unwanted region picker time to load before its absence is checked.
        driver.Step(2);
        Assert.False(SceneManager.IsSceneLoaded(RegionSelectionPopup.SceneName));
    }

    [Fact]
    public void Several_regions_and_none_stored_open_the_picker_whose_save_stores_and_applies_the_choice()
    {
        // The picker pings every region; they answer, so that no network box comes in the middle of the choice.
        using var regions = new LoopbackServer { Handler = _ => LoopbackReply.Json("""{"msgType":1108,"errCode":0}""") };
        regionURL At(string name) => new() { regionName = name, URI = regions.Url($"/{name}/"), DataCollectionURI = regions.Url($"/{name}/dc/") };
        Root.VerSionCheck("NONE", "prod", [At("US"), At("KR")]);
        driver.WaitFor(() => EngineObject.FindObjectOfType<RegionSelectionPopup>() is { IsPingFinished: true }, "the picker's pings");
        var picker = EngineObject.FindObjectOfType<RegionSelectionPopup>()!;
        picker.SelectedRegion = "KR";
        picker.OnClickedSaveButton();
        // Saving only asks for confirmation; the Yes click stores and applies the region at once,
        // so no frame is stepped before the checks.
        Assert.Equal("COMMON_POPUP_REGION_CONFIRM".ToLocalizedText(), ShownBox());
        MessageBoxPopup.ClickYesButton();
        Assert.Equal("KR", PlayerPrefs.GetString(nameof(CONFIGIDX.CURRENT_REGION)));
        Assert.Equal(At("KR").URI, WebRequestManager.instance!.uri);
        Assert.Equal("prod", WebRequestManager.instance!.phase);
    }

    [Fact]
    public void The_region_issue_box_forgets_the_stored_region_and_restarts()
    {
        PlayerPrefs.SetString(nameof(CONFIGIDX.CURRENT_REGION), "JP");
        var old = Root;
        Root.VerSionCheck("NONE", "qa", [Region("US")]);
        ShownBox();
        MessageBoxPopup.ClickYesButton();
        driver.RunUntil(() => old.IsDestroyed, 10, "the restart");
        Assert.Equal("", PlayerPrefs.GetString(nameof(CONFIGIDX.CURRENT_REGION)));
    }

    /// <summary>
    /// 300 KB is about 0.29 MB, which rounds to 0 and is raised to 1. 2.5 and 3.5 MB are halfway
    /// cases that go to the even neighbour, 2 and 4; rounding halves up would give 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(300L * 1024, 1)]
    [InlineData(5L * 512 * 1024, 2)]
    [InlineData(7L * 512 * 1024, 4)]
    public void The_size_question_announces_whole_megabytes_rounded_to_even_and_at_least_one(long bytes, int megabytes) =>
        Assert.Equal(megabytes, CommonAppManager.AnnouncedMegabytes(bytes));

    [Fact]
    public void The_loading_scene_shows_the_progress_of_the_run_and_opens_the_exercise()
    {
        // Names in Fresh count as not cached, so the loading scene has something to download.
        bundles.Fresh.UnionWith(["a", "b"]);
        LoadingManager.AddBundleList(["a", "b"]);
        var finished = 0;
        LoadingManager.StartLoading(SceneLevel.Exercise_FlashCards, false, () => finished++);
        driver.RunUntil(() => bundles.Running, 10, "the download");
        var bar = EngineObject.FindObjectOfType<LoadingManager>()!.loadingBar!;
        (bundles.DownloadIndex, bundles.Progress) = (1, 0.5f);
        driver.Step();
        // The bar shows (index - 1 + progress) / count, with the index starting at 1: (0 + 0.5) /
        // 2 = 0.25 here, and (1 + 0.5) / 2 = 0.75 for the second bundle.
        Assert.Equal(0.25f, bar.fillAmount, 3);
        (bundles.DownloadIndex, bundles.Progress) = (2, 0.5f);
        driver.Step();
        Assert.Equal(0.75f, bar.fillAmount, 3);
        Assert.True(EngineObject.Find("Downloading")!.activeSelf);

        CommonGlobalStateData.exerciseInfo = new ExerciseInfo(7, ExerciseType.rhyme_flashcard, 1);
        // Finish invokes the completion handler at once, but the scene change needs further
        // frames, hence the wait.
        bundles.Finish();
        driver.RunUntil(() => SceneManager.IsSceneLoaded(nameof(SceneLevel.Exercise_FlashCards)), 10, "the exercise");
        Assert.Equal(1, finished);
        Assert.Equal(SceneLevel.Exercise_FlashCards, Root.GetCurrentScene());
    }

    /// <summary>
    /// The first error contains both "not found bundleFile" and "Disk full" and must give the
    /// missing-file box, so the missing-file text takes precedence. An error with neither text gets
    /// the network box.
    /// </summary>
    [Theory]
    [InlineData("not found bundleFile : [x] Disk full", "POPUP_FILE_DOESNOT_EXIST")]
    [InlineData("write failed: Disk full", "STORAGE_CAPACITY")]
    [InlineData("connection refused", "DNS_FAILURE")]
    public void A_failed_download_shows_the_box_of_its_error_whose_button_restarts(string error, string key)
    {
        bundles.Fresh.Add("a");
        LoadingManager.AddBundleList("a");
        LoadingManager.StartLoading(SceneLevel.Exercise_FlashCards, false, null);
        driver.RunUntil(() => bundles.Running, 10, "the download");
        bundles.Fail(error);
        Assert.Equal(key.ToLocalizedText(), ShownBox());
        var old = Root;
        MessageBoxPopup.ClickYesButton();
        driver.RunUntil(() => old.IsDestroyed, 10, "the restart");
    }

    [Fact]
    public void An_empty_list_opens_the_next_scene_without_asking()
    {
        // The list is reached through static calls and could hold names from earlier use, so it is
        // emptied first.
        LoadingManager.ClearBundleList();
        LoadingManager.StartLoading(SceneLevel.Exercise_FlashCards, null);
        driver.RunUntil(() => SceneManager.IsSceneLoaded(nameof(SceneLevel.Exercise_FlashCards)), 10, "the exercise");
        Assert.False(MessageBoxPopup.IsShowing);
    }

    /// <summary>
    /// Without a network the call is refused with the network box; on cellular it is refused with
    /// the Wi-Fi box until usingCellular is set.
    /// </summary>
    [Fact]
    public void Download_permission_follows_the_network_and_the_cellular_choice()
    {
        bundles.Fresh.Add("a");
        var done = 0;
        platform.Network.Wifi = false;
        platform.Network.Carrier = false;
        Assert.False(Root.CanDownload("a", () => done++));
        Assert.Equal("DNS_FAILURE".ToLocalizedText(), ShownBox());
        MessageBoxPopup.ClickYesButton();
        platform.Network.Carrier = true;
        Assert.False(Root.CanDownload("a", () => done++));
        Assert.True(WifiMessageBoxPopup.IsShowing);
        WifiMessageBoxPopup.ClickClose();
        CommonGlobalStateData.usingCellular = true;
        Assert.True(Root.CanDownload("a", () => done++));
        Assert.True(Root.CanDownload("cached", () => done++));
        // Two refused and two allowed calls must add up to four callback runs, so a callback alone
        // does not mean permission was given.
        Assert.Equal(4, done);
    }

    /// <summary>A bundle manager whose run is ended by the test.</summary>
    internal sealed class ScriptedBundles : IBundleDownloads
    {
        private readonly List<string> list = new();
        /// <summary>
        /// Handlers of the current run; both are null when there is none, which is how Running
        /// tells.
        /// </summary>
        private Action? finished, failed;
        public readonly HashSet<string> Fresh = new();
        public bool Running => finished is not null;
        public bool UseAssetbundle => true;
        public bool IsCached(string bundleName) => !Fresh.Contains(bundleName);
        public bool IsLoadedBundle(string bundleName) => false;
        /// <summary>
        /// Reports 1,048,576 bytes, one megabyte, immediately and whatever the names are.
        /// </summary>
        public void CheckAllAssetbundleSize(string[] bundleNames, Action<long> onSize) => onSize(1 << 20);
        public void ClearDownloadList() => list.Clear();
        public void AddDownloadList(string bundleName) => list.Add(bundleName);
        public string[] DownloadBundleList => list.ToArray();
        public int DownloadMaxCount => list.Count;
        public int DownloadIndex { get; set; } = 1;
        public float Progress { get; set; }
        public bool IsDone { get; private set; }
        public string ErrorMessage { get; private set; } = "";

        /// <summary>
        /// Only stores the handlers; the run stays open until the test calls Finish or Fail.
        /// </summary>
        public void Start(Action onFinished, Action onFailed) => (finished, failed, IsDone) = (onFinished, onFailed, false);

        public void Finish() => End(finished);

        public void Fail(string error)
        {
            // Set before the handler runs, so that the handler can read the error and choose its
            // box.
            ErrorMessage = error;
            End(failed);
        }

        /// <summary>
        /// The fields are cleared before the handler is invoked, so a handler that starts another
        /// run does not have its new state wiped. With no run open, the handler is null and nothing
        /// is invoked.
        /// </summary>
        private void End(Action? handler)
        {
            (finished, failed, IsDone) = (null, null, true);
            handler?.Invoke();
        }
    }
}
