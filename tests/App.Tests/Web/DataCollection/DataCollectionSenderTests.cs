/*
 * Tests how learning records wait, travel to a loopback server and survive a restart. SendEvent
 * puts a record in the queue, the end of the frame writes the change to disk, and the loop begun
 * by StartSendEventQueue posts the head and removes it once it is accepted. A failure keeps the
 * head and lengthens the pause, while repeated refusals move it to the rejected file. The engine
 * advances when a test calls Step or WaitFor, so replies and files are set up first and results
 * are read after enough frames. The second class tests the queue file and its journal without a
 * sender.
 */
using Common;
using DataCollection;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Web.DataCollection;

public sealed class DataCollectionSenderTests : IDisposable
{
    private readonly LearningRig rig = new();
    /// <summary>
    /// Changed by the server's handler while the test runs the frames, hence the interlocked
    /// access.
    /// </summary>
    private int inFlight;
    private int maxInFlight;

    public void Dispose() => rig.Dispose();

    private static DataCollectionCommonExerciseReq Record(string name) => new() { eventName = name };

    /// <summary>
    /// The expected body without the record id that is added on queueing; text taken from the queue
    /// or a file goes through WithoutId before it is compared with this.
    /// </summary>
    private static string Json(string name) => WireJson.ToJson(Record(name));

