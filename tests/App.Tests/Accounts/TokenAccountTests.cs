/*
 * Runs the token account flows from AccountManager to a mock web service and back. Tests read
 * codes and tokens from the mock's store and steer it with faults, revoked tokens and expiry. The
 * account lives in three places, the back end, the preference record and the static access token,
 * and the tests check that these change together. SignedIn is the usual way in: it starts the
 * mock, opens the scenes, signs up and logs in, in that order. A refusal shows a box first and
 * calls back when it is pressed, so PressBox comes before the result is read.
 */
using System.Text.RegularExpressions;
using Common;
using Dirod2.MockService;

namespace Dirod2.Tests.Accounts;

/// <summary>The token account back end against the mock web service.</summary>
public sealed class TokenAccountTests : IAsyncLifetime
{
    private const string Email = "parent@example.org";
    private const string Password = "Secret12";
    private readonly AccountRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await rig.DisposeAsync();

    private static AccountManager Accounts => AccountRig.Accounts;

    /// <summary>
    /// Pumps the rig until the reply has arrived. On success the passing string is
    /// "address;accountId", from which callers cut the id.
    /// </summary>
    private (ErrCode code, string passing) SignUp(string email)
    {
        (ErrCode, string)? got = null;
        Accounts.SignUp(email, Password, true, (c, p) => got = (c, p));
        rig.WaitFor(() => got is not null, "sign-up reply");
        return got!.Value;
    }

    /// <summary>Logs in from the account page opened over the settings; returns when the page went back.</summary>
    private (ErrCode code, string passing, object request) LogIn(string email, string password)
    {
        (ErrCode, string, object)? got = null;
        Accounts.LogIn(email, password, true, (c, p, r) => got = (c, p, r));
        // A refused log-in shows its box before it calls back, so waiting for the callback alone
        // would never end. In that case the default tuple is returned; its code reads as NONE, and
        // the null passing string is what sets it apart from a success.
        rig.WaitFor(() => got is not null || rig.Ui.Boxes.Count > 0, "log-in reply");
        return got ?? default;
    }

    /// <summary>A verified account, signed in; returns its id.</summary>
    private async Task<string> SignedIn(int accessTokenSeconds = 3600)
    {
        // With autoVerify the mock accepts the log-in below without a verification code having
        // been sent.
        await rig.StartMockAsync(accessTokenSeconds, autoVerify: true);
        rig.Open(SceneLevel.IntroScene, SceneLevel.Settings, SceneLevel.Account);
        AccountManager.Reset();
        var accountId = SignUp(Email).passing.Split(';')[1];
        Assert.Equal(ErrCode.NONE, LogIn(Email, Password).code);
        Assert.Equal(SceneLevel.Settings, AccountRig.CurrentScene);
        // The log-in went back to Settings, so the account page is opened again. Tests start on
        // Account with Settings beneath it, which is where a later step back must land.
        rig.Open(SceneLevel.Account);
        return accountId;
    }

    /// <summary>Neither the log nor the preference file holds a secret, not even inside a Base64 record.</summary>
    private void AssertNoSecrets(params string[] secrets)
    {
        var log = string.Join("\n", rig.Log);
        // The preference file is a JSON object whose entries keep their value under "v". Each
        // value is searched twice, as it stands and decoded from Base64.
        var values = System.Text.Json.Nodes.JsonNode.Parse(rig.PrefsText)!.AsObject()
            .Select(p => p.Value?["v"]?.ToString() ?? "")
            .SelectMany(v => new[] { v, Decoded(v) })
            .ToList();
        // Without any values the loop below would pass while proving nothing.
        Assert.NotEmpty(values);
        // Each string contains the empty string, so an empty secret would fail the check for no
        // reason and is skipped.
        foreach (var s in secrets.Where(s => s.Length > 0))
        {
            Assert.DoesNotContain(s, log);
            Assert.DoesNotContain(values, v => v.Contains(s, StringComparison.Ordinal));
        }
    }

    private static string Decoded(string value)
    {
        // Base64 turns four characters into at most three bytes, so a buffer as long as the text
        // is large enough. Text that is not Base64 gives an empty string instead of an exception.
        var bytes = new byte[value.Length];
        return Convert.TryFromBase64String(value, bytes, out var n) ? System.Text.Encoding.UTF8.GetString(bytes, 0, n) : "";
    }

