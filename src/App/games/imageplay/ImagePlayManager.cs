using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

public enum ImagePlayState
{
    None = -1,
    Sequence = 0,
    Tutorial = 1,
    Game = 2,
    Review = 3,
}

/// <summary>
/// The image-play game: six answer pictures lie beside a question picture with six places; the child drags
/// each picture onto its place. When all are filled the places blink for a review and a finish button starts
/// the outro. On a first play a finger shows the first move until the child begins a drag.
/// </summary>
public class ImagePlayManager : ExerciseFrame
{
    private static ImagePlayManager? instance;

    public bool useDataCollection = true;
    public int Total = 6;
    public int AffordanceRepeat = 2;
    public float AffordanceDuration = IdleHintSeconds;
    public float DelayClickDuration = 0.5f;
    public float DelayDragDuration = 2f;
    public float answerAffordanceIntensity = 1.5f;
    public float answerAffordanceDelay = 0.5f;
    public bool isBackButtonEnable = true;
    public bool isTutorial;

    public EventSystem? raycaster;
    public ImagePlayUI? ui;
    public Transform? questionRoot;
    public ImagePlayAnswer? answer;
    public ImagePlayQuestion? question;

    public MasterInfoRhymePlay? info;
    public List<string> keywords = new();
    public List<string> voices = new();
    public List<string> voiceTexts = new();
    public string bgm = "";
    public string soundAlarm = "";
    public string soundCorrect = "";
    public string soundWrong = "";
    // Made with the scene, so a drop can never write into a map that is not there yet.
    public Dictionary<int, bool> clears = new();
    public ImagePlayState state = ImagePlayState.None;
    public float affordanceTime;
    private bool isDrag;
    public bool enableClick = true;
    public bool enableDrag = true;
    public int currentAnswerItemIndex = -1;
    private Routine? clickLock;
    private Routine? dragLock;

    /// <summary>The per-action payload of a drop or a review tap.</summary>
    public sealed class ImagePlayDataCollectionInfo
    {
        public string interactedWord = "";
        public Coordinate coordinate = new();
        public List<Coordinate> line = new();
        public string imageMatched = "";
        public bool isCorrect;
        public bool inReview;
    }

    /// <summary>A point of the payload, written {"x","y"}.</summary>
    public sealed class Coordinate
    {
        public float x;
        public float y;

        public Coordinate() { }

        public Coordinate(Vector2 p)
        {
            x = p.X;
            y = p.Y;
        }
    }

    internal static void ResetStatics() => instance = null;

    public static ImagePlayManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    public EventSystem? RayCaster => raycaster ?? EventSystem.current;
    public List<string> Keywords => keywords;
    public ImagePlayState State => state;
    public bool EnableClick => enableClick;
    public bool EnableDrag => enableDrag;
    public float AnswerAffordanceIntensity => answerAffordanceIntensity;
    public float AnswerAffordanceDelay => answerAffordanceDelay;

    public bool IsDrag
    {
        get => isDrag;
        set
        {
            isDrag = value;
            affordanceTime = 0f;
        }
    }

    /// <summary>Drags begin only while the child plays; the intro and the review take none.</summary>
    public bool CanBeginDrag => enableDrag && state is ImagePlayState.Tutorial or ImagePlayState.Game;

    protected override CharacterIndex Character => CharacterIndex.poru;
    protected override float OutroDelay => 1f;
    protected override bool TutorialByDefault => isTutorial;
    // The goal is recorded at the finish check, before the review, not at the outro.
    protected override bool RecordsGoalAchieved => false;

    protected override void Awake() => instance = this;

    protected override IExerciseRow? GetRow(int exerciseID)
    {
        var row = MasterTableRhymePlay.GetInfo(exerciseID);
        if (row is null) Debug.LogError(string.Format("MasterInfoRhymePlay is null : {0}", exerciseID));
        return row;
    }

    protected override void OnRowLoaded(IExerciseRow row)
    {
        info = (MasterInfoRhymePlay)row;
        var id = exerciseInfo.exerciseID;
        CommonGlobalStateData.masterdata_version = info.Version;
        keywords = info.KeywordDC.ToList();
        ResetClears();

        var path = string.Format("ImagePlay_{0}/ImagePlayQ_{0}", id);
        var made = ImagePlayQuestionTemplate.Instantiate(path, string.Format("ImagePlay_{0}", id), questionRoot);
        if (made is null) Debug.LogError(string.Format("not load Resources : {0}", path));
        else
        {
            made.transform.localPosition = Vector3.Zero;
            made.transform.localRotation = Quaternion.Identity;
            made.transform.localScale = Vector3.One;
            question = made.GetComponent<ImagePlayQuestion>();
        }

        soundAlarm = AlarmSound;
        soundCorrect = AnswerCorrectSound;
        soundWrong = AnswerWrongSound;
        bgm = info.SoundBgm;
        if (info.SoundKeyword is { } sounds && sounds.Count == Total)
        {
            voices = sounds.ToList();
            voiceTexts = info.KeywordDC.ToList();
        }
        else Debug.LogError(string.Format("soundkeyword is null or count error: {0}", info.RhymePlayMid));

        ui?.Init();
        contentProblem = PiecesProblem(path);
        if (contentProblem is not null) return;
        question!.Init();
        answer!.Init(info.ImageKeyword.Take(Total).Select(name => string.Format("ImagePlay_{0}/{1}", id, name)).ToList());
        state = ImagePlayState.Sequence;
    }

