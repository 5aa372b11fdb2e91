using System.Diagnostics;
using System.Text.Json;
using DataCollection;
using Dirod2.Engine;
using Xunit.Abstractions;

namespace Dirod2.Tests.Web.DataCollection;

/// <summary>
/// Child processes run the sender against their own loopback service, append records and are killed (SIGKILL)
/// at random moments; after every kill the queue file must parse, keep its order and hold every record whose
/// append had been acknowledged. Four independent streams run side by side to get many kills in little time.
/// </summary>
public sealed class QueueCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Streams = 4;
    private const int KillsPerStream = 30;
    private static readonly TimeSpan TimeBound = TimeSpan.FromSeconds(20);

    private readonly string root = Path.Combine(Path.GetTempPath(), "dirod2-queue-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private sealed record Figures(int Kills, long Acked, int LongestQueue, int HeadAdvances);

    [Fact]
    public async Task A_sender_killed_at_random_moments_leaves_a_whole_ordered_queue_holding_every_saved_record()
    {
        var clock = Stopwatch.StartNew();
        var streams = Enumerable.Range(0, Streams)
            .Select(i => Task.Run(() => RunStream(Path.Combine(root, "s" + i), new Random(20261227 + i), clock)))
            .ToArray();
        var figures = await Task.WhenAll(streams);

        var kills = figures.Sum(f => f.Kills);
        output.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:0.0} s over {Streams} streams; " +
                         $"{figures.Sum(f => f.Acked)} appends acknowledged; longest queue {figures.Max(f => f.LongestQueue)}; " +
                         $"the head had moved on at {figures.Sum(f => f.HeadAdvances)} kills");
        Assert.True(kills >= 60, $"only {kills} kills in {TimeBound.TotalSeconds} s");
        Assert.True(figures.Sum(f => f.HeadAdvances) > 0, "no child delivered anything, so removals were never cut short");
    }

    private static Figures RunStream(string dataRoot, Random random, Stopwatch clock)
    {
        var options = new HostOptions();
        var queueFile = Path.Combine(new StorageLocations(dataRoot, options.CompanyName, options.PackageName).PersistentDataPath, DataCollectionSender.FileName);
        var child = Path.Combine(AppContext.BaseDirectory, "QueueCrashChild.dll");
        long maxAcked = 0, nextFirst = 1, lowestHead = 1;
        int kills = 0, headAdvances = 0, longestQueue = 0;

        while (kills < KillsPerStream && clock.Elapsed < TimeBound)
        {
            long acked = 0;
            using var ready = new ManualResetEventSlim();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { child, dataRoot, nextFirst.ToString(), random.Next().ToString() }) start.ArgumentList.Add(a);
            using var p = new Process { StartInfo = start };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                if (e.Data.StartsWith("ready ", StringComparison.Ordinal)) ready.Set();
                else if (e.Data.StartsWith("acked ", StringComparison.Ordinal)) Interlocked.Exchange(ref acked, long.Parse(e.Data[6..]));
            };
            p.Start();
            p.BeginOutputReadLine();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the child did not start");
            Thread.Sleep(random.Next(5, 500));
            p.Kill(); // SIGKILL
            p.WaitForExit();
            kills++;
            // Lines written before the kill are still read: each names an append whose frame, and save, had ended.
            maxAcked = Math.Max(maxAcked, Interlocked.Read(ref acked));

            // Only the save the kill cut short may have left its temp file; the next start removes it.
            var folder = Path.GetDirectoryName(queueFile)!;
            Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder, ".*.tmp").Length <= 1, $"{dataRoot}, kill {kills}: temp files pile up");
            if (!File.Exists(queueFile))
            {
                Assert.Equal(0, maxAcked);
                continue;
            }
            var numbers = DataCollectionSenderData.FromJsonBytes(File.ReadAllBytes(queueFile)).eventQueue.Select(Number).ToList();
            for (var i = 1; i < numbers.Count; i++)
                Assert.True(numbers[i] == numbers[i - 1] + 1, $"{dataRoot}, kill {kills}: out of order or a gap at {numbers[i - 1]}, {numbers[i]}");
            if (numbers.Count == 0)
            {
                // Everything was delivered; the next records start after the last one acknowledged.
                nextFirst = lowestHead = Math.Max(nextFirst, maxAcked + 1);
                continue;
            }
            // Sending takes the oldest first, so a saved record can only be missing from the front.
            Assert.True(numbers[^1] >= maxAcked, $"{dataRoot}, kill {kills}: record {maxAcked} had been saved but the queue ends at {numbers[^1]}");
            Assert.True(numbers[0] >= lowestHead, $"{dataRoot}, kill {kills}: the head went back from {lowestHead} to {numbers[0]}");
            if (numbers[0] > lowestHead) headAdvances++;
            lowestHead = numbers[0];
            nextFirst = numbers[^1] + 1;
            longestQueue = Math.Max(longestQueue, numbers.Count);
        }
        return new Figures(kills, maxAcked, longestQueue, headAdvances);
    }

    private static long Number(string json) => long.Parse(JsonDocument.Parse(json).RootElement.GetProperty("eventName").GetString()![1..]);
}
