using Common;

namespace Dirod2;

/// <summary>The working state and the common steps that both lesson-progress stores share.</summary>
public abstract class DataControllerBase : IDataController
{
    protected int lessonId;
    protected ExerciseInfo exerciseInfo;
    /// <summary>An exercise completion waits for <see cref="Apply"/>.</summary>
    protected bool isCompelteContent;
    protected ContentDataInfo? contentDataInfo;
    protected Action<int, ExerciseInfo>? onCompleteContent;

    public ContentDataInfo? DataInfo => contentDataInfo;

    public virtual bool IsLoad => contentDataInfo is not null;

    public Action<int, ExerciseInfo>? OnCompleteContent { set => onCompleteContent = value; }

    public void Apply()
    {
        if (onCompleteContent is null || !isCompelteContent) return;
        var action = onCompleteContent;
        onCompleteContent = null;
        isCompelteContent = false;
        action(lessonId, exerciseInfo);
    }

    public void ClearContent(Action? onComplete)
    {
        lessonId = GlobalStateData.lessonID;
        exerciseInfo = CommonGlobalStateData.exerciseInfo;
        var lesson = contentDataInfo?.GetDataInfo(lessonId);
        if (lesson is null)
        {
            // No record to mark: the exercise goes back to its page unmarked instead of stalling.
            Debug.LogError($"ClearContent: no progress record for lesson {lessonId}");
            onComplete?.Invoke();
            return;
        }
        if (lesson.IsClearExercise(exerciseInfo.contentID))
        {
            onComplete?.Invoke();
            return;
        }
        MarkClear(lesson, exerciseInfo.contentID, onComplete);
    }

    /// <summary>Marks a new clear (with the store's own reporting) and calls back.</summary>
    protected abstract void MarkClear(LessonDataInfo lesson, long contentId, Action? onComplete);

    public abstract void Load(Action? onComplete);
    public abstract void FinishLesson(Action? onComplete);
    public abstract void TryContent(LessonDataInfo info, Action? onComplete);
    public abstract void OpenLesson(int lessonId, Action? onComplete);
    public abstract void Save(Action? onComplete);

    /// <summary>One unlocked record per lesson of the lesson table, in table order, for the lessons <paramref name="into"/> lacks.</summary>
    protected static void AddMissingLessons(ContentDataInfo into)
    {
        foreach (var lessonMid in Quorvane.MasterTableLesson.GetDic()?.Keys ?? Enumerable.Empty<int>())
            if (!into.IsDataInfo(lessonMid)) into.AddDataInfo(new LessonDataInfo(lessonMid) { IsLock = false });
    }
}