    protected override string? RowProblem(IExerciseRow row)
    {
        var play = (MasterInfoRhymePlay)row;
        if (play.KeywordDC.Count < Total || play.ImageKeyword.Count < Total)
            return string.Format("{0} words and {1} pictures for {2} places", play.KeywordDC.Count, play.ImageKeyword.Count, Total);
        var words = play.KeywordDC.Take(Total).ToList();
        // A place without its word, or a picture without a name, leaves a piece the child cannot see or hear.
        if ((RowWords.BlankCaption("KeywordDC", words) ?? RowWords.EmptyEntry(("ImageKeyword", play.ImageKeyword.Take(Total).ToList()))) is { } empty) return empty;
        // Every place speaks its own word: a list of another length can't be paired with the places.
        if (play.SoundKeyword.Count != Total) return string.Format("{0} voices for {1} places", play.SoundKeyword.Count, Total);
        // Each place of the question picture takes only its own picture: two places alike could not be told apart.
        var voices = play.SoundKeyword;
        var different = RowWords.Distinct(words.Select((k, i) => new RowWords.Word(k, play.ImageKeyword[i], voices[i])).ToList(), out var problem);
        return problem ?? (different.Count < Total ? string.Format("{0} different words for {1} places", different.Count, Total) : null);
    }

    private string? contentProblem;

    protected override string? ContentProblem() => contentProblem;

    /// <summary>
    /// Why the question picture and the answer pictures cannot make the game, or null: both need one piece per
    /// place, and each place of the board names one of the row's words, its own. The places are then put in the
    /// row's order, each showing the row's word, so that a place's picture, voice, bubble and records are one word.
    /// </summary>
    private string? PiecesProblem(string questionPath)
    {
        if (question is null) return string.Format("no question picture: {0}", questionPath);
        if (question.items.Length != Total) return string.Format("{0} has {1} places, not {2}", questionPath, question.items.Length, Total);
        if (answer is null || answer.items.Length != Total) return string.Format("the scene has no {0} answer pictures", Total);
        var seen = keywords.Take(Total).Select(VisibleText.Seen).ToList();
        var byWord = new ImagePlayQuestionItem[Total];
        foreach (var place in question.items)
        {
            if (VisibleText.IsBlank(place.word)) return string.Format("{0}: {1} shows no word", questionPath, place.name);
            var i = seen.IndexOf(VisibleText.Seen(place.word));
            if (i < 0) return string.Format("{0}: {1} shows \"{2}\", not a word of the row", questionPath, place.name, place.word);
            if (byWord[i] is not null) return string.Format("{0}: \"{1}\" has two places", questionPath, place.word);
            byWord[i] = place;
        }
        question.items = byWord;
        for (var i = 0; i < Total; i++) byWord[i].ShowWord(keywords[i]);
        // The bubbles show the row's words now: each must be readable in its bubble.
        return UnreadableBubble(question) is { } unreadable ? questionPath + ": " + unreadable : null;
    }

    /// <summary>Why a place's word can't be read in its bubble (it does not fit there at a readable size, as the board is shown), or null.</summary>
    public static string? UnreadableBubble(ImagePlayQuestion question)
    {
        for (var i = 0; i < question.items.Length; i++)
            if (question.items[i].bubble?.GetComponentInChildren<Text>(true) is { } label
                && !Text.FitsAtReadableSize(label.text, label.rectTransform.rect.size, label.font, ImagePlayScene.QuestionScale))
                return string.Format("the word \"{0}\" of place {1} does not fit its bubble at a readable size", label.text, i);
        return null;
    }

    private void ResetClears()
    {
        clears = new Dictionary<int, bool>();
        for (var i = 0; i < Total; i++) clears[i] = false;
    }

    protected override void StartExercise(bool withTutorial) => GameStart(withTutorial);

    public void GameStart() => GameStart(tutorial);

    private void GameStart(bool withTutorial)
    {
        if (state != ImagePlayState.Sequence) return;
        Debug.Log("game start.");
        if (withTutorial)
        {
            DelayDrag();
            state = ImagePlayState.Tutorial;
            affordanceTime = 0f;
            RunAffordanceTutorial();
        }
        else state = ImagePlayState.Game;
        RuntimeExtension.PlaySound(bgm, true, 1, null);
        ResetClears();
    }

