/*
 * Drives AccountManager against a loopback HTTP server that answers with JSON queued by the test
 * itself. A test first chooses the back end, with SetAccountInfo for the session account or with
 * Reset or a direct Info for the token account, then queues replies, starts an operation and pumps
 * the rig until a callback or a box arrives. Replies are handed out in the order they were queued,
 * so an operation that sends two requests needs two replies in that order. The back end, the
 * session pair and the preferences are reached through static members, and the assertions compare
 * these with what the callback reported.
 */
using Common;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Accounts;

/// <summary>The session account back end, the manager's shared behaviour and the token flows the mock does not speak, against scripted loopback replies.</summary>
public sealed class SessionAccountTests : IAsyncLifetime
{
    private readonly AccountRig rig = new();
    private readonly LoopbackServer server = new();

    /// <summary>
    /// xUnit awaits this after the constructor and before the test body, so the transport already
    /// points at the loopback server when the first request goes out. The path has to match the one
    /// Reply queues under, or the scripted answers would not meet the requests.
    /// </summary>
    public Task InitializeAsync()
    {
        rig.Transport.uri = server.Url("/api/");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The rig goes first because its transport still points at the server.
        await rig.DisposeAsync();
        server.Dispose();
    }

    private static AccountManager Accounts => AccountRig.Accounts;

    /// <summary>
    /// Queues one answer. Nothing ties it to a particular request, so the order of the Reply calls
    /// in a test decides which request gets which JSON.
    /// </summary>
    private void Reply(string json) => server.Enqueue("/api/", LoopbackReply.Json(json));

    /// <summary>
    /// Answer to the account fetch that follows a successful log-in. The log-in test reads its
    /// e-mail and sysLang 23 back from the installed account, so changing them here means changing
    /// the assertions there.
    /// </summary>
    private const string AccountInfoAck = """{"msgType":1206,"errCode":0,"account":{"email":"p@example.org","createTm":5,"sysLang":23,"useCellular":1,"option":"","profLimit":5}}""";

    [Fact]
    public void Log_in_fetches_the_account_saves_the_pair_and_goes_back()
    {
        // The last scene named is the current one and the others lie beneath it. Going back from
        // Account therefore lands on Settings, and going back once more on IntroScene, which is
        // what the log-in and the log-out below are checked by.
        rig.Open(SceneLevel.IntroScene, SceneLevel.Settings, SceneLevel.Account);
        Accounts.SetAccountInfo(new Account { email = "old@example.org" });
        Reply("""{"msgType":1214,"errCode":0,"session":"sess-9","accId":"acc-9"}""");
        Reply(AccountInfoAck);

        (ErrCode code, string passing, object request)? got = null;
        Accounts.LogIn("p@example.org", "pw-123456", true, (c, p, r) => got = (c, p, r));
        rig.WaitFor(() => got is not null);

        Assert.Equal(ErrCode.NONE, got!.Value.code);
        // The passing string joins the address typed in and the account id from the reply with a
        // semicolon.
        Assert.Equal("p@example.org;acc-9", got.Value.passing);
        Assert.Equal("p@example.org", Assert.IsType<AccountLoginReq>(got.Value.request).email);
        var info = Assert.IsType<AccountManager.AccountInfo>(AccountManager.Info);
        Assert.Equal(("p@example.org", 23), (info.Email, info.account.sysLang));
        Assert.Equal(("sess-9", "acc-9"), (CommonGlobalStateData.sessionSet.Session, CommonGlobalStateData.sessionSet.AccId));
        Assert.Equal(("sess-9", "acc-9"), (ConfigPlayerPrefs.getString(CONFIGIDX.SESSION), ConfigPlayerPrefs.getString(CONFIGIDX.LOGIN_ACCID)));
        // The callback can run before the scene has changed, so the scene gets a wait of its own.
        rig.WaitFor(() => AccountRig.CurrentScene == SceneLevel.Settings);
        // Requests[1] is the account fetch. Its session id can only come from the first reply, so
        // the pair must be in place before the second request is built.
        Assert.Contains("\"session\":\"sess-9\"", server.Requests[1].BodyText);
        Assert.DoesNotContain(rig.Log, l => l.Contains("sess-9") || l.Contains("pw-123456"));

        // Log-out empties the pair and installs an empty token back end.
        Accounts.LogOut();
        rig.WaitFor(() => AccountRig.CurrentScene == SceneLevel.IntroScene);
        Assert.IsType<AccountManager.GlobalAccountInfo>(AccountManager.Info);
        Assert.True(CommonGlobalStateData.sessionSet.IsNullOrEmpty());
        Assert.Equal("", ConfigPlayerPrefs.getString(CONFIGIDX.SESSION));
    }

