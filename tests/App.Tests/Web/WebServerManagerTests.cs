/*
 * Runs the web facade against a loopback server, with the app state and the UI replaced by
 * recording fakes. A test scripts the replies under /api/, starts an operation, lets the rig step
 * frames until the expected number of requests has arrived and the replies are handled, then
 * compares what was recorded: callbacks, boxes, indicator counts, stored state or the request
 * body. Start turns an operation's name into the real call and writes each callback as text into
 * the shared calls list, so one table can cover operations with different callback types. Replies
 * must be scripted before the call that needs them, and request counts add up over a whole test.
 */
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Web;

public sealed class WebServerManagerTests : IDisposable
{
    /// <summary>
    /// A minimal profile for the create, edit and delete calls, which read it through
    /// IProfileWireValues.
    /// </summary>
    private sealed record Kid(string profile_ID, string name, int birthYear_packet, int gender_packet, int profileImage_packet) : IProfileWireValues;

    /// <summary>
    /// The numbers differ from one another so that a mixed-up field shows in the request body: 2019
    /// is sent as birthYear, 1 as gender and 4 as avatar.
    /// </summary>
    private static readonly Kid Mina = new("p-1", "Mina", 2019, 1, 4);

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so a row starts
    /// with its own server, fresh fakes and an empty calls list.
    /// </summary>
    private readonly WebRig rig = new();
    /// <summary>
    /// Callbacks in the order they arrived. An empty list means that the caller has not been called
    /// back, which differs from the entry "null" for a callback that was handed null.
    /// </summary>
    private readonly List<string> calls = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Read anew on each use instead of being kept in a field, because the rig's constructor and
    /// the lesson test call ResetForTests.
    /// </summary>
    private static WebServerManager Facade => WebServerManager.Instance;

