using Common;
using Dirod2.MockService;

namespace Dirod2.Tests.Web.DataCollection;

/// <summary>The sending queue against the loopback mock web service, which stores the learning records it accepts.</summary>
public sealed class MockServiceQueueTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-mock-learning-").FullName;
    private LearningRig rig = null!;
    private MockServer mock = null!;

    public async Task InitializeAsync()
    {
        mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(folder, "mock.db"), Quiet = true });
        // The rig's host is current on the thread that runs the test.
        rig = new LearningRig();
        rig.Transport.datacollectionUri = mock.BaseUrl + "datacollection/";
    }

    public async Task DisposeAsync()
    {
        rig.Dispose();
        await mock.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Exercise_events_recorded_offline_reach_the_service_in_order_once_the_network_returns()
    {
        rig.Host.MakeCurrent();
        rig.Network = false;
        rig.Sender.StartSendEventQueue();
        CommonDataCollectionManager.UnitOpen();
        CommonDataCollectionManager.AudioPlayed("cat.mp3");
        CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.done);
        var queued = rig.Queue.eventQueue.ToList();
        rig.Step(120);
        Assert.Empty(mock.Store.Records());

        rig.Network = true;
        rig.StepUntil(() => rig.Queue.Count == 0);

        Assert.Equal(queued, mock.Store.Records());
    }

    [Fact]
    public void Refused_posts_keep_the_head_until_the_service_takes_it_and_nothing_is_stored_twice()
    {
        rig.Host.MakeCurrent();
        mock.AddFault(new MockFault { Path = "datacollection", HttpStatus = 500, Count = 2 });
        CommonDataCollectionManager.UnitOpen();
        CommonDataCollectionManager.GoalAchieved();
        var queued = rig.Queue.eventQueue.ToList();
        rig.Sender.StartSendEventQueue();
        rig.StepUntil(() => rig.Queue.Count == 0);

        Assert.Equal(queued, mock.Store.Records());
    }

    [Fact]
    public void A_head_the_service_refuses_for_ever_is_kept_aside_and_the_records_behind_it_reach_the_service()
    {
        rig.Host.MakeCurrent();
        // Every exercise result is answered with a refusal of the record itself, with HTTP 200.
        mock.AddFault(new MockFault { Path = "datacollection", MsgType = (int)MsgType.DATACOLLECTION_RHYME_EXERCISE_REQ, ErrCode = (int)ErrCode.SYS_PARAM_REQUIRED, Count = 0 });
        CommonDataCollectionManager.LogRecord(new DataCollectionRhymeExerciseReq());
        CommonDataCollectionManager.UnitOpen();
        CommonDataCollectionManager.GoalAchieved();
        var queued = rig.Queue.eventQueue.ToList();
        rig.Sender.StartSendEventQueue();
        rig.StepUntil(() => rig.Queue.Count == 0, "the queue drained past its refused head");

        Assert.Equal(queued[1..], mock.Store.Records());
        Assert.Equal([queued[0]], global::DataCollection.DataCollectionQueueFile.ReadFile(rig.RejectedFile, "rejected")!.eventQueue);
        Assert.Equal(global::DataCollection.DataCollectionSender.MaxRefusals, mock.MessageTypes().Count(t => t == (int)MsgType.DATACOLLECTION_RHYME_EXERCISE_REQ));
    }

    [Fact]
    public void Through_every_kind_of_fault_each_record_is_stored_exactly_once_and_in_order()
    {
        rig.Host.MakeCurrent();
        // Frames run faster than the wall clock here: a one-second limit is reached long before the slow answer.
        rig.Transport.delayTime = 1;
        MockFault[] faults =
        [
            new() { HttpStatus = 500 },
            new() { DelayMs = 2500 },
            new() { Body = "drop" },
            new() { Body = "short" },
            new() { ErrCode = 9999 },
            new() { Body = "empty" },
        ];
        // Fault i hits the (i + 1)th post after the previous fault, so every kind meets a different record.
        foreach (var fault in faults) mock.AddFault(fault with { Path = "datacollection", Skip = 1 });
        for (var i = 0; i < 8; i++) CommonDataCollectionManager.AudioPlayed("word" + i + ".mp3");
        var queued = rig.Queue.eventQueue.ToList();
        Assert.Equal(queued.Count, queued.Select(LearningRig.IdOf).Distinct().Count());
        rig.Sender.StartSendEventQueue();
        rig.StepUntil(() => rig.Queue.Count == 0, "the queue sent");

        Assert.Equal(queued, mock.Store.Records());
        // Two of the faults came after the service had stored the record, so it was posted again with the same id.
        var posts = mock.MessageTypes().Count;
        Assert.Equal(queued.Count + faults.Length, posts);
        Assert.Empty(new global::DataCollection.DataCollectionQueueFile(rig.Sender.path).Read().eventQueue);
    }
}
