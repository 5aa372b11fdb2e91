/*
 * Starts the whole app headless and follows it from the first scene through the intro to the
 * lessons. SampleContentPack builds the sample content once for each test class that uses it, and
 * StartupRig composes an app on that content with chosen edition and flags. A test changes
 * services, files or addresses after building the rig but before Start, then moves on with
 * RunUntil and ReachTapToStart. Much of the app's state is static, so the rig's Dispose clears it
 * for the next test. The last class runs the warm-up parts alone and checks that they leave
 * nothing behind.
 */
using Common;
using Dirod2.ContentBuilder;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.MockService;
using Quorvane;

namespace Dirod2.Tests.Core;

/// <summary>The sample content packed once into a temporary folder, as the desktop build lays it out beside the app.</summary>
public sealed class SampleContentPack : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("dirod2-pack-").FullName;
    public readonly string Bundles;

    public SampleContentPack()
    {
        // Searches upward from the test binaries for the repository, so the content is found
        // whatever the working directory is.
        var source = Path.Combine(Codegen.Program.FindRepoRoot(AppContext.BaseDirectory), "content");
        ContentPack.Build(source, Path.Combine(Root, "Content"), Path.Combine(Root, "Resources"));
        Bundles = Path.Combine(Root, "Content", ContentPack.BundlesFolder);
    }

    /// <summary>The settings asset of an edition, pointing at the packed local content.</summary>
    public AssetbundleSettings Settings(AccountType edition)
    {
        var s = new AssetbundleSettings { accountType = edition, jenkinsBuildNumber = "1", marketRegion = "global", releaseYear = "2026" };
        s.AddSettingsInfo(Application.platform, "file://" + Bundles, ContentPack.ManifestName);
        return s;
    }

    public void Dispose()
    {
        // An IOException, such as a file still in use, only leaves the temporary folder behind; it
        // must not fail tests that have passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The app started headless from its first scene, on an edition and its build flags, with fake platform services.</summary>
internal sealed class StartupRig : IDisposable
{
    public readonly AppTestContext Ctx = new();
    public readonly FrameDriver Driver;
    public readonly FakePlatform Platform;
    /// <summary>
    /// Read from the live intro each time, and empty while no intro exists.
    /// </summary>
    public IReadOnlyList<int> ChainSteps => IntroManager._instance?.ChainSteps ?? [];
    public readonly List<string> Log = new();

    public StartupRig(SampleContentPack pack, AccountType edition, bool useWebServer)
    {
        Driver = new FrameDriver(Ctx.Host);
        Platform = PlatformServices.RegisterFakes(Ctx.Host, Ctx.Folder("pictures"));
        // Starts from the settings shipped with the app and copies them into a new object, so only
        // the two web flags are decided by the test.
        var shipped = AppSettings.Load(Path.Combine(BuiltinResourceSource.DefaultRoot, AppSettings.ResourcePath));
        AppSettings.Use(new AppSettings
        {
            CheckSecrets = shipped.CheckSecrets,
            RecordLibraryName = shipped.RecordLibraryName,
            LauncherIdentification = shipped.LauncherIdentification,
            UseWebServer = useWebServer,
            UseWebMasterData = false,
            Identification = shipped.Identification,
        });
        CommonGlobalStateData.settings = pack.Settings(edition);
        Dirod2.Desktop.Program.Compose(Ctx.Host, null);
        // Each entry is the log type, then ": ", then the message. Tests therefore match entries
        // by their end or by a part, not by the whole text.
        EngineLog.logMessageReceived += (m, _, t) => { Log.Add(t + ": " + m); };
    }

    /// <summary>
    /// Kept apart from the constructor so that a test can still replace services or place files
    /// before the first scene loads.
    /// </summary>
    public void Start() => Ctx.Host.LoadScene(0, LoadSceneMode.Single);

    public static AppManager Root => AppManager._instance!;

    /// <summary>Steps until the condition holds, bounded by wall-clock time: the start-up's work runs off the frame thread.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        try
        {
            Driver.WaitFor(condition, what);
        }
        catch (TimeoutException e)
        {
            // A bare timeout says little about a start-up that hangs, so the new exception adds
            // the loaded scenes, the chain step and the last 30 log lines, and keeps the first one
            // as its cause.
            throw new TimeoutException($"{e.Message} scenes=[{string.Join(",", SceneManager.LoadedSceneNames)}] root={AppManager._instance is not null} step={IntroManager._instance?.ChainStep}\n" + string.Join("\n", Log.TakeLast(30)), e);
        }
    }

    /// <summary>From the first scene to the tap-to-start button, accepting the preload's size question and the consent on a first start.</summary>
    public void ReachTapToStart() => ReachTapToStart(Driver, (done, what) => RunUntil(done, what));

    /// <summary>
    /// Takes the waiting function as a parameter, so it also works with a driver that has no rig
    /// around it. The size question and the consent are both optional and are answered only if they
    /// appear.
    /// </summary>
    public static void ReachTapToStart(FrameDriver driver, Action<Func<bool>, string> runUntil)
    {
        // Any of the three may come first, depending on what is stored and accepted already.
        // Waiting for just one would time out when another is blocking the way.
        runUntil(() => IntroManager._instance is { } i && (i.taptoStart!.activeSelf || EngineObject.FindObjectOfType<PrivacyPolicyPopup>() is not null
            || IsSizeQuestion), "the size question, the consent or tap-to-start");
        if (IsSizeQuestion)
        {
            TapYes(driver);
            // Saying yes leads either to the consent or straight to the button, so the wait covers
            // both.
            runUntil(() => IntroManager._instance is { } i && (i.taptoStart!.activeSelf || EngineObject.FindObjectOfType<PrivacyPolicyPopup>() is not null), "the consent or tap-to-start");
        }
        if (EngineObject.FindObjectOfType<PrivacyPolicyPopup>() is { } consent)
        {
            // The pages follow one another, and each needs its delay to pass before the next
            // toggle is tapped; the extra 0.1 seconds keeps the wait clear of the limit.
            foreach (var page in new[] { "Page_Terms", "Page_Privacy", "Page_Data" })
            {
                driver.Tap($"PrivacyPolicy_Canvas/Frame/Face/{page}/AgreeToggle");
                driver.RunSeconds(PrivacyPolicyPopup.PageDelay + 0.1f);
            }
            driver.Tap("PrivacyPolicy_Canvas/Frame/Face/Page_Data/StartButton");
            runUntil(() => !consent.entity.activeSelf, "the consent accepted");
        }
        runUntil(() => IntroManager._instance!.taptoStart!.activeSelf, "tap-to-start");
    }

    /// <summary>Taps the box's yes button, or its one button.</summary>
    public static void TapYes(FrameDriver driver)
    {
        // The button's path depends on the kind of box shown: two buttons have a YesButton, a
        // single one is the OkButton.
        driver.Step(2);
        driver.Tap(MessageBoxPopup.isMultiButton ? "MessagePopup/Panel/TwoButtons/YesButton" : "MessagePopup/Panel/OneButton/OkButton");
    }

    /// <summary>The intro preload's question before its download (the sample bundles make about 1 MB).</summary>
    public static bool IsSizeQuestion => MessageBoxPopup.IsShowing && MessageBoxPopup.message == "POP_UP_DOWNLOAD_CONTENT".ToLocalizedText(1);

    /// <summary>
    /// Loaded bundles, pooled database connections and the catalogue registry are all shared by the
    /// process, so they outlive the context unless cleared here. Clearing the SQLite pools also
    /// closes database files that idle connections would keep open.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Ctx.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Quorvane.CatalogueRegistry.ResetAll();
    }
}