    /// <summary>
    /// Two ways for errCode 0 not to be enough. In the first row the reply has no session and no
    /// id, so no account fetch follows (one request) and nothing stands after the semicolon. In the
    /// second row the pair arrives but the fetch brings no account (two requests); the id is
    /// reported, yet the pair must still end up empty.
    /// </summary>
    [Theory]
    [InlineData("""{"msgType":1214,"errCode":0}""", null, "p@example.org;", 1)]
    [InlineData("""{"msgType":1214,"errCode":0,"session":"sess-9","accId":"acc-9"}""", """{"msgType":1206,"errCode":0}""", "p@example.org;acc-9", 2)]
    public void A_log_in_answered_none_without_what_it_needs_signs_no_one_in(string login, string? accountInfo, string passing, int requests)
    {
        rig.Open(SceneLevel.IntroScene, SceneLevel.Settings, SceneLevel.Account);
        Accounts.SetAccountInfo(new Account { email = "old@example.org" });
        Reply(login);
        if (accountInfo is not null) Reply(accountInfo);

        (ErrCode code, string passing)? got = null;
        Accounts.LogIn("p@example.org", "pw-123456", true, (c, p, _) => got = (c, p));
        Assert.Equal("action:UNKNOWN", rig.PressBox());

        // Read straight after the press with no further wait: the callback has run by the time
        // PressBox returns.
        Assert.Equal((ErrCode.UNKNOWN, passing), got);
        Assert.Equal(requests, server.Requests.Count);
        Assert.True(CommonGlobalStateData.sessionSet.IsNullOrEmpty());
    }

    [Fact]
    public void Sign_up_hands_on_the_user_alone()
    {
        // Even an account without an address selects the session flow. Its sign-up reply carries
        // no account id, so the passing string is the bare address with no semicolon, unlike the
        // token flow's "address;id".
        Accounts.SetAccountInfo(new Account());
        Reply("""{"msgType":1228,"errCode":0}""");
        (ErrCode, string)? got = null;
        Accounts.SignUp("p@example.org", "pw-123456", true, (c, p) => got = (c, p));
        rig.WaitFor(() => got is not null);
        Assert.Equal((ErrCode.NONE, "p@example.org"), got);
    }

    /// <summary>
    /// Each expected text is built from the callback's arguments: success flag, code and, for a
    /// refresh, the token in quotes. The '' stands for an empty token; a null one would print the
    /// same.
    /// </summary>
    public static TheoryData<string, string> AnsweredAtOnce => new()
    {
        { "change password", "False SYS_SESSION_REQUIRED" },
        { "change e-mail", "False SYS_SESSION_REQUIRED" },
        { "verification check", "False SYS_NOT_ALLOWED" },
        { "refresh", "False SYS_INTERNAL_SERVER_ERROR ''" },
        { "refresh with a session id", "False SYS_INTERNAL_SERVER_ERROR ''" },
    };

