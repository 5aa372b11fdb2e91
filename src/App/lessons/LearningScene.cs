/*
 * Runs the lesson page: it fills the exercise buttons from the lesson's content rows, pages
 * between lessons and launches exercises. Start finds the lesson named by
 * GlobalStateData.lessonID, and Init then rebuilds the page, the paging buttons and the result
 * check from lessonDataInfo, currentLessonIndex and the data controller. A tap on an item goes
 * through GotoExercise to ExerciseLaunchTable. Paging sets lessonID and either reloads the scene
 * or calls Init in place, so lessonID, the index and the record have to move together.
 */
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

/// <summary>One exercise button of the lesson page: its picture, clear mark and the exercise it launches.</summary>
public sealed class LearningExerciseItem : Behaviour
{
    public Image? exerciseImage;
    public Entity? successIcon;
    public Entity? comingsoonText;
    private long contentId;
    private ExerciseType exerciseType;
    private int exerciseId;
    private int lessonId;

    public long ContentID => contentId;
    public ExerciseType Type => exerciseType;
    public int ExerciseID => exerciseId;
    public int LessonID => lessonId;

    /// <summary>
    /// The icon's active flag is the only storage for this mark, so an item without an icon reads
    /// false even after true was set.
    /// </summary>
    public bool IsSuccess
    {
        get => successIcon is { activeSelf: true };
        set => successIcon?.SetActive(value);
    }

    /// <summary>
    /// The type and id are stored before SetImage, which builds the picture path from them. The
    /// clear mark is switched off here, so a caller sets IsSuccess afterwards.
    /// </summary>
    public void SetItem(int lessonId, long contentId, ExerciseType type, int id)
    {
        this.lessonId = lessonId;
        this.contentId = contentId;
        exerciseType = type;
        exerciseId = id;
        comingsoonText?.SetActive(false);
        IsSuccess = false;
        SetImage();
    }

    /// <summary>
    /// The active coming-soon text is what OnClickButton tests, so it, and not the type, turns a
    /// tap into a message.
    /// </summary>
    public void SetEmptyItem()
    {
        exerciseType = ExerciseType.none;
        comingsoonText?.SetActive(true);
    }

    /// <summary>The button picture of the exercise kind (and, for some kinds, of the exercise itself).</summary>
    public string? ImagePath()
    {
        var n = (int)exerciseType;
        switch (exerciseType)
        {
            case ExerciseType.none:
                return "ExerciseIcon/g_icon_genius_comingsoon";
            case ExerciseType.song or ExerciseType.book:
                {
                    // Songs and books name their picture after the row's file: a FileName of "abc"
                    // gives "ExerciseIcon/abc".
                    var file = exerciseType == ExerciseType.song ? MasterTableSongs.GetInfo(exerciseId)?.FileName : MasterTableBooks.GetInfo(exerciseId)?.FileName;
                    if (file is null) return MissingRow(exerciseType == ExerciseType.song ? MasterTableSongs.TableName : MasterTableBooks.TableName);
                    return "ExerciseIcon/" + file;
                }
            // Reached only by types whose game entry has a picture per exercise; the version
            // lookup serves as the test that the row exists.
            case var type when GameEntries.Of(type) is { IconPerExercise: true } game:
                return game.Version(exerciseId) is not null ? game.IconPath(exerciseId) : MissingRow(game.Table);
            default:
                // The remaining types share one picture per type, named by the enum's number: a
                // type with value 5 gives learning_btn_5.
                return $"ExerciseIcon/learning_btn_{n}";
        }
    }

    /// <summary>
    /// Returns null so that ImagePath can log and give up in one expression; SetImage then leaves
    /// the present picture alone.
    /// </summary>
    private string? MissingRow(string table)
    {
        Debug.LogError($"SetImage: {table} has no row {exerciseId}");
        return null;
    }

    public void SetImage()
    {
        if (ImagePath() is not { } path || exerciseImage is null) return;
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is null) Debug.LogError(string.Format("not found Sprite : {0}", path));
        else exerciseImage.sprite = sprite;
    }

    public void OnClickButton()
    {
        Debug.Log(string.Format("OnClickButton : {0}", exerciseType));
        if (comingsoonText is { activeSelf: true })
        {
            MessageBoxPopup.ShowMessageBox("POPUP_COMING_SOON".ToLocalizedText(), null);
            return;
        }
        GotoExercise();
    }

    /// <summary>
    /// The launch takes the lesson from GlobalStateData.lessonID, not from this item's lessonId.
    /// The result is dropped: on false nothing was opened and the page simply stays.
    /// </summary>
    public void GotoExercise() => ExerciseLaunchTable.Launch(contentId, exerciseType, exerciseId);

    public void GotoExercise(ExerciseInfo info) => GotoExercise(info.contentID, info.exerciseType, info.exerciseID);

    /// <summary>
    /// Overwrites the item's own exercise before launching, so the item keeps the new one
    /// afterwards.
    /// </summary>
    public void GotoExercise(long contentId, ExerciseType type, int id)
    {
        this.contentId = contentId;
        exerciseType = type;
        exerciseId = id;
        GotoExercise();
    }
}

