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
    private static Timer? memoryTimer;

    /// <summary>Also the methods compiled so far (not precompiled, or precompiled code refused) and their time.</summary>
    public static void Mark(string what)
    {
        if (!On) return;
        if (started == default) started = Process.GetCurrentProcess().StartTime;
        var since = DateTime.Now - started;
        Console.Error.WriteLine($"startup {since.TotalMilliseconds,7:F1} ms  {what}  (jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, " +
            $"{System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms; full collections {GC.CollectionCount(2)}; thread {Environment.CurrentManagedThreadId})");
    }

    /// <summary>After <paramref name="delay"/>, the managed heap against what the process holds (one line).</summary>
    public static void MemoryAfter(TimeSpan delay, Func<string>? more = null)
    {
        if (!On) return;
        memoryTimer = new Timer(_ =>
        {
            var gc = GC.GetGCMemoryInfo();
            using var self = Process.GetCurrentProcess();
            Mark($"memory: GC heap {gc.HeapSizeBytes / 1048576.0:F1} MB (committed {gc.TotalCommittedBytes / 1048576.0:F1} MB, " +
                $"fragmented {gc.FragmentedBytes / 1048576.0:F1} MB, {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections), " +
                $"RSS {self.WorkingSet64 / 1048576.0:F0} MB, private dirty {PrivateDirtyMb():F0} MB, threads {self.Threads.Count}{more?.Invoke()}");
        }, null, delay, Timeout.InfiniteTimeSpan);
    }

    // Pages only this process wrote: what another start of it could not share.
    private static double PrivateDirtyMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
                if (line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(14).Trim().TrimEnd("kB").Trim()) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return double.NaN;
    }
}
