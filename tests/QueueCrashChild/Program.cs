using System.Text.Json;
using DataCollection;
using Dirod2;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

// Runs the learning-data sender against its own loopback service and appends numbered records until it is
// killed. After the frame that saved them it prints "acked <n>" for each record appended in that frame, so the
// parent knows which appends had returned. Usage: QueueCrashChild <data root> <first number> <seed>.
var dataRoot = args[0];
var first = long.Parse(args[1]);
var random = new Random(int.Parse(args[2]));

EngineLog.Output = null;
using var host = new EngineHost(new HostOptions { DataRoot = dataRoot, RandomSeed = 1 });
PlatformServices.RegisterFakes(host, Path.Combine(dataRoot, "pictures"));
using var service = new LoopbackServer
{
    // Mostly accepted, some failures, some slow answers: removals and appends interleave.
    Handler = _ => Random.Shared.Next(10) switch
    {
        < 2 => LoopbackReply.Status500,
        < 3 => LoopbackReply.Json("{}") with { Delay = TimeSpan.FromMilliseconds(15) },
        _ => LoopbackReply.Json("{}"),
    },
};
var transport = new Entity("AppManager").AddComponent<WebRequestManager>();
transport.datacollectionUri = service.Url("/dc/");
var sender = new Entity("DataCollectionSender").AddComponent<DataCollectionSender>();
host.Step(1 / 60f);

var queue = sender.dataCollectionSenderData;
var next = queue.Count > 0 ? Number(queue.eventQueue.Last()) + 1 : first;
sender.StartSendEventQueue();
Console.Out.WriteLine("ready " + next);
Console.Out.Flush();

var padding = new string('x', 200);
while (true)
{
    var appended = new List<long>();
    for (var i = random.Next(4); i > 0; i--)
    {
        sender.SendEvent(new DataCollectionCommonExerciseReq { eventName = "n" + next, specificField = padding[..random.Next(padding.Length)] });
        appended.Add(next++);
    }
    host.Step(1 / 60f);
    foreach (var n in appended) Console.Out.WriteLine("acked " + n);
    Console.Out.Flush();
    Thread.Sleep(1);
}

static long Number(string json) => long.Parse(JsonDocument.Parse(json).RootElement.GetProperty("eventName").GetString()![1..]);
