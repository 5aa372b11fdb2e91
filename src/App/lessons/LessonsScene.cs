/*
 * Runs the lessons screen: it lists the lessons of one rhyme type and enters the one that is
 * tapped or named by a launching app. LessonsManager.Start calls RhymeLoopScrollManager.Init,
 * which loads the rows and sets up the scroll list; cells then fill themselves by index through
 * the static Instance. A tap goes from the cell to ClickButton, then to the data controller's
 * OpenLesson, whose callback calls EnterLesson. EnterLesson stores the lesson id globally before
 * loading the learning scene, which reads it while building.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane;
using Quorvane.LoopScroll;

namespace Dirod2;

/// <summary>One cell's data: the lesson picture (or none) and its lesson row.</summary>
public sealed class RhymeLoopScrollInfo(Sprite? sprite, MasterInfoLesson lesson)
{
    public Sprite? sprite = sprite;
    public MasterInfoLesson lesson = lesson;
}

/// <summary>The lessons list: one cell per lesson of the rhyme line, in table order.</summary>
public sealed class RhymeLoopScrollManager : LoopScrollManager
{
    public string SpritePath = "Lesson/{0}";
    /// <summary>
    /// Only table rows whose RhymeType equals this value are listed. It is read in LoadData, so a
    /// change takes effect at the next load.
    /// </summary>
    public int RhymeType = 2;
    public List<MasterInfoLesson> lessonList = new();
    private readonly List<RhymeLoopScrollInfo> infos = new();

    /// <summary>
    /// Cells reach the list through this reference. It is set on waking and is null when no list is
    /// alive, so callers check it.
    /// </summary>
    public static RhymeLoopScrollManager? Instance { get; private set; }
    internal static void ResetStatics() => Instance = null;

    public List<RhymeLoopScrollInfo> Infos => infos;

    public override void AwakeNext() => Instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one, so a list destroyed late does not
        // wipe out a newer list that has already registered itself.
        if (Instance == this) Instance = null;
    }

    public void Init()
    {
        // The data has to come first, because InitScroll takes the cell count and the number of
        // page dots from infos.
        LoadData();
        InitList();
        InitScroll();
    }

    public void LoadData()
    {
        lessonList = (MasterTableLesson.GetDic()?.Values ?? Enumerable.Empty<MasterInfoLesson>()).Where(l => l.RhymeType == RhymeType).ToList();
        infos.Clear();
        foreach (var lesson in lessonList)
        {
            var path = string.Format(SpritePath, lesson.LessonThumbnail);
            var sprite = Resources.Load<Sprite>(path);
            // A missing picture is logged but the lesson is still added, which keeps infos and
            // lessonList at matching indexes and the lesson reachable.
            if (sprite is null) Debug.LogError(string.Format("path is wrong : {0}", path));
            infos.Add(new RhymeLoopScrollInfo(sprite, lesson));
        }
    }

    public override void InitScroll()
    {
        if (scroll is not null) scroll.totalCount = infos.Count;
        // Rounds up to whole screens: 7 lessons at 3 per screen give (7 + 2) / 3 = 3 dots.
        // Math.Max prevents a division by zero when FirstScreenCount is 0.
        FitPageDots((infos.Count + FirstScreenCount - 1) / Math.Max(1, FirstScreenCount));
        base.InitScroll();
    }

    /// <summary>One dot per screenful of lessons, spaced as the view lays out its first ones and kept centred.</summary>
    private void FitPageDots(int pages)
    {
        // The first dot is the template for added ones, so without it there is nothing to do.
        // Surplus dots are removed at once, since the loop rereads childCount and a delayed
        // removal would keep it from ending.
        if (pageDotRoot is null || pageDotRoot.childCount == 0) return;
        pages = Math.Max(1, pages);
        var first = pageDotRoot.GetChild(0);
        // The spacing is measured before any dot is removed or moved. A single dot has no
        // neighbour to measure, so 44 is used.
        var step = pageDotRoot.childCount > 1 ? pageDotRoot.GetChild(1).localPosition.X - first.localPosition.X : 44f;
        while (pageDotRoot.childCount > pages) EngineObject.DestroyImmediate(pageDotRoot.GetChild(pageDotRoot.childCount - 1).entity);
        while (pageDotRoot.childCount < pages) EngineObject.Instantiate(first.entity, pageDotRoot).name = "Dot" + pageDotRoot.childCount;
        for (var i = 0; i < pages; i++)
        {
            var dot = pageDotRoot.GetChild(i);
            // Centres the row on zero: three dots with a step of 44 land at -44, 0 and 44, two at
            // -22 and 22.
            dot.localPosition = dot.localPosition with { X = (i - (pages - 1) / 2f) * step };
        }
    }

    public void ClickButton(int index)
    {
        Debug.Log("OnClickButton");
        if (index < 0 || index >= infos.Count) return;
        var id = infos[index].lesson.LessonMid;
        if (AppManager._instance?.dataController is not { } store) return;
        // The scene changes only when the store runs the callback. Without a data controller the
        // tap does nothing.
        store.OpenLesson(id, () => LessonsManager.EnterLesson(id));
    }
}

/// <summary>A lesson cell: its picture, and its title under it.</summary>
public sealed class RhymeLoopScrollItem : LoopScrollItem
{
    public Image? image;
    public Text? title;

    public override void OnClickItem()
    {
        base.OnClickItem();
        RhymeLoopScrollManager.Instance?.ClickButton(index);
    }

    public override void ScrollCellIndex(int value)
    {
        index = value;
        if (RhymeLoopScrollManager.Instance is not { } list || value >= list.Infos.Count) return;
        // A null sprite is assigned too, so a reused cell does not keep the previous lesson's
        // picture.
        if (image is not null) image.sprite = list.Infos[value].sprite;
        if (title is not null) title.text = list.Infos[value].lesson.LessonTitle.ToShownText();
    }
}

/// <summary>The lessons scene's controller: the list, the quit button and a lesson named by a launching app.</summary>
public sealed class LessonsManager : Behaviour
{
    public RhymeLoopScrollManager? scrollmanager;
    public Entity? quitButton;

    public RhymeLoopScrollManager? ScrollManager => scrollmanager;
    public Entity? QuitButton => quitButton;

    protected override void Awake() => LessonSeams.Current.ShowProfileSettings(true);

    protected override void Start()
    {
        LessonSeams.Current.PlayBGM();
        scrollmanager?.Init();
        OpenLessonIfGotOpenMessageFromAnotherApp();
    }

    /// <summary>Makes the lesson current and loads the learning scene.</summary>
    internal static void EnterLesson(int lessonId)
    {
        // The id must be set before loading starts, because the learning scene picks its popup
        // picture from it.
        GlobalStateData.lessonID = lessonId;
        LessonSeams.Current.StartLoading([], SceneLevel.LearningScene, null);
    }

    public void OpenLessonIfGotOpenMessageFromAnotherApp()
    {
        var (contentId, contentType) = LessonSeams.Current.LaunchContent();
        // A zero in either part means there is no lesson to open, and the list simply stays on
        // screen.
        if (contentId == 0 || contentType == 0) return;
        Debug.Log(string.Format("ContentType : {0}, ContentID : {1}", contentType, contentId));
        if (AppManager._instance?.dataController is not { DataInfo: { } records } store) return;
        foreach (var row in MasterTableContent.GetDic()?.Values ?? Enumerable.Empty<MasterInfoContent>())
        {
            if (row.SubjectMid != GlobalStateData.subjectGroupID || row.ContentTypeMid != contentType || row.ContentIdex != contentId) continue;
            // A row whose lesson is not open is passed over and the search goes on, so the first
            // matching row with an open lesson wins. If there is none, the user stays on the list.
            if (!records.IsOpen(row.LessonIdex)) continue;
            var lesson = row.LessonIdex;
            store.OpenLesson(lesson, () => EnterLesson(lesson));
            return;
        }
    }

    public void OnClickQuitButton()
    {
        Debug.Log("OnClickQuitButton");
        if (Application.platform == RuntimePlatform.IPhonePlayer) return;
        // The button is hidden while the question is shown, and the box's second action brings it
        // back.
        quitButton?.SetActive(false);
        MessageBoxPopup.ShowMessageBox("POPUP_ASK_EXIT".ToLocalizedText(),
            () => AppManager._instance?.QuitApplication(),
            () => quitButton?.SetActive(true));
    }

    public void OnClickTest() => AppManager._instance?.NextSceneChange(SceneLevel.ExerciseTest);
}
