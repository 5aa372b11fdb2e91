/*
 * Plays the app headless from the lessons scene through a lesson page and its exercises and back,
 * checking the screen, the static state and the saved progress file. LessonRoad holds the shared
 * steps: Prepare registers catalogue and scenes, OpenFirstLesson reaches the page, and
 * PlayExercise plays one tile and returns. LessonRoadTests sets the host up itself and begins each
 * test with StartApp, which must run before any scene change. LessonRoadFromStartTests goes
 * through the startup rig instead and passes its own wait function to the same steps. Resources,
 * settings and managers are static state that both classes use.
 */
using Dirod2.ContentBuilder;
using System.Numerics;
using Common;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Core;
using Microsoft.Data.Sqlite;
using Dirod2.Tests.Games;
using Dirod2.Tests.Games.FlashCards;
using Quorvane;

namespace Dirod2.Tests.Lessons;

/// <summary>
/// The child's road on the sample content, headless: lessons scene, a lesson page, an exercise (a stand-in scene
/// with a done button until the games land) and back with its clear mark, up to the lesson result popup.
/// </summary>
public sealed class LessonRoadTests : IClassFixture<BuiltPack>, IDisposable
{
    private readonly BuiltPack pack;
    private readonly AppTestContext app = new(AppTestContext.GameHost());
    private readonly EngineHost host;
    private readonly FrameDriver driver;

    /// <summary>
    /// xUnit shares the pack among the tests of this class but creates the host and driver anew for
    /// each, so saved progress comes only from the test itself.
    /// </summary>
    public LessonRoadTests(BuiltPack pack)
    {
        this.pack = pack;
        host = app.Host;
        driver = new FrameDriver(host);
        Resources.Builtin = LayeredResourceSource.OverApp(pack.Resources);
        CommonGlobalStateData.settings = new AssetbundleSettings { accountType = AccountType.Quorvane };
        LessonRoad.Prepare(host, pack);
    }

    public void Dispose()
    {
        app.Dispose();
    }

    /// <summary>Starts the app and its profiles; <paramref name="beforeStore"/> runs once the profile is known, before its store loads.</summary>
    private string StartApp(Action<string>? beforeStore = null)
    {
        host.LoadScene(0, LoadSceneMode.Single);
        // The root manager must exist before the bundles are swapped in, because it installs its
        // own and would replace them.
        driver.RunUntil(() => AppManager._instance is not null, 10);
        driver.Step(2);
        LessonRoad.UsePackBundles(pack);
        ProfileManager.Instance!.OnInitialize(null, null);
        var profile = ProfileManager.Instance.CurrentProfile!.profile_ID;
        // The profile id names the save file, and the store has not loaded yet, so a test can
        // still place a file of its own there.
        beforeStore?.Invoke(Path.Combine(Application.persistentDataPath, profile + ".save"));
        // Reported as loaded because Prepare has already read the tables; the wait below then ends
        // once the store has its records.
        MasterDataLoader.IsLoaded = true;
        driver.RunUntil(() => AppManager._instance!.dataController is { IsLoad: true }, 10);
        return Path.Combine(Application.persistentDataPath, profile + ".save");
    }

    private void OpenFirstLesson() => LessonRoad.OpenFirstLesson(driver);

    private static LearningExerciseItem Tile(int slot) => LessonRoad.Tile(slot);

    private void PlayExercise(int slot) => LessonRoad.PlayExercise(driver, slot);

    /// <summary>
    /// Reads the records from disk rather than from the live store, so an assertion on them proves
    /// that they were saved.
    /// </summary>
    private static ContentDataInfo FileRecords(string path)
    {
        using var stream = File.OpenRead(path);
        return RecordCodec.Read<ContentDataInfo>(stream);
    }

