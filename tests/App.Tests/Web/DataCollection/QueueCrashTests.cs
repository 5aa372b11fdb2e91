using System.Diagnostics;
using System.Text.Json;
using DataCollection;
using Dirod2.Engine;
using Dirod2.MockService;
using Xunit.Abstractions;

namespace Dirod2.Tests.Web.DataCollection;

/// <summary>
/// Child processes run the sender against one loopback mock service (which, for one post in two to four, fails, drops
/// the reply after storing the record or cuts it short), append records and are killed (SIGKILL) at random moments. After
/// every kill the queue on disk must read back whole and in order, and the next start must leave no temp file;
/// at the end every record whose append had been acknowledged is either still queued or stored at the service,
/// and none is stored twice. Four streams run side by side. The CI size takes seconds; for the long run set
/// DIROD2_QUEUE_KILLS (for example 1000) and run this test by hand.
/// </summary>
public sealed class QueueCrashTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Streams = 4;
    private static readonly int Kills = int.TryParse(Environment.GetEnvironmentVariable("DIROD2_QUEUE_KILLS"), out var k) ? k : 60;

    private readonly string root = Path.Combine(Path.GetTempPath(), "dirod2-queue-crash-" + Guid.NewGuid().ToString("N"));
    private MockServer mock = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(root);
        mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(root, "mock.db"), Quiet = true });
    }

    public async Task DisposeAsync()
    {
        await mock.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private sealed record Figures(int Kills, long Acked, int LongestQueue, int HeadAdvances, List<string> AckedKeys, List<string> Queued);

    [Fact]
    public async Task A_sender_killed_at_random_moments_loses_no_acknowledged_record_and_the_service_stores_none_twice()
    {
        var clock = Stopwatch.StartNew();
        var stop = new CancellationTokenSource();
        var faults = Task.Run(() => InjectFaults(stop.Token));
        var perStream = (Kills + Streams - 1) / Streams;
        // A child's start takes well over a second on a busy machine: the bound only stops a run that hangs.
        var timeBound = TimeSpan.FromSeconds(60 + perStream * 6);
        var streams = Enumerable.Range(0, Streams)
            .Select(i => Task.Run(() => RunStream(i, perStream, new Random(20261227 + i), clock, timeBound)))
            .ToArray();
        var figures = await Task.WhenAll(streams);
        stop.Cancel();
        await faults;

        var stored = mock.Store.Records().Select(Key).ToList();
        var twice = stored.GroupBy(x => x).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        var have = stored.Concat(figures.SelectMany(f => f.Queued)).ToHashSet();
        var lost = figures.SelectMany(f => f.AckedKeys).Where(key => !have.Contains(key)).ToList();
        var posts = mock.MessageTypes().Count;
        var kills = figures.Sum(f => f.Kills);
        output.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:0.0} s over {Streams} streams; " +
                         $"{figures.Sum(f => f.Acked)} appends acknowledged; {stored.Count} stored at the service from {posts} posts; " +
                         $"longest queue {figures.Max(f => f.LongestQueue)}; the head had moved on at {figures.Sum(f => f.HeadAdvances)} kills; " +
                         $"{lost.Count} lost, {twice.Count} stored twice");

        Assert.Empty(lost);
        Assert.Empty(twice);
        Assert.True(kills >= Kills * 0.9, $"only {kills} kills");
        Assert.True(figures.Sum(f => f.HeadAdvances) > 0, "no child delivered anything, so removals were never cut short");
        Assert.True(posts > stored.Count, "no record was posted again, so the service never had to tell a repeat");
    }

    /// <summary>
    /// One fault of a random kind at a time for a data-collection post, added once the last one was used and hitting
    /// the second to fourth post from then: paced by the posts, so the share of failed posts stays the same however
    /// slowly they come (faults added by the clock pile up when children start slowly and leave nothing to deliver).
    /// </summary>
    private async Task InjectFaults(CancellationToken stop)
    {
        var random = new Random(7);
        MockFault[] kinds = [new() { HttpStatus = 500 }, new() { Body = "drop" }, new() { Body = "short" }, new() { ErrCode = 9999 }, new() { DelayMs = 40 }];
        while (!stop.IsCancellationRequested)
        {
            if (mock.PendingFaults == 0) mock.AddFault(kinds[random.Next(kinds.Length)] with { Path = "datacollection", Skip = random.Next(1, 4) });
            try { await Task.Delay(5, stop); } catch (TaskCanceledException) { }
        }
    }

    private Figures RunStream(int stream, int killLimit, Random random, Stopwatch clock, TimeSpan timeBound)
    {
        var dataRoot = Path.Combine(root, "s" + stream);
        var options = new HostOptions();
        var queueFile = Path.Combine(new StorageLocations(dataRoot, options.CompanyName, options.PackageName).PersistentDataPath, DataCollectionSender.FileName);
        var folder = Path.GetDirectoryName(queueFile)!;
        var child = Path.Combine(AppContext.BaseDirectory, "QueueCrashChild.dll");
        var ackedKeys = new List<string>();
        var queued = new List<string>();
        int kills = 0, headAdvances = 0, longestQueue = 0;
        string? lowestHead = null;

        while (kills < killLimit && clock.Elapsed < timeBound)
        {
            var prefix = $"s{stream}g{kills}";
            long acked = 0;
            var tempsAtStart = -1;
            using var ready = new ManualResetEventSlim();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { child, dataRoot, prefix, random.Next().ToString(), mock.BaseUrl + "datacollection/" }) start.ArgumentList.Add(a);
            using var p = new Process { StartInfo = start };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                if (e.Data.StartsWith("ready ", StringComparison.Ordinal))
                {
                    tempsAtStart = int.Parse(e.Data[6..]);
                    ready.Set();
                }
                else if (e.Data.StartsWith("acked ", StringComparison.Ordinal)) Interlocked.Exchange(ref acked, long.Parse(e.Data[6..]));
            };
            p.Start();
            p.BeginOutputReadLine();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the child did not start");
            Assert.True(tempsAtStart == 0, $"{dataRoot}, start {kills + 1}: {tempsAtStart} temp files were left after the start");
            // Every fourth child lives until the service has stored one more of this stream's records, so that some
            // kills come after a delivery however slow the machine is.
            if (kills % 4 == 3)
            {
                var before = StoredOf(stream);
                Assert.True(SpinWait.SpinUntil(() => StoredOf(stream) > before, TimeSpan.FromSeconds(60)), $"{dataRoot}, start {kills + 1}: nothing delivered");
            }
            Thread.Sleep(random.Next(5, 500));
            p.Kill(); // SIGKILL
            p.WaitForExit();
            kills++;
            // Lines written before the kill are still read: each names an append whose frame, and commit, had ended.
            for (long n = 1; n <= Interlocked.Read(ref acked); n++) ackedKeys.Add(prefix + "-" + n);

            if (Directory.Exists(folder)) Assert.Empty(Directory.GetFiles(folder, "*.bad"));
            var entries = new DataCollectionQueueFile(queueFile).Read().eventQueue.Select(Key).ToList();
            // Appends keep their order and a start appends after what it found, so the queue is one run of the appends.
            for (var i = 1; i < entries.Count; i++)
                Assert.True(Follows(entries[i - 1], entries[i]), $"{dataRoot}, kill {kills}: out of order or a gap at {entries[i - 1]}, {entries[i]}");
            queued = entries;
            if (entries.Count == 0) continue;
            if (lowestHead is not null && entries[0] != lowestHead) headAdvances++;
            lowestHead = entries[0];
            longestQueue = Math.Max(longestQueue, entries.Count);
        }
        return new Figures(kills, ackedKeys.Count, longestQueue, headAdvances, ackedKeys, queued);
    }

    /// <summary>"s0g3-17" is followed by "s0g3-18", or by the first record of a later start ("s0g4-1", "s0g7-1").</summary>
    private static bool Follows(string a, string b)
    {
        var (ga, na) = Parts(a);
        var (gb, nb) = Parts(b);
        return gb == ga ? nb == na + 1 : gb > ga && nb == 1;
    }

    private static (int generation, long n) Parts(string key)
    {
        var g = key.IndexOf('g');
        var dash = key.IndexOf('-');
        return (int.Parse(key[(g + 1)..dash]), long.Parse(key[(dash + 1)..]));
    }

    private int StoredOf(int stream) => mock.Store.Records().Count(r => Key(r).StartsWith($"s{stream}g", StringComparison.Ordinal));

    private static string Key(string json) => JsonDocument.Parse(json).RootElement.GetProperty("eventName").GetString()!;
}
