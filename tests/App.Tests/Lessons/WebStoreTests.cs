/*
 * Runs the lesson store against a mock server in the same process and checks what it sends, what
 * it records and when it calls back. InitializeAsync resets the static app state, builds the rig,
 * loads a small catalogue, starts the server, signs in and only then installs a one-profile
 * manager; DisposeAsync takes it all down again. A test gets a store from Loaded, picks the lesson
 * and exercise with Current, which writes static fields, and carries each operation through to its
 * callback with Run. Sent then counts the requests by message number as the server saw them.
 */
using Common;
using Dirod2.Engine;
using Dirod2.MockService;
using Dirod2.Tests.Web;

namespace Dirod2.Tests.Lessons;

/// <summary>A profile manager that only knows one current profile.</summary>
internal sealed class OneProfile(string id) : PM_Common_Online, IProfileManager
{
    public string Id { get; set; } = id;

    /// <summary>
    /// Built anew on each read, so a change of Id counts from the next read on, without installing
    /// another manager.
    /// </summary>
    ProfileInfo? IProfileManager.CurrentProfile => new(Id, "", ProfileInfo.Gender.GIRL, "Kid", "2019", 0, 0);
}

/// <summary>The web store against the mock service, signed in as a parent with one kid profile.</summary>
public sealed class WebStoreTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own folder and its own mock
    /// database.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-webstore-").FullName;
    /// <summary>
    /// This and the next three fields are filled by InitializeAsync, which xUnit awaits before the
    /// test body; hence the null! values.
    /// </summary>
    private WebRig rig = null!;
    private MockServer mock = null!;
    private IDisposable catalogue = null!;
    private OneProfile profiles = null!;

    public async Task InitializeAsync()
    {
        AppState.ResetForTests();
        rig = new WebRig();
        LessonsArea.Install(rig.Host);
        // The retry question is one of these popups, so they must be registered before a report
        // can fail.
        foreach (var (name, factory) in AppScenes.Popups) rig.Host.RegisterScene(name, -1, factory);
        // A row starts with the exercise and its lesson: lesson 1 has 101 and 102, lesson 2 has
        // 201, lesson 3 has none. Clearing 101 and 102 is thus enough to clear lesson 1.
        catalogue = LessonCatalogue.Load([1, 2, 3],
            new LessonCatalogue.Row(101, 1, 60, 1), new LessonCatalogue.Row(102, 1, 61, 1), new LessonCatalogue.Row(201, 2, 60, 2));
        // Port 0 lets the system choose a free port, so BaseUrl can be used only once the server
        // has started.
        mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(folder, "mock.db"), AutoVerify = true, Quiet = true });
        rig.SignInAtMock(mock.BaseUrl);
        profiles = new OneProfile(AddKid("Kid"));
        ProfileManager.Instance = profiles;
    }

    public async Task DisposeAsync()
    {
        // The client side goes before the server it talks to, and the folder goes last because the
        // database file lies in it.
        rig.Dispose();
        await mock.DisposeAsync();
        catalogue.Dispose();
        AppState.ResetForTests();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Adds the child to the parent's account, which must already be in the mock's store; a second
    /// call gives a sibling.
    /// </summary>
    private string AddKid(string name) =>
        mock.Store.AddProfile(mock.Store.AccountByEmail("p@example.org")!.AccountId, name, 2019, 1, 0).profId;

    /// <summary>
    /// Counts from the start of the test, so the figures add up: a second completion gives 2, not
    /// 1.
    /// </summary>
    private int Sent(int msgType) => mock.MessageTypes().Count(t => t == msgType);

    private WebDataController Loaded()
    {
        var store = new WebDataController();
        var loaded = false;
        store.Load(() => loaded = true);
        // IsLoad is already true when Load returns; the callback may come only after more frames.
        Assert.True(store.IsLoad);
        rig.WaitFor(() => loaded);
        return store;
    }

    private void Run(Action<Action> operation)
    {
        var done = false;
        operation(() => done = true);
        rig.WaitFor(() => done);
    }

    /// <summary>
    /// ClearContent and FinishLesson take no lesson or exercise, so a test has to set them here
    /// first.
    /// </summary>
    private static void Current(int lesson, long content)
    {
        GlobalStateData.lessonID = lesson;
        GlobalStateData.exerciseInfo = new ExerciseInfo(content, ExerciseType.rhyme_flashcard, 1);
    }

    [Fact]
    public void The_service_list_overlays_the_table_lessons_and_unknown_lessons_are_dropped()
    {
        // The mock is filled before the store loads: lesson 2 gets three stars and exercise 201,
        // and lesson 9 is one the catalogue lacks.
        mock.Store.InitLesson(profiles.Id, 2);
        mock.Store.CompleteLesson(profiles.Id, 2, 3, 201);
        mock.Store.CompleteLesson(profiles.Id, 9, 1, 901);

        var store = Loaded();
        var records = store.DataInfo!;
        Assert.Equal([1, 2, 3], records.LessonDataInfos.Select(l => l.ID));
        Assert.All(records.LessonDataInfos, l => Assert.False(l.IsLock));
        Assert.True(records.GetDataInfo(2)!.IsClearExercise(201));
        Assert.Equal(3, records.GetDataInfo(2)!.StarCount);
        // The service knows nothing of lesson 1, which therefore comes from the catalogue with no
        // clears.
        Assert.Equal(0, records.GetDataInfo(1)!.ClearExerciseCount);
    }

    private sealed class ListOnly(GeniusLesson[] lessons) : IDirod2EventStructure
    {
        public void LessonList(Action<GeniusLesson[]> response) => response(lessons);
        public void CompleteExercise(long exerciseId, Action<ErrCode> response) => response(ErrCode.NONE);
        public void CompleteLesson(int lessonId, int starCount, Action<ErrCode> response) => response(ErrCode.NONE);
        public void LessonInit(int lessonId, Action<ErrCode> response) => response(ErrCode.NONE);
    }

    [Fact]
    public void Null_items_of_the_service_list_are_left_out_and_the_rest_still_counts()
    {
        var errors = new List<string>();
        EngineLog.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        // Has to be in place before Loaded, as the store asks for the list while it loads.
        WebServerManager.Instance.rhymeEventStructure = new ListOnly([null!, new GeniusLesson { lessonId = 2, scoreStar = 3, exerciseIds = [201] }]);

        var records = Loaded().DataInfo!;
        Assert.Equal([1, 2, 3], records.LessonDataInfos.Select(l => l.ID));
        Assert.True(records.GetDataInfo(2)!.IsClearExercise(201));
        Assert.Contains(errors, e => e.Contains("empty item"));
    }

    [Fact]
    public void Clears_and_a_lesson_completion_are_reported_once_and_the_flag_is_per_profile()
    {
        var store = Loaded();
        Current(1, 101);
        Run(store.ClearContent);
        Run(store.ClearContent);
        Current(1, 102);
        Run(store.ClearContent);
        // Three clears make two requests: the repeat of 101 calls back without being sent.
        Assert.Equal(2, Sent(2711));
        Assert.True(store.DataInfo!.GetDataInfo(1)!.IsClearLesson);

        Run(store.FinishLesson);
        Run(store.FinishLesson);
        Assert.Equal(1, Sent(2713));
        Assert.Contains(mock.Store.Lessons(profiles.Id), l => l.lessonId == 1 && l.exerciseIds.Contains(1));

        // Another kid on the same device still reports the same lesson.
        profiles.Id = AddKid("Sister");
        Run(store.FinishLesson);
        Assert.Equal(2, Sent(2713));
        Assert.Equal(rig.Ui.LoadingShown, rig.Ui.LoadingHidden);
    }

    [Fact]
    public void A_refused_exercise_report_still_counts_and_a_replay_asks_the_service_first()
    {
        var store = Loaded();
        Current(1, 101);
        mock.AddFault(new MockFault { ErrCode = (int)ErrCode.PROFILE_NOT_FOUND });
        Run(store.ClearContent);
        Assert.True(store.DataInfo!.GetDataInfo(1)!.IsClearExercise(101));
        var applied = 0;
        // Attached after the clear has finished, so the one call counted comes from Apply.
        store.OnCompleteContent = (_, _) => applied++;
        store.Apply();
        Assert.Equal(1, applied);

        Run(done => store.TryContent(store.DataInfo.GetDataInfo(1)!, done));
        Assert.Equal(1, Sent(2715));
        // The replay wipes the lesson's clears, here from one (101) to none.
        Assert.Equal(0, store.DataInfo.GetDataInfo(1)!.ClearExerciseCount);

        var saved = false;
        store.Save(() => saved = true);
        // Save gives no callback here, so a few frames are stepped by hand; Run would wait for
        // one.
        for (var i = 0; i < 5; i++) rig.Host.Step(WebRig.Dt);
        Assert.False(saved);
    }

    [Fact]
    public void A_failed_lesson_report_asks_to_retry_and_a_retry_that_succeeds_calls_back()
    {
        var store = Loaded();
        GlobalStateData.lessonID = 1;
        // The fault spoils one request only: the retry gets through and is the second 2713 counted
        // below.
        mock.AddFault(new MockFault { HttpStatus = 500 });
        var done = false;
        store.FinishLesson(() => done = true);
        rig.WaitFor(() => MessageBoxPopup.onClickYes is not null);
        Assert.False(done);
        Assert.Equal("DNS_FAILURE_RECONNECT".ToLocalizedText(), MessageBoxPopup.message);
        Assert.NotNull(MessageBoxPopup.onClickNo);

        MessageBoxPopup.onClickYes!();
        rig.WaitFor(() => done);
        Assert.Equal(2, Sent(2713));
    }
}
