namespace Dirod2;

/// <summary>The progress of one lesson; the lessons area implements it.</summary>
public interface ILessonDataInfo
{
    /// <summary>True when the lesson's cleared exercises hold one with that content id.</summary>
    bool IsClearExercise(long contentId);
}

/// <summary>The lesson-progress record of a store.</summary>
public interface IContentDataInfo
{
    /// <summary>The progress of the lesson with that id, or null.</summary>
    ILessonDataInfo? GetDataInfo(int id);
}

/// <summary>A lesson-progress store (local file or web); the root manager holds the current one.</summary>
public interface IDataController
{
    IContentDataInfo? DataInfo { get; }

    /// <summary>True once the store holds a progress record.</summary>
    bool IsLoad { get; }

    /// <summary>Fills the progress record, then runs <paramref name="onComplete"/>.</summary>
    void Load(Action? onComplete);
}
