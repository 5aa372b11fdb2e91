using Common;

namespace Dirod2;

// The lessons' part of the app's global state: the progress store is theirs.
public sealed partial class GlobalStateData
{
    /// <summary>The current lesson-progress store; the root manager points this at its own.</summary>
    public static Func<IDataController?> DataController { get; set; } = () => null;

    /// <summary>True unless the current lesson's record shows the current exercise's content cleared.</summary>
    public static bool IsTutorial
    {
        get
        {
            var lesson = DataController()?.DataInfo?.GetDataInfo(lessonID);
            return lesson is null || !lesson.IsClearExercise(exerciseInfo.contentID);
        }
    }

    static partial void ResetProgressForTests() => DataController = () => null;
}
