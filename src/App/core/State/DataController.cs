using Common;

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
