using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Quorvane;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Lessons.Exercise;

/// <summary>A table row as the exercises read it.</summary>
internal sealed class TestRow : IExerciseRow
{
    public int Version { get; init; } = 7;
    public string IntroSentence { get; init; } = "Let's trace!";
    public string IntroSentenceAudio { get; init; } = "intro_voice";
    public List<string> OutroSentence { get; init; } = ["Great job!"];
    public List<string> OutroSentenceAudio { get; init; } = ["outro_voice"];
}

/// <summary>The smallest exercise: it counts its start actions and finishes when told.</summary>
internal sealed class DummyExercise : ExerciseFrame
{
    public static IExerciseRow? Row = new TestRow();
    public static string? Problem;
    public static readonly List<bool> Starts = new();

    protected override CharacterIndex Character => CharacterIndex.dufa;
    protected override float OutroDelay => 1f;
    protected override bool TutorialByDefault => true;
    protected override IExerciseRow? GetRow(int exerciseID) => Row;
    protected override string? RowProblem(IExerciseRow row) => Problem;
    protected override void StartExercise(bool withTutorial) => Starts.Add(withTutorial);

    public void Finish() => CompleteExercise();
}

/// <summary>Records every learning record as one line, in the order they were made.</summary>
internal sealed class RecordingCollection : CommonDataCollectionManager
{
    public readonly List<string> Lines = new();
    public readonly List<DataCollectionRhymeExerciseReq> Results = new();

    public override void DataCollectionLogRecord(DataCollectionCommonExerciseReq req) =>
        Lines.Add(req.specificField.Length == 0 ? req.eventName : req.eventName + " " + req.specificField);

    public override void DataCollectionLogRecord(DataCollectionRhymeExerciseReq req)
    {
        Results.Add(req);
        Lines.Add("5403");
    }
}

/// <summary>A progress store with one lesson; counts the clear marks it writes.</summary>
internal sealed class FakeStore : IDataController
{
    public readonly HashSet<long> Cleared = new();
    public int Writes;
    public int LessonId = 3;

    /// <summary>The one lesson's record, built from <see cref="Cleared"/>.</summary>
    public ContentDataInfo? DataInfo
    {
        get
        {
            var lesson = new LessonDataInfo(LessonId) { IsLock = false };
            foreach (var id in Cleared) lesson.ClearExercise(id);
            var records = new ContentDataInfo();
            records.AddDataInfo(lesson);
            return records;
        }
    }

    public bool IsLoad => true;
    public void Load(Action? onComplete) => onComplete?.Invoke();
    public Action<int, ExerciseInfo>? OnCompleteContent { set { } }
    public void Apply() { }
    public void FinishLesson(Action? onComplete) => onComplete?.Invoke();
    public void TryContent(LessonDataInfo info, Action? onComplete) => onComplete?.Invoke();
    public void OpenLesson(int lessonId, Action? onComplete) => onComplete?.Invoke();
    public void Save(Action? onComplete) => onComplete?.Invoke();

    public void ClearContent(Action? onComplete)
    {
        if (Cleared.Add(CommonGlobalStateData.exerciseInfo.contentID)) Writes++;
        onComplete?.Invoke();
    }
}

/// <summary>Clips and templates by path over the app's own built-in resources.</summary>
internal sealed class FakeResources : IResourceSource
{
    public readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);
    public IResourceSource? Fallback;

    public void Clip(string path, float seconds) => Assets[path] = AudioClip.Create(path.Split('/')[^1], (int)(seconds * 44100), 1, 44100);

    public object? Load(string name, Type type)
    {
        if (Assets.TryGetValue(name, out var a) && type.IsInstanceOfType(a)) return a;
        return Fallback?.Load(name, type);
    }

    public IReadOnlyList<object> LoadAll(string name, Type type) => Fallback?.LoadAll(name, type) ?? [];
}

