using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The lesson-progress store while a parent account is signed in: records in memory, built from the lesson
/// table and the service's lesson list; clears, completions and restarts are reported to the service.
/// </summary>
public sealed class WebDataController : DataControllerBase
{
    private static WebServerManager Web => WebServerManager.Instance;

    /// <summary>
    /// The table's lessons get their fresh records at once, so that a lesson opened before the service's list
    /// arrives has a record to work on; the list then replaces the records it names.
    /// </summary>
    public override void Load(Action? onComplete)
    {
        contentDataInfo = new ContentDataInfo();
        var records = contentDataInfo;
        AddMissingLessons(records);
        Web.LessonList(lessons =>
        {
            // A damaged item of the reply is set aside; the table's fresh record stands for it.
            if (lessons.Count(l => l is null) is > 0 and var empty)
                Debug.LogError($"WebDataController: the service's lesson list holds {empty} empty item(s); they are left out");
            foreach (var lesson in lessons)
                if (lesson is not null && records.IsDataInfo(lesson.lessonId)) records.UpdateDataInfo(new LessonDataInfo(lesson));
            onComplete?.Invoke();
        });
    }

    /// <summary>The clear counts whatever the service answers; it is not retried.</summary>
    protected override void MarkClear(LessonDataInfo lesson, long contentId, Action? onComplete) =>
        Web.CompleteExercise(contentId, _ =>
        {
            lesson.ClearExercise(contentId);
            isCompelteContent = true;
            onComplete?.Invoke();
        });

    /// <summary>Reported once per lesson and kid profile; a failure asks whether to retry or restart.</summary>
    public override void FinishLesson(Action? onComplete)
    {
        var lesson = GlobalStateData.lessonID;
        string key;
        try
        {
            key = ConfigPlayerPrefs.FinishedLessonKey(ProfileManager.Instance?.CurrentProfile?.profile_ID ?? "", lesson);
        }
        catch (ArgumentException e)
        {
            Debug.LogError("FinishLesson: no usable kid profile id: " + e.Message);
            onComplete?.Invoke();
            return;
        }
        if (PlayerPrefs.GetInt(key, 0) != 0)
        {
            onComplete?.Invoke();
            return;
        }
        ReportLesson(lesson, key, onComplete);
    }

    private void ReportLesson(int lesson, string key, Action? onComplete) =>
        Web.CompleteLesson(lesson, 0, code =>
        {
            if (code == ErrCode.NONE)
            {
                PlayerPrefs.SetInt(key, 1);
                PlayerPrefs.Save();
                onComplete?.Invoke();
                return;
            }
            MessageBoxPopup.ShowMessageBox("DNS_FAILURE_RECONNECT".ToLocalizedText(),
                () => ReportLesson(lesson, key, onComplete),
                () => AppManager._instance?.ReStartApplication());
        });

    public override void TryContent(LessonDataInfo info, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(info);
        Web.LessonInit(info.ID, _ =>
        {
            info.InitExercise();
            onComplete?.Invoke();
        });
    }

    public override void OpenLesson(int lessonId, Action? onComplete)
    {
        if (contentDataInfo?.GetDataInfo(lessonId) is { } lesson) lesson.IsLock = false;
        onComplete?.Invoke();
    }

    /// <summary>The service keeps the records: nothing to write, and no callback.</summary>
    public override void Save(Action? onComplete) { }

    public void AddLessonDataInfo(int lessonId, Action? onComplete)
    {
        contentDataInfo?.AddDataInfo(new LessonDataInfo(lessonId) { IsLock = false });
        onComplete?.Invoke();
    }

    public void DeleteSaveFile() { }
}
