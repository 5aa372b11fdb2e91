using Dirod2.Engine;

namespace Dirod2;

/// <summary>The app's facade: the common operations plus the lesson calls, forwarded to the lesson-call back end.</summary>
public sealed class WebServerManager : CommonWebServerManager
{
    private static WebServerManager? _instance;

    public IDirod2EventStructure? rhymeEventStructure;

    private WebServerManager() => rhymeEventStructure = MakeBackEnd();

    /// <summary>The lesson-call back end the lessons area installs on the host; until then the lesson calls only log an error.</summary>
    private static IDirod2EventStructure? MakeBackEnd() => EngineHost.Current?.GetService<LessonBackEnd>()?.Make();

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
        rhymeEventStructure ??= MakeBackEnd();
        if (rhymeEventStructure is null) EngineLog.LogError("WebServerManager: no lesson-call back end is set");
        return rhymeEventStructure;
    }
}

/// <summary>Makes the facade's lesson-call back end when the facade is first created: a host service the lessons area installs.</summary>
public sealed record LessonBackEnd(Func<IDirod2EventStructure> Make);