/// <summary>The learning scene's controller: the page of one lesson, its clear marks, paging and the result popup.</summary>
public sealed class LearningManager : Behaviour
{
    /// <summary>
    /// Counted from zero, so the quiz takes the ninth place of a full page.
    /// </summary>
    public const int QuizSlot = 8;

    public Text? titleText;
    public Entity? prevButton, nextButton;
    public LearningExerciseItem[] exerciseItems = [];
    public Transform? contentObject;
    public LearningQuizResultPopup? quizResultPopup;
    public Image? comingSoonImage;
    public List<MasterInfoLesson> lessonList = new();
    public LessonDataInfo? lessonDataInfo;
    /// <summary>
    /// Position in lessonList, -1 when the current lesson is not in it.
    /// </summary>
    public int currentLessonIndex = -1;
    public IDataController? dataController;

    protected override void Awake() => LessonSeams.Current.ShowProfileSettings(false);

    /// <summary>
    /// The controller is fetched before RecordOf, which reads it. A launch request from outside is
    /// handled last, because Init resets exerciseInfo and would undo what the launch stores there.
    /// </summary>
    protected override void Start()
    {
        lessonList = RhymeLessons();
        dataController = AppManager._instance?.dataController;
        lessonDataInfo = RecordOf(GlobalStateData.lessonID);
        currentLessonIndex = lessonList.FindIndex(l => l.LessonMid == GlobalStateData.lessonID);
        if (dataController is not null) dataController.OnCompleteContent = OnCompleteContent;
        Init();
        dataController?.Apply();
        OpenLessonIfGotOpenMessageFromAnotherApp();
    }

    /// <summary>
    /// Paging follows the order in which the table's dictionary yields its values; a missing table
    /// gives an empty list.
    /// </summary>
    private static List<MasterInfoLesson> RhymeLessons() =>
        (MasterTableLesson.GetDic()?.Values ?? Enumerable.Empty<MasterInfoLesson>()).Where(l => l.RhymeType == 2).ToList();

    /// <summary>The store's record of a lesson; a lesson the store has no record of is shown from a fresh one.</summary>
    private LessonDataInfo RecordOf(int lessonId)
    {
        // Both a missing controller and a missing record end in the fallback, which is unlocked
        // and built here only for the page.
        if (dataController?.DataInfo?.GetDataInfo(lessonId) is { } record) return record;
        Debug.LogError($"LearningManager: no progress record for lesson {lessonId}");
        return new LessonDataInfo(lessonId) { IsLock = false };
    }

    public void OnCompleteContent(int lessonId, ExerciseInfo info) =>
        Debug.Log(string.Format("OnCompleteContent : {0},{1}={2}", lessonId, info.exerciseType, info.exerciseID));

    /// <summary>
    /// LoadData needs lessonDataInfo, and the button checks need currentLessonIndex, so both are
    /// set before this is called. Replay and paging in place use it to rebuild the page without a
    /// scene load.
    /// </summary>
    public void Init()
    {
        LoadData();
        CheckPrevButton();
        CheckNextButton();
        CheckClearExercise();
        CommonGlobalStateData.exerciseInfo.Reset();
    }

    /// <summary>The page's rows: song, book, flash cards, the other types (one row each), quiz time at slot 8.</summary>
    public static List<MasterInfoContent> PageRows(int lessonId)
    {
        MasterInfoContent? song = null, book = null, flash = null, quiz = null;
        var rest = new List<MasterInfoContent>();
        foreach (var row in LessonDataInfo.LessonContents(lessonId))
        {
            switch ((ExerciseType)row.ContentTypeMid)
            {
                // If a fixed kind occurs in several rows, the last one wins, while the other types
                // below keep their first.
                case ExerciseType.song: song = row; break;
                case ExerciseType.book: book = row; break;
                case ExerciseType.rhyme_flashcard: flash = row; break;
                case ExerciseType.rhyme_quiztime: quiz = row; break;
                default: rest.Add(row); break;
            }
        }
        // Grouping keeps the order in which the types first appear.
        var page = rest.GroupBy(r => r.ContentTypeMid).Select(g => g.First()).ToList();
        // A lesson without one of the fixed kinds leaves its slot to the next row; a short page takes the quiz last.
        if (flash is not null) page.Insert(0, flash);
        // Each insert at 0 pushes the earlier ones back, so flash cards, book, song in this order
        // end up as song, book, flash cards.
        if (book is not null) page.Insert(0, book);
        if (song is not null) page.Insert(0, song);
        // With the three fixed kinds and six other types, the quiz goes to index 8 and the sixth
        // type moves to 9; with only two other types the page has 5 rows and the quiz goes to
        // index 5.
        if (quiz is not null) page.Insert(Math.Min(QuizSlot, page.Count), quiz);
        return page;
    }

