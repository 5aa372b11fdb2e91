using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

/// <summary>
/// What every exercise scene opened from a lesson page shares: it reads its exercise and table row when the
/// scene starts, decides the tutorial, puts up the intro and outro overlay, records its actions, leaves by
/// back once, and sends its result when the scene ends.
/// </summary>
public abstract class ExerciseFrame : Behaviour
{
    public const float IdleHintSeconds = 5f;

    // Sounds every exercise may use besides its row's own (under "Sounds/").
    public const string AnswerCorrectSound = "common_answer_correct";
    public const string AnswerWrongSound = "common_answer_wrong";
    public const string AlarmSound = "common_alarm";

    public ExerciseInfo exerciseInfo;
    public int lessonID;
    public IExerciseRow? row;
    public bool isComplete;
    public int version;
    public bool tutorial;
    public bool backPressed;
    /// <summary>The row was refused: the exercise never started and sends no records.</summary>
    public bool refused;

    /// <summary>The overlay's character.</summary>
    protected abstract CharacterIndex Character { get; }

    /// <summary>Seconds between the goal and the outro's fanfare.</summary>
    protected abstract float OutroDelay { get; }

    /// <summary>The tutorial flag when the lesson has no progress record.</summary>
    protected virtual bool TutorialByDefault => false;

    /// <summary>Whether reaching the goal records a goal-achieved event.</summary>
    protected virtual bool RecordsGoalAchieved => true;

    /// <summary>The share of the exercise done, for the result record.</summary>
    protected virtual double ExercisePercentage => isComplete ? 1.0 : 0.0;

    /// <summary>The exercise's row of its master table, or null.</summary>
    protected abstract IExerciseRow? GetRow(int exerciseID);

    /// <summary>
    /// Why the row cannot be played right, or null. Checked before anything is loaded: a downloaded row that breaks
    /// its table's contract is refused before the intro instead of teaching a wrong word or stranding the child.
    /// </summary>
    protected virtual string? RowProblem(IExerciseRow row) => null;

    /// <summary>Why what <see cref="OnRowLoaded"/> found in the bundles cannot be played, or null; checked before the intro.</summary>
    protected virtual string? ContentProblem() => null;

    /// <summary>Loads the exercise's pictures, sounds and models once the row is known.</summary>
    protected virtual void OnRowLoaded(IExerciseRow row) { }

    /// <summary>The start action: begins the tutorial when <paramref name="withTutorial"/> is set, else play.</summary>
    protected abstract void StartExercise(bool withTutorial);

    protected override void Start()
    {
        exerciseInfo = CommonGlobalStateData.exerciseInfo;
        lessonID = GlobalStateData.lessonID;
        row = GetRow(exerciseInfo.exerciseID);
        if (row is null)
        {
            Refuse("no row");
            return;
        }
        if (RowProblem(row) is { } problem)
        {
            Refuse(problem);
            return;
        }
        version = row.Version;
        tutorial = DecideTutorial(AppManager._instance?.DataController, lessonID, exerciseInfo.contentID, TutorialByDefault);
        OnRowLoaded(row);
        if (ContentProblem() is { } missing)
        {
            Refuse(missing);
            return;
        }
        SequenceManager.SetSequence(Character, row.IntroSentence, row.OutroSentence, row.IntroSentenceAudio, row.OutroSentenceAudio,
            () => StartExercise(tutorial));
    }

    /// <summary>The text key of the box that tells the child a game cannot be played.</summary>
    public const string RefusedMessageKey = "POPUP_EXERCISE_NOT_PLAYABLE";

    /// <summary>
    /// The exercise cannot be played: the reason is logged, the child is told in a message box whose button goes
    /// back to the lesson page, and nothing is recorded, since nothing was played. The overlay never comes.
    /// </summary>
    protected void Refuse(string why)
    {
        if (refused) return;
        refused = true;
        Debug.LogError(string.Format("{0} {1} cannot be played: {2}", exerciseInfo.exerciseType, exerciseInfo.exerciseID, why));
        SoundManager.AllStop();
        // The back key would press the scene's back button behind the box; the box's own button leaves instead.
        foreach (var binding in EngineObject.FindObjectsOfType<BackButtonKeyBinding>()) binding.enabled = false;
        MessageBoxPopup.ShowMessageBox(RefusedMessageKey.ToLocalizedText(), LeaveRefused);
    }

    private static void LeaveRefused() => AppManager._instance?.BeforeSceneChange(null);

    /// <summary>The tutorial runs until the exercise has once been finished in the lesson; without a record the default holds.</summary>
    public static bool DecideTutorial(IDataController? store, int lessonId, long contentId, bool byDefault) =>
        ExerciseProgress.TryIsCleared(store, lessonId, contentId, out var cleared) ? !cleared : byDefault;

    /// <summary>The goal is reached: the complete flag, the goal record, and the outro after the exercise's delay.</summary>
    protected void CompleteExercise()
    {
        isComplete = true;
        if (RecordsGoalAchieved) CommonDataCollectionManager.GoalAchieved();
        SequenceManager.S_Outro(null, OutroDelay);
    }

    /// <summary>
    /// The back control's click: stops the sounds, records the close, returns to the lesson page and disables the
    /// control. Acts once: a second tap before the scene changes would otherwise pop the scene stack again.
    /// </summary>
    public virtual void OnClickBack(Selectable? control)
    {
        if (backPressed || refused) return;
        backPressed = true;
        SoundManager.AllStop();
        CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.back);
        AppManager._instance?.BeforeSceneChange(null);
        if (control is not null) control.interactable = false;
    }

    /// <summary>One answer or gesture: an "action_response" record carrying the payload as JSON.</summary>
    public static void LogActionResponse(object payload)
    {
        string json;
        try
        {
            json = RecordJson.ToJson(payload);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A payload JSON cannot carry (a NaN, a cycle) is dropped: recording never interrupts an exercise.
            Debug.LogError(string.Format("action record of {0} dropped: {1}", payload.GetType().Name, e.Message));
            return;
        }
        CommonDataCollectionManager.LogRecord(new DataCollectionCommonExerciseReq
        {
            eventName = CommonDataCollectionManager.EventType.action_response.ToString(),
            specificField = json,
        });
    }

    protected override void OnDestroy()
    {
        if (!refused)
            CommonDataCollectionManager.LogRecord(new DataCollectionRhymeExerciseReq
            {
                exercisePercentage = ExercisePercentage,
                isCompleted = isComplete,
                version = version,
                contentAdditionalFields = "",
            });
        // Nothing of the exercise outlives its scene: a slowed game or a pending delayed action.
        Time.timeScale = 1f;
        AppManager._instance?.StopDelayAction();
    }
}

/// <summary>An exercise's back control: a button whose click goes to the scene's exercise frame.</summary>
public class ExerciseBackButton : Behaviour
{
    public ExerciseFrame? frame;
    private Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        frame ??= EngineObject.FindObjectOfType<ExerciseFrame>();
        frame?.OnClickBack(button);
    }
}