/// <summary>
/// A headless app with its root manager, a lesson page stand-in and the dummy exercise as the tracing scene,
/// fake content (a 2 s intro voice, a 3 s fanfare), a recording learning-data builder and a fake store.
/// </summary>
internal sealed class ExerciseRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public const float IntroVoiceSeconds = 2f;
    public const long ContentId = 9001;
    public static readonly SceneLevel Scene = SceneLevel.Exercise_Trace;

    private readonly AppTestContext app;

    public ExerciseRig(bool withStore = true)
    {
        app = new AppTestContext();
        EngineLog.logMessageReceived += (text, _, type) => { if (type == LogType.Error) Errors.Add(text); };
        DummyExercise.Row = new TestRow();
        DummyExercise.Problem = null;
        DummyExercise.Starts.Clear();
        Host = app.Host;
        Driver = new FrameDriver(Host, dt: Dt);
        Content.Clip("Sounds/intro_voice", IntroVoiceSeconds);
        Content.Clip("Sounds/outro_voice", 1.5f);
        Content.Clip("Sounds/" + SequenceManager.FanfareSound, 3f);
        Content.Fallback = Resources.Builtin;
        Resources.Builtin = Content;
        AudioSystem.Of(Host).Mixer.Played += p => Played.Add((Host.Clock.time, p.Clip));

        AppScenes.Register(Host);
        // The other full scenes as empty stand-ins; the tracing scene is the dummy exercise.
        foreach (var level in Enum.GetValues<SceneLevel>().Where(l => l != SceneLevel.AppManagerScene && l != Scene))
            Host.RegisterScene(level.ToString(), (int)level, _ => new Entity(level + "Root"));
        Host.RegisterScene(Scene.ToString(), (int)Scene, _ => new Entity("Exercise").AddComponent<DummyExercise>());
        Host.LoadScene(0, LoadSceneMode.Single);
        Driver.RunUntil(() => AppManager._instance is not null, 5);
        // The start-up opens the intro at once; the exercise is reached from the first scene's stack.
        Driver.RunUntil(() => SceneManager.IsSceneLoaded(SceneLevel.IntroScene.ToString()), 5);
        Root.ClearScene();
        Root.PushScene(SceneLevel.AppManagerScene);
        CommonDataCollectionManager.Instance = Records;
        if (withStore) AppManager._instance!.dataController = Store;
        GlobalStateData.lessonID = Store.LessonId;
        CommonGlobalStateData.exerciseInfo = new ExerciseInfo(ContentId, ExerciseType.rhyme_tracing, 1);
        Go(SceneLevel.LearningScene);
    }

    public EngineHost Host { get; }
    public FrameDriver Driver { get; }
    public FakeResources Content { get; } = new();
    public RecordingCollection Records { get; } = new();
    public FakeStore Store { get; } = new();
    public List<(float time, string clip)> Played { get; } = new();
    public List<string> Errors { get; } = new();

    public static AppManager Root => AppManager._instance!;
    public float Now => Host.Clock.time;
    public SequenceManager? Overlay => SequenceManager.instance;
    public DummyExercise? Exercise => EngineObject.FindObjectOfType<DummyExercise>();

    public void Go(SceneLevel level)
    {
        Root.NextSceneChange(level);
        Driver.RunUntil(() => SceneManager.IsSceneLoaded(level.ToString()), 5);
    }

    /// <summary>Launches the exercise as the lesson page does and steps through the overlay's first frame.</summary>
    public void Launch()
    {
        SequenceManager.ShowStart = true;
        Go(Scene);
        Driver.RunUntil(() => Overlay is not null, 5);
        // The overlay's first frame runs its intro step.
        Driver.Step();
    }

    /// <summary>Steps until the start action has run <paramref name="count"/> times; the time it took.</summary>
    public float RunUntilStarted(int count = 1)
    {
        var t0 = Now;
        Driver.RunUntil(() => DummyExercise.Starts.Count >= count, 600, "start action");
        return Now - t0;
    }

    /// <summary>Finishes the exercise and steps until the outro's buttons work; the time it took.</summary>
    public float FinishAndWaitForButtons()
    {
        var t0 = Now;
        Exercise!.Finish();
        Driver.RunUntil(() => Overlay!.ableButton, 600, "buttons enabled");
        return Now - t0;
    }

    public void Dispose()
    {
        app.Dispose();
    }
}
