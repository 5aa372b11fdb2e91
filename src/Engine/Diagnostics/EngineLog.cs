using System.Diagnostics;

namespace Dirod2.Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The engine's own logger. The app's debug facade subscribes to <see cref="logMessageReceived"/>;
/// the root manager switches it off, after which only forced messages are emitted.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();

    /// <summary>When false only forced messages are written and raised.</summary>
    public static bool logEnabled { get; set; } = true;

    /// <summary>Messages less severe than this are dropped (Log is the least severe).</summary>
    public static LogType filterLogType { get; set; } = LogType.Log;

    /// <summary>Raised for every emitted message: text, stack trace, kind.</summary>
    public static event Action<string, string, LogType>? logMessageReceived;

    /// <summary>Where emitted messages are written; null writes nothing. Defaults to standard error.</summary>
    public static TextWriter? Output { get; set; } = Console.Error;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogAssertion(object? message) => Write(LogType.Assert, message?.ToString() ?? "Null");

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");

    public static void Write(LogType type, string message, string? stackTrace = null, bool force = false)
    {
        if (!force && (!logEnabled || !Passes(type))) return;
        stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert
            ? new StackTrace(2, false).ToString()
            : "";
        lock (Gate)
        {
            Output?.WriteLine(Line(type, message));
        }
        logMessageReceived?.Invoke(message, stackTrace, type);
    }

    private static string Line(LogType type, string message) => $"[{type}] {message}";

    /// <summary>
    /// Makes the writer and formats one line without writing it, on a warm-up thread: the first line the window's
    /// thread writes then costs no start-up of its own.
    /// </summary>
    public static void WarmUp()
    {
        if (Output is not null) _ = Line(LogType.Warning, "");
    }

    private static bool Passes(LogType type) => Severity(type) <= Severity(filterLogType);

    private static int Severity(LogType t) => t switch
    {
        LogType.Exception => 0,
        LogType.Error => 1,
        LogType.Assert => 1,
        LogType.Warning => 2,
        _ => 3,
    };

    /// <summary>Puts the logger back to its start state (tests).</summary>
    public static void Reset()
    {
        logEnabled = true;
        filterLogType = LogType.Log;
        logMessageReceived = null;
        Output = Console.Error;
    }
}
