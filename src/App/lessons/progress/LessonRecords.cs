using Common;
using Quorvane;

namespace Dirod2;

/// <summary>The clear record of one exercise, keyed by the lesson content's id.</summary>
public sealed class ExerciseDataInfo
{
    private long contentId;
    private bool clear;

    private ExerciseDataInfo() { }

    public ExerciseDataInfo(long contentId, bool clear)
    {
        this.contentId = contentId;
        this.clear = clear;
    }

    public long ContentID => contentId;

    public bool Clear
    {
        get => clear;
        set => clear = value;
    }
}

/// <summary>The progress of one lesson: its lock, its star score and its cleared exercises in the order of clearing.</summary>
public sealed class LessonDataInfo : ILessonDataInfo
{
    private int id;
    private int starCount;
    private bool isLock;
    private ExerciseDataInfo? lastClearExerciseInfo;
    private List<ExerciseDataInfo> exerciseClears = new();

    private LessonDataInfo() { }

    /// <summary>A locked record with no stars and no clears.</summary>
    public LessonDataInfo(int id)
    {
        this.id = id;
        isLock = true;
    }

    /// <summary>The service's record of a lesson: unlocked, with its stars and its cleared exercises.</summary>
    public LessonDataInfo(GeniusLesson lesson)
    {
        ArgumentNullException.ThrowIfNull(lesson);
        id = lesson.lessonId;
        starCount = lesson.scoreStar;
        foreach (var contentId in lesson.exerciseIds ?? []) ClearExercise(contentId);
    }

    public int ID => id;

    public int StarCount
    {
        get => starCount;
        set => starCount = value;
    }

    public bool IsLock
    {
        get => isLock;
        set => isLock = value;
    }

    public ExerciseDataInfo? LastClearExerciseInfo => lastClearExerciseInfo;

    /// <summary>The cleared exercises, in the order of clearing.</summary>
    public IReadOnlyList<ExerciseDataInfo> ExerciseClears => exerciseClears;

    public int ClearExerciseCount => exerciseClears.Count(e => e.Clear);

    /// <summary>Every counted content of the lesson is cleared (songs, books and closed contents do not count).</summary>
    public bool IsClearLesson => ClearExerciseCount >= CountedContents(id).Count();

    /// <summary>Empties the clears; the last-cleared entry is kept on purpose.</summary>
    public void InitExercise() => exerciseClears.Clear();

    public void ClearExercise(long contentId)
    {
        var entry = Find(contentId);
        if (entry is null)
        {
            entry = new ExerciseDataInfo(contentId, true);
            exerciseClears.Add(entry);
            lastClearExerciseInfo = entry;
            return;
        }
        if (!entry.Clear) lastClearExerciseInfo = entry;
        entry.Clear = true;
    }

    public bool IsClearExercise(long contentId) => Find(contentId) is not null;

    public void ResetExercise(long contentId)
    {
        var entry = Find(contentId);
        if (entry is null) return;
        if (ReferenceEquals(entry, lastClearExerciseInfo)) lastClearExerciseInfo = null;
        entry.Clear = false;
        exerciseClears.Remove(entry);
    }

    private ExerciseDataInfo? Find(long contentId) => exerciseClears.Find(e => e.ContentID == contentId);

    /// <summary>False when a read file left the clear list or one of its entries null.</summary>
    internal bool IsWhole => exerciseClears is not null && !exerciseClears.Contains(null!);

    /// <summary>The content rows of a lesson that count towards clearing it, in table order.</summary>
    public static IEnumerable<MasterInfoContent> CountedContents(int lessonId) =>
        LessonContents(lessonId).Where(c => c.ContentTypeMid is not (0 or 10 or 11) && c.ContentOpen == 1);

    /// <summary>The content rows of a lesson in the current subject group, in table order.</summary>
    public static IEnumerable<MasterInfoContent> LessonContents(int lessonId) =>
        (MasterTableContent.GetDic()?.Values ?? Enumerable.Empty<MasterInfoContent>())
        .Where(c => c.SubjectMid == GlobalStateData.subjectGroupID && c.LessonIdex == lessonId);
}

/// <summary>The whole lesson progress of one kid profile: one record per lesson.</summary>
public sealed class ContentDataInfo : IContentDataInfo
{
    private List<LessonDataInfo> lessonDataInfos = new();
    private int totalStarCount;

    public IReadOnlyList<LessonDataInfo> LessonDataInfos => lessonDataInfos;

    public int TotalStarCount
    {
        get => totalStarCount;
        set => totalStarCount = Math.Max(0, value);
    }

    public int ClearContetntCount => lessonDataInfos.Sum(l => l.ClearExerciseCount);

    public LessonDataInfo? GetDataInfo(int id) => lessonDataInfos.Find(l => l.ID == id);

    ILessonDataInfo? IContentDataInfo.GetDataInfo(int id) => GetDataInfo(id);

    public bool IsDataInfo(int id) => GetDataInfo(id) is not null;

    public bool IsOpen(int id) => GetDataInfo(id) is { IsLock: false };

    public bool IsClear(int id) => GetDataInfo(id) is { IsLock: false, StarCount: > 0 };

    public void AddDataInfo(LessonDataInfo info) => lessonDataInfos.Add(info ?? throw new ArgumentNullException(nameof(info)));

    public void DeleteDataInfo(int id)
    {
        var index = lessonDataInfos.FindIndex(l => l.ID == id);
        if (index >= 0) lessonDataInfos.RemoveAt(index);
    }

    public void UpdateDataInfo(LessonDataInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var index = lessonDataInfos.FindIndex(l => l.ID == info.ID);
        if (index >= 0) lessonDataInfos[index] = info;
    }

    public void ClearDataInfo() => lessonDataInfos.Clear();

    /// <summary>False when a read file left a list or an entry null: such records are damage, not progress.</summary>
    internal bool IsWhole => lessonDataInfos is not null && lessonDataInfos.All(l => l is not null && l.IsWhole);
}

/// <summary>The three progress records as the save file names them.</summary>
internal static class LessonRecords
{
    public static readonly RecordType Exercise = RecordType.Define<ExerciseDataInfo>("ExerciseDataInfo",
        RecordMember.Int64("contentId"), RecordMember.Boolean("clear"));

    public static readonly RecordType Lesson = RecordType.Define<LessonDataInfo>("LessonDataInfo",
        RecordMember.Int32("id"), RecordMember.Int32("starCount"), RecordMember.Boolean("isLock"),
        RecordMember.Record("lastClearExerciseInfo", Exercise),
        RecordMember.ListOf("exerciseClears", RecordShape.Of(Exercise)));

    public static readonly RecordType Content = RecordType.Define<ContentDataInfo>("ContentDataInfo",
        RecordMember.ListOf("lessonDataInfos", RecordShape.Of(Lesson)), RecordMember.Int32("totalStarCount"));

    public static IEnumerable<RecordType> All => [Exercise, Lesson, Content];
}