    [Fact]
    public void A_cleared_exercise_shows_its_mark_and_is_saved_and_clearing_the_lesson_shows_the_result()
    {
        var file = StartApp();
        OpenFirstLesson();
        Assert.Equal(1, GlobalStateData.lessonID);
        Assert.Equal("Lesson 1. Yummy Fruit", EngineObject.FindObjectOfType<LearningManager>()!.titleText!.text);
        Assert.Equal([ExerciseType.song, ExerciseType.book, ExerciseType.rhyme_flashcard, ExerciseType.rhyme_play, ExerciseType.rhyme_card_memory,
            ExerciseType.rhyme_shadow_matching, ExerciseType.rhyme_coloring, ExerciseType.rhyme_tracing, ExerciseType.rhyme_quiztime],
            Enumerable.Range(0, 9).Select(i => Tile(i).Type));
        // True both for a missing tile and for an inactive one: nine exercises fill slots 0 to 8,
        // so slot 9 must show nothing.
        Assert.False(EngineObject.Find("LearningCanvas/Content/Exercise9") is { activeInHierarchy: true });
        // Opening the lesson is enough to save it as unlocked.
        Assert.True(FileRecords(file).GetDataInfo(1) is { IsLock: false });

        // Slot 2 is the flash-cards tile and runs the real game; slots 3 to 8 below use the
        // one-button scene.
        PlayExercise(2);
        Assert.True(Tile(2).IsSuccess);
        Assert.False(Tile(3).IsSuccess);
        // The current exercise is reset on return, so it cannot be credited a second time.
        Assert.Equal(ExerciseType.none, CommonGlobalStateData.exerciseInfo.exerciseType);
        Assert.True(FileRecords(file).GetDataInfo(1)!.IsClearExercise(110000001003));
        // One cleared exercise out of several must not bring up the result.
        Assert.Null(EngineObject.Find("LearningCanvas/QuizResultPopup"));

        // Slots 0 and 1, the song and the book, are left unplayed. The result must still appear,
        // so the lesson counts as cleared without them.
        for (var slot = 3; slot <= 8; slot++) PlayExercise(slot);
        Assert.All(Enumerable.Range(2, 7), i => Assert.True(Tile(i).IsSuccess));
        driver.Step(30);
        Assert.NotNull(EngineObject.Find("LearningCanvas/QuizResultPopup"));
        // The popup lies over the navigation bar: its back button cannot be reached.
        var back = EngineObject.FindObjectsOfType<Button>().Single(b => b.entity.name == "BackButton" && b.transform.root.name == "ProfileSettings");
        // The tap goes to the button's place on screen, as a finger would, so whatever lies on top
        // receives it.
        driver.TapAt(back.entity.rectTransform.WorldRect.center);
        driver.Step(30);
        Assert.NotNull(EngineObject.Find("LearningCanvas/QuizResultPopup/Panel"));
        Assert.True(SceneManager.IsSceneLoaded(LearningSceneDefinition.Name));
        // Nor the back key: it closes the box, as the box's X does, and the lesson page stays.
        driver.Key(KeyCode.Escape);
        driver.Step(60);
        Assert.Null(EngineObject.Find("LearningCanvas/QuizResultPopup"));
        Assert.True(SceneManager.IsSceneLoaded(LearningSceneDefinition.Name));
        Assert.Equal(SceneLevel.LearningScene, AppManager._instance!.GetCurrentScene());
        // Escape has just closed the popup, so it is inactive and the search has to include
        // inactive objects.
        EngineObject.FindObjectOfType<LearningQuizResultPopup>(includeInactive: true)!.Show();
        driver.Step(30);

        // Replay empties the lesson, on screen and in the file.
        driver.Tap("LearningCanvas/QuizResultPopup/Panel/ReplayButton");
        driver.Step(30);
        Assert.False(Tile(2).IsSuccess);
        // Read from the file again: replay must reset the saved lesson, not only the tiles.
        Assert.Equal(0, FileRecords(file).GetDataInfo(1)!.ClearExerciseCount);
    }

