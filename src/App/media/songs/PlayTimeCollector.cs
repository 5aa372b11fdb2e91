using System.Globalization;

namespace Common;

/// <summary>
/// Measures how much of a clip was watched: play segments of clip time are opened and closed as the child plays,
/// pauses and seeks; the share counts each whole second once, however often it was seen. Beside it a wall-clock
/// timer gives the time spent since playback first started.
/// </summary>
public class PlayTimeCollector
{
    /// <summary>One watched stretch of clip time, in seconds.</summary>
    public class TimeCollection
    {
        private readonly double start;
        private double end;

        public TimeCollection(double start) => this.start = start;

        public double StartTime => start;
        public double EndTime => end;

        public void AddEndTime(double endTime) => end = endTime;
    }

    /// <summary>The wall clock of the total timer; tests put a fake one here.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    private readonly List<TimeCollection> timeCollections = new();
    private TimeCollection? currectTimer;
    // Only grows, so asking for the share twice answers the same.
    private readonly HashSet<long> collectedTimer = new();
    private DateTime totalTimer;

    public IReadOnlyList<TimeCollection> Segments => timeCollections;

    public void StartCollection(double startTime)
    {
        currectTimer = new TimeCollection(startTime);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "StartCollection   {0}", startTime));
    }

    /// <summary>Closes the open segment; one that would end before its start (after a jump back) is dropped.</summary>
    public void EndOfCollection(double endTime)
    {
        if (currectTimer is not { } open) return;
        if (endTime >= open.StartTime)
        {
            open.AddEndTime(endTime);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "EndOfCollection    {0},   {1}", open.StartTime, endTime));
            timeCollections.Add(open);
        }
        currectTimer = null;
    }

    /// <summary>The share of the clip's whole seconds covered by the closed segments, cut to 4 decimals.</summary>
    public double GetPlayingPercentage(double totalPlayTime)
    {
        if (totalPlayTime <= 0 || timeCollections.Count == 0) return 0;
        foreach (var segment in timeCollections)
            for (var second = (long)Math.Round(segment.StartTime); second < (long)Math.Round(segment.EndTime); second++)
                collectedTimer.Add(second);
        var total = (long)Math.Round(totalPlayTime);
        // A clip under half a second has no whole second to watch.
        if (total <= 0) return 0;
        var ratio = (float)collectedTimer.Count / total;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "playTime / totalTime = {0}", ratio));
        var result = Math.Truncate((double)ratio * 10000) / 10000;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Percent = {0}", result));
        return result;
    }

    public void StartTotalTimer()
    {
        totalTimer = Clock.GetLocalNow().DateTime;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Start total timer {0}", totalTimer));
    }

    /// <summary>Milliseconds of wall-clock time since <see cref="StartTotalTimer"/>.</summary>
    public double GetTotalTime()
    {
        var total = (Clock.GetLocalNow().DateTime - totalTimer).TotalMilliseconds;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Play total time = {0}", total));
        return total;
    }
}
