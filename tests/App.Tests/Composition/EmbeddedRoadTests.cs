using System.Text.Json;
using Common;
using DataCollection;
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
    private EngineHost host = null!;
    private FakePlatform platform = null!;

    public async Task InitializeAsync()
    {
        mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(ctx.Folder("mock"), "mock.db"), Quiet = true });
        host = ctx.Host;
        driver = Driver(host);
        EngineLog.logMessageReceived += OnLog;
    }

    // The driver's own pacing gives the loopback replies their real time.
    private static FrameDriver Driver(EngineHost host) => new(host);

    /// <summary>A new process of the app on the same data folder: what the end of the old one takes with it goes.</summary>
    private void Relaunch()
    {
        host.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        CatalogueRegistry.ResetAll();
        AppState.ResetForTests();
        host = new EngineHost(new HostOptions { DataRoot = Path.Combine(ctx.Root, "data"), RandomSeed = 1 });
        SecureStore.Current = new FileKeySecureStore(Path.Combine(ctx.Root, "keys"));
        TestRecords.Register();
        driver = Driver(host);
    }

    public async Task DisposeAsync()
    {
        if (host != ctx.Host) host.Dispose();
        EngineLog.logMessageReceived -= OnLog;
        AssetBundle.UnloadAllAssetBundles(true);
        ctx.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        CatalogueRegistry.ResetAll();
        await mock.DisposeAsync();
    }

    private void OnLog(string message, string stack, LogType type) => log.Add(type + ": " + message);

    /// <summary>Steps until <paramref name="done"/> holds: within <paramref name="frames"/> of game time when given, else of wall-clock time (the start-up's background work).</summary>
    private void RunUntil(Func<bool> done, string what, int? frames = null)
    {
        try
        {
            if (frames is { } budget) driver.RunUntil(done, budget, what);
            else driver.WaitFor(done, what);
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
        platform = PlatformServices.RegisterFakes(host, ctx.Folder("pictures"));
        Resources.Builtin = LayeredResourceSource.OverApp(Path.Combine(pack.Root, "Resources"));
        Desktop.Program.Compose(host, SettingsOverride.Read(file));
        host.LoadScene(0, LoadSceneMode.Single);
    }

    [Theory]
    [InlineData(AccountType.Brevant)]
    [InlineData(AccountType.KoreaEmbed)]
    public void From_a_fresh_install_a_child_plays_a_lesson_and_its_records_reach_the_service(AccountType edition)
    {
        StartApp(edition);
        StartupRig.ReachTapToStart(driver, (done, what) => RunUntil(done, what));
        Assert.Equal(Enumerable.Range(1, 12), IntroManager._instance!.ChainSteps);
        PlayFlashCardsAndSeeTheRecordsArrive();
        Assert.DoesNotContain(log, l => l.StartsWith("Error") || l.StartsWith("Exception"));
    }

    /// <summary>From tap-to-start: the first lesson's flash-card game, its progress on disk and its learning records at the service.</summary>
    private void PlayFlashCardsAndSeeTheRecordsArrive()
    {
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
        driver.WaitFor(() => mock.Store.Records().Select(r => JsonDocument.Parse(r).RootElement.GetProperty("msgType").GetInt32()).ToHashSet().IsSupersetOf([5403, 5501]), "the learning records");
    }

    /// <summary>Damaged files of a machine the app ran on before: preferences, and a learning-data queue.</summary>
    public static TheoryData<string, string, byte[]> DamagedFiles => new()
    {
        { "a number for a kind", PreferenceStore.FileName, "{\"PRIVACY_POLICY\":{\"k\":1,\"v\":1}}"u8.ToArray() },
        { "half a surrogate pair in a key", PreferenceStore.FileName, "{\"\\ud800\":{\"k\":\"s\",\"v\":\"x\"},\"PRIVACY_POLICY\":{\"k\":\"i\",\"v\":1}}"u8.ToArray() },
        { "invalid UTF-8 in a value", PreferenceStore.FileName, [.. "{\"SERVER_PHASE\":{\"k\":\"s\",\"v\":\"q"u8, 0xC3, 0x28, .. "\"}}"u8] },
        { "invalid UTF-8 in a record", DataCollectionSender.FileName, [.. "{\"eventQueue\":[\"{\\\"msgType\\\":5501,\\\"eventName\\\":\\\"tap"u8, 0xFF, .. "\\\"}\"]}"u8] },
        { "half a surrogate pair in a record", DataCollectionSender.FileName, "{\"eventQueue\":[\"{\\\"msgType\\\":5501,\\\"eventName\\\":\\\"\\udc00\\\"}\"]}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_start_on_a_damaged_file_of_its_own_reaches_the_consent_and_sends_the_new_records(string why, string fileName, byte[] content)
    {
        var damaged = Path.Combine(ctx.Persistent, fileName);
        Directory.CreateDirectory(ctx.Persistent);
        File.WriteAllBytes(damaged, content);
        StartApp(AccountType.Brevant);

        driver.WaitFor(() => EngineObject.FindObjectOfType<PrivacyPolicyPopup>() is not null, "the consent, despite " + why);
        StartupRig.ReachTapToStart(driver, (done, what) => RunUntil(done, what));
        PlayFlashCardsAndSeeTheRecordsArrive();

        // A queue file is kept as ".recovered" once what still reads of it is back in the queue, so no start takes it again.
        var kept = damaged + (fileName == DataCollectionSender.FileName ? DataCollectionQueueFile.RecoveredSuffix : OwnFile.BadSuffix);
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.Contains(log, l => l.StartsWith("Error") && l.Contains(fileName + OwnFile.BadSuffix));
        Assert.DoesNotContain(log, l => l.StartsWith("Exception"));
        // The file was replaced by the app's own form: the consent is not asked again, the queue reads back.
        Assert.Equal(1, new PreferenceStore(ctx.PrefsFile).GetInt(nameof(CONFIGIDX.PRIVACY_POLICY)));
        Assert.True(File.Exists(Path.Combine(ctx.Persistent, "datacollection" + DataCollectionQueueFile.JournalSuffix)));
        Assert.NotNull(DataCollectionQueueFile.ReadFile(Path.Combine(ctx.Persistent, DataCollectionSender.FileName), "queue file"));
    }

    [Fact]
    public void The_language_picked_in_the_options_is_the_language_of_the_next_start()
    {
        StartApp(AccountType.KoreaEmbed);
        StartupRig.ReachTapToStart(driver, (done, what) => RunUntil(done, what));
        AppManager._instance!.NextSceneChange(SceneLevel.Settings_Options);
        const string tile = "OptionsCanvas/Window/Options/option_language/Card/Lang_Korean";
        RunUntil(() => EngineObject.Find(tile) is { activeInHierarchy: true }, "the options page");
        driver.Step(3);
        driver.Tap(tile);
        Assert.Equal(SystemLanguage.Korean, LocalizedTextManager.systemLanguage);

        Relaunch();
        StartApp(AccountType.KoreaEmbed);
        StartupRig.ReachTapToStart(driver, (done, what) => RunUntil(done, what));
        Assert.Equal(SystemLanguage.Korean, LocalizedTextManager.systemLanguage);
        Assert.Equal("TAP_TO_START".ToLocalizedText(), EngineObject.Find("Canvas/TapToStart")!.GetComponentInChildren<Text>()!.text);
        Assert.Equal("터치하여 시작", "TAP_TO_START".ToLocalizedText());
    }

    /// <summary>Own files of the data folder that a start and a played exercise write.</summary>
    private static readonly string[] OwnFiles = [PreferenceStore.FileName, DataCollectionSender.FileName, "datacollection" + DataCollectionQueueFile.JournalSuffix, MasterData.DatabaseFileName("qa")];

    [Theory]
    [InlineData("a full data folder")]
    [InlineData("a directory in the way of each own file")]
    public void On_a_data_folder_that_takes_no_writes_a_child_plays_and_the_records_go_out_once_it_takes_them_again(string fault)
    {
        Directory.CreateDirectory(ctx.Persistent);
        using var full = fault.StartsWith("a full", StringComparison.Ordinal) ? SmallFileSystem.TryMount(ctx.Persistent) : null;
        if (fault.StartsWith("a full", StringComparison.Ordinal) && full is null) return; // mounting needs root
        if (full is not null) full.Fill();
        else foreach (var name in OwnFiles) Directory.CreateDirectory(Path.Combine(ctx.Persistent, name));

        StartApp(AccountType.Brevant);
        StartupRig.ReachTapToStart(driver, (done, what) => RunUntil(done, what));
        driver.Tap("Canvas/TapToStart");
        RunUntil(() => SceneManager.IsSceneLoaded(SceneLevel.LessonsScene.ToString()), "the lessons");
        LessonRoad.OpenFirstLesson(driver, done => RunUntil(done, "the lesson"), enter: false);
        LessonRoad.PlayExercise(driver, 2, done => RunUntil(done, "the game"));
        Assert.True(LessonRoad.Tile(2).IsSuccess, "the played exercise counts");
        Assert.DoesNotContain(log, l => l.StartsWith("Exception"));
        // Each file that could not be written is said once, not at every change.
        var failed = log.Where(l => l.Contains("could not be written", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(failed);
        Assert.Equal(failed.Count, failed.Distinct().Count());

        if (full is not null) full.Free();
        else foreach (var name in OwnFiles) Directory.Delete(Path.Combine(ctx.Persistent, name));
        driver.WaitFor(() => mock.Store.Records().Select(r => JsonDocument.Parse(r).RootElement.GetProperty("msgType").GetInt32()).ToHashSet().IsSupersetOf([5403, 5501]), "the learning records");
        // The next change writes the preferences again, whole.
        PlayerPrefs.SetInt("probe", 1);
        Assert.Equal(1, new PreferenceStore(ctx.PrefsFile).GetInt("probe"));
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

/// <summary>A small tmpfs mounted over a folder (root only), to be filled up and freed again.</summary>
internal sealed class SmallFileSystem : IDisposable
{
    private readonly string folder;
    private string? filler;

    private SmallFileSystem(string folder) => this.folder = folder;

    public static SmallFileSystem? TryMount(string folder)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        Assert.True(Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", folder), "a tmpfs could not be mounted at " + folder);
        return new SmallFileSystem(folder);
    }

    /// <summary>Takes every byte left.</summary>
    public void Fill()
    {
        filler = Path.Combine(folder, "filler");
        using var f = new FileStream(filler, FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // No space left: the point.
        }
        Assert.Throws<IOException>(() => File.WriteAllBytes(Path.Combine(folder, "probe"), new byte[8192]));
    }

    public void Free()
    {
        if (filler is not null) File.Delete(filler);
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose() => Run("umount", "-l", folder);
}