    [Fact]
    public void The_page_dots_count_the_screens_of_lessons_and_follow_arrows_and_swipes()
    {
        StartApp();
        AppManager._instance!.NextSceneChange(SceneLevel.LessonsScene);
        // A missing list or count makes the comparison false, so the wait goes on until the dots
        // have been built.
        driver.RunUntil(() => RhymeLoopScrollManager.Instance?.pageDotBGs.Count > 0, 60, "the lessons");
        driver.Step(12);
        var list = RhymeLoopScrollManager.Instance!;
        // Six sample lessons, three to a screen.
        Assert.Equal(2, list.pageDotBGs.Count);
        Assert.Equal(list.pageDotBGs[0].localPosition, list.pageDot!.localPosition);

        // Counts a cell as shown when its centre lies between 100 and 1180, which leaves out cells
        // that are mostly off either side.
        IEnumerable<int> Shown() => EngineObject.FindObjectsOfType<RhymeLoopScrollItem>()
            .Where(c => c.entity.rectTransform.WorldRect.center.X is > 100 and < 1180).Select(c => c.index).Order();
        driver.Tap("LessonsCanvas/RightButton");
        // Clicks are locked during the glide, so their return marks its end.
        driver.RunUntil(() => list.enableClick, 300, "the glide");
        Assert.Equal(list.pageDotBGs[1].localPosition, list.pageDot.localPosition);

        driver.Tap("LessonsCanvas/LeftButton");
        driver.RunUntil(() => list.enableClick, 300, "the glide back");
        Assert.Equal(list.pageDotBGs[0].localPosition, list.pageDot.localPosition);

        // A swipe to the end shows the last lessons on the last dot.
        driver.Drag("LessonsCanvas/Scroll", new Vector2(-600, 370), 0.3f);
        // Leaves the list time to come to rest after the swipe before its cells are read.
        driver.RunSeconds(1f);
        // With six lessons and three to a screen, the end of the list shows indexes 3, 4 and 5.
        Assert.Equal([3, 4, 5], Shown());
        Assert.Equal(list.pageDotBGs[1].localPosition, list.pageDot.localPosition);
    }

    [Theory]
    [InlineData(1000, 700)]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    public void At_a_window_of_another_shape_every_button_is_drawn_whole_the_arrows_page_on_and_the_bar_keeps_off_the_title(int w, int h)
    {
        StartApp();
        // Set before the lessons scene opens, so that scene is laid out at this size from the
        // start.
        host.SetScreenSize(w, h);
        AppManager._instance!.NextSceneChange(SceneLevel.LessonsScene);
        driver.RunUntil(() => RhymeLoopScrollManager.Instance?.pageDotBGs.Count > 0, 60, "the lessons");
        driver.Step(12);
        AssertButtonsOnScreen(w, h);
        var list = RhymeLoopScrollManager.Instance!;
        TapWhereDrawn("LessonsCanvas/RightButton");
        driver.RunUntil(() => list.enableClick, 300, "the glide");
        Assert.Equal(list.pageDotBGs[1].localPosition, list.pageDot!.localPosition);
        TapWhereDrawn("LessonsCanvas/LeftButton");
        driver.RunUntil(() => list.enableClick, 300, "the glide back");

        // The lessons scene is already open and back on its first screen, so it must not be
        // entered again.
        LessonRoad.OpenFirstLesson(driver, enter: false);
        AssertButtonsOnScreen(w, h);
        var title = driver.Find("LearningCanvas/TitleRibbon").rectTransform.WorldRect;
        var profile = driver.Find("ProfileSettings/Left/Profile").rectTransform.WorldRect;
        Assert.False(title.Overlaps(profile), $"the avatar at {profile} lies over the title at {title}");
        TapWhereDrawn("LearningCanvas/NextButton");
        // During the change there may be no manager or title; the chain then gives null, and
        // comparing with true keeps the wait going.
        driver.RunUntil(() => EngineObject.FindObjectOfType<LearningManager>()?.titleText?.text.StartsWith("Lesson 2", StringComparison.Ordinal) == true, 300, "the next lesson");
    }

    /// <summary>A tap at the middle of what is drawn, which must lie in the window.</summary>
    private void TapWhereDrawn(string path)
    {
        var at = driver.CenterOf(path);
        Assert.True(at.X > 0 && at.Y > 0 && at.X < Screen.width && at.Y < Screen.height, $"{path} is drawn at {at}, off the {Screen.width}×{Screen.height} window");
        driver.TapAt(at);
    }