    protected override void Update()
    {
        if (isDrag) return;
        affordanceTime += Time.deltaTime;
        if (affordanceTime <= AffordanceDuration) return;
        affordanceTime = 0f;
        if (state == ImagePlayState.Game) RunAffordance();
        else if (state == ImagePlayState.Tutorial) RunAffordanceTutorial();
    }

    private void RunAffordance() => answer?.Affordance(clears);

    private void RunAffordanceTutorial()
    {
        if (answer is null || question is null) return;
        ui?.ShowTutorial(answer.FindPos(0), question.FindPos(0));
    }

    public void StopAffordanceTutorial()
    {
        ui?.HideTutorial();
        state = ImagePlayState.Game;
    }

    // ---- sounds ----

    /// <summary>The word's voice as an effect; nothing (and no record) when the row has no voices.</summary>
    public void PlayVoice(int index)
    {
        if (index < 0 || index >= voices.Count) return;
        PlaySound(voices[index]);
        DataCollectionAudioPlayed(voiceTexts[index]);
    }

    public void PlaySound(string path)
    {
        if (!string.IsNullOrEmpty(path)) RuntimeExtension.PlaySound(path, false, 0, null);
    }

    public void PlaySoundWrong() => PlaySound(soundWrong);

    public void PlaySoundAlarm() => PlaySound(soundAlarm);

    public void PlaySoundCorrect(int index) => StartRoutine(DelayPlaySoundCorrect(index));

    public IEnumerator DelayPlaySoundCorrect(int index)
    {
        PlaySound(soundCorrect);
        yield return new WaitSeconds(0.8f);
        if (index >= 0 && index < voices.Count) PlaySound(voices[index]);
    }

    // ---- play ----

    /// <summary>A correct drop: the place fills, the picture goes, and 2 s later the finish check.</summary>
    public void ApplyClearIndex(int index)
    {
        DelayDrag();
        clears[index] = true;
        question?.ClearIndex(index);
        answer?.ClearIndex(index);
        if (question is not null) ui?.ClearFX(question.FindPos(index));
        StartRoutine(CheckFinish());
    }

    private IEnumerator CheckFinish()
    {
        yield return new WaitSeconds(DelayDragDuration);
        // Checked once only: two drops filling the last places within one lock must not review twice.
        if (state == ImagePlayState.Review || !clears.Values.All(c => c)) yield break;
        Debug.Log("game finished.");
        DataCollectionGoalAchieved();
        state = ImagePlayState.Review;
        ui?.ShowFinishButton();
        question?.Review();
    }

    public void Click() => DelayClick();

    public void DelayClick() => clickLock = Lock(clickLock, DelayClickDuration, v => enableClick = v);

    public void DelayDrag() => dragLock = Lock(dragLock, DelayDragDuration, v => enableDrag = v);

    // A newer lock replaces a running one, so an older one's end cannot lift it early.
    private Routine Lock(Routine? running, float seconds, Action<bool> set)
    {
        if (running is not null) StopRoutine(running);
        return StartRoutine(LockFor(seconds, set));
    }

    private static IEnumerator LockFor(float seconds, Action<bool> set)
    {
        set(false);
        yield return new WaitSeconds(seconds);
        set(true);
    }

    public void OnClickFinishButton()
    {
        if (state != ImagePlayState.Review || isComplete) return;
        CompleteExercise();
        ui?.HideFinishButton();
    }

    public void OnClickBackButton()
    {
        if (!isBackButtonEnable) return;
        isBackButtonEnable = false;
        DataCollectionUnitClose();
        SoundManager.AllStop();
        AppManager._instance?.BeforeSceneChange(null);
    }

    public override void OnClickBack(Selectable? control) => OnClickBackButton();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && currentAnswerItemIndex >= 0) answer?.ApplicationPauseReset(currentAnswerItemIndex);
    }

    // ---- records ----

    public void DataCollectionAction(string word, Vector2 coordinate, IEnumerable<Vector2>? line, string matched, bool isCorrect, bool inReview)
    {
        if (!useDataCollection) return;
        LogActionResponse(new ImagePlayDataCollectionInfo
        {
            interactedWord = word,
            coordinate = new Coordinate(coordinate),
            line = line?.Select(p => new Coordinate(p)).ToList() ?? new List<Coordinate>(),
            imageMatched = matched,
            isCorrect = isCorrect,
            inReview = inReview,
        });
    }

    public void DataCollectionGoalAchieved()
    {
        if (useDataCollection) CommonDataCollectionManager.GoalAchieved();
    }

    public void DataCollectionUnitClose()
    {
        if (useDataCollection) CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.back);
    }

    public void DataCollectionTextDisplayed(string keyword) => CommonDataCollectionManager.TextDisplayed(keyword);

    public void DataCollectionAudioPlayed(string keyword) => CommonDataCollectionManager.AudioPlayed(keyword);

    /// <summary>The word of a place, or "" for an index the row does not have.</summary>
    public string WordAt(int index) => index >= 0 && index < keywords.Count ? keywords[index] : "";

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
