using Common;

namespace Dirod2;

/// <summary>
/// The store's "mark the current exercise cleared" call, as a store offers it. Stores that cannot mark
/// exercises yet complete at once.
/// </summary>
public interface IExerciseClearing
{
    /// <summary>Marks <see cref="CommonGlobalStateData.exerciseInfo"/>'s content cleared in <see cref="GlobalStateData.lessonID"/>, then runs <paramref name="onComplete"/>.</summary>
    void ClearContent(Action? onComplete);
}

/// <summary>What the exercises ask of the root manager's lesson-progress store.</summary>
public static class ExerciseProgress
{
    public static void ClearContent(IDataController store, Action onComplete)
    {
        if (store is IExerciseClearing clearing) clearing.ClearContent(onComplete);
        else onComplete();
    }

    /// <summary>True when the store has a record of the lesson; <paramref name="cleared"/> tells whether it shows the content cleared.</summary>
    public static bool TryIsCleared(IDataController? store, int lessonId, long contentId, out bool cleared)
    {
        cleared = false;
        if (store?.DataInfo?.GetDataInfo(lessonId) is not { } lesson) return false;
        cleared = lesson.IsClearExercise(contentId);
        return true;
    }
}
