/*
 * Checks the JSON that learning events and exercise results leave in the send queue. A static
 * helper or LogRecord of CommonDataCollectionManager fills in account, profile and exercise ids
 * from global state, then passes the record through the recorder's gate to the queue, where the
 * tests read it back as text. The constructor sets that global state, so a test that needs another
 * account, profile or instance changes it before it records. Nothing is posted here; the queue is
 * the end of the path.
 */
using System.Text.Json;
using Common;
using DataCollection;
using Dirod2.Engine;

namespace Dirod2.Tests.Web.DataCollection;

public sealed class DataCollectionManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the queue starts empty and index 0 is the first
    /// record of the test.
    /// </summary>
    private readonly LearningRig rig = new();

    /// <summary>
    /// The ids all differ, so two fields filled from each other's source would show. The rig's
    /// field initialiser runs before this body.
    /// </summary>
    public DataCollectionManagerTests()
    {
        GlobalStateData.lessonID = 7;
        GlobalStateData.subjectGroupID = 12;
        GlobalStateData.masterdata_version = 31;
        GlobalStateData.exerciseInfo = new ExerciseInfo(90001L, ExerciseType.rhyme_card_memory, 4);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Parses the queued text itself and not the request object, so names and order are checked as
    /// they are stored. It throws when nothing was queued at that index.
    /// </summary>
    private JsonElement Queued(int index = 0) => JsonDocument.Parse(rig.Queue.eventQueue.ElementAt(index)).RootElement;

    /// <summary>
    /// specificField is JSON inside a JSON string, or empty for an event without details. The text
    /// row shows that the inner JSON escapes the quotes and leaves the Korean letters as they are.
    /// </summary>
    [Theory]
    [InlineData("UnitOpen", "unit_open", "")]
    [InlineData("UnitCloseBack", "unit_close", "{\"closeButton\":\"back\"}")]
    [InlineData("UnitCloseRestart", "unit_close", "{\"closeButton\":\"restart\"}")]
    [InlineData("AudioPlayed", "audio_played", "{\"playedText\":\"word_cat.mp3\"}")]
    [InlineData("TextDisplayed", "text_displayed", "{\"textDisplayed\":\"고양이 \\\"cat\\\"\"}")]
    [InlineData("GoalAchieved", "goal_achieved", "")]
    public void Event_helpers_queue_one_exercise_event_with_the_common_fields(string helper, string eventName, string specificField)
    {
        switch (helper)
        {
            case "UnitOpen": CommonDataCollectionManager.UnitOpen(); break;
            case "UnitCloseBack": CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.back); break;
            case "UnitCloseRestart": CommonDataCollectionManager.UnitClose(CommonDataCollectionManager.ButtonType.restart); break;
            case "AudioPlayed": CommonDataCollectionManager.AudioPlayed("word_cat.mp3"); break;
            case "TextDisplayed": CommonDataCollectionManager.TextDisplayed("고양이 \"cat\""); break;
            case "GoalAchieved": CommonDataCollectionManager.GoalAchieved(); break;
        }
        // Read after the helper has run, so the event's timestamp may lie a little before it; the
        // range below leaves room on both sides.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var r = Queued();
        Assert.Equal(1, rig.Queue.Count);
        // Compares names and order, so an added, missing or moved member fails. The record id
        // comes last and is not part of the request type: WithoutId takes it off again where
        // bodies are compared.
        Assert.Equal(["msgType", "accId", "profId", "sessionId", "contentsMid", "subjectMid", "lessonId", "contentTypeMid",
            "contentId", "timestamp", "specificField", "version", "appID", "eventName", DataCollectionSender.RecordIdMember], r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(5501, r.GetProperty("msgType").GetInt32());
        Assert.Equal(eventName, r.GetProperty("eventName").GetString());
        Assert.Equal(specificField, r.GetProperty("specificField").GetString());
        Assert.Equal("acc-7", r.GetProperty("accId").GetString());
        Assert.Equal("kid-1", r.GetProperty("profId").GetString());
        Assert.Equal("V2_" + LearningRig.SessionSecret, r.GetProperty("sessionId").GetString());
        // The first argument of ExerciseInfo goes to contentsMid and the third to contentId. The
        // two names are easily swapped, and the values 90001 and 4 tell them apart.
        Assert.Equal(90001L, r.GetProperty("contentsMid").GetInt64());
        Assert.Equal(4, r.GetProperty("contentId").GetInt32());
        Assert.Equal(62, r.GetProperty("contentTypeMid").GetInt32());
        Assert.Equal(12, r.GetProperty("subjectMid").GetInt32());
        Assert.Equal(7, r.GetProperty("lessonId").GetInt32());
        Assert.Equal(31, r.GetProperty("version").GetInt32());
        Assert.Equal("Dirod2", r.GetProperty("appID").GetString());
        Assert.InRange(r.GetProperty("timestamp").GetInt64(), before - 5000, before + 1000);
    }

    [Fact]
    public void An_exercise_result_carries_the_ids_crossed_as_named_and_its_duration_rounded_to_the_millisecond()
    {
        rig.Step(600);
        // 12.3456 s are 12345.6 ms, which rounds to 12346; cutting off the fraction would give
        // 12345.
        GlobalStateData.startExeciseTime = Time.time - 12.3456f;
        // The producer gives the results and LogRecord adds the ids. A version set by the producer
        // is kept: 3 is expected below although the global master data version is 31.
        CommonDataCollectionManager.LogRecord(new DataCollectionRhymeExerciseReq { exercisePercentage = 0.5, isCompleted = true, version = 3 });

        var r = Queued();
        Assert.Equal(5403, r.GetProperty("msgType").GetInt32());
        Assert.Equal(12346, r.GetProperty("playingDuration").GetInt64());
        Assert.Equal(4, r.GetProperty("contentId").GetInt32());
        Assert.Equal(90001L, r.GetProperty("contentsMid").GetInt64());
        Assert.Equal(62, r.GetProperty("contentTypeMid").GetInt32());
        Assert.Equal(7, r.GetProperty("lessonId").GetInt32());
        // Results spell this member appId while events spell it appID; the two forms must stay
        // apart.
        Assert.Equal("Dirod2", r.GetProperty("appId").GetString());
        Assert.Equal(0.5, r.GetProperty("exercisePercentage").GetDouble());
        Assert.Equal(3, r.GetProperty("version").GetInt32());
    }

    /// <summary>
    /// The second row has an account id and a session id but no token, and still counts as no
    /// account. Neither id may then appear in the record: the device id stands in for the account
    /// and the session is empty.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("empty token account")]
    [InlineData("session account")]
    public void Without_a_token_account_records_name_the_device_and_carry_no_session(string account)
    {
        AccountManager.Info = account switch
        {
            "none" => null,
            "empty token account" => new AccountManager.GlobalAccountInfo(new GlobalAccount { accountId = "acc-7", sessionId = LearningRig.SessionSecret }),
            _ => new AccountManager.AccountInfo(),
        };
        CommonDataCollectionManager.LogRecord(new DataCollectionRhymeLessonReq { scoreStar = 3 });

        var r = Queued();
        Assert.Equal("DEVICE_ID_" + rig.Platform.Device.DeviceUniqueIdentifier, r.GetProperty("accId").GetString());
        Assert.Equal("", r.GetProperty("sessionId").GetString());
        Assert.Equal(3, r.GetProperty("scoreStar").GetInt32());
        Assert.Equal(5405, r.GetProperty("msgType").GetInt32());
    }

    [Fact]
    public void With_the_gate_closed_records_are_built_and_dumped_but_not_queued()
    {
        rig.Recorder.LogEnabled = false;
        CommonDataCollectionManager.UnitOpen();
        CommonDataCollectionManager.LogRecord(new DataCollectionRhymeExerciseReq());

        Assert.Equal(0, rig.Queue.Count);
        // The recorder tells its caller that the record was not taken, while the static helpers
        // return nothing.
        Assert.False(rig.Recorder.LogRecord(new DataCollectionCommonExerciseReq()));
        // The dump is written before the gate decides, so it exists for records that are not
        // queued. It shows the account id but masks the session.
        var dump = rig.Log;
        Assert.Contains("----------------------\nDataCollectionCommonExerciseReq\nmsgType : DATACOLLECTION_COMMON_EXERCISE_REQ\naccId : acc-7\n", dump);
        Assert.Contains("sessionId : ***", dump);
        Assert.Contains("eventName : unit_open\n----------------------", dump);
    }

    [Fact]
    public void Missing_pieces_record_nothing_and_never_interrupt_the_producer()
    {
        // Without a current profile an event still counts, for no profile.
        rig.Profiles.CurrentProfileId = null;
        CommonDataCollectionManager.UnitOpen();
        Assert.Equal("", Queued().GetProperty("profId").GetString());
        // Takes out the first event, so that a count of 0 below means nothing new was queued.
        rig.Queue.Next();

        // A missing profile manager stops the record altogether, unlike a missing current profile,
        // which gives an empty profId.
        ProfileManager.Instance = null;
        CommonDataCollectionManager.LogRecord(new DataCollectionRhymeExerciseReq());
        Assert.Equal(0, rig.Queue.Count);

        // The helpers are static and look up the instance at each call; without one they log a
        // warning and return, so a lesson that is being closed is not broken off by an exception.
        CommonDataCollectionManager.Instance = null;
        CommonDataCollectionManager.GoalAchieved();
        Assert.Equal(0, rig.Queue.Count);
        Assert.Contains(CommonDataCollectionManager.NoInstanceWarning, rig.Log);
    }

    [Fact]
    public void Whole_records_of_producers_go_through_the_gate_as_they_are()
    {
        // This producer fills in account and session itself, because the recorder, unlike
        // CommonDataCollectionManager.LogRecord, does not complete a record.
        var book = new DataCollectionBooksLogPlayingReq
        {
            accId = CommonDataCollectionManager.AccID,
            sessionId = CommonDataCollectionManager.SessioniD,
            booksMid = 5,
            narrationDuratioin = 1500,
            completedPagePercent = 0.75,
        };
        Assert.True(rig.Recorder.LogRecord(book));

        Assert.Equal(WireJson.ToJson(book), LearningRig.WithoutId(rig.Queue.GetEvent()));
        // The member's spelling is part of the stored form; renaming the field would change what
        // is sent.
        Assert.Equal(1500, Queued().GetProperty("narrationDuratioin").GetInt64());
    }
}
