/*
 * Record store for tests that answers synchronously: Load counts its calls, clearing changes the
 * records in memory, and the other operations only invoke their callback, so nothing reaches a
 * disk or server.
 */
namespace Dirod2.Tests.Lessons;

/// <summary>A store over given records that only counts its loads.</summary>
internal class FakeDataController(ContentDataInfo? records = null) : DataControllerBase
{
    public int Loads;

    public override void Load(Action? onComplete)
    {
        Loads++;
        // Without given records each load starts from a new empty set, dropping earlier clears;
        // given records are reused with their changes.
        contentDataInfo = records ?? new ContentDataInfo();
        onComplete?.Invoke();
    }

    protected override void MarkClear(LessonDataInfo lesson, long contentId, Action? onComplete)
    {
        lesson.ClearExercise(contentId);
        isCompelteContent = true;
        onComplete?.Invoke();
    }

    public override void FinishLesson(Action? onComplete) => onComplete?.Invoke();
    public override void TryContent(LessonDataInfo info, Action? onComplete) => onComplete?.Invoke();
    public override void OpenLesson(int lessonId, Action? onComplete) => onComplete?.Invoke();
    public override void Save(Action? onComplete) => onComplete?.Invoke();
}