    /// <summary>Answers every post after a short delay, counting how many were open at once.</summary>
    private void AnswerSlowly(int status = 200, int delayMs = 30)
    {
        rig.Server.Handler = _ =>
        {
            // Increment returns the new value, so the count includes this post: 1 means it was
            // alone, 2 that another one was open.
            var open = Interlocked.Increment(ref inFlight);
            InterlockedMax(ref maxInFlight, open);
            // Holds the post open, so that a second loop would overlap with it and be counted.
            Thread.Sleep(delayMs);
            Interlocked.Decrement(ref inFlight);
            return LoopbackReply.Json("{\"errCode\":0}", status);
        };
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Raises target to value unless it is already as high. With target 1 and value 2 the
        // exchange returns 1 and the loop ends. If another thread stored 3 in between, the
        // exchange returns 3, the loop reads again and stops because 3 is not below 2.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public void Records_queued_offline_arrive_in_order_one_at_a_time_once_the_network_returns()
    {
        AnswerSlowly();
        rig.Network = false;
        rig.Sender.StartSendEventQueue();
        foreach (var name in new[] { "A", "B", "C" }) rig.Sender.SendEvent(Record(name));
        // Two seconds of frames, since 60 frames make one second here. The loop runs all this time
        // and must neither post nor lose a record.
        rig.Step(120);
        Assert.Empty(rig.Posted);
        Assert.Equal(3, rig.Queue.Count);

        rig.Network = true;
        rig.WaitFor(() => rig.Queue.Count == 0);

        Assert.Equal([Json("A"), Json("B"), Json("C")], rig.Posted);
        Assert.Equal(1, maxInFlight);
        // One more frame, because the last removal reaches the disk at the end of a frame. The new
        // DataCollectionQueueFile then reads what a restart would find.
        rig.Step();
        Assert.Empty(new DataCollectionQueueFile(rig.QueueFile).Read().eventQueue);
    }

    [Fact]
    public void A_record_queued_during_a_post_goes_after_the_head_and_a_second_start_adds_no_loop()
    {
        AnswerSlowly(delayMs: 80);
        rig.Sender.StartSendEventQueue();
        rig.Sender.SendEvent(Record("A"));
        // The server now holds A open for 80 ms, so B is queued in the middle of a post. Removing
        // the head after the reply must take A and not B.
        rig.WaitFor(() => rig.Server.Requests.Count == 1);
        rig.Sender.SendEvent(Record("B"));
        rig.Sender.StartSendEventQueue();
        rig.WaitFor(() => rig.Queue.Count == 0);
        // Gives a second loop, if there were one, the time to post something.
        rig.Step(30);

        Assert.Equal([Json("A"), Json("B")], rig.Posted);
        Assert.Equal(1, maxInFlight);
    }

    [Fact]
    public void A_failing_head_is_kept_and_retried_with_doubling_pauses_then_sent_once_it_is_accepted()
    {
        rig.Server.Always(LearningRig.DataCollectionPath, LoopbackReply.Status500);
        rig.Sender.SendEvent(Record("A"));
        rig.Sender.SendEvent(Record("B"));
        rig.Sender.StartSendEventQueue();
        // Four posts are needed to measure the three pauses between them.
        rig.WaitFor(() => rig.Server.Requests.Count >= 4);

        // The head blocks the queue: B is not tried while A fails, which keeps the order of the
        // records.
        Assert.All(rig.Posted, body => Assert.Equal(Json("A"), body));
        Assert.Equal(2, rig.Queue.Count);
        // 1 s, 2 s, 4 s of frames from each failure to the next post; how long a post takes is the machine's business.
        var failed = rig.FramesOf("DataCollectionSender: the post failed");
        // Pairs each failure with the post after it. Skip(1) leaves out the first post, which had
        // no failure before it. A failure in frame 10 and the next post in frame 70 give a gap of
        // 60, or one second.
        var gaps = failed.Zip(rig.FramesOf("SendUrl : ").Skip(1), (a, b) => b - a).Take(3).ToArray();
        Assert.InRange(gaps[0], 60, 63);
        Assert.InRange(gaps[1], 120, 123);
        Assert.InRange(gaps[2], 240, 243);

        rig.Server.Always(LearningRig.DataCollectionPath, LearningRig.Accepted);
        rig.WaitFor(() => rig.Queue.Count == 0);
        // A was posted several times, so repeats are removed before the order is compared.
        Assert.Equal([Json("A"), Json("B")], rig.Posted.Distinct());
        // An accepted record resets the count, so the next failure starts again with the shortest
        // pause.
        Assert.Equal(0, rig.Sender.FailureCount);
    }

    /// <summary>
    /// The pause is 2 to the power of failures - 1, in seconds: 6 failures give 32, 7 would give 64
    /// and are cut to 60. The row with 500 shows that a very long outage does not overflow the
    /// doubling.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(3, 4f)]
    [InlineData(6, 32f)]
    [InlineData(7, 60f)]
    [InlineData(500, 60f)]
    public void The_pause_after_failures_doubles_from_one_second_up_to_a_minute(int failures, float seconds) =>
        Assert.Equal(seconds, DataCollectionSender.BackOffSeconds(failures));

    [Theory]
    [InlineData(400, 0, true)]
    [InlineData(413, 0, true)]
    // An answer about the address is met by every record alike: it never counts against one.
    [InlineData(404, 0, false)]
    [InlineData(408, 0, false)]
    [InlineData(429, 0, false)]
    [InlineData(500, 0, false)]
    // A 200 whose reply code refuses the record is as permanent as a 4xx; codes of the service's own state may pass later.
    [InlineData(200, (int)ErrCode.SYS_PARAM_REQUIRED, true)]
    [InlineData(200, (int)ErrCode.UNKNOWN, true)]
    [InlineData(200, (int)ErrCode.END, false)]
    [InlineData(200, (int)ErrCode.ZQMS_TOO_MANY_REQUESTS, false)]
    [InlineData(200, (int)ErrCode.SYS_INTERNAL_SERVER_ERROR, false)]
    public void A_record_refused_for_good_five_times_is_moved_aside_and_the_queue_goes_on(int status, int errCode, bool movedAside)
    {
        // Judges by the body and not by the number of the request, so "good" would be accepted
        // whenever it came. It can arrive only after "bad" has left the head.
        rig.Server.Handler = r => LearningRig.WithoutId(r.BodyText) == Json("bad")
            ? LoopbackReply.Json("{\"errCode\":" + errCode + "}", status)
            : LearningRig.Accepted;
        rig.Sender.SendEvent(Record("bad"));
        rig.Sender.SendEvent(Record("good"));
        rig.Sender.StartSendEventQueue();
        // A record that is not moved aside never empties the queue, so the wait is for six posts:
        // one more than the refusals that would have removed it.
        if (movedAside) rig.WaitFor(() => rig.Queue.Count == 0);
        else rig.WaitFor(() => rig.Server.Requests.Count >= 6);

        var bad = rig.Posted.Count(b => b == Json("bad"));
        if (movedAside)
        {
            Assert.Equal(DataCollectionSender.MaxRefusals, bad);
            Assert.Equal(Json("good"), rig.Posted[^1]);
            Assert.Equal(0, rig.Queue.Count);
            // The rejected file has the form of the queue file, so the same reader takes it.
            Assert.Equal([Json("bad")], DataCollectionSenderData.FromJsonBytes(File.ReadAllBytes(rig.RejectedFile)).eventQueue.Select(LearningRig.WithoutId));
            Assert.Contains("moved to datacollection.rejected", rig.Log);
        }
        else
        {
            // All six posts were the head, so "good" is still waiting behind it.
            Assert.Equal(6, bad);
            Assert.Equal(2, rig.Queue.Count);
            Assert.False(File.Exists(rig.RejectedFile));
        }
    }

    [Fact]
    public void A_restart_during_a_post_does_not_stop_sending()
    {
        // The queued reply is used first and comes 3 seconds late, which leaves the post open
        // while its transport is destroyed. Later posts get the immediate reply.
        rig.Server.Enqueue(LearningRig.DataCollectionPath, LearningRig.Accepted with { Delay = TimeSpan.FromSeconds(3) });
        rig.Server.Always(LearningRig.DataCollectionPath, LearningRig.Accepted);
        rig.Sender.SendEvent(Record("A"));
        rig.Sender.StartSendEventQueue();
        rig.WaitFor(() => rig.Server.Requests.Count == 1);

        // A restart reloads the first scene and destroys the root object, its transport and the request in flight with it.
        rig.Host.RegisterScene("AppManagerScene", 0, _ => { });
        SceneManager.LoadScene(0);
        EngineObject.DestroyImmediate(rig.Transport.entity);
        rig.Step(10);
        // The sender has to outlive the scene load: it holds the queue and the running loop.
        Assert.False(rig.Sender.IsDestroyed);
        rig.StartTransport();
        rig.Sender.StartSendEventQueue();
        rig.WaitFor(() => rig.Queue.Count == 0);

        // The server had received the first post, but its answer was lost with the transport, so A
        // stayed at the head and went again. A record can therefore arrive more than once, but it
        // is not dropped without an answer.
        Assert.Equal([Json("A"), Json("A")], rig.Posted);
        Assert.True(rig.Sender.IsSending);
    }

    [Fact]
    public void Without_a_transport_the_head_waits_and_is_sent_once_one_is_there()
    {
        rig.Server.Always(LearningRig.DataCollectionPath, LearningRig.Accepted);
        EngineObject.DestroyImmediate(rig.Transport.entity);
        rig.Sender.SendEvent(Record("A"));
        rig.Sender.StartSendEventQueue();
        // 90 frames go beyond the first pause of 60, so the loop has met the missing transport and
        // kept the head.
        rig.Step(90);
        Assert.Equal(1, rig.Queue.Count);
        // A missing transport counts as a failure, so the loop waits with the usual pauses and
        // does not try in each frame.
        Assert.True(rig.Sender.FailureCount >= 1);

        rig.StartTransport();
        rig.WaitFor(() => rig.Queue.Count == 0);
        Assert.Equal([Json("A")], rig.Posted);
    }

    [Fact]
    public void The_queue_file_is_written_at_the_end_of_the_frame_in_the_form_of_the_part_and_read_back_in_order()
    {
        rig.Sender.SendEvent(Record("A"));
        Assert.False(File.Exists(rig.QueueFile));
        rig.Step();
        // Each record is stored as a string that holds JSON, hence the escaped quotes.
        Assert.StartsWith("{\"eventQueue\":[\"{\\\"msgType\\\":5501,", rig.FileText(rig.QueueFile));

        rig.Queue.Next();
        // Added to the queue directly, past SendEvent, so the explicit Save below is what brings
        // them to the disk.
        foreach (var e in new[] { "A", "B", "C" }) rig.Queue.Add(e);
        Assert.True(rig.Sender.Save());
        Assert.Equal("""{"eventQueue":["A","B","C"]}""", rig.FileText(rig.QueueFile));

        // Ends the first sender, so that the second one has to get its queue from the files.
        EngineObject.DestroyImmediate(rig.Sender.entity);
        var next = rig.StartSender();
        Assert.Equal(3, next.dataCollectionSenderData.Count);
        Assert.Equal("A", next.dataCollectionSenderData.GetEvent());
        Assert.Contains("Load dataCollectionSenderData Count : 3", rig.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the sender ends before its first frame: its last save loads the file and writes both
    public void Records_queued_before_the_first_load_stay_behind_the_stored_ones(bool frameRuns)
    {
        // The rig's own sender must end before the file is written, because its last save could
        // replace the stored record.
        EngineObject.DestroyImmediate(rig.Sender.entity);
        File.WriteAllText(rig.QueueFile, """{"eventQueue":["old"]}""");
        // Adding the component does not yet load the file; that happens in the first frame. The
        // event below is queued before it, and the load has to put the stored records in front.
        var sender = new Entity("DataCollectionSender").AddComponent<DataCollectionSender>();
        sender.SendEvent(Record("new"));
        if (frameRuns)
        {
            rig.Step();
            Assert.Equal(["old", Json("new")], sender.dataCollectionSenderData.eventQueue.Select(LearningRig.WithoutId));
        }
        EngineObject.DestroyImmediate(sender.entity);
        Assert.Equal(["old", Json("new")], DataCollectionSenderData.FromJsonBytes(File.ReadAllBytes(rig.QueueFile)).eventQueue.Select(LearningRig.WithoutId));
    }

    [Fact]
    public void Without_a_file_the_queue_is_empty_and_an_empty_queue_gives_empty_text_and_no_change()
    {
        // The rig's sender started without a queue file.
        Assert.Equal(0, rig.Queue.Count);
        Assert.Contains("Load dataCollectionSenderData Count : 0", rig.Log);

        var data = new DataCollectionSenderData();
        // An empty queue answers with empty text and not null, and Next on it does nothing, so
        // callers need no check of their own.
        Assert.Equal("", data.GetEvent());
        data.Next();
        Assert.Equal(0, data.Count);
        Assert.Equal("""{"eventQueue":[]}""", System.Text.Encoding.UTF8.GetString(data.ToJsonBytes()));
    }

    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Covers an empty file, a cut text, a wrong root, wrong types for the list or an entry, and
    /// text after the end. Some rows still hold a whole "A", yet the queue stays empty: a damaged
    /// file is not read in parts. The rows with raw bytes are joined by hand, since encoding a
    /// string gives valid UTF-8.
    /// </summary>
    public static TheoryData<byte[]> DamagedQueueFiles =>
    [
        Utf8(""), Utf8("{\"eventQueue\":[\"A\","), Utf8("[\"A\"]"), Utf8("{\"eventQueue\":[1]}"), Utf8("{\"eventQueue\":\"A\"}"),
        Utf8("{\"eventQueue\":[\"A\"]} tail"), Utf8("\u0001\u0002binary"),
        // Texts that cannot become strings: invalid UTF-8, a character cut short, half a surrogate pair.
        [.. "{\"eventQueue\":[\"A"u8, 0xFF, .. "\",\"B\"]}"u8],
        [.. "{\"eventQueue\":[\"A\",\"x"u8, 0xE2, 0x82, .. "\"]}"u8],
        Utf8("{\"eventQueue\":[\"A\",\"\\ud83d\"]}"),
        // A JSON reader's own message quotes a damaged literal up to the end of the text: the log must not.
        Utf8("{\"eventQueue\":[tru" + LearningRig.SessionSecret + "\"]}"),
    ];

    [Theory]
    [MemberData(nameof(DamagedQueueFiles))]
    public void A_damaged_queue_file_without_readable_records_gives_an_empty_queue_is_kept_aside_and_recording_goes_on(byte[] content)
    {
        rig.Server.Always(LearningRig.DataCollectionPath, LearningRig.Accepted);
        EngineObject.DestroyImmediate(rig.Sender.entity);
        File.WriteAllBytes(rig.QueueFile, content);
        var sender = rig.StartSender();

        Assert.Equal(0, sender.dataCollectionSenderData.Count);
        // Nothing in it reads as a record; once the queue was written anew it is kept under a name no start takes again.
        Assert.Equal(content, File.ReadAllBytes(rig.QueueFile + ".recovered"));
        Assert.False(File.Exists(rig.QueueFile + ".bad"));
        Assert.Contains("damaged", rig.Log);

        // Recording must work straight after the damage was found; the file set aside does not
        // block the new queue.
        Assert.True(rig.Recorder.LogRecord(Record("A")));
        rig.Step();
        // Journalled at once: a kill now keeps it.
        Assert.Equal([Json("A")], new DataCollectionQueueFile(rig.QueueFile).Read().eventQueue.Select(LearningRig.WithoutId));
        sender.StartSendEventQueue();
        rig.WaitFor(() => sender.dataCollectionSenderData.Count == 0, "the new record sent");
        Assert.Equal([Json("A")], rig.Posted);
    }

    [Fact]
    public void A_rejected_records_file_that_cannot_be_read_is_kept_aside_and_the_refused_record_starts_a_new_one()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(rig.RejectedFile)!);
        // 0xFE does not occur in valid UTF-8, so the text can't be read as strings.
        File.WriteAllBytes(rig.RejectedFile, [.. "{\"eventQueue\":[\"old"u8, 0xFE, .. "\"]}"u8]);
        // The refusal carries errCode 0, so the status 400 alone has to count against the record.
        rig.Server.Handler = r => LoopbackReply.Json("{\"errCode\":0}", LearningRig.WithoutId(r.BodyText) == Json("bad") ? 400 : 200);
        rig.Sender.SendEvent(Record("bad"));
        rig.Sender.SendEvent(Record("good"));
        rig.Sender.StartSendEventQueue();
        rig.WaitFor(() => rig.Queue.Count == 0, "the queue drained");

        Assert.Equal(Json("good"), rig.Posted[^1]);
        // The unreadable record is not carried over into the new file; it remains in the ".bad"
        // copy.
        Assert.Equal([Json("bad")], DataCollectionSenderData.FromJsonBytes(File.ReadAllBytes(rig.RejectedFile)).eventQueue.Select(LearningRig.WithoutId));
        Assert.True(File.Exists(rig.RejectedFile + ".bad"));
        Assert.Contains("damaged", rig.Log);
    }

    [Fact]
    public void The_rejected_file_keeps_what_it_held_and_under_its_bound_drops_its_oldest_records_with_a_warning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(rig.RejectedFile)!);
        File.WriteAllText(rig.RejectedFile, """{"eventQueue":["older"]}""");
        // Six records are refused five times each. With the usual first pause of one second, the
        // doubling pauses after those 30 refusals would take a great many frames.
        rig.Sender.firstBackOffSeconds = 0.005f;
        rig.Server.Handler = r => LoopbackReply.Json("{\"errCode\":0}", LearningRig.WithoutId(r.BodyText) == Json("good") ? 200 : 400);
        // A function, so that each call reads the file as it is at that moment.
        var rejected = () => DataCollectionSenderData.FromJsonBytes(File.ReadAllBytes(rig.RejectedFile)).eventQueue.ToList();
        for (var i = 0; i < 2; i++) rig.Sender.SendEvent(Record("bad" + i));
        // Copied before the sending starts, because the queue is empty afterwards. The texts keep
        // their record ids, and the rejected file is compared with them in full.
        var bad = rig.Queue.eventQueue.ToList();
        rig.Sender.StartSendEventQueue();
        rig.WaitFor(() => rig.Queue.Count == 0, "the first refused records moved aside");
        Assert.Equal(["older", .. bad], rejected());

