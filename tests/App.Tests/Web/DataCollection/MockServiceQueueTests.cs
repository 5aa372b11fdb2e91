using System.Text.Json;
using Common;
using DataCollection;
using Dirod2.Engine;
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
        rig.WaitFor(() => rig.Queue.Count == 0);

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
        rig.WaitFor(() => rig.Queue.Count == 0);

        Assert.Equal(queued, mock.Store.Records());
    }

    [Fact]
    public void A_head_the_service_refuses_for_ever_is_kept_aside_and_the_records_behind_it_reach_the_service()
    {
        // Every exercise result is answered with a refusal of the record itself, with HTTP 200.
        var posts = SendPastARefusedHead([new() { ErrCode = (int)ErrCode.SYS_PARAM_REQUIRED, Count = 0 }]);
        Assert.Equal(DataCollectionSender.MaxRefusals, posts);
    }

    /// <summary>
    /// Queues an exercise result and two records behind it, answers the exercise result's posts with
    /// <paramref name="answers"/> in turn, and checks that it was moved aside and the others stored; gives its posts.
    /// </summary>
    private int SendPastARefusedHead(MockFault[] answers)
    {
        rig.Host.MakeCurrent();
        rig.Sender.firstBackOffSeconds = 0.005f;
        var rhyme = (int)MsgType.DATACOLLECTION_RHYME_EXERCISE_REQ;
        foreach (var answer in answers) mock.AddFault(answer with { Path = "datacollection", MsgType = rhyme });
        CommonDataCollectionManager.LogRecord(new DataCollectionRhymeExerciseReq());
        CommonDataCollectionManager.UnitOpen();
        CommonDataCollectionManager.GoalAchieved();
        var queued = rig.Queue.eventQueue.ToList();
        rig.Sender.StartSendEventQueue();
        rig.WaitFor(() => rig.Queue.Count == 0, "the queue drained past its refused head");

        Assert.Equal(queued[1..], mock.Store.Records());
        Assert.Equal([queued[0]], DataCollectionQueueFile.ReadFile(rig.RejectedFile, "rejected")!.eventQueue);
        return mock.MessageTypes().Count(t => t == rhyme);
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
        rig.WaitFor(() => rig.Queue.Count == 0, "the queue sent");

        Assert.Equal(queued, mock.Store.Records());
        // Two of the faults came after the service had stored the record, so it was posted again with the same id;
        // an empty 200 is delivery.
        var posts = mock.MessageTypes().Count;
        Assert.Equal(queued.Count + faults.Length - 1, posts);
        Assert.Empty(new DataCollectionQueueFile(rig.Sender.path).Read().eventQueue);
    }
    [Theory]
    [InlineData("")]
    [InlineData("OK")]
    [InlineData("{}")]
    [InlineData("{\"errCode\":0,\"note\":\"taken\"}")]
    public void A_bare_success_is_delivery_and_every_record_reaches_the_service_once(string reply)
    {
        rig.Host.MakeCurrent();
        mock.AddFault(new MockFault { Path = "datacollection", ReplyText = reply, Count = 0 });
        for (var i = 0; i < 3; i++) CommonDataCollectionManager.AudioPlayed("word" + i + ".mp3");
        var queued = rig.Queue.eventQueue.ToList();
        rig.Sender.StartSendEventQueue();
        rig.WaitFor(() => rig.Queue.Count == 0, "the queue sent");

        Assert.Equal(queued, mock.Store.Records());
        Assert.Equal(queued.Count, mock.MessageTypes().Count);
        Assert.Equal(0, rig.Sender.FailureCount);
    }

    [Fact]
    public void Answers_about_the_address_or_the_service_never_count_against_a_record_and_nothing_is_moved_aside()
    {
        rig.Host.MakeCurrent();
        rig.Sender.firstBackOffSeconds = 0.005f;
        // Many more than a record may be refused for itself, of every kind: the address, the way there, the service's state, a cut reply.
        MockFault[] answers =
        [
            new() { HttpStatus = 404 }, new() { HttpStatus = 404 }, new() { HttpStatus = 401 }, new() { HttpStatus = 403 },
            new() { HttpStatus = 405 }, new() { HttpStatus = 407 }, new() { HttpStatus = 404 }, new() { HttpStatus = 503 },
            new() { ErrCode = (int)ErrCode.END }, new() { ErrCode = (int)ErrCode.SYS_DB_CONNECT_FAILED }, new() { Body = "short" }, new() { HttpStatus = 404 },
        ];
        foreach (var answer in answers) mock.AddFault(answer with { Path = "datacollection" });
        for (var i = 0; i < 3; i++) CommonDataCollectionManager.AudioPlayed("word" + i + ".mp3");
        var queued = rig.Queue.eventQueue.ToList();
        rig.Sender.StartSendEventQueue();
        rig.WaitFor(() => rig.Queue.Count == 0, "the queue sent");

        Assert.Equal(queued, mock.Store.Records());
        Assert.Equal(queued.Count + answers.Length, mock.MessageTypes().Count);
        Assert.False(File.Exists(rig.RejectedFile));
    }

    [Fact]
    public void Permanent_answers_taking_turns_move_the_head_aside_and_the_queue_goes_on()
    {
        // Five refusals of the record itself, in three kinds; an answer about the service between them neither counts nor breaks the row.
        MockFault[] answers =
        [
            new() { ErrCode = (int)ErrCode.SYS_PARAM_REQUIRED }, new() { ErrCode = (int)ErrCode.SYS_MASTER_DATA_TABLE_NOT_FOUND },
            new() { HttpStatus = 503 }, new() { ErrCode = (int)ErrCode.SYS_PARAM_REQUIRED }, new() { HttpStatus = 400 },
            new() { ErrCode = (int)ErrCode.SYS_MASTER_DATA_TABLE_NOT_FOUND },
        ];
        // Moved aside at its fifth refusal: no seventh post, which the service would have taken.
        Assert.Equal(answers.Length, SendPastARefusedHead(answers));
        Assert.Contains("(errCode 1004, errCode 1005, HTTP 400) was moved to datacollection.rejected", rig.Log);
    }

    private static string Entry(string record) => JsonSerializer.Serialize(record);

    [Fact]
    public void Records_of_a_damaged_queue_file_and_journal_go_back_into_the_queue_and_reach_the_service_once()
    {
        rig.Host.MakeCurrent();
        for (var i = 0; i < 5; i++) CommonDataCollectionManager.AudioPlayed("word" + i + ".mp3");
        var r = rig.Queue.eventQueue.ToList();
        EngineObject.DestroyImmediate(rig.Sender.entity);
        var journal = Path.ChangeExtension(rig.QueueFile, "journal");
        var e1 = Entry(r[1]);
        // The queue file: its second record cut in half, its end missing.
        File.WriteAllText(rig.QueueFile, "{\"eventQueue\":[" + Entry(r[0]) + "," + e1[..(e1.Length / 2)] + "," + Entry(r[2]));
        // Its journal still reads but for one line: what it added comes back, once.
        File.WriteAllText(journal, "#" + new string('0', 64) + "\n+" + Entry(r[3]) + "\n-\nx\u0001y\n+" + Entry(r[0]) + "\n");
        // A journal an older start set aside.
        File.WriteAllText(journal + ".bad", "+" + Entry(r[4]) + "\n+" + Entry(r[2]) + "\n");

        var logged = rig.Log.Length;
        var sender = rig.StartSender();
        Assert.Equal([r[0], r[2], r[3], r[4]], sender.dataCollectionSenderData.eventQueue);
        Assert.Equal([r[0], r[2], r[3], r[4]], new DataCollectionQueueFile(rig.QueueFile).Read().eventQueue);
        // The damage is named, never copied.
        Assert.Contains("damaged", rig.Log[logged..]);
        Assert.DoesNotContain("word", rig.Log[logged..]);
        sender.StartSendEventQueue();
        rig.WaitFor(() => sender.dataCollectionSenderData.Count == 0, "the records taken back sent");
        Assert.Equal([r[0], r[2], r[3], r[4]], mock.Store.Records());

        // The next start takes nothing back again: the damaged files are kept under names no start reads.
        EngineObject.DestroyImmediate(sender.entity);
        Assert.Equal(0, rig.StartSender().dataCollectionSenderData.Count);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(rig.QueueFile)!, "*.bad"));
        Assert.True(File.Exists(rig.QueueFile + ".recovered"));
        Assert.True(File.Exists(journal + ".recovered"));
        Assert.Equal(4, mock.MessageTypes().Count);
    }
}