    public void LoadData()
    {
        var lesson = lessonDataInfo!;
        var page = PageRows(lesson.ID);
        var empty = 0;
        for (var i = 0; i < exerciseItems.Length; i++)
        {
            var item = exerciseItems[i];
            if (i < page.Count)
            {
                var row = page[i];
                item.entity.SetActive(true);
                item.SetItem(lesson.ID, row.ContentMid, (ExerciseType)row.ContentTypeMid, row.ContentIdex);
                // Must follow SetItem, which clears the mark.
                item.IsSuccess = lesson.IsClearExercise(row.ContentMid);
            }
            else
            {
                item.entity.SetActive(false);
                empty++;
            }
        }
        if (titleText is not null) titleText.text = (MasterTableLesson.GetInfo(lesson.ID)?.LessonTitle ?? "").ToShownText();
        if (comingSoonImage is null) return;
        if (empty == 0)
        {
            comingSoonImage.entity.SetActive(false);
            return;
        }
        comingSoonImage.entity.SetActive(true);
        // Rows fill the items from the front, so the empty ones are at the end and the first has
        // index Length - empty. With 9 items and 6 rows, empty is 3: the tile goes to slot 6 and
        // shows learning_btn_cs_3.
        comingSoonImage.rectTransform.anchoredPosition = LearningSceneDefinition.SlotPosition(exerciseItems.Length - empty);
        comingSoonImage.sprite = null;
        var path = $"ExerciseIcon/learning_btn_cs_{empty}";
        comingSoonImage.sprite = Resources.Load<Sprite>(path);
        if (comingSoonImage.sprite is null) Debug.LogError(string.Format("not found Sprite : {0}", path));
    }

    /// <summary>The locked tile over the empty slots answers a tap as a coming-soon exercise does.</summary>
    public void OnClickComingSoon()
    {
        if (comingSoonImage is null) return;
        var tile = comingSoonImage.transform;
        // Completing the running punch first brings the tile back to its rest, so quick taps do
        // not start from a tilted pose.
        tile.KillTweens(complete: true);
        tile.TweenPunchRotation(new System.Numerics.Vector3(0, 0, 8f), 0.4f);
        MessageBoxPopup.ShowMessageBox("POPUP_COMING_SOON".ToLocalizedText(), null);
    }

    public void CheckPrevButton() => prevButton?.SetActive(currentLessonIndex - 1 >= 0);

    /// <summary>
    /// Looks only at the list, not at whether the next lesson has a record; OnClickNextButton sorts
    /// that out. With index -1, a list that is not empty still shows the button.
    /// </summary>
    public void CheckNextButton() => nextButton?.SetActive(currentLessonIndex + 1 < lessonList.Count);

    public void CheckEnableButton()
    {
        CheckPrevButton();
        CheckNextButton();
    }

    /// <summary>
    /// Opens the result popup when the stored record of the current lesson is clear. It reads the
    /// store and not lessonDataInfo, so a fallback record from RecordOf does not trigger it.
    /// </summary>
    public void CheckClearExercise()
    {
        if (dataController?.DataInfo?.GetDataInfo(GlobalStateData.lessonID) is not { IsClearLesson: true } record) return;
        var store = dataController;
        store.FinishLesson(() =>
        {
            CheckEnableButton();
            Debug.Log(string.Format("OnCompleteQuiz : {0}, id = {1}", true, record.ID));
            if (quizResultPopup is null) return;
            // Replay rebuilds the page and saves only after TryContent calls back. Init comes
            // through this check again, so a record that still reads as clear would bring the
            // popup back.
            quizResultPopup.OnReplay = () => store.TryContent(record, () =>
            {
                Init();
                store.Save(null);
            });
            quizResultPopup.OnMain = () => AppManager._instance?.BeforeSceneChange();
            quizResultPopup.Show();
        });
    }

    public void OnClickPrevButton()
    {
        Debug.Log("OnClickPrevButton");
        if (currentLessonIndex - 1 < 0) return;
        currentLessonIndex--;
        if (dataController?.DataInfo?.GetDataInfo(lessonList[currentLessonIndex].LessonMid) is { } record)
            LoadPageData(record, () => ShowPage(record, isNext: false));
    }

