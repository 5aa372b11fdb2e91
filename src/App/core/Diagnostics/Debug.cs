/*
 * Turns the app's log calls into writes to the engine logger, with secrets masked on the way. Text
 * is formatted first, then tagged if a tag was given, and then reaches Emit, which redacts message
 * and stack before EngineLog.Write. Ordinary calls go straight to Emit and depend on the logger's
 * enabled flag, while errors, exceptions and forced tagged calls go through Forced, which raises
 * that flag for the one write. The flag is held by EngineLog, and RuntimeLogger only passes it
 * through. A context argument is accepted by many overloads but does not appear in the output.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Dirod2.Engine;

namespace Common;

/// <summary>The tag of a message; a tagged message is written with the member's name.</summary>
public enum DLogType
{
    /// <summary>
    /// The tag does not set the severity; the method called does. LogWarning with the Error tag is
    /// still written as a warning.
    /// </summary>
    Assert = 0,
    Error = 1,
    Exception = 2,
    Warning = 3,
    Log = 4,
    ProfileSync = 5,
}

/// <summary>The engine logger as the facade exposes it: its enabled flag.</summary>
public sealed class RuntimeLogger
{
    /// <summary>
    /// One instance is enough because it holds no state: reads and writes of logEnabled go to
    /// EngineLog.
    /// </summary>
    internal static readonly RuntimeLogger Instance = new();

    private RuntimeLogger() { }

    public bool logEnabled
    {
        get => EngineLog.logEnabled;
        set => EngineLog.logEnabled = value;
    }
}

/// <summary>
/// Masks secrets (tokens, passwords, session ids) in log text, in the JSON ("accessToken":"…") and the
/// key=value forms, so that no secret reaches the console, the file log or standard error.
/// </summary>
public static partial class LogRedactor
{
    public const string Mask = "***";

    /// <summary>
    /// The key group takes the name, its optional quotes and the separator; the val group takes a
    /// quoted string, including escaped quotes, or a bare run up to a space, comma, semicolon,
    /// ampersand, closing bracket or quote. So "token=abc&amp;x=1" becomes "token=***&amp;x=1". The
    /// word boundaries leave longer names such as tokenCount alone. A new kind of secret has to be
    /// added to the list of names here.
    /// </summary>
    [GeneratedRegex("""(?<key>"?\b(?:access_?token|refresh_?token|token|session(?:_?id)?|session_data|pass(?:word)?|passwd|pwd|currPass|newPass|secret|authorization)\b"?\s*[:=]\s*)(?<val>"(?:[^"\\]|\\.)*"|[^\s,;&}\]"]+)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretPattern();

    public static string Redact(string? text)
    {
        // Null becomes an empty string, so the result is never null.
        if (string.IsNullOrEmpty(text)) return text ?? "";
        // The key is put back unchanged and only the value is replaced. A quoted value gets a
        // quoted mask, so JSON keeps its shape: "pwd":"x" becomes "pwd":"***", while pwd=x becomes
        // pwd=***.
        return SecretPattern().Replace(text, m =>
            m.Groups["key"].Value + (m.Groups["val"].Value.StartsWith('"') ? "\"" + Mask + "\"" : Mask));
    }
}

/// <summary>
/// The app's logging facade over the engine logger. Ordinary calls are dropped while the logger is off;
/// errors, exceptions and forced tagged calls are always emitted.
/// </summary>
public static class Debug
{
    public static RuntimeLogger runtimeLogger => RuntimeLogger.Instance;

    /// <summary>
    /// False when there is no host.
    /// </summary>
    public static bool isDebugBuild => EngineHost.Current?.Options.IsDevelopmentBuild ?? false;
    public static bool developerConsoleVisible { get; set; }

    private static string Format(string format, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            // A malformed format, or one that names a missing argument, is logged as it stands, so
            // the mistake does not throw into the caller. "{1}" with a single argument comes out
            // as "{1}", and the argument is not shown.
            return format;
        }
    }

    /// <summary>
    /// Uses the member's name, so renaming a DLogType member changes the log text: ProfileSync with
    /// "done" gives "[ProfileSync] done". Callers format before they tag, so the tag stays even
    /// when formatting falls back to the raw text.
    /// </summary>
    private static string Tagged(DLogType type, string message) => "[" + type + "] " + message;

    /// <summary>
    /// The one place here that writes to EngineLog. A new overload must end here too, or its text
    /// would go out unmasked. A null message is written as "Null". The enabled flag is not tested
    /// here, so ToString and the masking run even while the logger is off.
    /// </summary>
    private static void Emit(LogType level, object? message, string? stack = null) =>
        EngineLog.Write(level, LogRedactor.Redact(message?.ToString() ?? "Null"), stack is null ? null : LogRedactor.Redact(stack));

    /// <summary>Emits with the logger switched on for the call, then puts the flag back as it was.</summary>
    private static void Forced(LogType level, object? message, string? stack = null)
    {
        // Remembered rather than assumed, so a logger that was already on stays on afterwards.
        var was = runtimeLogger.logEnabled;
        runtimeLogger.logEnabled = true;
        try
        {
            Emit(level, message, stack);
        }
        finally
        {
            // In a finally, so the flag is put back even when the message's ToString or the write
            // throws.
            runtimeLogger.logEnabled = was;
        }
    }

    // Information.
    public static void Log(object? message) => Emit(LogType.Log, message);
    /// <summary>
    /// The context only completes the signature; the output is the same as without it.
    /// </summary>
    public static void Log(object? message, EngineContext context) => Emit(LogType.Log, message);
    public static void Log(EngineContext context, object? message) => Emit(LogType.Log, message);
    public static void LogFormat(string format, params object?[] args) => Emit(LogType.Log, Format(format, args));
    public static void LogFormat(EngineContext context, string format, params object?[] args) => Emit(LogType.Log, Format(format, args));
    /// <summary>
    /// A string after a context binds here and not to the object overload, so it is read as a
    /// format even with no arguments: "{{a}}" is logged as "{a}", while "{0}" cannot be formatted
    /// and is logged unchanged.
    /// </summary>
    public static void Log(EngineContext context, string format, params object?[] args) => Emit(LogType.Log, Format(format, args));

    // Warning.
    public static void LogWarning(object? message) => Emit(LogType.Warning, message);
    public static void LogWarning(object? message, EngineContext context) => Emit(LogType.Warning, message);
    public static void LogWarning(EngineContext context, object? message) => Emit(LogType.Warning, message);
    public static void LogWarningFormat(string format, params object?[] args) => Emit(LogType.Warning, Format(format, args));
    public static void LogWarningFormat(EngineContext context, string format, params object?[] args) => Emit(LogType.Warning, Format(format, args));
    public static void LogWarning(EngineContext context, string format, params object?[] args) => Emit(LogType.Warning, Format(format, args));

    // Tagged, forced on request.
    public static void Log(string message, DLogType type, bool isForce) => Tag(LogType.Log, Tagged(type, message), isForce);
    public static void LogWarning(string message, DLogType type, bool isForce) => Tag(LogType.Warning, Tagged(type, message), isForce);
    public static void LogFormat(DLogType type, bool isForce, string format, params object?[] args) =>
        Tag(LogType.Log, Tagged(type, Format(format, args)), isForce);
    public static void LogWarningFormat(DLogType type, bool isForce, string format, params object?[] args) =>
        Tag(LogType.Warning, Tagged(type, Format(format, args)), isForce);

    /// <summary>
    /// With isForce the message is written even while the logger is off; without it, the message
    /// depends on the flag like an ordinary call.
    /// </summary>
    private static void Tag(LogType level, string text, bool isForce)
    {
        if (isForce) Forced(level, text);
        else Emit(level, text);
    }

    // Errors and exceptions: always emitted.
    public static void LogError(object? message) => Forced(LogType.Error, message);
    public static void LogError(object? message, EngineContext context) => Forced(LogType.Error, message);
    public static void LogError(EngineContext context, object? message) => Forced(LogType.Error, message);
    /// <summary>
    /// Takes no isForce, unlike the tagged Log and LogWarning, since errors are forced anyway.
    /// </summary>
    public static void LogError(string message, DLogType type) => Forced(LogType.Error, Tagged(type, message));
    public static void LogErrorFormat(string format, params object?[] args) => Forced(LogType.Error, Format(format, args));
    public static void LogErrorFormat(EngineContext context, string format, params object?[] args) => Forced(LogType.Error, Format(format, args));
    public static void LogError(EngineContext context, string format, params object?[] args) => Forced(LogType.Error, Format(format, args));
    public static void LogErrorFormat(DLogType type, string format, params object?[] args) => Forced(LogType.Error, Tagged(type, Format(format, args)));

    /// <summary>
    /// The stack goes as a separate argument, so Emit masks it apart from the message. An exception
    /// that was never thrown has no StackTrace, and an empty string is passed for it.
    /// </summary>
    public static void LogException(Exception exception) =>
        Forced(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");
    public static void LogException(Exception exception, EngineContext context) => LogException(exception);
    public static void LogException(EngineContext context, Exception exception) => LogException(exception);

    // Assertions do nothing in this app.
    public static void Assert(bool condition) { }
    /// <summary>
    /// The body is empty but the call is still made, so the condition and the message are evaluated
    /// at the call site, with whatever side effects they have.
    /// </summary>
    public static void Assert(bool condition, object? message) { }
    public static void Assert(bool condition, object? message, EngineContext context) { }
    public static void AssertFormat(bool condition, string format, params object?[] args) { }

    /// <summary>
    /// The remaining calls return at once without any output; their arguments are still evaluated
    /// by the caller.
    /// </summary>
    public static void Break() { }
    public static void DebugBreak() { }
    public static void ClearDeveloperConsole() { }
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end) { }
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Color color) { }
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Color color, float duration) { }
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Color color, float duration, bool depthTest) { }
    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 dir) { }
    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 dir, Color color) { }
    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 dir, Color color, float duration) { }
    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 dir, Color color, float duration, bool depthTest) { }
}

/// <summary>A scene object that a message names as its context (a component or an object).</summary>
public readonly struct EngineContext
{
    /// <summary>
    /// A default EngineContext does not pass through this constructor, so its Target is null.
    /// </summary>
    public EngineContext(object target) => Target = target;

    public object Target { get; }

    /// <summary>
    /// Lets a caller pass a component or an entity directly where a context is expected, without
    /// wrapping it first.
    /// </summary>
    public static implicit operator EngineContext(Component c) => new(c);
    public static implicit operator EngineContext(Entity e) => new(e);
}
