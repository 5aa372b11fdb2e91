using System.Diagnostics;
using DataCollection;
using Dirod2;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.MockService;

// Draining a backlog of learning records through the sender to the loopback mock service: one post at a time,
// oldest first, each removal committed to disk. Frames run back to back, the clock advancing by the real time
// each took. Run by hand: dotnet run -c Release --project bench/QueueDrainBench [-- records [rounds]]
var records = args.Length > 0 ? int.Parse(args[0]) : 7745;
var rounds = args.Length > 1 ? int.Parse(args[1]) : 3;
var work = Path.Combine(Environment.GetEnvironmentVariable("DIROD2_BENCH_DIR") ?? Path.GetTempPath(), "dirod2-drain-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
try
{
    await using var mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(work, "mock.db"), Quiet = true });
    EngineLog.Output = null;
    var padding = new string('x', 180);
    // For comparison: the same number of posts by the engine's HTTP requests alone, one at a time, polled per frame.
    {
        var host = HeadlessHost.Create(Path.Combine(work, "raw"));
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < records; i++)
        {
            var r = HttpRequest.PostJson(mock.BaseUrl + "datacollection/", "{\"msgType\":5501,\"eventName\":\"raw-" + i + "\",\"specificField\":\"" + padding + "\"}");
            r.Send();
            while (!r.isDone) host.Step(1e-4f);
        }
        Console.WriteLine($"engine requests alone: {records / clock.Elapsed.TotalSeconds:F0} posts/s");
        host.Dispose();
    }
    for (var round = 1; round <= rounds; round++)
    {
        var data = Path.Combine(work, "data" + round);
        var host = HeadlessHost.Create(data);
        PlatformServices.RegisterFakes(host, Path.Combine(work, "pictures"));
        new Entity("AppManager").AddComponent<WebRequestManager>().datacollectionUri = mock.BaseUrl + "datacollection/";
        var sender = new Entity("DataCollectionSender").AddComponent<DataCollectionSender>();
        host.Step(1 / 60f);

        // The backlog, queued as the exercises queue it (a few per frame) and committed to disk.
        for (var i = 0; i < records; i++)
        {
            sender.SendEvent(new DataCollectionCommonExerciseReq { eventName = "bench-" + i, specificField = padding, appID = "Dirod2" });
            if (i % 4 == 3) host.Step(1 / 60f);
        }
        host.Step(1 / 60f);
        var before = mock.Store.Records().Count;

        var frameClock = Stopwatch.StartNew();
        var clock = Stopwatch.StartNew();
        var frames = 0;
        sender.StartSendEventQueue();
        var until = DateTime.UtcNow.AddMinutes(10);
        while (sender.dataCollectionSenderData.Count > 0)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the queue did not drain");
            host.Step((float)Math.Max(frameClock.Elapsed.TotalSeconds, 1e-5));
            frameClock.Restart();
            frames++;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var stored = mock.Store.Records().Count - before;
        var files = Directory.GetFiles(Path.GetDirectoryName(sender.path)!).Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length / 1024.0:F0} KB");
        Console.WriteLine($"round {round}: {records} records drained in {seconds:F2} s = {records / seconds:F0} records/s " +
                          $"({frames / (double)records:F1} frames each); {stored} stored at the service; files: {string.Join(", ", files)}");
        if (stored != records) throw new InvalidOperationException($"the service stored {stored} of {records} records");
        host.Dispose();
    }
}
finally
{
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(work, recursive: true);
}