    public void OnClickNextButton()
    {
        Debug.Log("OnClickNextButton");
        if (currentLessonIndex + 1 >= lessonList.Count) return;
        currentLessonIndex++;
        if (dataController?.DataInfo?.GetDataInfo(lessonList[currentLessonIndex].LessonMid) is { } record)
        {
            LoadPageData(record, () => ShowPage(record, isNext: true));
            return;
        }
        // The next lesson has no record yet, so it is opened through the controller. Its id is the
        // shown lesson's plus 1, 12 leading to 13, and it needs a row in the lesson table.
        var nextId = lessonDataInfo!.ID + 1;
        if (MasterTableLesson.GetInfo(nextId) is null || dataController is null) return;
        dataController.OpenLesson(nextId, () =>
        {
            // Set before loading, since the new scene's Start picks its lesson from it.
            GlobalStateData.lessonID = nextId;
            LessonSeams.Current.StartLoading([], SceneLevel.LearningScene, null);
        });
    }

    private void ShowPage(LessonDataInfo record, bool isNext)
    {
        MoveAnimation(isNext);
        // Swapped before Init, which draws the page from this field.
        lessonDataInfo = record;
        Init();
    }

    public void LoadPageData(LessonDataInfo info, Action onFinished)
    {
        // Needed on both paths: the reloaded scene finds its lesson by it, and the page rebuilt in
        // place uses it for the clear check. On the reload path onFinished is not called.
        GlobalStateData.lessonID = info.ID;
        // With bundles the scene is built again from its start; without, the page is rebuilt in place.
        if (AssetbundleManager.UseAssetbundle) LessonSeams.Current.StartLoading([], SceneLevel.LearningScene, null);
        else onFinished();
    }

    public void MoveAnimation(bool isNext)
    {
        if (contentObject?.parent is null) return;
        // The content jumps 1500 units aside and slides back to 0, from the right for next and
        // from the left for previous; Y and Z stay as they are.
        contentObject.localPosition = contentObject.localPosition with { X = isNext ? 1500 : -1500 };
        contentObject.TweenLocalMoveX(0, 0.1f);
    }

    public bool IsClearPrevLesson()
    {
        // The first lesson, or one not in the list, has nothing before it and counts as cleared; a
        // previous lesson without a record does not.
        if (currentLessonIndex <= 0) return true;
        return dataController?.DataInfo?.GetDataInfo(lessonList[currentLessonIndex - 1].LessonMid) is { IsClearLesson: true };
    }

    public void OpenLessonIfGotOpenMessageFromAnotherApp()
    {
        var (contentId, contentType) = LessonSeams.Current.LaunchContent();
        if (contentId == 0 || contentType == 0) return;
        // The incoming id is compared with ContentIdex, the exercise's number within its type, so
        // type and subject are needed to pick the row. The row's ContentMid then becomes the
        // content id of the launch.
        var row = (MasterTableContent.GetDic()?.Values ?? Enumerable.Empty<MasterInfoContent>())
            .FirstOrDefault(c => c.SubjectMid == GlobalStateData.subjectGroupID && c.ContentTypeMid == contentType && c.ContentIdex == contentId);
        if (row is not null) CommonGlobalStateData.exerciseInfo = new ExerciseInfo(row.ContentMid, (ExerciseType)contentType, row.ContentIdex);
        // A bare entity is enough, because launching needs only the item's fields and no picture
        // or icon.
        new Entity("LaunchButton").AddComponent<LearningExerciseItem>().GotoExercise(CommonGlobalStateData.exerciseInfo);
        // Cleared after use, so that coming back to this scene does not launch the same content
        // again.
        LessonSeams.Current.ClearLaunchContent();
    }

    /// <summary>
    /// The cheats follow the logger's switch: with logging off, both do nothing.
    /// </summary>
    private static bool CheatsOn => Debug.runtimeLogger.logEnabled;

    public void ClearExerciseCheat() => Cheat(lesson => lesson.ClearExercise);

    public void ResetExerciseCheat() => Cheat(lesson => lesson.ResetExercise);

    /// <summary>
    /// change binds the method to the lesson, and the second pair of brackets calls it with the
    /// content id, as in lesson.ClearExercise(id). The scene is then loaded again so that Start
    /// redraws the marks.
    /// </summary>
    private void Cheat(Func<LessonDataInfo, Action<long>> change)
    {
        if (!CheatsOn || lessonDataInfo is null) return;
        foreach (var row in LessonDataInfo.CountedContents(lessonDataInfo.ID)) change(lessonDataInfo)(row.ContentMid);
        SceneManager.LoadScene(SceneLevel.LearningScene.ToString(), LoadSceneMode.Single);
    }
}
