/*
 * Checks how watched time is measured: the share of a clip's whole seconds that were seen, the
 * wall-clock time spent, and the minutes-and-seconds text. Tests open and close segments on a
 * collector by clip position, then ask for the share of a given length. Total time comes from a
 * static clock instead, which a test replaces with a manual one before starting the timer and
 * Dispose puts back.
 */
using Common;
using Common.Songs;
using Dirod2.Engine;

namespace Dirod2.Tests.Media.Songs;

/// <summary>A wall clock that moves only when told.</summary>
internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    /// <summary>
    /// Pinned to UTC so that local times do not depend on the machine running the tests.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

public sealed class PlayTimeCollectorTests : IDisposable
{
    public PlayTimeCollectorTests() => EngineLog.Reset();

    public void Dispose()
    {
        // The clock is static, so a manual one left in place would carry over into later tests.
        PlayTimeCollector.Clock = TimeProvider.System;
        EngineLog.Reset();
    }

    /// <summary>
    /// Segment ends and clip length are rounded to whole seconds, and the end second is not
    /// counted. In the first row 0-10 and 5-21 cover seconds 0 to 20, so 21 of 30. The share is
    /// cut, not rounded, and 0.7 in single precision lies just below 0.7, hence 0.6999; 9 of 10
    /// gives 0.8999 likewise. Zero or negative lengths give 0 rather than a division error.
    /// </summary>
    public static TheoryData<string, double, double> Shares => new()
    {
        // segments "start-end,start-end", clip length, share
        { "0-10.4,5.2-20.6", 30.2, 0.6999 },
        { "0-29.6", 29.6, 1 },
        { "0-9", 10, 0.8999 },
        { "0-29", 30, 0.9666 },
        { "0-3", 10, 0.3 },
        { "0-1", 2, 0.5 },
        { "0-2", 3, 0.6666 },
        { "12.2-12.4", 30, 0 },
        // Halves round to the even neighbour: 2.5 → 2, 3.5 → 4.
        { "2.5-3.5", 10, 0.2 },
        { "0-2,2-4", 4, 1 },
        { "", 10, 0 },
        { "0-5", 0, 0 },
        { "0-5", -3, 0 },
        // A clip under half a second has no whole second to watch.
        { "0-0.4", 0.4, 0 },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void The_share_counts_each_whole_second_once_and_is_cut_to_four_decimals(string segments, double length, double share)
    {
        var collector = new PlayTimeCollector();
        foreach (var s in segments.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = s.Split('-').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            collector.StartCollection(ends[0]);
            collector.EndOfCollection(ends[1]);
        }
        Assert.Equal(share, collector.GetPlayingPercentage(length));
        // Asking again must give the same share: reading it does not use up or alter the segments.
        Assert.Equal(share, collector.GetPlayingPercentage(length));
    }

    [Fact]
    public void Backward_and_unclosed_segments_count_nothing()
    {
        var collector = new PlayTimeCollector();
        // An end before its start is dropped and also closes the segment, which is why the next
        // end at 9 finds nothing to close. Only 4 to 6 survives: 2 of 10 seconds.
        collector.StartCollection(8);
        collector.EndOfCollection(5);
        collector.EndOfCollection(9); // nothing open any more
        collector.StartCollection(0);
        collector.StartCollection(4); // the first open segment is lost
        collector.EndOfCollection(6);
        Assert.Equal([(4.0, 6.0)], collector.Segments.Select(s => (s.StartTime, s.EndTime)));
        Assert.Equal(0.2, collector.GetPlayingPercentage(10));
    }

    [Fact]
    public void The_total_time_is_wall_clock_milliseconds_since_the_timer_started()
    {
        var clock = new ManualClock();
        // The clock has to be in place before the timer starts, since the start is read from it.
        PlayTimeCollector.Clock = clock;
        var collector = new PlayTimeCollector();
        collector.StartTotalTimer();
        clock.Now += TimeSpan.FromMilliseconds(12_345.5);
        Assert.Equal(12_345.5, collector.GetTotalTime());
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 59.99 stays at 0:59. Minutes have no upper limit: an hour
    /// reads 60:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(5.7f, "0:05")]
    [InlineData(59.99f, "0:59")]
    [InlineData(60f, "1:00")]
    [InlineData(75.2f, "1:15")]
    [InlineData(600f, "10:00")]
    [InlineData(3600f, "60:00")]
    public void Times_show_minutes_and_two_digit_seconds(float seconds, string text) =>
        Assert.Equal(text, VideoController.ConvertToTimeText(seconds));
}