    /// <summary>Every button shown (the lesson cards in their scrolling view aside) lies wholly in the window.</summary>
    private static void AssertButtonsOnScreen(int w, int h)
    {
        // Half a unit of slack on each side keeps rounding at the window's edge from failing a
        // button that fits.
        var screen = Rect.MinMaxRect(-0.5f, -0.5f, w + 0.5f, h + 0.5f);
        // Buttons under a RectMask2D are skipped, because a scrolling view may cut them off at its
        // border by design.
        var cut = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.entity.activeInHierarchy && b.GetComponentInParent<RectMask2D>() is null)
            .Select(b => (name: b.transform.root.name + "/" + b.name, drawn: b.entity.rectTransform.WorldRect))
            .Where(b => !screen.Contains(b.drawn.min) || !screen.Contains(b.drawn.max))
            .Select(b => $"{b.name} at {b.drawn}").ToList();
        Assert.Empty(cut);
    }

    [Fact]
    public void The_locked_tile_over_the_empty_slots_says_coming_soon_and_every_tap_clicks()
    {
        StartApp();
        var clicks = 0;
        // Subscribed before the first tap, so the count covers the whole path: the lesson card
        // makes 1, the locked tile 2 and the OK button 3.
        AudioSystem.Of(host).Mixer.Played += p => { if (p.Clip == "sfx_click") clicks++; };
        OpenFirstLesson();
        Assert.Equal(1, clicks);
        driver.Tap("LearningCanvas/Content/ComingSoon");
        driver.RunUntil(() => MessageBoxPopup.instance?.messageText is { } t && t.entity.activeInHierarchy, 60, "the box");
        Assert.Equal("Coming soon!", MessageBoxPopup.instance!.messageText!.text);
        driver.Tap("MessagePopup/Panel/OneButton/OkButton");
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_launching_app_message_opens_its_lesson_and_exercise_and_is_then_cleared()
    {
        StartApp();
        // Content type 62 (card memory), exercise 2: the sample catalogue has it in lesson 2.
        CommonGlobalStateData.kidsAppMessage.content = new KidsAppContent { contentId = 2, contentType = 62 };
        AppManager._instance!.NextSceneChange(SceneLevel.LessonsScene);
        // No tap is made: entering the lessons scene with a message set must lead through lesson 2
        // to the exercise.
        driver.RunUntil(() => EngineObject.Find("Exercise/DoneButton") is not null, 300, "the named exercise");
        Assert.Equal(2, GlobalStateData.lessonID);
        Assert.Equal(ExerciseType.rhyme_card_memory, CommonGlobalStateData.exerciseInfo.exerciseType);
        // Once used, the message has to be empty, or the next visit to the lessons would launch
        // the exercise again.
        Assert.True(CommonGlobalStateData.kidsAppMessage.content.IsNullOrEmpty());

        driver.Tap("Exercise/DoneButton");
        driver.RunUntil(() => EngineObject.FindObjectOfType<LearningManager>() is not null, 300, "its lesson page");
        driver.Step(2);
        // The tile is searched by type over ten slots, since its place depends on the lesson's
        // other rows; slots without an object give null and do not match.
        Assert.Contains(Enumerable.Range(0, 10).Select(i => EngineObject.Find("LearningCanvas/Content/Exercise" + i)?.GetComponent<LearningExerciseItem>()),
            t => t is { Type: ExerciseType.rhyme_card_memory, IsSuccess: true });
    }

    [Fact]
    public void The_developer_test_scene_opens_a_game_with_no_content_and_no_learning_records_and_back_leads_to_the_lessons()
    {
        StartApp();
        AppManager._instance!.NextSceneChange(SceneLevel.LessonsScene);
        driver.RunUntil(() => EngineObject.FindObjectOfType<LessonsManager>() is not null, 300, "the lessons");
        EngineObject.FindObjectOfType<LessonsManager>()!.OnClickTest();
        driver.RunUntil(() => SceneManager.IsSceneLoaded(ExerciseTestSceneDefinition.Name) && EngineObject.Find("ExerciseTestCanvas") is not null, 300, "the test scene");
        // One button per game, trace and coloring type of the catalogue.
        Assert.Equal(8, EngineObject.FindObjectsOfType<SetupExericeseInfo>().Count());

        driver.Key(KeyCode.Escape);
        driver.RunUntil(() => EngineObject.FindObjectOfType<LessonsManager>() is not null, 300, "the lessons again");
        EngineObject.FindObjectOfType<LessonsManager>()!.OnClickTest();
        driver.RunUntil(() => EngineObject.Find("ExerciseTestCanvas/rhyme_flashcard") is not null, 300, "the test scene again");
        // Set to false first, so that the true checked below can only come from the launch.
        SequenceManager.showStart = false;
        driver.Tap("ExerciseTestCanvas/rhyme_flashcard");
        // Content id 0 marks a game opened without a content row; 1 is the exercise id.
        Assert.Equal(new ExerciseInfo(0, ExerciseType.rhyme_flashcard, 1), CommonGlobalStateData.exerciseInfo);
        Assert.True(SequenceManager.showStart);
        // Logging must be off here, so that trying out a game leaves no learning records.
        Assert.False(LogManager.Instance!.logEnabled);
        driver.RunUntil(() => FlashCardsPlayer.Game is not null, 600, "the flash-cards game");
    }

    [Fact]
    public void A_progress_file_cut_in_half_is_kept_aside_and_the_profile_starts_fresh()
    {
        string? bad = null;
        // The file has to be in place before the store loads, so it is written through the hook of
        // StartApp.
        var file = StartApp(path =>
        {
            var records = new ContentDataInfo();
            var lesson = new LessonDataInfo(1) { IsLock = false };
            lesson.ClearExercise(110000001003);
            records.AddDataInfo(lesson);
            var bytes = RecordCodec.ToBytes(records);
            // Valid records cut at half their length: the file exists and begins correctly but
            // cannot be read to its end.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            bad = Path.ChangeExtension(path, ".bad");
        });
        var store = AppManager._instance!.dataController!;
        // The new store knows the six sample lessons and holds no clears, so nothing of the
        // damaged file was taken over.
        Assert.Equal(6, store.DataInfo!.LessonDataInfos.Count);
        Assert.Equal(0, store.DataInfo.ClearContetntCount);
        Assert.True(File.Exists(bad));
        // The file was moved to the .bad name, and a new one is not written just by starting up.
        Assert.False(File.Exists(file));

        OpenFirstLesson();
        Assert.False(Tile(2).IsSuccess);
    }
}