    [Fact]
    public async Task Sign_up_resend_verify_and_log_in_store_the_account_sealed()
    {
        await rig.StartMockAsync();
        rig.Open(SceneLevel.IntroScene, SceneLevel.Settings, SceneLevel.Account);
        AccountManager.Reset();

        // Set beforehand so that the check after the sign-up shows the reply releasing the
        // buttons.
        CommonGlobalStateData.block_button_click = true;
        var (code, passing) = SignUp(Email);
        Assert.Equal(ErrCode.NONE, code);
        Assert.False(CommonGlobalStateData.block_button_click);
        // Skips the address and the semicolon: the address has 18 characters, so the id starts at
        // index 19.
        var accountId = passing[(Email.Length + 1)..];
        Assert.Equal(Email + ";" + accountId, passing);

        // Not verified yet: the box first, then the code; an error line names it.
        Assert.Equal(default, LogIn(Email, Password));
        // The callback waits for this press, which is why the log-in above could only return the
        // default tuple.
        Assert.Equal("action:ZQMS_EMAIL_NOT_VERIFIED", rig.PressBox());
        Assert.Contains("Error: AccountLoginAck erroCode : ZQMS_EMAIL_NOT_VERIFIED", rig.Log);

        ErrCode? resent = null;
        Accounts.SignUpToVerify(accountId, true, c => resent = c);
        rig.WaitFor(() => resent is not null);
        Assert.Equal(ErrCode.NONE, resent);

        ErrCode? verified = null;
        // A wrong code is refused with a box and leaves the account open to another attempt, as
        // the next call shows.
        Accounts.SendVerificationCodeToSignUp(accountId, true, "wrong", c => verified = c);
        Assert.Equal("action:ZQMS_INVALID_VERIFICATION_CODE", rig.PressBox());
        Assert.Equal(ErrCode.ZQMS_INVALID_VERIFICATION_CODE, verified);
        // The valid code is read from the mock's store, where the sign-up and the resend left it.
        Accounts.SendVerificationCodeToSignUp(accountId, true, rig.Mock.Store.AccountById(accountId)!.VerificationCode, c => verified = c);
        Assert.Equal("action:COMMON_POPUP_SIGN_UP_COMPLETE", rig.PressBox());
        Assert.Equal(ErrCode.NONE, verified);
        Assert.True(AccountManager.IsNullOrEmpty(), "verifying does not sign in");

        (bool, ErrCode)? check = null;
        Accounts.IsVerifiedUser(accountId, true, (s, c) => check = (s, c));
        Assert.Equal("action:COMMON_POPUP_SIGN_UP_COMPLETE", rig.PressBox());
        Assert.Equal((true, ErrCode.NONE), check);

        // Earlier steps may already have hidden the loading display, so the count is compared with
        // its value just before the log-in, which must add exactly one.
        var hiddenBefore = rig.Ui.LoadingHidden;
        var login = LogIn(Email, Password);
        Assert.Equal(ErrCode.NONE, login.code);
        Assert.Equal(Email + ";" + accountId, login.passing);
        Assert.IsType<GlobalAuthLoginReq>(login.request);
        Assert.Empty(rig.Ui.Boxes);
        Assert.Equal(hiddenBefore + 1, rig.Ui.LoadingHidden);
        Assert.Equal(SceneLevel.Settings, AccountRig.CurrentScene);

        Assert.False(AccountManager.IsNullOrEmpty());
        Assert.Equal(Email, AccountManager.Email);
        var stored = GlobalAccount.LoadFromPlayerPrefs();
        Assert.Equal((accountId, Email, "Dirod2", rig.Platform.Device.DeviceUniqueIdentifier, 1),
            (stored.accountId, stored.email, stored.appId, stored.deviceId, stored.accountType));
        // The static token and the stored one must agree, since requests use the former and the
        // next start reads the latter.
        Assert.Equal(stored.accessToken, CommonGlobalStateData.accessToken);
        // The record loads back in clear through GlobalAccount, yet none of its secrets may be
        // readable in the log or the preference file.
        AssertNoSecrets(Password, stored.accessToken, stored.refreshToken, stored.sessionId);
    }

