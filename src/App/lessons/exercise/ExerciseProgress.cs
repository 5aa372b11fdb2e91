using Common;

namespace Dirod2;

/// <summary>What the exercises ask of the root manager's lesson-progress store.</summary>
public static class ExerciseProgress
{
    public static void ClearContent(IDataController store, Action onComplete) => store.ClearContent(onComplete);

    /// <summary>True when the store has a record of the lesson; <paramref name="cleared"/> tells whether it shows the content cleared.</summary>
    public static bool TryIsCleared(IDataController? store, int lessonId, long contentId, out bool cleared)
    {
        cleared = false;
        if (store?.DataInfo?.GetDataInfo(lessonId) is not { } lesson) return false;
        cleared = lesson.IsClearExercise(contentId);
        return true;
    }
}
