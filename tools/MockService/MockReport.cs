using System.Text.Json;

namespace Dirod2.MockService;

/// <summary>
/// The weekly report of a kid profile, worked out from the learning records the mock received: time spent from
/// the exercise result records (5403) by week and month, and the most completed song and book.
/// </summary>
public static class MockReport
{
    public const int SongType = 10, BookType = 11;
    public const string SongProduct = "dirod2.video", BookProduct = "dirod2.book";

    private sealed record Play(long ContentsMid, int Type, long Duration, long Time, bool Completed);

    /// <summary>Fills the time and favourite fields of <paramref name="ack"/> from <paramref name="records"/> as of <paramref name="now"/>.</summary>
    public static GADashBoardAppprogressAck Fill(GADashBoardAppprogressAck ack, IEnumerable<string> records, string profId, DateTimeOffset now)
    {
        var plays = records.Select(r => Read(r, profId)).OfType<Play>().ToList();
        var today = now.UtcDateTime.Date;
        var weekStart = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var monthStart = new DateTime(today.Year, today.Month, 1, 0, 0, 0, DateTimeKind.Utc);
        long Ms(DateTime d) => new DateTimeOffset(d, TimeSpan.Zero).ToUnixTimeMilliseconds();
        long Spent(DateTime from, DateTime to) => plays.Where(p => p.Time >= Ms(from) && p.Time < Ms(to)).Sum(p => Math.Max(0, p.Duration));

        ack.timeSpentCurrentWeek = Spent(weekStart, weekStart.AddDays(7));
        ack.timeSpentLastWeek = Spent(weekStart.AddDays(-7), weekStart);
        ack.timeSpentCurrentMonth = Spent(monthStart, monthStart.AddMonths(1));
        ack.timeSpentLastMonth = Spent(monthStart.AddMonths(-1), monthStart);
        ack.lastMetricCreateTime = plays.Count == 0 ? 0 : plays.Max(p => p.Time);
        ack.favoriteContents = [.. Favourite(plays, SongType, SongProduct), .. Favourite(plays, BookType, BookProduct)];
        return ack;
    }

    /// <summary>The content of that type completed most often (the latest on a tie), if any.</summary>
    private static IEnumerable<DashBoardFavoriteContent> Favourite(List<Play> plays, int type, string product) =>
        plays.Where(p => p.Type == type && p.Completed)
            .GroupBy(p => p.ContentsMid)
            .OrderByDescending(g => g.Count()).ThenByDescending(g => g.Max(p => p.Time))
            .Take(1)
            .Select(g => new DashBoardFavoriteContent { productId = product, completedTrials = g.Count(), masterDataContentId = g.Key });

    /// <summary>A result record of the profile, or null for any other or unreadable body.</summary>
    private static Play? Read(string body, string profId)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("msgType", out var type) || type.ValueKind != JsonValueKind.Number
                || type.GetInt32() != (int)MsgType.DATACOLLECTION_RHYME_EXERCISE_REQ) return null;
            var record = WireJson.FromJson<DataCollectionRhymeExerciseReq>(body);
            return record.profId == profId
                ? new Play(record.contentsMid, record.contentTypeMid, record.playingDuration, record.actionCompletionTimestamp, record.isCompleted)
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
