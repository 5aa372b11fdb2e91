using Common;

namespace Dirod2;

/// <summary>A lesson-progress store (local file or web); the root manager holds the current one.</summary>
public interface IDataController
{
    /// <summary>The store's records; null before the first load.</summary>
    ContentDataInfo? DataInfo { get; }

    /// <summary>True once the store holds a progress record.</summary>
    bool IsLoad { get; }

    /// <summary>Fills the progress record, then runs <paramref name="onComplete"/>.</summary>
    void Load(Action? onComplete);

    // ---- the rest of the store's operations (lessons area) ----

    /// <summary>Called once by <see cref="Apply"/> with a pending exercise completion (lesson id, exercise).</summary>
    Action<int, ExerciseInfo>? OnCompleteContent { set; }

    /// <summary>Hands a pending exercise completion to <see cref="OnCompleteContent"/>, then forgets both.</summary>
    void Apply();

    /// <summary>Marks the current exercise cleared in the current lesson.</summary>
    void ClearContent(Action? onComplete);

    /// <summary>Reports the current lesson as completed.</summary>
    void FinishLesson(Action? onComplete);

    /// <summary>Starts a lesson again: its cleared exercises are emptied.</summary>
    void TryContent(LessonDataInfo info, Action? onComplete);

    /// <summary>Unlocks a lesson's record.</summary>
    void OpenLesson(int lessonId, Action? onComplete);

    /// <summary>Writes the records where the store keeps them.</summary>
    void Save(Action? onComplete);
}