    /// <summary>
    /// A null fault lets the mock judge the password itself; a number forces that code on the
    /// log-in. The last column tells whether an error line is logged, which is not so for
    /// SYS_GOING_SIGN_UP.
    /// </summary>
    public static TheoryData<string, string, int?, ErrCode, bool> LogInRefusals => new()
    {
        { "wrong password", "Wrong123", null, ErrCode.ZQMS_INVALID_PASSWORD, true },
        { "not signed up yet", Password, (int)ErrCode.SYS_GOING_SIGN_UP, ErrCode.SYS_GOING_SIGN_UP, false },
        // A NONE reply without session, account id or tokens is no sign-in.
        { "answered NONE and nothing else", Password, (int)ErrCode.NONE, ErrCode.UNKNOWN, true },
    };

    [Theory]
    [MemberData(nameof(LogInRefusals))]
    public async Task A_refused_log_in_shows_the_code_then_reports_it_and_keeps_no_account(string name, string password, int? fault, ErrCode expected, bool logged)
    {
        _ = name;
        await rig.StartMockAsync(autoVerify: true);
        AccountManager.Reset();
        SignUp(Email);
        // Added after the sign-up, so that the log-in is the request that meets it.
        if (fault is { } f) rig.Mock.AddFault(new MockFault { Path = "api", ErrCode = f });

        (ErrCode, string, object)? got = null;
        Accounts.LogIn(Email, password, true, (c, p, r) => got = (c, p, r));
        Assert.Equal("action:" + expected, rig.PressBox());

        Assert.Equal(expected, got!.Value.Item1);
        // No account id is known after a refusal, so nothing follows the semicolon.
        Assert.Equal(Email + ";", got.Value.Item2);
        Assert.Equal(logged, rig.Log.Any(l => l.Contains("AccountLoginAck erroCode")));
        Assert.True(AccountManager.IsNullOrEmpty());
        Assert.Equal("", CommonGlobalStateData.accessToken);
    }

    [Fact]
    public async Task Start_up_refreshes_with_a_new_session_id_until_the_intro_is_tapped_through()
    {
        await SignedIn();
        var atLogin = GlobalAccount.LoadFromPlayerPrefs();

        // Stands for a restart of the app: what is in memory starts afresh and the preference file
        // remains, so the account below can only come from the stored record.
        rig.NewProcess();
        var changed = new List<Action?>();
        AccountManager.OnAccountChanged = changed.Add;
        // Any language but English will do, as English is also the answer when no account is
        // found.
        LocalizedTextManager.systemLanguage = SystemLanguage.French;
        (bool, SystemLanguage)? done = null;
        Accounts.Initialize((ok, lang) => done = (ok, lang));
        rig.WaitFor(() => done is not null);

        Assert.Equal((true, SystemLanguage.French), done);
        // The same account, refreshed: the start-up chain loads its profiles, the change hook stays quiet.
        Assert.Empty(changed);
        var first = GlobalAccount.LoadFromPlayerPrefs();
        // The pattern of a lower-case version 4 UUID: the third group starts with 4, and the
        // fourth with 8, 9, a or b.
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$"), first.sessionId);
        Assert.NotEqual(atLogin.sessionId, first.sessionId);
        Assert.NotEqual(atLogin.accessToken, first.accessToken);
        // A refresh renews the session id and the access token but keeps the refresh token.
        Assert.Equal(atLogin.refreshToken, first.refreshToken);
        Assert.Equal(first.accessToken, CommonGlobalStateData.accessToken);

        // The intro's tap-to-start ends the first start of the process: later start-ups keep the session id.
        CommonIntroManager.initial_execution = false;
        // Cleared first, because the wait below would otherwise end at once on the earlier result.
        done = null;
        Accounts.Initialize((ok, lang) => done = (ok, lang));
        rig.WaitFor(() => done is not null);
        Assert.Equal(first.sessionId, GlobalAccount.LoadFromPlayerPrefs().sessionId);
    }

    /// <summary>
    /// The number is the lifetime of newly issued access tokens. At 3600 seconds the refreshed
    /// token is accepted on the second attempt; at 0 it has expired by the time it is used.
    /// </summary>
    [Theory]
    [InlineData(3600, true)]
    [InlineData(0, false)]
    public async Task An_expired_access_token_is_refreshed_and_the_request_sent_once_more(int accessTokenSeconds, bool delivered)
    {
        var accountId = await SignedIn(accessTokenSeconds);
        rig.Mock.Store.ExpireAccessTokens(accountId);
        var oldToken = CommonGlobalStateData.accessToken;

        (bool success, GAProfileListAck? ack)? got = null;
        // The request is built with the old token, so its success shows that the resend carried
        // the new one.
        WebRequestManager.Send<GAProfileListReq, GAProfileListAck>(new() { accessToken = oldToken, accountType = 1 }, (s, a, _) => got = (s, a));

        if (delivered)
        {
            rig.WaitFor(() => got is not null);
            Assert.True(got!.Value.success);
            Assert.Equal(ErrCode.NONE, got.Value.ack!.errCode);
            Assert.NotEqual(oldToken, CommonGlobalStateData.accessToken);
            Assert.Equal(CommonGlobalStateData.accessToken, GlobalAccount.LoadFromPlayerPrefs().accessToken);
        }
        else
        {
            // Every new token is born expired: the one resend gets 2101 again, the caller fails and the restart box shows.
            Assert.Equal("restart:ZQMS_EXPIRED_ACCESS_TOKEN", rig.PressBox());
            Assert.Equal((false, null), got);
        }
    }