        for (var i = 2; i < 6; i++) rig.Sender.SendEvent(Record("bad" + i));
        rig.Sender.SendEvent(Record("good"));
        // No frame runs between the adds and this line, so the queue still holds all five; Take(4)
        // leaves "good" out.
        bad.AddRange(rig.Queue.eventQueue.Take(4));
        // Room for three refused records.
        var three = new DataCollectionSenderData();
        foreach (var record in bad[3..]) three.Add(record);
        // The limit is exactly the size of a file with bad3, bad4 and bad5. Each later refusal is
        // added at the end and pushes out from the front, so "older", bad0, bad1 and bad2 are
        // dropped.
        rig.Sender.rejectedLimitBytes = three.ToJsonBytes().Length;
        rig.WaitFor(() => rig.Queue.Count == 0, "the queue drained");
        Assert.Equal(bad[3..], rejected());
        Assert.True(new FileInfo(rig.RejectedFile).Length <= rig.Sender.rejectedLimitBytes);
        Assert.Contains("oldest records were dropped", rig.Log);
        Assert.Equal(Json("good"), rig.Posted[^1]);
    }

    [Fact]
    public void A_queue_that_cannot_be_read_now_is_never_written_over_and_is_read_again_at_the_next_change_and_start()
    {
        rig.Server.Always(LearningRig.DataCollectionPath, LearningRig.Accepted);
        EngineObject.DestroyImmediate(rig.Sender.entity);
        const string stored = """{"eventQueue":["old"]}""";
        File.WriteAllText(rig.QueueFile, stored);
        var journal = Path.ChangeExtension(rig.QueueFile, "journal");
        // The path must be free, as a directory can't be created where a file of that name lies.
        File.Delete(journal);
        // In the way of the journal: its read fails as a permission does, and may pass.
        Directory.CreateDirectory(journal);
        var sender = rig.StartSender();
        sender.SendEvent(Record("new"));
        // These frames, and the end of the sender after them, are the moments at which the queue
        // would be written. The stored file must come through both unchanged.
        rig.Step(3);
        EngineObject.DestroyImmediate(sender.entity);
        Assert.Equal(stored, rig.FileText(rig.QueueFile));
        // "Cannot be read now" is not damage: the file stays in its place for a later try and is
        // not set aside.
        Assert.False(File.Exists(rig.QueueFile + ".bad"));
        Assert.Contains("cannot be read now", rig.Log);

        // Still in the way at the next start, which goes on with the records the last one kept beside the files.
        sender = rig.StartSender();
        sender.SendEvent(Record("newer"));
        rig.Step();
        Assert.Equal(stored, rig.FileText(rig.QueueFile));
        // Then the fault passes, and the next change reads the files again: every record once.
        Directory.Delete(journal);
        sender.SendEvent(Record("newest"));
        rig.WaitFor(() => sender.dataCollectionSenderData.Count == 4, "the files read again");
        // Stored record first, then the others by age, although they were queued over two runs of
        // the sender and none could be written to the queue file at the time.
        string[] all = ["old", Json("new"), Json("newer"), Json("newest")];
        Assert.Equal(all, sender.dataCollectionSenderData.eventQueue.Select(LearningRig.WithoutId));
        Assert.Equal(all, new DataCollectionQueueFile(rig.QueueFile).Read().eventQueue.Select(LearningRig.WithoutId));
        sender.StartSendEventQueue();
        rig.WaitFor(() => sender.dataCollectionSenderData.Count == 0, "the queue sent");
        Assert.Equal(all, rig.Posted);
    }

    /// <summary>
    /// The result is the reason as text, or null when the answer does not count. With status 200
    /// the reply's code decides: 1004 gives "errCode 1004", while 0 and a missing code give null.
    /// With another status the status decides.
    /// </summary>
    [Theory]
    // About the record itself: they count towards moving it aside.
    [InlineData(400, null, "HTTP 400")]
    [InlineData(409, null, "HTTP 409")]
    [InlineData(413, null, "HTTP 413")]
    [InlineData(422, null, "HTTP 422")]
    [InlineData(200, 1004, "errCode 1004")]
    [InlineData(200, 1, "errCode 1")]
    // About the address, the way there, the service or its state: they never do.
    [InlineData(401, null, null)]
    [InlineData(403, null, null)]
    [InlineData(404, null, null)]
    [InlineData(405, null, null)]
    [InlineData(407, null, null)]
    [InlineData(408, null, null)]
    [InlineData(429, null, null)]
    [InlineData(500, null, null)]
    [InlineData(503, null, null)]
    [InlineData(0, null, null)]
    [InlineData(200, null, null)]
    [InlineData(200, 0, null)]
    [InlineData(200, 9999, null)]
    [InlineData(200, 1015, null)]
    [InlineData(200, 1025, null)]
    [InlineData(200, 2102, null)]
    [InlineData(200, 2103, null)]
    public void Only_answers_about_the_record_itself_count_against_it(long status, int? errCode, string? refusal) =>
        Assert.Equal(refusal, DataCollectionSender.RefusalOf(status, errCode));

    [Fact]
    public void Empty_entries_of_a_file_are_dropped_with_a_warning_and_the_records_behind_them_are_sent()
    {
        rig.Server.Always(LearningRig.DataCollectionPath, LearningRig.Accepted);
        EngineObject.DestroyImmediate(rig.Sender.entity);
        // The byte order mark and the unknown member must be skipped without calling the file
        // damaged.
        File.WriteAllText(rig.QueueFile, "\uFEFF{\"other\":{\"x\":[1]},\"eventQueue\":[\"\",\"A\",null,\"B\"]}");
        var sender = rig.StartSender();
        // The empty text and the null are loaded as entries and counted; they are dropped when
        // they reach the head, not on reading.
        Assert.Equal(4, sender.dataCollectionSenderData.Count);
        sender.StartSendEventQueue();
        rig.WaitFor(() => sender.dataCollectionSenderData.Count == 0);

        // The loop passes both blanks without posting them; an empty head must not hold up the
        // records behind it.
        Assert.Equal(["A", "B"], rig.Posted);
        // Split gives one piece more than there are matches, so this counts two warnings, one for
        // "" and one for null.
        Assert.Equal(2, rig.Log.Split("dropped an empty entry").Length - 1);
        Assert.False(File.Exists(rig.QueueFile + ".bad"));
    }
}