    [Theory]
    [MemberData(nameof(AnsweredAtOnce))]
    public void Operations_it_cannot_do_answer_at_once_without_a_request(string operation, string expected)
    {
        Accounts.SetAccountInfo(new Account { email = "p@example.org" });
        var info = AccountManager.Info!;
        string? got = null;
        Action<bool, ErrCode> two = (s, c) => got = $"{s} {c}";
        Action<bool, ErrCode, string> three = (s, c, t) => got = $"{s} {c} '{t}'";
        switch (operation)
        {
            case "change password": info.ChangePassword("a", "b", two); break;
            case "change e-mail": info.ChangeEmail("n@example.org", two); break;
            case "verification check": info.IsVerifiedUser("acc", true, two); break;
            case "refresh": info.RefreshAccessToken(three); break;
            // The session-id overload is the default branch, so a new row with an operation name
            // not listed above would end up here.
            default: info.RefreshAccessToken("s", three); break;
        }
        // Compared before the driver has stepped, so the callback must have run inside the call
        // itself.
        Assert.Equal(expected, got);
        // A few steps give a queued request or box the chance to appear before both are shown to
        // be absent.
        rig.Driver.Step(3);
        Assert.Empty(server.Requests);
        Assert.Empty(rig.Ui.Boxes);
    }