    /// <summary>Starts an operation; its callbacks are written into <see cref="calls"/>.</summary>
    private void Start(string operation)
    {
        // The labels must match the names in the InlineData rows and in Operations; a name without
        // a case throws instead of passing as an operation that did nothing.
        switch (operation)
        {
            case "AcceptTermsInfo": Facade.AcceptTermsInfo(a => calls.Add(a is null ? "null" : $"terms {a.IsExistHistory}")); break;
            case "AcceptTermsSave": Facade.AcceptTermsSave(true, true, false, ok => calls.Add($"finish {ok}")); break;
            case "SaveOptionData": Facade.SaveOptionData("opt", ok => calls.Add($"finish {ok}")); break;
            case "ProfileCreate": Facade.ProfileCreate(Mina, ok => calls.Add($"finish {ok}")); break;
            case "ProfileEdit": Facade.ProfileEdit(Mina, ok => calls.Add($"finish {ok}")); break;
            case "GAProfileEdit": Facade.GAProfileEdit(Mina, ok => calls.Add($"finish {ok}")); break;
            case "ProfileDelete": Facade.ProfileDelete(Mina, ok => calls.Add($"finish {ok}")); break;
            case "GAProfileDelete": Facade.GAProfileDelete(Mina, ok => calls.Add($"finish {ok}")); break;
            case "WendloDashboardReq": Facade.WendloDashboardReq("p-1", "Dirod2", a => calls.Add($"progress {a.appProgress}")); break;
            case "BucketAssetSignedURL": Facade.BucketAssetSignedURL(["a.bundle"], urls => calls.Add(urls is null ? "null" : string.Join(",", urls))); break;
            // The callback parameter has a wider type than ProfileListAck, so the cast is needed
            // to reach the profiles.
            case "ProfileList": Facade.ProfileList(a => calls.Add($"profiles {((ProfileListAck)a).profiles.Count}")); break;
            case "GAProfileList": Facade.GAProfileList(a => calls.Add($"profiles {a.profiles.Count}")); break;
            case "RequestEmbeddedProfileList":
                // Must be set before the call: outside the embedded edition the operation sends no
                // request, and Settle would wait in vain for one.
                rig.State.isEmbedded = true;
                Facade.RequestEmbeddedProfileList(a => calls.Add($"profiles {a.profiles.Count}"));
                break;
            // This operation has two callbacks, one with the created profile and one with the end
            // result; both write into calls.
            case "GAProfileCreate": Facade.GAProfileCreate(Mina, p => calls.Add($"created {p.profId}"), ok => calls.Add($"finish {ok}")); break;
            case "VersionCheck":
                // The result comes through an event, so the handler is attached before the check
                // starts. A null region list prints nothing after the code, while an empty one
                // prints 0, which keeps "version UNKNOWN 0" distinct from a missing list.
                Facade.versionCheckEnd += (code, _, regions) => calls.Add($"version {code} {regions?.Count}");
                Facade.VersionCheck();
                break;
            case "WendloLoginCheck": Facade.WendloLoginCheck(new("acc-9", "dev-9", "refresh-9"), ok => calls.Add($"login {ok}")); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }

    /// <summary>
    /// Maps the outcome column to a reply: "fail" is an HTTP 500, "code" a well-formed reply that
    /// carries error 1310, and any other word, such as "none", gets the success body.
    /// </summary>
    private static LoopbackReply ReplyFor(string outcome, string success) => outcome switch
    {
        "fail" => LoopbackReply.Status500,
        "code" => LoopbackReply.Json("{\"errCode\":1310}"),
        _ => LoopbackReply.Json(success),
    };

    /// <summary>
    /// The columns are the operation, the outcome for ReplyFor, the box as PressOnlyBox words it,
    /// the callbacks joined by semicolons, and how often the loading indicator is shown. For
    /// example, BucketAssetSignedURL with "fail" gets a 500, shows a box without a button that
    /// reads [DNS_FAILURE], hands its caller null and never shows the indicator. An empty callback
    /// column means that the caller hears nothing and the box is all that is left.
    /// </summary>
    [Theory]
    [InlineData("AcceptTermsInfo", "fail", "restart:DNS_FAILURE", "null", 0)]  // the start-up waits on it: a failure must lead to a retry
    [InlineData("AcceptTermsInfo", "code", "restart:PROFILE_MAX_COUNT", "null", 0)]
    [InlineData("AcceptTermsInfo", "none", "none", "terms True", 0)]
    [InlineData("AcceptTermsSave", "fail", "plain:DNS_FAILURE", "", 0)]
    [InlineData("AcceptTermsSave", "code", "restart:PROFILE_MAX_COUNT", "", 0)]
    [InlineData("AcceptTermsSave", "none", "none", "finish True", 0)]
    [InlineData("SaveOptionData", "fail", "plain:DNS_FAILURE", "finish False", 0)]
    [InlineData("SaveOptionData", "code", "plain:PROFILE_MAX_COUNT", "finish False", 0)]
    [InlineData("SaveOptionData", "none", "none", "finish True", 0)]
    [InlineData("ProfileCreate", "fail", "plain:DNS_FAILURE", "finish False", 1)]
    [InlineData("ProfileCreate", "code", "plain:PROFILE_MAX_COUNT", "finish False", 1)]
    [InlineData("ProfileCreate", "none", "none", "finish True", 1)]
    [InlineData("ProfileEdit", "code", "plain:PROFILE_MAX_COUNT", "finish False", 1)]
    [InlineData("ProfileDelete", "fail", "plain:DNS_FAILURE", "finish False", 1)]
    [InlineData("ProfileDelete", "none", "none", "finish True", 1)]
    [InlineData("WendloDashboardReq", "fail", "restart:DNS_FAILURE", "", 1)]
    [InlineData("WendloDashboardReq", "code", "restart:PROFILE_MAX_COUNT", "", 1)]
    [InlineData("WendloDashboardReq", "none", "none", "progress 0.5", 1)]
    [InlineData("BucketAssetSignedURL", "fail", "plain:DNS_FAILURE", "null", 0)]
    [InlineData("BucketAssetSignedURL", "code", "restart:PROFILE_MAX_COUNT", "null", 0)]
    [InlineData("BucketAssetSignedURL", "none", "none", "http://127.0.0.1/s/a.bundle?sig=1", 0)]
    [InlineData("ProfileList", "fail", "restart:DNS_FAILURE", "", 1)]
    [InlineData("ProfileList", "code", "restart:PROFILE_MAX_COUNT", "", 1)]
    [InlineData("ProfileList", "none", "none", "profiles 1", 1)]
    [InlineData("WendloLoginCheck", "fail", "none", "login False", 0)]
    [InlineData("WendloLoginCheck", "code", "none", "login False", 0)]
    [InlineData("WendloLoginCheck", "none", "none", "login True", 0)]
    public void Operations_show_the_standard_box_and_call_back_as_their_row_says(string operation, string outcome, string box, string callback, int loading)
    {
        // One body serves all the operations, as each reads only its own members. Of the three
        // profiles, the two with DEMO ids are dropped before the caller sees the list, hence
        // "profiles 1" in the table.
        const string success = """
            {"errCode":0,"IsExistHistory":true,"profile":{"profId":"p-new"},"appProgress":0.5,
             "signedURLs":["http://127.0.0.1/s/a.bundle?sig=1"],"session":"sess-9",
             "profiles":[{"profId":"DEMO-PROFILE-2"},{"profId":"p-1"},{"profId":"DEMO-PROFILE-5"}]}
            """;
        rig.Server.Always("/api/", ReplyFor(outcome, success));
        Start(operation);
        rig.Settle();

        // Taken before the button is pressed, since pressing may run code that calls back.
        var callbacksBeforeButton = string.Join(";", calls);
        Assert.Equal(box, rig.Ui.PressOnlyBox());
        Assert.Equal(callback, callbacksBeforeButton);
        // The press must add no callback: a caller that has been told once is not told again by
        // the button.
        Assert.Equal(string.Join(";", calls), callbacksBeforeButton);
        // Shown and hidden must both equal the column, so a failed call has to take the indicator
        // down just as a successful one does.
        Assert.Equal((loading, loading), (rig.Ui.LoadingShown, rig.Ui.LoadingHidden));
    }

    /// <summary>
    /// Each reply here has errCode 0, so only its content decides. A missing id, session or address
    /// turns the call into a failure with UNKNOWN, while a missing list counts as empty. The login
    /// check reports false without a box, and the version check reports through its event only.
    /// </summary>
    [Theory]
    [InlineData("ProfileCreate", "{\"errCode\":0,\"profile\":null}", "plain:UNKNOWN", "finish False")]
    [InlineData("ProfileCreate", "{\"errCode\":0}", "plain:UNKNOWN", "finish False")]
    [InlineData("ProfileCreate", "{\"errCode\":0,\"profile\":{\"profId\":\"\"}}", "plain:UNKNOWN", "finish False")]
    [InlineData("WendloLoginCheck", "{\"errCode\":0}", "none", "login False")]
    [InlineData("WendloLoginCheck", "{\"errCode\":0,\"session\":null}", "none", "login False")]
    [InlineData("GAProfileCreate", "{\"errCode\":0,\"profile\":{}}", "plain:UNKNOWN", "finish False")]
    // A list entry that is null or lacks its id fails the call; so does a region without its addresses.
    [InlineData("ProfileList", "{\"errCode\":0,\"profiles\":[null]}", "restart:UNKNOWN", "")]
    [InlineData("GAProfileList", "{\"errCode\":0,\"profiles\":[{\"profId\":\"p-1\"},{\"profId\":\"\"}]}", "restart:UNKNOWN", "")]
    [InlineData("RequestEmbeddedProfileList", "{\"errCode\":0,\"profiles\":[{\"profName\":\"Mina\"}]}", "restart:UNKNOWN", "")]
    [InlineData("VersionCheck", "{\"errCode\":0,\"regionURLs\":[null]}", "none", "version UNKNOWN 0")]
    [InlineData("VersionCheck", "{\"errCode\":0,\"regionURLs\":[{\"regionName\":\"Local\",\"URI\":\"\",\"DataCollectionURI\":\"\"}]}", "none", "version UNKNOWN 0")]
    [InlineData("BucketAssetSignedURL", "{\"errCode\":0,\"signedURLs\":[null]}", "restart:UNKNOWN", "null")]
    [InlineData("BucketAssetSignedURL", "{\"errCode\":0,\"signedURLs\":[\"\"]}", "restart:UNKNOWN", "null")]
    // An absent, null or empty list is a real answer: it reads as empty.
    [InlineData("VersionCheck", "{\"errCode\":0,\"phase\":\"qa\"}", "none", "version NONE 0")]
    [InlineData("VersionCheck", "{\"errCode\":0,\"regionURLs\":[]}", "none", "version NONE 0")]
    [InlineData("ProfileList", "{\"errCode\":0}", "none", "profiles 0")]
    [InlineData("ProfileList", "{\"errCode\":0,\"profiles\":[]}", "none", "profiles 0")]
    [InlineData("GAProfileList", "{\"errCode\":0,\"profiles\":null}", "none", "profiles 0")]
    [InlineData("RequestEmbeddedProfileList", "{\"errCode\":0}", "none", "profiles 0")]
    // No addresses for the one path asked: the caller ends as failed.
    [InlineData("BucketAssetSignedURL", "{\"errCode\":0}", "none", "null")]
    public void A_none_reply_that_lacks_what_the_caller_needs_is_a_failure(string operation, string reply, string box, string callback)
    {
        rig.Server.Always("/api/", LoopbackReply.Json(reply));
        Start(operation);
        rig.Settle();

        Assert.Equal(callback, string.Join(";", calls));
        Assert.Equal(box, rig.Ui.PressOnlyBox());
        // No row may store anything: a create or login reply without a usable id or session must
        // leave the app state as it was.
        Assert.Null(rig.State.LatestCreatedProfileId);
        Assert.Null(rig.State.SavedSession);
    }

    /// <summary>
    /// A new case in Start has to be added here too, or the odd replies below will not be tried on
    /// it.
    /// </summary>
    private static readonly string[] Operations =
    [
        "AcceptTermsInfo", "AcceptTermsSave", "SaveOptionData", "ProfileCreate", "GAProfileCreate", "ProfileEdit", "GAProfileEdit",
        "ProfileDelete", "GAProfileDelete", "WendloDashboardReq", "BucketAssetSignedURL", "ProfileList", "GAProfileList",
        "RequestEmbeddedProfileList", "VersionCheck", "WendloLoginCheck",
    ];

    /// <summary>NONE replies whose every member that a caller reads is odd in one way.</summary>
    private static readonly string[] OddReplies =
    [
        "{\"errCode\":0}",
        """{"errCode":0,"profiles":null,"profile":null,"signedURLs":null,"regionURLs":null,"session":null,"phase":null,"appProgress":null}""",
        """{"errCode":0,"profiles":[null],"profile":{},"signedURLs":[null],"regionURLs":[null],"session":"s"}""",
        """{"errCode":0,"profiles":[{"profId":""}],"profile":{"profId":""},"signedURLs":[""],"regionURLs":[{"regionName":"","URI":"","DataCollectionURI":""}],"session":""}""",
        """{"errCode":0,"profiles":[{"profId":"p-1"},null],"signedURLs":["u",null],"regionURLs":[{"regionName":"a","URI":"u","DataCollectionURI":"d"},null]}""",
        """{"errCode":0,"profiles":{"profId":"p-1"},"signedURLs":"u","regionURLs":7}""",
    ];

    /// <summary>
    /// Pairs each operation with each odd reply, 16 times 6 or 96 rows. A row carries the reply's
    /// index, so a failing row is looked up by its position in OddReplies.
    /// </summary>
    public static TheoryData<string, int> EveryCallWithOddReplies()
    {
        var data = new TheoryData<string, int>();
        foreach (var operation in Operations)
            for (var reply = 0; reply < OddReplies.Length; reply++) data.Add(operation, reply);
        return data;
    }

    [Theory, MemberData(nameof(EveryCallWithOddReplies))]
    public void Every_call_ends_once_whatever_the_reply_holds(string operation, int reply)
    {
        rig.Server.Always("/api/", LoopbackReply.Json(OddReplies[reply]));
        Start(operation);
        rig.Settle();
        // Counted before the press, because PressTopBox clears the list down to the last box.
        var boxes = rig.Ui.Boxes.Count;
        rig.Ui.PressTopBox();
        // Gives work started by the button a few frames to finish, so that a late second callback
        // is still counted.
        rig.Driver.Step(5);

        // Its caller hears once, or the box that ends the road (the restart box) is up; never neither, never twice.
        Assert.True(calls.Count == 1 || (calls.Count == 0 && boxes > 0), $"callbacks [{string.Join(";", calls)}], {boxes} boxes");
        Assert.Equal(rig.Ui.LoadingShown, rig.Ui.LoadingHidden);
    }

    /// <summary>
    /// Code 2206 ends the call at once. Code 2101 first makes the transport refresh the token and
    /// send the request again; the server repeats its answer, and the second 2101 ends the call.
    /// </summary>
    [Theory]
    [InlineData("{\"errCode\":2206}", "restart:ZQMS_EXPIRED_REFRESH_TOKEN")]
    [InlineData("{\"errCode\":2101}", "restart:ZQMS_EXPIRED_ACCESS_TOKEN")]
    public void After_an_expired_refresh_token_or_a_second_expired_access_token_the_caller_ends_and_only_the_restart_box_is_up(string reply, string box)
    {
        rig.Server.Always("/api/", LoopbackReply.Json(reply));
        Start("ProfileCreate");
        // The fake refreshes the token in memory without a request, so 2101 gives exactly the two
        // sends of the call itself and 2206 gives one.
        rig.Settle(reply.Contains("2101") ? 2 : 1);

        Assert.Equal("finish False", string.Join(";", calls));
        // Hiding more often than showing is accepted here; only an indicator left up would block
        // the user.
        Assert.True(rig.Ui.LoadingHidden >= rig.Ui.LoadingShown, "the loading indicator stays up");
        // The caller's own box came first; the restart box replaces it, so its button is what the user meets.
        Assert.Equal(box, rig.Ui.PressTopBox());
    }

    [Fact]
    public void Created_profile_id_is_noted_only_on_success()
    {
        // The refused reply carries an id as well, which proves that the error code is judged
        // before the profile is read.
        rig.Server.Enqueue("/api/", LoopbackReply.Json("{\"errCode\":1310,\"profile\":{\"profId\":\"p-refused\"}}"))
            .Enqueue("/api/", LoopbackReply.Json("{\"errCode\":0,\"profile\":{\"profId\":\"p-new\"}}"));
        Facade.ProfileCreate(Mina, _ => { });
        rig.Settle(1);
        Assert.Null(rig.State.LatestCreatedProfileId);
        Facade.ProfileCreate(Mina, _ => { });
        // The server keeps counting over the test, so the second call is awaited as request number
        // two; waiting for one would already be satisfied by the first.
        rig.Settle(2);
        Assert.Equal("p-new", rig.State.LatestCreatedProfileId);
        // Compared as text, so member order and number format count too. The session and account
        // id come from the fake app state, the rest from Mina.
        Assert.Equal(
            """{"msgType":1301,"session":"sess-1","logAccId":"acc-1","profName":"Mina","birthYear":2019,"gender":1,"avatar":4}""",
            rig.Api.Last().BodyText);
    }

    [Fact]
    public void A_list_of_only_demo_profiles_reaches_the_caller_empty()
    {
        // The only entry is a demo profile, so filtering leaves nothing. That is still a success:
        // the caller must receive an empty list, not null and not a failure.
        rig.Server.Always("/api/", LoopbackReply.Json("{\"errCode\":0,\"profiles\":[{\"profId\":\"DEMO-PROFILE-3\"}]}"));
        ProfileListAck? got = null;
        Facade.ProfileList(a => got = (ProfileListAck)a);
        rig.Settle();
        Assert.NotNull(got);
        Assert.Empty(got.profiles);
    }

    /// <summary>
    /// Code 1024 is the exception among login failures: the others in the tables report false at
    /// once without a box, while this one shows a box first and reports only when its button is
    /// pressed.
    /// </summary>
    [Fact]
    public void Expired_hand_over_token_calls_back_only_after_the_button_and_a_good_one_stores_the_session()
    {
        rig.Server.Enqueue("/api/", LoopbackReply.Json("{\"errCode\":1024}"))
            .Enqueue("/api/", LoopbackReply.Json("{\"errCode\":0,\"session\":\"sess-9\"}"));
        Facade.WendloLoginCheck(new("acc-9", "dev-9", "refresh-9"), ok => calls.Add($"login {ok}"));
        rig.Settle(1);
        Assert.Empty(calls);
        // The "action" prefix says that the button ran without restarting the application; the
        // press is also what triggers the callback checked next.
        Assert.Equal("action:SYS_TOKEN_EXPIRED", rig.Ui.PressOnlyBox());
        Assert.Equal(["login False"], calls);
        Assert.Null(rig.State.SavedSession);

        Facade.WendloLoginCheck(new("acc-9", "dev-9", "refresh-9"), ok => calls.Add($"login {ok}"));
        rig.Settle(2);
        // The session comes from the reply and the account id from the hand-over argument, not
        // from the fake state, which holds acc-1.
        Assert.Equal(("sess-9", "acc-9"), rig.State.SavedSession);
        Assert.Equal(
            """{"msgType":1245,"accountId":"acc-9","deviceId":"dev-9","refreshToken":"refresh-9","accountType":1}""",
            rig.Api.Last().BodyText);
    }

    /// <summary>
    /// The columns are a label, the reply, the event's code, its text and whether a region list is
    /// passed. Without an answer the text slot carries DNS_FAILURE instead of a phase and the list
    /// is null. An upgrade demand still passes on the phase and an empty list.
    /// </summary>
    public static TheoryData<string, LoopbackReply, string, string, bool> VersionReplies => new()
    {
        { "no network", new LoopbackReply { Delay = TimeSpan.FromSeconds(60) }, "Error", "DNS_FAILURE", false },
        { "upgrade", LoopbackReply.Json("{\"errCode\":1002,\"phase\":\"qa\",\"regionURLs\":[]}"), "SYS_VERSION_UPGRADE_REQUIRED", "qa", true },
        { "ok", LoopbackReply.Json("{\"errCode\":0,\"phase\":\"prod\",\"regionURLs\":[{\"regionName\":\"Local\",\"URI\":\"http://127.0.0.1:1/\"}]}"), "NONE", "prod", true },
    };

    [Theory]
    [MemberData(nameof(VersionReplies))]
    public void Version_check_raises_its_event_and_shows_nothing(string name, LoopbackReply reply, string code, string phase, bool regions)
    {
        // The name only labels the row in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        rig.Server.Always("/api/", reply);
        var raised = new List<(string, string, List<regionURL>?)>();
        Facade.versionCheckEnd += (c, p, r) => raised.Add((c, p, r));
        // Sent in the request. The upgrade row answers "qa", which shows that the event reports
        // the phase from the reply and not this one.
        rig.Transport.phase = "prod";
        Facade.VersionCheck();
        // 700 frames at 1/60 s are about 11.7 s of game time, far less than the 60 s delay of the
        // "no network" row, so the transport must give up by itself within that budget.
        rig.WaitFor(() => raised.Count > 0, maxFrames: 700);

        var (c, p, r) = Assert.Single(raised);
        Assert.Equal((code, phase, regions), (c, p, r is not null));
        Assert.Empty(rig.Ui.Boxes);
        Assert.Equal(
            """{"msgType":1105,"appIdentificationMid":"Dirod2","identification":"com.poruvela.dirod2","version":"v1.0.0","osType":0,"deviceId":"device-1","phase":"prod"}""",
            rig.Api.Single().BodyText);
    }

    [Fact]
    public void Option_save_sends_the_cellular_choice_as_one()
    {
        // The flag is a bool in the app state but a number on the wire, so true has to arrive as
        // useCellular 1.
        rig.State.usingCellular = true;
        rig.Server.Always("/api/", LoopbackReply.Json("{\"errCode\":0}"));
        // The callback is optional: a null one must not break the handling of the reply.
        Facade.SaveOptionData("o", null);
        rig.Settle();
        Assert.Equal("""{"msgType":1211,"session":"sess-1","logAccId":"acc-1","sysLang":2,"useCellular":1,"option":"o"}""", rig.Api.Single().BodyText);
    }

    [Fact]
    public void A_signing_reply_with_fewer_addresses_than_paths_is_a_failure()
    {
        // One address for two paths. Passing on the short list would leave path b without an
        // address, so the whole call fails.
        rig.Server.Always("/api/", LoopbackReply.Json("{\"errCode\":0,\"signedURLs\":[\"u1\"]}"));
        // Preset to a non-null value, so the null check passes only if the callback really ran and
        // passed null.
        string[]? got = ["untouched"];
        Facade.BucketAssetSignedURL(["a", "b"], urls => got = urls);
        rig.Settle();
        Assert.Null(got);
    }

    [Fact]
    public void Embedded_profile_list_outside_the_embedded_edition_sends_nothing_and_shows_the_restart_box()
    {
        Facade.RequestEmbeddedProfileList(_ => calls.Add("called"));
        // Stepped by hand because Settle waits for at least one request, and this call must send
        // none.
        for (var i = 0; i < 5; i++) rig.Host.Step(WebRig.Dt);
        Assert.Empty(rig.Server.Requests);
        Assert.Empty(calls);
        Assert.Equal("restart:DNS_FAILURE", rig.Ui.PressOnlyBox());
    }

    [Fact]
    public void Lesson_calls_go_to_the_back_end_unchanged()
    {
        // Registered before the facade is first used in this test, with another reset in between,
        // so the calls below reach this recorder.
        var backEnd = new RecordingLessons();
        rig.Host.SetService(new LessonBackEnd(() => backEnd));
        WebServerManager.ResetForTests();
        Facade.LessonInit(7, _ => { });
        Facade.CompleteLesson(7, 3, _ => { });
        Facade.CompleteExercise(70001, _ => { });
        Facade.LessonList(_ => { });
        // No frame is stepped before this check, so the calls must reach the back end directly, in
        // order and with their arguments unchanged.
        Assert.Equal(["init 7", "lesson 7 3", "exercise 70001", "list"], backEnd.Calls);
        Assert.Same(Facade, WebServerManager.Instance);
    }

    /// <summary>
    /// Notes each call with its arguments and never runs the response callbacks, so the test says
    /// nothing about replies.
    /// </summary>
    private sealed class RecordingLessons : IDirod2EventStructure
    {
        public readonly List<string> Calls = new();
        public void LessonList(Action<GeniusLesson[]> response) => Calls.Add("list");
        public void CompleteExercise(long exerciseId, Action<ErrCode> response) => Calls.Add($"exercise {exerciseId}");
        public void CompleteLesson(int lessonId, int starCount, Action<ErrCode> response) => Calls.Add($"lesson {lessonId} {starCount}");
        public void LessonInit(int lessonId, Action<ErrCode> response) => Calls.Add($"init {lessonId}");
    }
}