/// <summary>The queue on disk: the queue file in its usual form plus a journal of the changes made since.</summary>
public sealed class DataCollectionQueueFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-queue-file-").FullName;
    private string QueuePath => Path.Combine(folder, DataCollectionSender.FileName);
    private string JournalPath => Path.Combine(folder, "datacollection.journal");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The header of a journal names its queue file by the SHA-256 of the file's bytes in
    /// lower-case hex. File.WriteAllText writes UTF-8 without a byte order mark, so the hash of the
    /// text is also the hash of the file.
    /// </summary>
    private static string HashOf(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    private const string Base = """{"eventQueue":["A","B"]}""";

    /// <summary>
    /// A journal starts with "#" and the hash of its queue file. After that "-" removes the head,
    /// and "+" adds the JSON string behind it. From A,B the second row removes A and adds two
    /// records, which leaves B, C and D "q". A line counts once its line break is there, so a final
    /// "-" without one is ignored. A third removal from two records finds nothing to remove and
    /// counts as damage.
    /// </summary>
    [Theory]
    // An old-format file alone reads as it is.
    [InlineData(Base, null, "A,B", false)]
    // The journal's changes are replayed over the file it names.
    [InlineData(Base, "#{base}\n-\n+\"C\"\n+\"D \\\"q\\\"\"\n", "B,C,D \"q\"", false)]
    // A last line cut short by a kill was never committed.
    [InlineData(Base, "#{base}\n+\"C\"\n+\"D", "A,B,C", false)]
    [InlineData(Base, "#{base}\n-\n-", "B", false)]
    // A journal written for an older queue file (the kill came between the two writes of a compaction) is left out.
    [InlineData(Base, "#{other}\n-\n-\n+\"C\"\n", "A,B", false)]
    // No queue file: the journal names the hash of no bytes.
    [InlineData(null, "#{none}\n+\"A\"\n", "A", false)]
    // A whole line that cannot be read is damage: it is skipped, the rest replayed, and the queue is to be written anew.
    [InlineData(Base, "#{base}\n+\"C\"\nxx\n+\"D\"\n", "A,B,C,D", true)]
    [InlineData(Base, "#{base}\n-\n-\n-\n", "", true)]
    // Without its header the queue file it applies to is not known: its additions are taken, its removals are not.
    [InlineData(Base, "+\"C\"\n-\n", "A,B,C", true)]
    public void The_journal_is_replayed_over_the_queue_file_it_belongs_to(string? queue, string? journal, string expected, bool damaged)
    {
        if (queue is not null) File.WriteAllText(QueuePath, queue);
        // Attribute arguments must be constants, so the rows carry placeholders and the hashes are
        // put in here.
        if (journal is not null)
            File.WriteAllText(JournalPath, journal.Replace("{base}", HashOf(Base)).Replace("{other}", HashOf("{\"eventQueue\":[]}")).Replace("{none}", HashOf("")));

        var file = new DataCollectionQueueFile(QueuePath);
        var data = file.Read();

        Assert.Equal(expected, string.Join(",", data.eventQueue));
        // NeedsSave asks the owner to write the queue anew. A cut last line or a journal for
        // another queue file does not set it, as a kill can leave both behind.
        Assert.Equal(damaged, file.NeedsSave);
        Assert.False(File.Exists(JournalPath + ".bad"));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Changes_are_appended_lines_and_a_compaction_folds_them_into_a_queue_file_of_the_usual_form()
    {
        using var file = new DataCollectionQueueFile(QueuePath);
        var data = new DataCollectionSenderData();
        // A first compaction writes the empty queue file and a journal with its header, which
        // gives the appended lines a file to refer to.
        file.Compact(data);
        foreach (var e in new[] { "A", "B\n\"x\"", "C" })
        {
            data.Add(e);
            // The file does not watch the queue: its owner must note each add and removal in the
            // same order, or the replay gives a different queue.
            file.NoteAdded(e);
        }
        file.Commit();
        data.Next();
        file.NoteRemoved();
        file.Commit();

        // Commits go to the journal alone, so the queue file still shows the state of the last
        // compaction.
        Assert.Equal("""{"eventQueue":[]}""", File.ReadAllText(QueuePath));
        // The header, three additions and one removal. The line break inside the second record is
        // escaped, which keeps each change on one line.
        Assert.Equal(5, File.ReadAllLines(JournalPath).Length);
        Assert.Equal(["B\n\"x\"", "C"], new DataCollectionQueueFile(QueuePath).Read().eventQueue);

        file.Compact(data);
        Assert.Equal("""{"eventQueue":["B\n\"x\"","C"]}""", File.ReadAllText(QueuePath));
        // After folding, the journal holds just the header for the new queue file, so old changes
        // can't be replayed a second time.
        Assert.Single(File.ReadAllLines(JournalPath));
        Assert.Equal(["B\n\"x\"", "C"], new DataCollectionQueueFile(QueuePath).Read().eventQueue);
        // Both files are readable and writable by their owner alone, as the records carry account
        // and session ids. A compaction must keep this mode when it writes them anew.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(QueuePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(JournalPath));
    }
}
