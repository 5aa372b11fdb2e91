using System.Diagnostics;

namespace Dirod2.Engine;

/// <summary>
/// Time marks from process start on stderr while <see cref="Variable"/> is set, to see where the way to the first
/// frame goes; nothing is done otherwise.
/// </summary>
public static class StartupMarks
{
    public const string Variable = "DIROD2_STARTUP_MARKS";

    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) is not null;
    private static DateTime started;

    /// <summary>Also the methods compiled so far (not precompiled, or precompiled code refused) and their time.</summary>
    public static void Mark(string what)
    {
        if (!On) return;
        if (started == default) started = Process.GetCurrentProcess().StartTime;
        var since = DateTime.Now - started;
        Console.Error.WriteLine($"startup {since.TotalMilliseconds,7:F1} ms  {what}  (jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, " +
            $"{System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms; thread {Environment.CurrentManagedThreadId})");
    }
}