/// <summary>The whole road of the embedded edition from its first scene: tap-to-start, a lesson, the real flash-cards game with its downloaded bundles, and back.</summary>
public sealed class LessonRoadFromStartTests(SampleContentPack pack) : IClassFixture<SampleContentPack>
{
    [Fact]
    public void From_tap_to_start_a_played_flash_card_game_is_marked_cleared_and_saved()
    {
        using var rig = new StartupRig(pack, AccountType.Brevant, useWebServer: false);
        Resources.Builtin = LayeredResourceSource.OverApp(Path.Combine(pack.Root, "Resources"));
        rig.Start();
        rig.ReachTapToStart();
        rig.Driver.Tap("Canvas/TapToStart");
        rig.RunUntil(() => SceneManager.IsSceneLoaded(SceneLevel.LessonsScene.ToString()), "the lessons");
        // Hands the rig's own waiting to the shared steps, which otherwise wait through the driver
        // alone.
        void WaitFor(Func<bool> done) => rig.RunUntil(done, "the road");
        // Startup has already led to the lessons scene, so it is not entered again.
        LessonRoad.OpenFirstLesson(rig.Driver, WaitFor, enter: false);
        var flash = LessonRoad.Tile(2);
        Assert.Equal((ExerciseType.rhyme_flashcard, false), (flash.Type, flash.IsSuccess));

        LessonRoad.PlayExercise(rig.Driver, 2, WaitFor);
        // The tile is looked up anew, because flash belongs to the page that was left for the
        // game.
        Assert.True(LessonRoad.Tile(2).IsSuccess);
        // The type check makes sure that a real file store was used, whose path can then be read
        // back.
        var store = Assert.IsType<StorageDataController>(AppManager._instance!.dataController);
        using var file = File.OpenRead(store.Path!);
        Assert.True(RecordCodec.Read<ContentDataInfo>(file).GetDataInfo(1)!.IsClearExercise(flash.ContentID));
        Assert.DoesNotContain(rig.Log, l => l.Contains("not load Resources"));
    }
}