    [Theory]
    [InlineData("refresh token revoked", "ZQMS_EXPIRED_REFRESH_TOKEN")]
    [InlineData("device unknown", "ZQMS_DEVICE_NOT_FOUND")]
    public async Task A_refused_refresh_at_start_drops_the_account_and_restarts(string name, string key)
    {
        var accountId = await SignedIn();
        var record = GlobalAccount.LoadFromPlayerPrefs();
        // Two causes for the same outcome: the service has revoked the tokens, or the stored
        // record names a device it does not know. The second changes only the local record,
        // through a copy made by the with expression.
        if (key == "ZQMS_EXPIRED_REFRESH_TOKEN") rig.Mock.Store.RevokeTokens(accountId, record.deviceId);
        else GlobalAccount.SaveToPlayerPrefs(record with { deviceId = "another-device" });
        // The name only labels the row in the test output.
        _ = name;

        rig.NewProcess();
        var completed = false;
        Accounts.Initialize((_, _) => completed = true);
        Assert.Equal("restart:" + key, rig.PressTopBox());
        // Gives a late completion time to show; Initialize must not report back when the app is
        // about to restart.
        rig.Driver.Step(10);

        Assert.False(completed);
        Assert.Equal(1, rig.Ui.Restarts);
        Assert.True(GlobalAccount.LoadFromPlayerPrefs().IsEmpty());
        Assert.Equal("", CommonGlobalStateData.accessToken);

        // The restarted app finds no account and asks nothing.
        rig.NewProcess();
        // Requests are counted by their log lines. Comparing the count before and after shows that
        // a start without an account sends nothing.
        var requests = rig.Log.Count(l => l.Contains("SendUrl"));
        (bool, SystemLanguage)? done = null;
        Accounts.Initialize((ok, lang) => done = (ok, lang));
        Assert.Equal((false, SystemLanguage.English), done);
        Assert.True(AccountManager.IsNullOrEmpty());
        Assert.Equal(requests, rig.Log.Count(l => l.Contains("SendUrl")));
    }

    [Fact]
    public async Task Log_out_keeps_the_account_on_a_refusal_and_drops_it_after_the_success_box()
    {
        await SignedIn();
        var record = GlobalAccount.LoadFromPlayerPrefs();

        // The fault is spent on one request, so the first log-out is refused and the second,
        // further down, reaches the mock normally.
        rig.Mock.AddFault(new MockFault { Path = "api", ErrCode = (int)ErrCode.SYS_INTERNAL_SERVER_ERROR });
        Accounts.LogOut();
        Assert.Equal("action:SYS_INTERNAL_SERVER_ERROR", rig.PressBox());
        rig.Driver.Step(5);
        // A refusal must leave the user signed in and on the same page, even after its box has
        // been pressed.
        Assert.False(AccountManager.IsNullOrEmpty());
        Assert.Equal(SceneLevel.Account, AccountRig.CurrentScene);

        Accounts.LogOut();
        Assert.Equal("action:COMMON_POPUP_SUCCESSED_SIGN_OUT", rig.PressBox());
        rig.WaitFor(() => AccountRig.CurrentScene == SceneLevel.Settings);

        Assert.True(AccountManager.IsNullOrEmpty());
        Assert.Equal("", AccountManager.Email);
        Assert.Equal("", CommonGlobalStateData.accessToken);
        Assert.True(GlobalAccount.LoadFromPlayerPrefs().IsEmpty());
        // The log-out reached the service as well: the refresh token taken from the record
        // beforehand is no longer in the mock's store.
        Assert.Null(rig.Mock.Store.Token("refresh", record.refreshToken));
    }