    [Fact]
    public void The_transport_refresh_on_a_session_account_fails_into_the_restart_box()
    {
        Accounts.SetAccountInfo(new Account { email = "p@example.org" });
        // 2101 is the expired-token answer, which makes the transport ask the back end for a
        // refresh. The session back end refuses at once, so the box names the refusal's code and
        // not the reply's.
        Reply("""{"msgType":1306,"errCode":2101}""");
        var called = new List<bool>();
        WebRequestManager.Send<ProfileListReq, ProfileListAck>(new(), (ok, _, _) => called.Add(ok));
        Assert.Equal("restart:SYS_INTERNAL_SERVER_ERROR", rig.PressBox());
        Assert.Equal([false], called);
        // One request in all: neither a refresh nor a second attempt was sent.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_failed_account_fetch_after_a_verified_sign_up_shows_its_box_and_calls_back_nothing()
    {
        Accounts.SetAccountInfo(new Account());
        // The code is accepted and brings a pair, so an account fetch follows. That fetch is
        // refused with 1003, which the box shows as SYS_SESSION_REQUIRED.
        Reply("""{"msgType":1230,"errCode":0,"session":"sess-1","accId":"acc-1"}""");
        Reply("""{"msgType":1206,"errCode":1003}""");
        var called = false;
        Accounts.SendVerificationCodeToSignUp("p@example.org", true, "123456", _ => called = true);
        Assert.Equal("action:SYS_SESSION_REQUIRED", rig.PressBox());
        // Leaves time for a late callback, without which the check below would prove little.
        rig.Driver.Step(3);
        Assert.False(called);
        Assert.Contains("Error: AccountInfoGetReq errCode: SYS_SESSION_REQUIRED", rig.Log);
    }

    /// <summary>
    /// The columns are: hook installed, result code, expected hook calls, and whether the page goes
    /// back. The last row shows that the hook is told of a failure too, although the page then
    /// stays.
    /// </summary>
    public static TheoryData<bool, ErrCode, int, bool> ChangedActions => new()
    {
        { false, ErrCode.NONE, 0, true },
        { false, ErrCode.ZQMS_INVALID_PASSWORD, 0, false },
        { true, ErrCode.NONE, 1, true },
        { true, ErrCode.ZQMS_INVALID_PASSWORD, 1, false },
    };

    [Theory]
    [MemberData(nameof(ChangedActions))]
    public void An_account_change_runs_the_hook_and_goes_back_only_for_success(bool hook, ErrCode code, int hookCalls, bool wentBack)
    {
        rig.Open(SceneLevel.IntroScene, SceneLevel.Settings);
        var calls = 0;
        // The hook is handed the step that goes back and runs it itself. It is static, so it
        // belongs to the manager and not to a single operation.
        if (hook) AccountManager.OnAccountChanged = goBack =>
        {
            calls++;
            goBack!();
        };
        var loaded = false;
        // The second argument runs once the page has gone back, so it stays unused for a failure.
        // The steps after it let the scene change finish.
        AccountManager.ExcuteOnChangedAction(code, () => loaded = true);
        rig.Driver.Step(5);
        Assert.Equal(hookCalls, calls);
        Assert.Equal(wentBack, loaded);
        Assert.Equal(wentBack ? SceneLevel.IntroScene : SceneLevel.Settings, AccountRig.CurrentScene);
    }

    [Fact]
    public void A_refresh_that_lands_after_a_log_out_does_not_bring_the_account_back()
    {
        // Installed directly instead of by a log-in, so that the refresh is the only request and
        // one reply will do.
        AccountManager.Info = new AccountManager.GlobalAccountInfo(new GlobalAccount
        {
            sessionId = "s",
            accountId = "a",
            email = "p@example.org",
            accessToken = "old",
            refreshToken = "r",
        });
        // The 150 ms delay keeps the reply in flight while Reset runs below. Without it the
        // refresh might land first and the order under test would be lost.
        server.Enqueue("/api/", LoopbackReply.Json("""{"msgType":3204,"errCode":0,"accessToken":"late"}""") with { Delay = TimeSpan.FromMilliseconds(150) });
        (bool, ErrCode, string)? got = null;
        AccountManager.Info.RefreshAccessToken((s, c, t) => got = (s, c, t));
        AccountManager.Reset();
        rig.WaitFor(() => got is not null);

        // The caller still gets its token, but the access token, the stored record and the back
        // end all stay empty: a reply may only update the account that is still installed.
        Assert.Equal((true, ErrCode.NONE, "late"), got);
        Assert.Equal("", CommonGlobalStateData.accessToken);
        Assert.True(GlobalAccount.LoadFromPlayerPrefs().IsEmpty());
        Assert.True(AccountManager.IsNullOrEmpty());
    }

    [Fact]
    public void A_phone_log_in_keeps_the_number_as_the_account_e_mail()
    {
        AccountManager.Reset();
        // The e-mail in the reply is empty, so the address the account ends up with has to be the
        // phone number.
        Reply("""{"msgType":3202,"errCode":0,"sessionId":"s","accountId":"acc-p","email":"","phoneNr":"+821012345678","accessToken":"t","refreshToken":"r"}""");
        (ErrCode, string)? got = null;
        // False as the third argument marks the login name as a phone number, which is why the
        // request carries it under phoneNr.
        Accounts.LogIn("+821012345678", "pw-123456", false, (c, p, _) => got = (c, p));
        rig.WaitFor(() => got is not null);

        Assert.Equal((ErrCode.NONE, "+821012345678;acc-p"), got);
        Assert.Contains("\"phoneNr\":\"+821012345678\"", server.Requests[0].BodyText);
        Assert.Equal("+821012345678", AccountManager.Email);
        Assert.Equal("+821012345678", GlobalAccount.LoadFromPlayerPrefs().email);
    }

    /// <summary>
    /// The first callback value is true in all three rows, because the question was answered; the
    /// code tells whether the account is verified. The last two rows differ only in kind, e-mail or
    /// phone, and get different codes for it.
    /// </summary>
    [Theory]
    [InlineData(true, "true", "COMMON_POPUP_SIGN_UP_COMPLETE", ErrCode.NONE)]
    [InlineData(true, "false", "COMMON_POPUP_FAIL_VERIFY_LINK", ErrCode.ZQMS_EMAIL_NOT_VERIFIED)]
    [InlineData(false, "false", "COMMON_POPUP_FAIL_VERIFY_LINK", ErrCode.ZQMS_PHONE_NUMBER_NOT_VERIFIED)]
    public void The_verification_check_reports_an_unverified_account_by_its_kind(bool useEmail, string verified, string box, ErrCode code)
    {
        AccountManager.Reset();
        // In a raw string opened with two dollar signs, doubled braces interpolate and single ones
        // are plain JSON. The reply's type is the request's plus one: 3119 is answered by 3120 and
        // 3121 by 3122.
        Reply($$"""{"msgType":{{(useEmail ? 3120 : 3122)}},"errCode":0,"verified":{{verified}}}""");
        (bool, ErrCode)? got = null;
        Accounts.IsVerifiedUser("acc-1", useEmail, (s, c) => got = (s, c));
        Assert.Equal("action:" + box, rig.PressBox());
        Assert.Equal((true, code), got);
        Assert.Contains($"\"msgType\":{(useEmail ? 3119 : 3121)}", server.Requests[0].BodyText);
    }

    [Fact]
    public void A_refresh_sends_the_record_it_was_given_and_stores_the_running_edition()
    {
        AccountManager.Info = new AccountManager.GlobalAccountInfo(new GlobalAccount
        {
            sessionId = "s",
            accountId = "a",
            accessToken = "old",
            refreshToken = "r",
            deviceId = "d",
            accountType = 2,
        });
        Reply("""{"msgType":3204,"errCode":0,"accessToken":"fresh"}""");
        (bool, ErrCode, string)? got = null;
        // The id passed in takes the place of the record's "s", both in the request and in what is
        // stored afterwards.
        AccountManager.Info.RefreshAccessToken("other-session", (s, c, t) => got = (s, c, t));
        rig.WaitFor(() => got is not null);

        Assert.Equal((true, ErrCode.NONE, "fresh"), got);
        var sent = server.Requests[0].BodyText;
        Assert.Contains("\"sessionId\":\"other-session\"", sent);
        // The request repeats the record's account type 2, while the record saved after the reply
        // has the type of the running edition. The refresh token "r" is kept, as the reply brings
        // no new one.
        Assert.Contains("\"accountType\":2", sent);
        var stored = GlobalAccount.LoadFromPlayerPrefs();
        Assert.Equal(("other-session", "fresh", "r", (int)AccountType.Quorvane), (stored.sessionId, stored.accessToken, stored.refreshToken, stored.accountType));
        Assert.Equal("fresh", CommonGlobalStateData.accessToken);
    }

    [Fact]
    public void An_e_mail_check_hands_over_the_reply_after_its_box()
    {
        // No back end is installed in this test, so the e-mail check must work without one. The
        // refusal 1010 still reaches the callback as a whole reply.
        Reply("""{"msgType":1216,"errCode":1010,"emailAvailable":0}""");
        AccountCheckEmailAck? got = null;
        Accounts.CheckEmail("p@example.org", a => got = a);
        Assert.Equal("action:SYS_EMAIL_ALREADY_IN_USE", rig.PressBox());
        Assert.Equal(ErrCode.SYS_EMAIL_ALREADY_IN_USE, got!.errCode);
        // The loading display is not hidden on this path, neither by the box nor by the callback.
        Assert.Equal(0, rig.Ui.LoadingHidden);
    }

    [Fact]
    public void Without_a_back_end_there_is_no_account()
    {
        // With the rig just built no back end exists, and IsNullOrEmpty and Email have to cope
        // with a null Info.
        Assert.Null(AccountManager.Info);
        Assert.True(AccountManager.IsNullOrEmpty());
        Assert.Equal("", AccountManager.Email);

        // Initialize replaces a session account by the token back end; nothing stored gives (false, English).
        Accounts.SetAccountInfo(new Account { email = "p@example.org" });
        (bool, SystemLanguage)? done = null;
        Accounts.Initialize((ok, lang) => done = (ok, lang));
        // Nothing is stored, so no request is needed and the answer comes inside the call, with no
        // wait.
        Assert.Equal((false, SystemLanguage.English), done);
        Assert.IsType<AccountManager.GlobalAccountInfo>(AccountManager.Info);
        Assert.True(AccountManager.IsNullOrEmpty());
    }
}