public sealed class StartupTests : IClassFixture<SampleContentPack>
{
    private readonly SampleContentPack pack;

    public StartupTests(SampleContentPack pack) => this.pack = pack;

    /// <summary>
    /// The numbers 1 to 12, the chain steps a complete intro records, each once and in this order.
    /// </summary>
    private static readonly int[] EveryWaitInOrder = Enumerable.Range(1, 12).ToArray();

    [Fact]
    public void The_embedded_edition_starts_from_local_content_through_every_intro_wait_to_the_lessons()
    {
        using var rig = new StartupRig(pack, AccountType.Brevant, useWebServer: false);
        rig.Start();
        rig.ReachTapToStart();

        Assert.Equal(EveryWaitInOrder, rig.ChainSteps);
        Assert.True(MasterDataLoader.IsLoaded);
        Assert.True(StartupRig.Root.loginFinish);
        Assert.True(CommonGlobalStateData.block_IntroBeforeRegionSelection);
        Assert.Equal(1, ConfigPlayerPrefs.getInt(CONFIGIDX.PRIVACY_POLICY));
        // Still the initial execution at the button; the flag has to be false once the lessons are
        // loaded.
        Assert.True(CommonIntroManager.IsInitialExecution);

        rig.Driver.Tap("Canvas/TapToStart");
        rig.RunUntil(() => SceneManager.IsSceneLoaded("LessonsScene"), "the lessons");
        Assert.False(CommonIntroManager.IsInitialExecution);
        // The list enumerates the newest scene first, so reversing it gives the order in which the
        // scenes were entered.
        Assert.Equal(new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene, SceneLevel.LessonsScene }, StartupRig.Root.sceneList.Reverse());
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_start_leaves_no_temp_file_of_a_killed_save_and_everything_it_keeps_is_for_its_user_only()
    {
        using var rig = new StartupRig(pack, AccountType.Brevant, useWebServer: false);
        var persistent = rig.Ctx.Persistent;
        // Three levels above the persistent folder, because one of the stale files lies there and
        // the permission check has to cover everything below it.
        var shared = Path.GetFullPath(Path.Combine(persistent, "..", "..", ".."));
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // What a run killed in the middle of its saves, by an older version, left behind.
        Directory.CreateDirectory(Path.Combine(persistent, "Dirod2", "Save"), (UnixFileMode)0b111_101_101);
        // The three names share one shape: a leading dot, the target's name, eight hex digits and
        // .tmp. They lie in three different folders, so the clean-up has to reach each of them.
        var stale = new[]
        {
            Path.Combine(persistent, ".kid-1.save.0badf00d.tmp"),
            Path.Combine(persistent, "Dirod2", "Save", ".Language.1234abcd.tmp"),
            Path.Combine(shared, ".Session_Serializable.data.cafe0042.tmp"),
        };
        foreach (var f in stale) File.WriteAllText(f, "half a save");
        // Starts with a dot and ends in .tmp but has no eight hex digits, so the clean-up has to
        // leave it alone.
        var notOurs = Path.Combine(persistent, ".other-app.tmp");
        File.WriteAllText(notOurs, "kept");
        // An existing event file that group and others may read (mode 644), so the start has to
        // tighten old files as well as create new ones privately.
        File.WriteAllText(Path.Combine(persistent, "datacollection.data"), """{"eventQueue":["{\"sessionId\":\"V2_x\"}"]}""");
        File.SetUnixFileMode(Path.Combine(persistent, "datacollection.data"), open);

        rig.Start();
        rig.ReachTapToStart();
        // Sending an event makes the app write its journal, so the permission check also covers a
        // file created while running.
        EngineObject.FindObjectOfType<DataCollection.DataCollectionSender>()!.SendEvent(new DataCollectionCommonExerciseReq { eventName = "unit_open" });
        rig.Driver.Step(2);

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(notOurs));
        // The enumeration leaves out its own starting folder, so that is appended.
        var everything = Directory.EnumerateFileSystemEntries(shared, "*", SearchOption.AllDirectories).Append(shared).ToList();
        Assert.Contains(Path.Combine(persistent, "datacollection.journal"), everything);
        Assert.All(everything, path =>
        {
            var mode = File.GetUnixFileMode(path);
            // The mask holds the six group and other bits. Mode 700 gives 0 and passes, while 644
            // leaves 044 and fails, with the mode printed in octal.
            Assert.True((mode & (UnixFileMode)0b000_111_111) == 0, $"{path} is {Convert.ToString((int)mode, 8)}");
        });
    }

    [Fact]
    public void A_restart_keeps_one_of_each_persistent_object_and_enters_the_intro_again_without_the_button()
    {
        using var rig = new StartupRig(pack, AccountType.Brevant, useWebServer: false);
        rig.Start();
        rig.ReachTapToStart();
        rig.Driver.Tap("Canvas/TapToStart");
        rig.RunUntil(() => SceneManager.IsSceneLoaded("LessonsScene"), "the lessons");
        // Remembers the entities themselves, not just their names, so that a destroyed and
        // recreated one would be noticed. The FPS label is left out.
        var kept = PersistentNames.All.Where(n => n != PersistentNames.FpsLabel).ToDictionary(n => n, n => EngineObject.Find(n));
        Assert.All(kept, k => Assert.NotNull(k.Value));
        var oldRoot = StartupRig.Root;
        var oldProfiles = EngineObject.FindObjectOfType<ProfileManager>();

        oldRoot.ReStartApplication();
        // The lessons are already loaded when the restart is asked for, so without the comparison
        // with the old root this wait could end at once.
        rig.RunUntil(() => AppManager._instance is { } r && r != oldRoot && SceneManager.IsSceneLoaded("LessonsScene"), "the lessons again");

        foreach (var (name, entity) in kept)
        {
            // Inactive entities are counted too, as a hidden duplicate would be just as wrong.
            Assert.True(EngineObject.AllEntities(includeInactive: true).Count(e => e.name == name) == 1, name);
            Assert.Same(entity, EngineObject.Find(name));
        }
        Assert.Single(EngineObject.FindObjectsOfType<MasterDataLoader>(includeInactive: true));
        Assert.Single(EngineObject.FindObjectsOfType<AppManager>(includeInactive: true));
        // Unlike the entities kept above, the profile manager must be a new one after the restart.
        Assert.NotSame(oldProfiles, EngineObject.FindObjectOfType<ProfileManager>());
        Assert.Single(EngineObject.FindObjectsOfType<WebRequestManager>(includeInactive: true));
    }

    [Fact]
    public void A_late_app_message_restarts_and_one_during_the_first_run_does_not()
    {
        using var rig = new StartupRig(pack, AccountType.Brevant, useWebServer: false);
        rig.Start();
        rig.RunUntil(() => AppManager._instance is not null, "the root manager");
        var first = StartupRig.Root;
        // Marks the root as still in its first run; a message that arrives then must not destroy
        // it, which is how a restart shows here.
        first.firstRun = true;
        first.ReceiveMessage("{\"profile\":{\"profileId\":\"p\"}}");
        Assert.False(first.IsDestroyed);

        rig.ReachTapToStart();
        // A resume with no new message calls the handler with the empty text and changes nothing.
        rig.Ctx.Host.SetPaused(true);
        rig.Ctx.Host.SetPaused(false);
        Assert.False(first.IsDestroyed);

        // The message waits in the fake platform until the app resumes, so the pause and resume
        // are what deliver it and cause the restart.
        rig.Platform.Messaging.PendingMessage = "{\"profile\":{\"profileId\":\"p\"}}";
        rig.Ctx.Host.SetPaused(true);
        rig.Ctx.Host.SetPaused(false);
        Assert.True(first.IsDestroyed);
        rig.RunUntil(() => AppManager._instance is { } r && r != first, "the restarted root manager");
        // The restarted app still holds the message for the intro to take over.
        Assert.Equal("{\"profile\":{\"profileId\":\"p\"}}", EngineObject.FindObjectOfType<UrlSchemeManager>()!.Message);
    }

    [Fact]
    public async Task The_online_edition_checks_the_version_against_the_mock_service_and_finishes_the_login()
    {
        var folder = Directory.CreateTempSubdirectory("dirod2-startmock-").FullName;
        // Port 0 lets the system choose a free port, so the tests must take the address from
        // BaseUrl.
        await using var mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(folder, "mock.db"), Quiet = true });
        try
        {
            using var rig = new StartupRig(pack, AccountType.Quorvane, useWebServer: true);
            // The rig starts from the app's reset statics; the service address is the test's.
            WebRequestManager.versionUri = mock.BaseUrl + "version/";
            rig.Start();
            rig.RunUntil(() => StartupRig.Root is { loginFinish: true }, "the login finish");

            Assert.Equal("Local", PlayerPrefs.GetString(nameof(CONFIGIDX.CURRENT_REGION)));
            // The test sets only the version address, so an API address under the mock's base
            // shows that the version check's answer was used.
            Assert.Equal(mock.BaseUrl + "api/", WebRequestManager.instance!.uri);
            Assert.True(MasterDataLoader.IsLoaded);
            Assert.True(CommonGlobalStateData.block_IntroBeforeRegionSelection);
            rig.RunUntil(() => IntroManager._instance is { ChainStep: >= 11 }, "the intro past the login waits");
            // The wait ends at step 11 or later, so the chain may hold 11 or 12 steps. Comparing
            // with a prefix of the same length checks their order either way.
            Assert.Equal(EveryWaitInOrder.Take(rig.ChainSteps.Count), rig.ChainSteps);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>The intro on a first start with the sample pack's clip and preload list, as the desktop ships them.</summary>
public sealed class IntroRoadTests(SampleContentPack pack) : IClassFixture<SampleContentPack>
{
    /// <summary>
    /// Without the pack's resources the intro finds neither a clip nor a preload list. With them,
    /// the clip must also be registered with the fake video backend, which stands in for real
    /// playback.
    /// </summary>
    private StartupRig Rig(AccountType edition, bool useWebServer, bool withPack = true)
    {
        var rig = new StartupRig(pack, edition, useWebServer);
        if (withPack)
        {
            Resources.Builtin = LayeredResourceSource.OverApp(Path.Combine(pack.Root, "Resources"));
            ((FakeVideoBackend)VideoSystem.Of(rig.Ctx.Host)).Register(Path.Combine(pack.Root, "Resources", "Intro", "intro.mp4"), 3);
        }
        return rig;
    }

    /// <summary>Starts the app and lets the debug log through once the root manager has switched it off.</summary>
    private static void Start(StartupRig rig)
    {
        rig.Start();
        rig.RunUntil(() => AppManager._instance is not null, "the root manager");
        Debug.runtimeLogger.logEnabled = true;
    }

    /// <summary>
    /// Counts hand-overs from the intro video by their log line. It relies on the Start helper
    /// having turned the debug log back on.
    /// </summary>
    private static int HandOvers(StartupRig rig) => rig.Log.Count(l => l.EndsWith("########## VideoPlayerEnd ##########"));

    [Fact]
    public void The_clip_plays_on_after_the_skip_and_its_end_hands_over_again_and_stored_bundles_preload_without_a_question()
    {
        using var rig = Rig(AccountType.Brevant, useWebServer: false);
        Start(rig);
        // The clip has to be playing before the key press, otherwise there is nothing to skip.
        rig.RunUntil(() => EngineObject.FindObjectOfType<IntroVideo>()?.videoPlayer is { isPlaying: true }, "the clip playing");
        var player = EngineObject.FindObjectOfType<IntroVideo>()!.videoPlayer!;
        Assert.Equal("intro", player.clip!.name);
        Assert.Equal(1f, player.targetCameraAlpha);
        Assert.Equal(["Sounds", "ExerciseIcon", "Lesson"], IntroManager._instance!.PreloadResourceNames);
        Assert.Contains(rig.Log, l => l.EndsWith("Intro Video: Preparing video."));
        Assert.Contains(rig.Log, l => l.EndsWith("Intro Video: Finished preparing video."));

        // The skip takes effect one frame later, and the clip goes on playing.
        rig.Ctx.Host.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: KeyCode.RightArrow));
        rig.Driver.Step();
        Assert.Equal(0, HandOvers(rig));
        rig.Ctx.Host.Input.Enqueue(new InputEvent(InputEventKind.KeyUp, Key: KeyCode.RightArrow));
        rig.Driver.Step();
        Assert.Equal(1, HandOvers(rig));
        Assert.True(player.isPlaying);

        // The local content is all stored: no question, the listed bundles are opened, and the bar is full.
        var intro = IntroManager._instance!;
        // The clip is still running while the start-up goes on to the button, which leaves its end
        // to be observed separately below.
        rig.ReachTapToStart();
        Assert.DoesNotContain(rig.Log, l => l.Contains("POP_UP_DOWNLOAD_CONTENT"));
        Assert.All(new[] { "sounds", "exerciseicon", "lesson" }, b => Assert.True(AssetbundleManager.IsLoadedBundle(b), b));
        Assert.Equal("Loading...", intro.loadingText!.text);
        Assert.Equal(1f, intro.LoadingBar!.fillAmount);

        // The clip's own end hands over again; the start-up chain has run once.
        rig.RunUntil(() => HandOvers(rig) == 2, "the clip's end");
        Assert.Equal(Enumerable.Range(1, 12), rig.ChainSteps);

        // Destroying the intro clears the player's clip, camera and sound.
        rig.Driver.Tap("Canvas/TapToStart");
        rig.RunUntil(() => SceneManager.IsSceneLoaded("LessonsScene"), "the lessons");
        // The player reference was taken before the scene changed, so the cleared clip and audio
        // source can still be read after the intro is gone.
        Assert.Null(player.clip);
        Assert.Null(player.GetTargetAudioSource(0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bundles_not_yet_stored_are_announced_first_and_downloaded_on_yes_while_no_quits(bool accept)
    {
        using var rig = Rig(AccountType.Brevant, useWebServer: false);
        // The preload's bundles as a remote store would have them: not yet on the device.
        var bundles = new LoginAndLoadingTests.ScriptedBundles { Progress = 0.5f };
        // Naming the three bundles as fresh makes the intro treat them as not stored, which is
        // what brings up the size question.
        bundles.Fresh.UnionWith(["Sounds", "ExerciseIcon", "Lesson"]);
        // Replaces the download service before Start, so the intro never works with the real one
        // in this test.
        rig.Ctx.Host.SetService<IBundleDownloads>(bundles);
        Start(rig);
        rig.RunUntil(() => StartupRig.IsSizeQuestion, "the size question");
        // Nothing may be downloaded while the question is still open.
        Assert.False(bundles.Running);
        if (!accept)
        {
            MessageBoxPopup.ClickNoButton();
            // Gives the refusal ten frames to act: the app must ask to quit once, start no
            // download and never show the button.
            rig.Driver.Step(10);
            Assert.Equal(1, rig.Platform.Lifetime.QuitCount);
            Assert.False(bundles.Running);
            Assert.False(IntroManager._instance!.taptoStart!.activeSelf);
            return;
        }
        MessageBoxPopup.ClickYesButton();
        var intro = IntroManager._instance!;
        rig.RunUntil(() => bundles.Running, "the download");
        rig.Driver.Step(2);
        Assert.Equal(["Sounds", "ExerciseIcon", "Lesson"], bundles.DownloadBundleList);
        Assert.Equal("Downloading...", intro.loadingText!.text);
        // The first of three bundles half done.
        Assert.Equal(0.5f / 3, intro.LoadingBar!.fillAmount, 3);
        bundles.Finish();
        // The size question has been answered, so what may still come before the button is the
        // consent.
        rig.ReachTapToStart();
        Assert.Equal("Loading...", intro.loadingText.text);
        Assert.Equal(1f, intro.LoadingBar.fillAmount);
        Assert.Equal(0, rig.Platform.Lifetime.QuitCount);
    }

    [Fact]
    public void Without_a_clip_the_intro_hands_over_in_its_first_frame_and_preloads_nothing()
    {
        using var rig = Rig(AccountType.Brevant, useWebServer: false, withPack: false);
        Start(rig);
        // Stops as soon as the intro video exists, before its first frame has run. That is why the
        // count is 0 here and 1 after a single step.
        rig.RunUntil(() => EngineObject.FindObjectOfType<IntroVideo>() is not null, "the intro");
        Assert.Null(EngineObject.FindObjectOfType<IntroVideo>()!.videoPlayer!.clip);
        Assert.Equal(0, HandOvers(rig));
        rig.Driver.Step();
        Assert.Equal(1, HandOvers(rig));
        Assert.Empty(IntroManager._instance!.PreloadResourceNames);
    }
}

/// <summary>
/// Runs the warm-up parts outside a started app and compares the state before and after, since
/// warming up must only prepare code and not change what the user has stored.
/// </summary>
public sealed class StartupWarmUpTests
{
    [Fact]
    public void The_warm_up_parts_run_without_fault_and_leave_no_file_preference_or_key_behind()
    {
        using var ctx = new AppTestContext();
        // Created before the listing is taken, so the folder itself doesn't show up as something
        // the parts added.
        Directory.CreateDirectory(ctx.Persistent);
        var before = Directory.GetFileSystemEntries(ctx.Root, "*", SearchOption.AllDirectories);
        var logged = new StringWriter();
        // Captures the log, because a part that catches and logs its own fault would otherwise
        // look like a success.
        EngineLog.Output = logged;

        foreach (var part in StartupWarmUp.Parts) part();

        // The parts must leave the test's host as the current one, even if they use another while
        // running.
        Assert.Same(ctx.Host, EngineHost.Current);

        // Compares the paths in the whole tree, so an added, removed or renamed entry fails the
        // test, while changed file contents would not.
        Assert.Equal(before, Directory.GetFileSystemEntries(ctx.Root, "*", SearchOption.AllDirectories));
        Assert.DoesNotContain("[Error]", logged.ToString());
        Assert.DoesNotContain("[Exception]", logged.ToString());
        // The app's own sealing still makes and reads its key where it always did.
        var sealedText = SecureStore.Current.Protect("secret", "test");
        Assert.True(SecureStore.Current.TryUnprotect(sealedText, "test", out var plain));
        Assert.Equal("secret", plain);
        Assert.True(File.Exists(Path.Combine(ctx.Root, "keys", FileKeySecureStore.KeyFileName)));
    }
}
