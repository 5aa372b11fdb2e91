using Dirod2.Engine;

namespace Dirod2;

/// <summary>The app's facade: the common operations plus the lesson calls, forwarded to the lesson-call back end.</summary>
public sealed class WebServerManager : CommonWebServerManager
{
    private static WebServerManager? _instance;

    /// <summary>
    /// Makes the lesson-call back end when the facade is first created. The lessons subsystem sets it to build its
    /// token-form back end; until then the lesson calls only log an error.
    /// </summary>
    public static Func<IDirod2EventStructure>? LessonBackEndFactory { get; set; }

    public IDirod2EventStructure? rhymeEventStructure;

    private WebServerManager() => rhymeEventStructure = LessonBackEndFactory?.Invoke();

    /// <summary>The one facade of the process; it lives on across restarts.</summary>
    public static WebServerManager Instance => _instance ??= new WebServerManager();

    /// <summary>Drops the facade so the next <see cref="Instance"/> makes a new one (tests and a new host).</summary>
    internal static void ResetForTests() => _instance = null;

    public void LessonList(Action<GeniusLesson[]> response) => BackEnd()?.LessonList(response);
    public void CompleteExercise(long exerciseId, Action<ErrCode> response) => BackEnd()?.CompleteExercise(exerciseId, response);
    public void CompleteLesson(int lessonId, int starCount, Action<ErrCode> response) => BackEnd()?.CompleteLesson(lessonId, starCount, response);
    public void LessonInit(int lessonId, Action<ErrCode> response) => BackEnd()?.LessonInit(lessonId, response);

    private IDirod2EventStructure? BackEnd()
    {
        rhymeEventStructure ??= LessonBackEndFactory?.Invoke();
        if (rhymeEventStructure is null) EngineLog.LogError("WebServerManager: no lesson-call back end is set");
        return rhymeEventStructure;
    }
}
