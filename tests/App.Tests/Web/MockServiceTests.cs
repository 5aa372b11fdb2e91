/*
 * Drives the client's transport and version check over HTTP against a mock service started on the
 * loopback address, with its database and content folder in a temporary directory. The set-up
 * knows only the version address; SignIn runs the version check, moves the transport to the
 * addresses it returned and leaves an access token in rig.State, which the later requests read.
 * Tests therefore sign in before anything else. Call steps frames until a reply arrives, and Ok
 * adds the check that the service accepted the message. Results are checked on both sides: in the
 * reply or the recorded message boxes, and in what mock.Store holds.
 */
using Dirod2.Engine;
using Dirod2.MockService;

namespace Dirod2.Tests.Web;

public sealed class MockServiceTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("dirod2-mock-").FullName;
    /// <summary>
    /// Built with the test class, so before InitializeAsync runs and possibly on another thread
    /// than the test body.
    /// </summary>
    private readonly WebRig rig = new();
    private MockServer mock = null!;

    public async Task InitializeAsync()
    {
        var content = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "bundles"));
        // These five bytes are what the signed download in the end-to-end test must give back.
        await File.WriteAllBytesAsync(Path.Combine(content, "bundles", "a.bundle"), [1, 2, 3, 4, 5]);
        mock = await MockServer.StartAsync(new MockOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(folder, "mock.db"),
            ContentFolder = content,
            AutoVerify = true,
            Quiet = true,
        });
        // BaseUrl is read only after the start, because port 0 leaves the choice of port to the
        // system. The API and data-collection addresses are left for SignIn to fill in.
        rig.Transport.uri = mock.BaseUrl + "version/";
    }

    public async Task DisposeAsync()
    {
        rig.Dispose();
        await mock.DisposeAsync();
        // Pooled SQLite connections can keep mock.db open after the server has stopped, which can
        // make the delete below fail, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Sends one message through the transport and steps frames until its callback ran.</summary>
    private (bool success, TAck? ack, string error) Call<TReq, TAck>(TReq request) where TAck : class
    {
        rig.Host.MakeCurrent();
        (bool, TAck?, string)? got = null;
        // The callback runs only while frames are stepped. A nullable tuple keeps "no reply yet"
        // apart from a reply whose ack is null.
        WebRequestManager.Send<TReq, TAck>(request, (s, a, e) => got = (s, a, e));
        rig.WaitFor(() => got is not null);
        return got!.Value;
    }

    /// <summary>
    /// For messages that must succeed: a failure in transport shows the transport's error text as
    /// the assertion message, and a refusal by the service shows its code. Tests that expect a
    /// refusal use Call instead.
    /// </summary>
    private TAck Ok<TReq, TAck>(TReq request) where TAck : class
    {
        var (success, ack, error) = Call<TReq, TAck>(request);
        Assert.True(success, error);
        // TAck is only known to be a class, so errCode is read by reflection. It must be a public
        // field: for a property GetField gives null and this line throws.
        Assert.Equal(ErrCode.NONE, (ErrCode)typeof(TAck).GetField("errCode")!.GetValue(ack)!);
        return ack!;
    }

    /// <summary>Version check, then a signed-in account with one kid profile; returns the profile id.</summary>
    private string SignIn()
    {
        // The async set-up may have run on another thread: the host is current per thread.
        rig.Host.MakeCurrent();
        List<regionURL>? regions = null;
        // Attached before the check starts, so the result cannot be missed. Setting regions is
        // what ends the wait below.
        WebServerManager.Instance.versionCheckEnd += (code, _, r) => { Assert.Equal("NONE", code); regions = r; };
        WebServerManager.Instance.VersionCheck();
        rig.WaitFor(() => regions is not null);
        var region = Assert.Single(regions!);
        Assert.StartsWith("http://127.0.0.1:", region.URI);
        Assert.StartsWith("http://127.0.0.1:", region.DataCollectionURI);
        // From here on requests go to the region's address, no longer to the one given at set-up.
        rig.Transport.Uri = region.URI;
        rig.Transport.DataCollectionUri = region.DataCollectionURI;

        var signUp = Ok<GlobalAccountSignUpReq, GlobalAccountSignUpAck>(new() { email = "parent@example.org", pw = "Secret12", lang = "en" });
        // Same address and password as the sign-up, with no verification step between them; the
        // mock runs with AutoVerify on.
        var login = Ok<GlobalAuthLoginReq, GlobalAuthLoginAck>(new() { email = "parent@example.org", pw = "Secret12", deviceId = "device-1", appId = "Dirod2", accountType = 1 });
        Assert.Equal(signUp.accountId, login.accountId);
        rig.State.accessToken = login.accessToken;
        var created = Ok<GAProfileCreateReq, GAProfileCreateAck>(new() { accessToken = login.accessToken, accountType = 1, profName = "Mina", birthYear = 2019 });
        return created.profile.profId;
    }

    [Fact]
    public void Version_check_account_lesson_progress_signing_and_learning_records_work_end_to_end()
    {
        var profId = SignIn();
        var token = rig.State.accessToken;

        // The exercise request below names no lesson. Starting lesson 3 first is what lets
        // exercise 301 be stored under it, as no catalogue is served here.
        Ok<GAPoruDirod2LessonInitReq, GAPoruDirod2LessonInitAck>(new() { accessToken = token, profId = profId, lessonId = 3 });
        Ok<GAPoruDirod2CompleteExerciseReq, GAPoruDirod2CompleteExerciseAck>(new() { accessToken = token, profId = profId, exerciseId = 301 });
        Ok<GAPoruDirod2CompleteLessonReq, GAPoruDirod2CompleteLessonAck>(new() { accessToken = token, profId = profId, lessonId = 3, scoreStar = 2, exerciseId = 302 });
        var lesson = Assert.Single(Ok<GAPoruDirod2ListReq, GAPoruDirod2ListAck>(new() { accessToken = token, profId = profId }).lessons);
        Assert.Equal((3, 2), (lesson.lessonId, lesson.scoreStar));
        // 301 came from its own request and 302 from the exerciseId of the lesson's completion, so
        // both ways of clearing an exercise are covered.
        Assert.Equal([301L, 302L], lesson.exerciseIds);

        string[]? urls = null;
        WebServerManager.Instance.BucketAssetSignedURL(["bundles/a.bundle"], u => urls = u);
        rig.WaitFor(() => urls is not null);
        var signed = HttpRequest.Get(Assert.Single(urls!)).Send();
        // The same file without a signature: it exists, so the 403 below is about the missing
        // signature and not about the path.
        var unsigned = HttpRequest.Get(mock.BaseUrl + "content/bundles/a.bundle").Send();
        rig.WaitFor(() => signed.isDone && unsigned.isDone);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, signed.bytes);
        Assert.Equal(403, unsigned.responseCode);

        var delivered = new List<bool>();
        WebRequestManager.SendDataCollection("{\"msgType\":5501,\"eventName\":\"unit_open\"}", delivered.Add);
        rig.WaitFor(() => delivered.Count > 0);
        Assert.Equal([true], delivered);
        // The stored record is compared as text, so the service has to keep it exactly as it was
        // posted.
        Assert.Equal(["{\"msgType\":5501,\"eventName\":\"unit_open\"}"], mock.Store.Records());
        Assert.Empty(rig.Ui.Boxes);
    }

    /// <summary>
    /// A null lesson stands for a refusal. Exercise 301 is refused both without a catalogue and
    /// with one that does not list it; 110000002005 is listed under lesson 2 and is stored there.
    /// </summary>
    [Theory]
    [InlineData(false, 301L, null)]
    [InlineData(true, 110000002005L, 2)]
    [InlineData(true, 301L, null)]
    public void An_exercise_clear_is_answered_none_only_once_it_is_stored_under_the_lesson_of_the_served_catalogue(bool catalogue, long exerciseId, int? lesson)
    {
        var profId = SignIn();
        if (catalogue)
        {
            // The served catalogue's contents, as the pack builder writes them; no lesson was started.
            var file = Path.Combine(folder, "content", "masterdata", "master_data_qa.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The file appears after the service has started, so it has to be found at the time of
            // the request. Without pooling the connection lets go of it at the end of this block,
            // before the request is sent.
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE TABLE content(content_mid INTEGER PRIMARY KEY, lesson_idex INTEGER); INSERT INTO content VALUES(110000002005, 2), (110000001003, 1);";
            cmd.ExecuteNonQuery();
        }

        var (success, ack, _) = Call<GAPoruDirod2CompleteExerciseReq, GAPoruDirod2CompleteExerciseAck>(new() { accessToken = rig.State.accessToken, profId = profId, exerciseId = exerciseId });

        Assert.True(success);
        Assert.Equal(lesson is null ? ErrCode.SYS_MASTER_DATA_INFO_NOT_FOUND : ErrCode.NONE, ack!.errCode);
        // For the listed exercise this expects "2:110000002005". After a refusal the profile must
        // have no lessons at all, so a clear that was not stored is never reported as stored.
        Assert.Equal(lesson is { } l ? [$"{l}:{exerciseId}"] : [], mock.Store.Lessons(profId).Select(x => $"{x.lessonId}:{string.Join(",", x.exerciseIds)}"));
    }

    [Fact]
    public void Signing_refuses_paths_that_leave_the_content_folder()
    {
        SignIn();
        // The path leads from the content folder to the mock's own database beside it. That file
        // exists, so the refusal cannot come from a missing file.
        var (success, ack, _) = Call<GABucketAssetSignedURLReq, GABucketAssetSignedURLAck>(new() { accessToken = rig.State.accessToken, paths = ["../mock.db"] });
        Assert.True(success);
        Assert.Equal(ErrCode.SYS_PARAM_REQUIRED, ack!.errCode);
    }

    /// <summary>
    /// Each row holds a label, the fault, the expected success and the expected error text. The
    /// delay of 20 seconds lies well past the transport's limit of ten seconds of frames. Only the
    /// expired token ends in success, because the transport refreshes it and sends again.
    /// </summary>
    public static TheoryData<string, MockFault, bool, string> Faults => new()
    {
        { "server error", new MockFault { Path = "api", HttpStatus = 500 }, false, "HTTP 500 Internal Server Error" },
        { "empty body", new MockFault { Path = "api", Body = "empty" }, false, "Empty reply" },
        { "short body", new MockFault { Path = "api", Body = "short" }, false, "Unreadable reply" },
        { "no answer in time", new MockFault { Path = "api", DelayMs = 20_000 }, false, "DNS_FAILURE" },
        { "expired access token once", new MockFault { Path = "api", ErrCode = 2101 }, true, "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Scripted_faults_reach_the_caller_as_the_transport_reports_them(string name, MockFault fault, bool success, string error)
    {
        _ = name;
        SignIn();
        // The refresh hands back the token from the sign-in, so the resent request carries one
        // that this service issued itself.
        rig.State.RefreshOutcome = (true, ErrCode.NONE, rig.State.accessToken);
        // Added only after the sign-in, whose account requests go to the same address and would
        // otherwise use the fault up.
        mock.AddFault(fault);

        var got = Call<GAProfileListReq, GAProfileListAck>(new() { accessToken = rig.State.accessToken, accountType = 1 });

        Assert.Equal((success, error), (got.success, got.error));
        if (success) Assert.Equal("Mina", Assert.Single(got.ack!.profiles).profName);
        Assert.Equal(fault.ErrCode == 2101 ? 1 : 0, rig.State.RefreshCalls);
    }

    [Fact]
    public void An_expired_refresh_token_from_the_service_clears_the_account_after_the_button()
    {
        SignIn();
        mock.AddFault(new MockFault { Path = "api", ErrCode = 2206 });
        rig.Host.MakeCurrent();
        // A list instead of a flag, so that a second callback would show as well.
        var called = new List<bool>();
        WebRequestManager.Send<GAProfileListReq, GAProfileListAck>(new() { accessToken = rig.State.accessToken }, (ok, _, _) => called.Add(ok));
        rig.WaitFor(() => rig.Ui.Boxes.Count > 0);
        // Thirty more frames pass with the box open and unpressed, which would bring out a clear
        // that does not wait for the button.
        for (var i = 0; i < 30; i++) rig.Host.Step(WebRig.Dt);

        // The caller ends as failed; the account is cleared only by the box's button.
        Assert.Equal([false], called);
        Assert.Equal(0, rig.State.AccountCleared);
        Assert.Equal("restart:ZQMS_EXPIRED_REFRESH_TOKEN", rig.Ui.PressOnlyBox());
        Assert.Equal(1, rig.State.AccountCleared);
    }
}