    [Fact]
    public async Task A_forgotten_password_is_restored_with_the_code_and_can_then_be_changed()
    {
        // The password goes from Password to restored and then to changed, and the steps in
        // between prove each change by trying the one before.
        const string restored = "Restored34", changed = "Changed56";
        var accountId = await SignedIn();

        (bool, ErrCode)? got = null;
        Accounts.ResetPassword(Email, true, (s, c) => got = (s, c));
        rig.WaitFor(() => got is not null);
        Assert.Equal((true, ErrCode.NONE), got);
        var code = rig.Mock.Store.ResetCode(accountId)!;

        got = null;
        Accounts.SendVerificationCodeToResetPassword(Email, restored, true, "wrong", (s, c) => got = (s, c));
        Assert.Equal("action:ZQMS_INVALID_VERIFICATION_CODE", rig.PressBox());
        // True means that the service answered, and the code carries its verdict. The e-mail
        // change at the end gives false instead, as it is refused without a box.
        Assert.Equal((true, ErrCode.ZQMS_INVALID_VERIFICATION_CODE), got);

        got = null;
        Accounts.SendVerificationCodeToResetPassword(Email, restored, true, code, (s, c) => got = (s, c));
        rig.WaitFor(() => got is not null);
        Assert.Equal((true, ErrCode.NONE), got);
        // Restoring the password closes the account page, so Settings is current again.
        Assert.Equal(SceneLevel.Settings, AccountRig.CurrentScene);

        got = null;
        Accounts.ChangePassword(Password, changed, (s, c) => got = (s, c));
        // The first password no longer counts as the current one, which shows that the restore
        // took effect.
        Assert.Equal("action:ZQMS_INVALID_PASSWORD", rig.PressBox());
        Assert.Equal((true, ErrCode.ZQMS_INVALID_PASSWORD), got);

        got = null;
        Accounts.ChangePassword(restored, changed, (s, c) => got = (s, c));
        rig.WaitFor(() => got is not null);
        Assert.Equal((true, ErrCode.NONE), got);
        Assert.True(rig.Mock.Store.CheckPassword(accountId, changed));

        got = null;
        Accounts.ChangeEmail("new@example.org", (s, c) => got = (s, c));
        Assert.Equal((false, ErrCode.SYS_NOT_ALLOWED), got);
        Assert.Empty(rig.Ui.Boxes);
        AssertNoSecrets(restored, changed, code);
    }

    [Fact]
    public async Task A_login_handed_over_by_a_platform_app_becomes_the_session_pair()
    {
        var accountId = await SignedIn();
        var record = GlobalAccount.LoadFromPlayerPrefs();
        bool? ok = null;
        // The hand-over consists of the account id, the device id and the refresh token; the
        // access token is not part of it.
        WebServerManager.Instance.WendloLoginCheck(new HandOverAuthentication(accountId, record.deviceId, record.refreshToken), r => ok = r);
        rig.WaitFor(() => ok is not null);

        Assert.True(ok);
        var pair = CommonGlobalStateData.sessionSet;
        Assert.Equal(accountId, pair.AccId);
        // The session id is one the mock issued for this exchange, not a value made up locally.
        Assert.NotNull(rig.Mock.Store.Token("session", pair.Session));
        Assert.Equal((pair.Session, accountId), (ConfigPlayerPrefs.getString(CONFIGIDX.SESSION), ConfigPlayerPrefs.getString(CONFIGIDX.LOGIN_ACCID)));
        // The pair has to reach three places: the static session set, the preferences and the
        // rig's State.
        Assert.Equal((pair.Session, accountId), (rig.State.session, rig.State.logAccId));
    }

    [Fact]
    public async Task A_missing_reply_shows_the_network_box_whose_button_restarts_without_a_callback()
    {
        await rig.StartMockAsync(autoVerify: true);
        AccountManager.Reset();
        // A reply with HTTP status 500 is treated like no reply at all, hence the network box and
        // not one with an error code.
        rig.Mock.AddFault(new MockFault { Path = "api", HttpStatus = 500 });

        var called = false;
        Accounts.LogIn(Email, Password, true, (_, _, _) => called = true);
        Assert.Equal("restart:DNS_FAILURE", rig.PressBox());
        // The button restarts the app, so the caller is not told, and the loading display is not
        // hidden either.
        Assert.False(called);
        Assert.Equal(0, rig.Ui.LoadingHidden);
        Assert.Contains("Log: ShowDNSFailureMessageAndRestart", rig.Log);
    }
}
