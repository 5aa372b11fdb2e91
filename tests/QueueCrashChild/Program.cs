using DataCollection;
using Dirod2;
using Dirod2.Engine;

// Runs the learning-data sender against the parent's loopback service and appends records named
// "<prefix>-<n>" (n from 1) until it is killed. After the frame that committed them it prints "acked <n>" for
// each record appended in that frame, so the parent knows which appends had returned. Before it appends
// anything it prints "ready <temp files left in the data folder after the start>".
// Usage: QueueCrashChild <data root> <prefix> <seed> <data-collection address>
var dataRoot = args[0];
var prefix = args[1];
var random = new Random(int.Parse(args[2]));

EngineLog.Output = null;
using var host = new EngineHost(new HostOptions { DataRoot = dataRoot, RandomSeed = 1 });
PlatformServices.RegisterFakes(host, Path.Combine(dataRoot, "pictures"));
var transport = new Entity("AppManager").AddComponent<WebRequestManager>();
transport.datacollectionUri = args[3];
var sender = new Entity("DataCollectionSender").AddComponent<DataCollectionSender>();
// Small, so that kills also meet the journal being folded into the queue file.
sender.compactAfterChanges = 64;
host.Step(1 / 60f);

var folder = Path.GetDirectoryName(sender.path)!;
var temps = Directory.Exists(folder) ? Directory.GetFiles(folder, ".*.tmp").Length : 0;
sender.StartSendEventQueue();
Console.Out.WriteLine("ready " + temps);
Console.Out.Flush();

var padding = new string('x', 200);
long next = 1;
while (true)
{
    var appended = new List<long>();
    for (var i = random.Next(4); i > 0; i--)
    {
        sender.SendEvent(new DataCollectionCommonExerciseReq { eventName = prefix + "-" + next, specificField = padding[..random.Next(padding.Length)] });
        appended.Add(next++);
    }
    host.Step(1 / 60f);
    foreach (var n in appended) Console.Out.WriteLine("acked " + n);
    Console.Out.Flush();
    Thread.Sleep(1);
}