/// <summary>The steps of the road that the local and the web runs share.</summary>
internal static class LessonRoad
{
    /// <summary>The sample catalogue and pictures, the app's scenes with the real flash-cards game, and a stand-in for every other exercise scene.</summary>
    public static void Prepare(EngineHost host, BuiltPack pack)
    {
        Resources.Builtin = LayeredResourceSource.OverApp(pack.Resources);
        CommonGlobalStateData.settings = new AssetbundleSettings { accountType = AccountType.Quorvane };
        // Read-only, and without pooling, so that disposing the connection really closes the file
        // instead of keeping it open for reuse.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(pack.Out, "masterdata", "master_data_qa.bytes")};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            foreach (var table in CatalogueRegistry.LoadList) table.ConstructAndLoad(db);
        }
        AppScenes.Register(host);
        // Goes by the scene names that begin with Exercise_. FlashCards is left out, so the scene
        // registered by AppScenes stays in force.
        foreach (var level in Enum.GetValues<SceneLevel>().Where(l => l.ToString().StartsWith("Exercise_")))
            if (level != SceneLevel.Exercise_FlashCards) host.RegisterScene(level.ToString(), (int)level, StandInExercise);
    }

    /// <summary>The pack's bundles in place of downloaded ones; after the root manager has installed its own.</summary>
    public static void UsePackBundles(BuiltPack pack) => Resources.Bundles = new PackBundles(pack.Bundles);

    /// <summary>An exercise scene with one button that ends it the way the outro's "done" does.</summary>
    private static void StandInExercise(Scene scene)
    {
        var root = Entity.CreateUI("Exercise");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        // The scene change waits in the callback of ClearContent, so the clear is recorded before
        // the page is rebuilt from the records.
        PopupLook.Button(root.transform, "DoneButton", "Done", PopupLook.Yes, new Vector2(300, 100), Vector2.Zero,
            () => AppManager._instance!.dataController!.ClearContent(() => AppManager._instance.BeforeSceneChange()));
    }

    /// <summary>Taps the first lesson of the lessons scene, opening that scene first unless <paramref name="enter"/> is false.</summary>
    public static void OpenFirstLesson(FrameDriver driver, Action<Func<bool>>? wait = null, bool enter = true)
    {
        wait ??= done => driver.RunUntil(done, 300);
        if (enter) AppManager._instance!.NextSceneChange(SceneLevel.LessonsScene);
        // Cells are created after the scene has loaded, so the first one is awaited rather than
        // assumed.
        driver.RunUntil(() => EngineObject.FindObjectsOfType<RhymeLoopScrollItem>().Any(c => c.index == 0), 30, "lesson cells");
        var cell = EngineObject.FindObjectsOfType<RhymeLoopScrollItem>().First(c => c.index == 0);
        // The position is read after these frames, when the layout has settled; a tap at an
        // earlier position could miss the cell.
        driver.Step(12);
        driver.TapAt(cell.entity.rectTransform.WorldRect.center);
        wait(() => EngineObject.FindObjectOfType<LearningManager>() is not null);
        driver.Step(2);
    }

    /// <summary>
    /// Needs an open lesson page with an object in that slot; otherwise it throws instead of
    /// returning null.
    /// </summary>
    public static LearningExerciseItem Tile(int slot) => EngineObject.Find("LearningCanvas/Content/Exercise" + slot)!.GetComponent<LearningExerciseItem>()!;

    public static void PlayExercise(FrameDriver driver, int slot, Action<Func<bool>>? wait = null)
    {
        wait ??= done => driver.RunUntil(done, 300);
        // The tile's type decides, not its slot, so flash cards are played for real wherever they
        // stand on a page.
        if (Tile(slot).Type == ExerciseType.rhyme_flashcard)
        {
            PlayFlashCards(driver, slot, wait);
            return;
        }
        driver.Tap("LearningCanvas/Content/Exercise" + slot);
        driver.RunUntil(() => EngineObject.Find("Exercise/DoneButton") is not null, 300, "exercise scene");
        driver.Step(2);
        driver.Tap("Exercise/DoneButton");
        // Both conditions are needed: the page must be there and the exercise gone, or the next
        // tap could come in the middle of the change.
        wait(() => EngineObject.FindObjectOfType<LearningManager>() is not null && EngineObject.Find("Exercise/DoneButton") is null);
        driver.Step(2);
    }

    /// <summary>The real flash-cards game from its tile, through the intro and every card, to "done" and back.</summary>
    public static void PlayFlashCards(FrameDriver driver, int slot, Action<Func<bool>> wait)
    {
        driver.Tap("LearningCanvas/Content/Exercise" + slot);
        FlashCardsPlayer.PlayToOutro(FlashCardsPlayer.On(driver));
        // Calls the handler of the final button directly, so this step does not depend on where
        // the button is drawn.
        SequenceManager.instance!.OnEndGameButton();
        // Waits until the page is back and the game is gone, so a later search cannot find the old
        // game.
        wait(() => EngineObject.FindObjectOfType<LearningManager>() is not null && FlashCardsPlayer.Game is null);
        driver.Step(2);
    }
}
