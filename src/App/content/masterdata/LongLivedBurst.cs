using System.Runtime;

namespace Quorvane;

/// <summary>
/// Holds the garbage collector off while a large catalogue is read: every row survives, so collections
/// in the middle of the load only copy live rows from generation to generation (they took most of the
/// time at 290,000 rows). Small catalogues gain nothing and skip it; when the rows outgrow the budget
/// the collector simply resumes.
/// </summary>
internal readonly struct LongLivedBurst : IDisposable
{
    const long Threshold = 32L << 20;
    const long Limit = 1L << 30;

    readonly bool started;

    LongLivedBurst(bool started) => this.started = started;

    public static LongLivedBurst For(long expectedBytes)
    {
        if (expectedBytes < Threshold || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            return default;
        try
        {
            return new LongLivedBurst(GC.TryStartNoGCRegion(Math.Min(expectedBytes, Limit)));
        }
        catch (ArgumentOutOfRangeException)
        {
            return default;
        }
    }

    public void Dispose()
    {
        // The region ends by itself when more was allocated than it allowed.
        if (started && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            GC.EndNoGCRegion();
    }
}
