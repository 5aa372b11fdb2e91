/*
 * Turns one JSON request text into one JSON reply text for a mock of the app's web service. Handle
 * takes the lock, HandleOne reads msgType and picks the handler, and On turns the body into that
 * handler's request type. The With wrappers look up a token, and where needed the profile's owner,
 * before the handler works on the store. Ok and Error write the reply, so a refused request is an
 * errCode in a normal reply, not an exception. The field current carries the request's number to
 * Fail, so handlers have to run inside the lock.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Dirod2.MockService;

/// <summary>Answers the web messages this app sends, from and into the store.</summary>
public sealed class MockApi(MockStore store, MockOptions options, Func<string> baseUrl, byte[] signingKey)
{
    /// <summary>
    /// A long on purpose: 30 * 24 * HourMs is 2,592,000,000, which does not fit in an int.
    /// </summary>
    private const long HourMs = 3_600_000;
    /// <summary>
    /// CreateProfile enforces this number and AccountInfo reports it as profLimit, so the app is
    /// told the limit that is applied.
    /// </summary>
    private const int ProfileLimit = 5;
    /// <summary>
    /// Gives CompleteExercise the lesson an exercise belongs to, when the content folder holds a
    /// catalogue.
    /// </summary>
    private readonly MockCatalogue catalogue = new(options.ContentFolder);

    /// <summary>
    /// Gives 0 when the root is not an object, msgType is missing, or its number is no 32-bit
    /// integer, such as 1.5. The object test comes first because TryGetProperty throws on other
    /// kinds. Text that is not JSON throws JsonException, which the caller must handle.
    /// </summary>
    public static int MsgTypeOf(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("msgType", out var m) && m.TryGetInt32(out var n) ? n : 0;
    }

    /// <summary>
    /// Held for the whole request, store calls included. This also keeps a handler's check and the
    /// write that follows it together, such as counting the profiles and then adding one.
    /// </summary>
    private readonly Lock gate = new();

    /// <summary>The reply text for one request text. One request at a time: the handlers share the request's number.</summary>
    public string Handle(string body)
    {
        lock (gate) return HandleOne(body);
    }

    private string HandleOne(string body)
    {
        int msgType;
        // The body is parsed here for its number and again in On for its type. If this first parse
        // fails no number is known, so the reply goes out with type 0.
        try { msgType = MsgTypeOf(body); }
        catch (JsonException) { return Error(0, ErrCode.SYS_PARSE_ERROR); }
        // Has to be set before the switch, because the wrappers and many handlers answer through
        // Fail, which reads it. The parse failure above returns earlier and would find the
        // previous request's number here, so it calls Error directly.
        current = msgType;
        try
        {
            // An int with no matching name still casts to the enum, so unknown numbers, and the 0
            // from MsgTypeOf, reach the last arm and get SYS_MSG_TYPE_INVALID. Requests that carry
            // an accessToken go through WithToken or WithProfile, those with a session through
            // WithSession. A new message needs an arm here with its request type and the matching
            // wrapper.
            return (MsgType)msgType switch
            {
                MsgType.VERSION_CHECK_GET_REGION_URL_REQ => On<VersionCheckGetRegionsReq>(body, VersionCheck),
                MsgType.VERSION_CHECK_EMBED_REQ => On<embed_VersionCheckReq>(body, _ => Ok(new embed_VersionCheckAck())),
                MsgType.ADDR_PING_REQ => Ok(new PingAck()),
                MsgType.GLOBAL_ACCOUNT_SIGN_UP_REQ => On<GlobalAccountSignUpReq>(body, SignUp),
                MsgType.GLOBAL_ACCOUNT_VERIFY_REQ => On<GlobalAccountVerifyReq>(body, Verify),
                MsgType.GLOBAL_ACCOUNT_RESEND_VERIFICATION_CODE_REQ => On<GlobalAccountResendVerificationCodeReq>(body, ResendCode),
                MsgType.GLOBAL_ACCOUNT_CHECK_EMAIL_VERIFY_REQ => On<GlobalAccountCheckEmailVerifyReq>(body, CheckVerified),
                MsgType.GLOBAL_ACCOUNT_PW_FORGOTTEN_REQ => On<GlobalAccountPwForgottenReq>(body, PwForgotten),
                MsgType.GLOBAL_ACCOUNT_RESTORE_FORGOTTEN_PW_REQ => On<GlobalAccountRestoreForgottenPwByAccountEmailReq>(body, RestorePw),
                MsgType.GLOBAL_ACCOUNT_CHANGE_PW_REQ => On<GlobalAccountChangePwReq>(body, r => WithToken(r.accessToken, a => ChangePw(a, r))),
                MsgType.GLOBAL_AUTH_LOGIN_REQ => On<GlobalAuthLoginReq>(body, Login),
                MsgType.GLOBAL_AUTH_REFRESH_TOKEN_REQ => On<GlobalAuthRefreshTokenReq>(body, Refresh),
                MsgType.GLOBAL_AUTH_LOGOUT_REQ => On<GlobalAuthLogoutReq>(body, Logout),
                MsgType.ACCOUNT_LOGIN_FOR_REFRESHTOKEN_REQ => On<AccountLoginForRefreshTokenReq>(body, HandOverLogin),
                MsgType.ACCOUNT_INFO_REQ => On<AccountInfoGetReq>(body, AccountInfo),
                MsgType.ACCOUNT_SAVE_OPTION_REQ => On<AccountSaveOptionReq>(body, SaveOption),
                MsgType.PROFILE_GA_CREATE_REQ => On<GAProfileCreateReq>(body, r => WithToken(r.accessToken, a => CreateProfile(a, r.profName, r.birthYear, r.gender, r.avatar, () => new GAProfileCreateAck(), (ack, p) => ack.profile = p))),
                MsgType.PROFILE_GA_LIST_REQ => On<GAProfileListReq>(body, r => WithToken(r.accessToken, a => Ok(new GAProfileListAck { profiles = store.Profiles(a) }))),
                MsgType.PROFILE_GA_DELETE_REQ => On<GAProfileDeleteReq>(body, r => WithToken(r.accessToken, a => DeleteProfile(a, r.profId, new GAProfileDeleteAck()))),
                MsgType.PROFILE_GA_EDIT_REQ => On<GAProfileEditReq>(body, r => WithToken(r.accessToken, a => EditProfile(a, r.profId, r.profName, r.birthYear, r.gender, r.avatar, new GAProfileEditAck()))),
                MsgType.PROFILE_CREATE_REQ => On<embed_ProfileCreateReq>(body, r => WithSession(r.session, a => CreateProfile(a, r.profName, r.birthYear, r.gender, r.avatar, () => new ProfileCreateAck(), (ack, p) => ack.profile = p, r.profId, r.createTm))),
                MsgType.PROFILE_DATA_MERGE_REQ => On<embed_ProfileDataMergeReq>(body, r => WithSession(r.session, a => MergeProfiles(a, r.fromProfId, r.toProfId))),
                MsgType.PROFILE_DATA_MERGE_LOCAL_REQ => On<embed_ProfileDataMergeLocalReq>(body, r => WithSession(r.session, a => SaveAppData(a, r))),
                MsgType.PORU_RHYME_LIST_EX_REQ => On<embed_PoruRhymeListExReq>(body, r => WithSession(r.session, a => Ok(new embed_PoruRhymeListExAck
                {
                    lessonsOfProfile = AppDataOf(a, r.profIds).Select(d => new LessonObjectOfProfile
                    {
                        profId = d.profId,
                        lessons = d.rhymeLessons.Select(l => new LessonObject { lessonId = l.lessonId, scoreStar = l.scoreStar, seedValue = l.seedValue, exerciseIds = l.exerciseIds }).ToList(),
                    }).ToList(),
                }))),
                MsgType.QUICK_CLIPS_LIST_UNLOCKED_EX_REQ => On<embed_ZaredEdoziListUnlockedExReq>(body, r => WithSession(r.session, a => Ok(new embed_ZaredEdoziListUnlockedExAck
                {
                    list = AppDataOf(a, r.profIds).Select(d => new ZaredEdoziUnlockedUnit { profId = d.profId, star = d.iZaredEdozItar, unlocked = d.zaredEdozi }).ToList(),
                }))),
                MsgType.SONGS_LIST_FAVORITES_EX_REQ => On<embed_SongsListFavoritesExReq>(body, r => WithSession(r.session, a => Ok(new embed_SongsListFavoritesExAck
                {
                    list = AppDataOf(a, r.profIds).Select(d => new SongsFavoritesUnit { profId = d.profId, favorites = Favourites(d.songsFavs) }).ToList(),
                }))),
                MsgType.BOOKS_LIST_FAVORITES_EX_REQ => On<embed_BooksListFavoritesExReq>(body, r => WithSession(r.session, a => Ok(new embed_BooksListFavoritesExAck
                {
                    list = AppDataOf(a, r.profIds).Select(d => new BooksFavoritesUnit { profId = d.profId, favorites = Favourites(d.booksFavs) }).ToList(),
                }))),
                MsgType.PROFILE_LIST_REQ => On<ProfileListReq>(body, r => WithSession(r.session, a => Ok(new ProfileListAck { profiles = store.Profiles(a) }))),
                MsgType.PROFILE_DELETE_REQ => On<ProfileDeleteReq>(body, r => WithSession(r.session, a => DeleteProfile(a, r.profId, new ProfileDeleteAck()))),
                MsgType.PROFILE_EDIT_REQ => On<ProfileEditReq>(body, r => WithSession(r.session, a => EditProfile(a, r.profId, r.profName, r.birthYear, r.gender, r.avatar, new ProfileEditAck()))),
                MsgType.PORU_DIROD2_GA_LIST_REQ => On<GAPoruDirod2ListReq>(body, r => WithProfile(r.accessToken, r.profId, () => Ok(new GAPoruDirod2ListAck { lessons = store.Lessons(r.profId) }))),
                MsgType.PORU_DIROD2_GA_COMPLETE_EXERCISE_REQ => On<GAPoruDirod2CompleteExerciseReq>(body, r => WithProfile(r.accessToken, r.profId, () =>
                    CompleteExercise(r.profId, r.exerciseId))),
                MsgType.PORU_DIROD2_GA_COMPLETE_LESSON_REQ => On<GAPoruDirod2CompleteLessonReq>(body, r => WithProfile(r.accessToken, r.profId, () =>
                {
                    // WithProfile has already matched the profile to the token's account, so the
                    // store call needs no account id.
                    store.CompleteLesson(r.profId, r.lessonId, r.scoreStar, r.exerciseId);
                    return Ok(new GAPoruDirod2CompleteLessonAck());
                })),
                MsgType.PORU_DIROD2_GA_LESSON_INIT_REQ => On<GAPoruDirod2LessonInitReq>(body, r => WithProfile(r.accessToken, r.profId, () =>
                {
                    store.InitLesson(r.profId, r.lessonId);
                    return Ok(new GAPoruDirod2LessonInitAck());
                })),
                MsgType.ACCEPT_TERMS_INFO_REQ => On<AcceptTermsInfoReq>(body, r => Ok(store.Terms(r.uId, r.appIdentificationMid) ?? new AcceptTermsInfoAck { errCode = ErrCode.NONE })),
                MsgType.ACCEPT_TERMS_SAVE_REQ => On<AcceptTermsSaveReq>(body, r =>
                {
                    // Read back by the arm above under the same uId and appIdentificationMid. When
                    // store.Terms gives null there, the reply is an otherwise empty ack with NONE,
                    // so having no saved terms is not an error.
                    store.SaveTerms(r.uId, r.appIdentificationMid, r.privacyPolicy, r.termsOfService, r.dataPrivacy);
                    return Ok(new AcceptTermsSaveAck());
                }),
                MsgType.BUCKET_GA_ASSET_GET_SIGNED_URL_REQ => On<GABucketAssetSignedURLReq>(body, r => WithToken(r.accessToken, _ => Sign(r.paths))),
                MsgType.DASHBOARD_GA_APPPROGRESS_REQ => On<GADashBoardAppprogressReq>(body, r => WithProfile(r.accessToken, r.profId, () => Dashboard(r.profId))),
                _ => Error(msgType, ErrCode.SYS_MSG_TYPE_INVALID),
            };
        }
        catch (JsonException)
        {
            // Covers a JsonException thrown while a handler runs. The number is known by now, so
            // the reply carries msgType + 1, unlike the 0 sent when the first parse fails.
            return Error(msgType, ErrCode.SYS_PARSE_ERROR);
        }
    }

    // ---- helpers ----

    private static string On<TReq>(string body, Func<TReq, string> handle) => handle(WireJson.FromJson<TReq>(body));

    /// <summary>
    /// The lookup uses the compile-time type TAck and GetField finds public fields, so an errCode
    /// declared as a property would be left alone.
    /// </summary>
    private static string Ok<TAck>(TAck ack)
    {
        // Every reply record carries errCode; NONE unless the handler set another.
        var field = typeof(TAck).GetField("errCode");
        // Only UNKNOWN is replaced, so a code set by the handler survives, such as
        // ZQMS_EMAIL_NOT_VERIFIED in Login. The ack has to be a class: on a struct, SetValue would
        // change a boxed copy and the change would be lost.
        if (field is not null && (ErrCode)field.GetValue(ack)! == ErrCode.UNKNOWN) field.SetValue(ack, ErrCode.NONE);
        return WireJson.ToJson(ack);
    }

    /// <summary>A reply of the request's own number plus one that carries only a code.</summary>
    public static string Error(int requestType, ErrCode code) =>
        $"{{\"msgType\":{(requestType > 0 ? requestType + 1 : 0)},\"errCode\":{(int)code}}}";

    /// <summary>
    /// Written by HandleOne and read by Fail, both under the lock. Handlers that pass their own
    /// MsgType to Error do not depend on it.
    /// </summary>
    private int current;

    /// <summary>A code-only reply to the request being handled.</summary>
    private string Fail(ErrCode code) => Error(current, code);

    /// <summary>
    /// The account id handed on comes from the stored token, not from the request. A token the
    /// store does not know gets ZQMS_UNAUTHORIZED, while one it knows but reports as not valid gets
    /// ZQMS_EXPIRED_ACCESS_TOKEN, so the app can tell the two apart.
    /// </summary>
    private string WithToken(string accessToken, Func<string, string> handle)
    {
        var t = store.Token("access", accessToken);
        if (t is null) return Fail(ErrCode.ZQMS_UNAUTHORIZED);
        if (!t.Value.valid) return Fail(ErrCode.ZQMS_EXPIRED_ACCESS_TOKEN);
        return handle(t.Value.accountId);
    }

    /// <summary>
    /// Unlike WithToken, this gives one code for both an unknown and a no longer valid session. The
    /// pattern is false for null too, so t.Value is read only when a token was found.
    /// </summary>
    private string WithSession(string session, Func<string, string> handle)
    {
        var t = store.Token("session", session);
        return t is { valid: true } ? handle(t.Value.accountId) : Fail(ErrCode.SYS_SESSION_REQUIRED);
    }

    /// <summary>
    /// The token is checked first, so its errors win over PROFILE_NOT_FOUND. The handler gets no
    /// account id because it works on the profile it was built with.
    /// </summary>
    private string WithProfile(string accessToken, string profId, Func<string> handle) =>
        WithToken(accessToken, a => store.OwnsProfile(a, profId) ? handle() : Fail(ErrCode.PROFILE_NOT_FOUND));

    // ---- version ----

    private string VersionCheck(VersionCheckGetRegionsReq r)
    {
        // Asked for on each request instead of being kept. The paths are appended without a
        // separator, so the address has to end with a slash.
        var root = baseUrl();
        // Anything but the exact text "prod", null included, is answered as "qa".
        var phase = r.phase == "prod" ? "prod" : "qa";
        // With no MinimumVersion set the test is skipped. The refusal goes through Ok, not Error,
        // so that it can carry the phase beside its code.
        if (options.MinimumVersion is { } min && CompareVersions(r.version, min) < 0)
            return Ok(new VersionCheckGetRegionsAck { errCode = ErrCode.SYS_VERSION_UPGRADE_REQUIRED, phase = phase });
        return Ok(new VersionCheckGetRegionsAck
        {
            phase = phase,
            regionURLs = [new regionURL { regionName = options.RegionName, URI = root + "api/", DataCollectionURI = root + "datacollection/" }],
        });
    }

    /// <summary>
    /// Compares part by part as numbers: "v1.10.0" is above "1.9.0", which a text comparison would
    /// reverse. A missing part ranks below zero, so "1.2" is lower than "1.2.0". Text that does not
    /// parse, such as "5" with its single part, gives 0 and counts as equal, so it passes the
    /// minimum version test.
    /// </summary>
    private static int CompareVersions(string a, string b) =>
        Version.TryParse(a.TrimStart('v'), out var va) && Version.TryParse(b.TrimStart('v'), out var vb) ? va.CompareTo(vb) : 0;

    // ---- accounts ----

    private string SignUp(GlobalAccountSignUpReq r)
    {
        // The account is read only after NONE, so CreateAccount must set it whenever it returns
        // that code.
        var code = store.CreateAccount(r.email, r.pw, out var account);
        if (code != ErrCode.NONE) return Error((int)MsgType.GLOBAL_ACCOUNT_SIGN_UP_REQ, code);
        // The mock's stand-in for the verification e-mail.
        Console.WriteLine($"verification code for {account!.AccountId}: {account.VerificationCode}");
        // Login refuses an account that is not verified, so this option lets a new account log in
        // without the printed code being entered.
        if (options.AutoVerify) store.MarkVerified(account.AccountId);
        return Ok(new GlobalAccountSignUpAck { accountId = account.AccountId });
    }

    private string Verify(GlobalAccountVerifyReq r)
    {
        var a = store.AccountById(r.accountId);
        if (a is null) return Error((int)MsgType.GLOBAL_ACCOUNT_VERIFY_REQ, ErrCode.ZQMS_VERIFICATION_NOT_FOUND);
        // Tested before the code, so sending the right code a second time gives
        // ZQMS_ALREADY_VERIFIED and not a second success.
        if (a.Verified) return Error((int)MsgType.GLOBAL_ACCOUNT_VERIFY_REQ, ErrCode.ZQMS_ALREADY_VERIFIED);
        // FixedTimeEquals works on bytes, hence the UTF-8 conversion, and returns false for
        // different lengths. Its running time does not show where two codes of equal length
        // differ.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a.VerificationCode), Encoding.UTF8.GetBytes(r.verificationCode)))
            return Error((int)MsgType.GLOBAL_ACCOUNT_VERIFY_REQ, ErrCode.ZQMS_INVALID_VERIFICATION_CODE);
        store.MarkVerified(a.AccountId);
        return Ok(new GlobalAccountVerifyAck { email = a.Email });
    }

    private string ResendCode(GlobalAccountResendVerificationCodeReq r)
    {
        var a = store.AccountById(r.accountId);
        if (a is null) return Error((int)MsgType.GLOBAL_ACCOUNT_RESEND_VERIFICATION_CODE_REQ, ErrCode.ZQMS_ITEM_NOT_FOUND);
        // Prints the code the account already has; no new one is made here, so a code printed
        // earlier still matches.
        Console.WriteLine($"verification code for {a.AccountId}: {a.VerificationCode}");
        return Ok(new GlobalAccountResendVerificationCodeAck());
    }

    private string CheckVerified(GlobalAccountCheckEmailVerifyReq r)
    {
        var a = store.AccountById(r.accountId);
        return a is null
            ? Error((int)MsgType.GLOBAL_ACCOUNT_CHECK_EMAIL_VERIFY_REQ, ErrCode.ZQMS_ITEM_NOT_FOUND)
            : Ok(new GlobalAccountCheckEmailVerifyAck { verified = a.Verified });
    }

    private string PwForgotten(GlobalAccountPwForgottenReq r)
    {
        var a = store.AccountByEmail(r.email);
        if (a is null) return Fail(ErrCode.ZQMS_ITEM_NOT_FOUND);
        // More than a log line: the StartReset call inside the text opens the reset and makes the
        // code that RestorePw later reads through ResetCode. Removing the output would also remove
        // the reset.
        Console.WriteLine($"password reset code for {a.AccountId}: {store.StartReset(a.AccountId)}");
        return Ok(new GlobalAccountPwForgottenAck());
    }

    private string RestorePw(GlobalAccountRestoreForgottenPwByAccountEmailReq r)
    {
        var a = store.AccountByEmail(r.accountEmail);
        // A null code means that no account has this e-mail or that the store holds no reset code
        // for it. Both get the same answer.
        var code = a is null ? null : store.ResetCode(a.AccountId);
        if (a is null || code is null) return Fail(ErrCode.ZQMS_VERIFICATION_NOT_FOUND);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(code), Encoding.UTF8.GetBytes(r.verificationCode)))
            return Fail(ErrCode.ZQMS_INVALID_VERIFICATION_CODE);
        // Length counts UTF-16 units, and exactly 6 is accepted. ChangePw repeats this bound, so
        // change the two together.
        if (r.pw.Length < 6) return Fail(ErrCode.ZQMS_PASSWORD_TOO_SHORT);
        store.SetPassword(a.AccountId, r.pw);
        // Closes the reset only after the new password is stored. The refusals above return before
        // this call, so after a wrong code or a short password the app can try again without
        // asking for a new code.
        store.EndReset(a.AccountId);
        return Ok(new GlobalAccountRestoreForgottenPwAck());
    }

    private string ChangePw(string accountId, GlobalAccountChangePwReq r)
    {
        // The current password is checked before the new one's length, so when both are wrong the
        // reply is ZQMS_INVALID_PASSWORD.
        if (!store.CheckPassword(accountId, r.currPass)) return Fail(ErrCode.ZQMS_INVALID_PASSWORD);
        if (r.newPass.Length < 6) return Fail(ErrCode.ZQMS_PASSWORD_TOO_SHORT);
        store.SetPassword(accountId, r.newPass);
        return Ok(new GlobalAccountChangePwAck());
    }

    /// <summary>
    /// Checks run in a fixed order: account, password, verification. The unverified state is thus
    /// told only after a right password, and tokens are granted only once all three pass. The
    /// unverified reply goes through Ok because Error has no room for the account id.
    /// </summary>
    private string Login(GlobalAuthLoginReq r)
    {
        const int type = (int)MsgType.GLOBAL_AUTH_LOGIN_REQ;
        var a = store.AccountByEmail(r.email);
        if (a is null) return Error(type, ErrCode.ZQMS_INVALID_LOGIN);
        if (!store.CheckPassword(a.AccountId, r.pw)) return Error(type, ErrCode.ZQMS_INVALID_PASSWORD);
        // The account id comes along, so that the app can ask for the verification state and a new link.
        if (!a.Verified) return Ok(new GlobalAuthLoginAck { errCode = ErrCode.ZQMS_EMAIL_NOT_VERIFIED, accountId = a.AccountId });
        var device = r.deviceId;
        // In milliseconds, 2,592,000,000 for 30 days. The session and the refresh token share it,
        // while the access token has its own lifetime from the options.
        var refreshLifetime = 30 * 24 * HourMs;
        // The store is given lifetimes, but the expire fields are points in time, MockStore.Now
        // plus the same lifetime. With AccessTokenSeconds at 600 the access token gets 600,000 ms;
        // the 1000L makes that product a long.
        return Ok(new GlobalAuthLoginAck
        {
            sessionId = store.GrantToken("session", a.AccountId, device, refreshLifetime),
            accountId = a.AccountId,
            email = a.Email,
            refreshToken = store.GrantToken("refresh", a.AccountId, device, refreshLifetime),
            refreshTokenExpire = MockStore.Now + refreshLifetime,
            accessToken = store.GrantToken("access", a.AccountId, device, options.AccessTokenSeconds * 1000L),
            accessTokenExpire = MockStore.Now + options.AccessTokenSeconds * 1000L,
        });
    }

    private string Refresh(GlobalAuthRefreshTokenReq r)
    {
        const int type = (int)MsgType.GLOBAL_AUTH_REFRESH_TOKEN_REQ;
        var t = store.Token("refresh", r.refreshToken);
        // A token that belongs to another account is answered like an unknown one. The null test
        // must stay first, because t.Value throws without a token.
        if (t is null || t.Value.accountId != r.accountId) return Error(type, ErrCode.ZQMS_EXPIRED_REFRESH_TOKEN);
        // Comes before the validity test, so an expired token sent from a different device gives
        // ZQMS_DEVICE_NOT_FOUND.
        if (t.Value.deviceId != r.deviceId) return Error(type, ErrCode.ZQMS_DEVICE_NOT_FOUND);
        if (!t.Value.valid) return Error(type, ErrCode.ZQMS_EXPIRED_REFRESH_TOKEN);
        // Renews the access token alone. The refresh token is not replaced or extended here, so
        // once it runs out the app needs a new login.
        return Ok(new GlobalAuthRefreshTokenAck
        {
            accessToken = store.GrantToken("access", r.accountId, r.deviceId, options.AccessTokenSeconds * 1000L),
            accessTokenExpire = MockStore.Now + options.AccessTokenSeconds * 1000L,
        });
    }

    private string Logout(GlobalAuthLogoutReq r)
    {
        var t = store.Token("access", r.accessToken);
        // Account and device come from the stored token, and its valid flag is not tested, so an
        // expired access token still logs its device out. An unknown token changes nothing and is
        // answered as success, so a repeated logout is no error.
        if (t is not null) store.RevokeTokens(t.Value.accountId, t.Value.deviceId);
        return Ok(new GlobalAuthLogoutAck());
    }

    private string HandOverLogin(AccountLoginForRefreshTokenReq r)
    {
        var t = store.Token("refresh", r.refreshToken);
        // The pattern is tested first and also catches null, so t.Value is read only when a token
        // exists. All three cases, unknown, no longer valid and another account's, share one code.
        if (t is not { valid: true } || t.Value.accountId != r.accountId)
            return Error((int)MsgType.ACCOUNT_LOGIN_FOR_REFRESHTOKEN_REQ, ErrCode.SYS_TOKEN_EXPIRED);
        return Ok(new AccountLoginForRefreshTokenAck
        {
            session = store.GrantToken("session", r.accountId, r.deviceId, 30 * 24 * HourMs),
            accessToken = store.GrantToken("access", r.accountId, r.deviceId, options.AccessTokenSeconds * 1000L),
            accessTokenExpire = MockStore.Now + options.AccessTokenSeconds * 1000L,
        });
    }

    private string AccountInfo(AccountInfoGetReq r) => WithSession(r.session, accountId =>
    {
        // The ! relies on the store keeping no valid session for an account that is gone;
        // otherwise a.Email below would throw.
        var a = store.AccountById(accountId)!;
        var (lang, cellular, option) = store.Options(accountId);
        return Ok(new AccountInfoGetAck { account = new Account { email = a.Email, createTm = a.CreateTm, sysLang = lang, useCellular = cellular, option = option, profLimit = ProfileLimit } });
    });

    private string SaveOption(AccountSaveOptionReq r) => WithSession(r.session, accountId =>
    {
        // These are the values AccountInfo reads back through store.Options.
        store.SaveOptions(accountId, r.sysLang, r.useCellular, r.option);
        return Ok(new AccountSaveOptionAck());
    });

    // ---- profiles ----

    private string CreateProfile<TAck>(string accountId, string name, int birthYear, int gender, int avatar, Func<TAck> make, Action<TAck, Profile> fill,
        string? profId = null, long createTm = 0)
    {
        // Both profile creation messages come through here, so the name, limit and id rules are
        // the same for GA and embedded clients.
        if (string.IsNullOrWhiteSpace(name)) return Fail(ErrCode.SYS_PARAM_REQUIRED);
        // Counts before adding: with 4 profiles the fifth is still created, with 5 the request is
        // refused.
        if (store.Profiles(accountId).Count >= ProfileLimit) return Fail(ErrCode.PROFILE_MAX_COUNT);
        // An embedded device names its own profiles; an id that is taken or not a plain name is refused.
        if (!string.IsNullOrEmpty(profId) && (!IsPlainId(profId) || store.ProfileExists(profId))) return Fail(ErrCode.SYS_PARAM_REQUIRED);
        // The two callers use different ack types, so make builds the right one and fill puts the
        // stored profile into it. Nothing is built for a refused request.
        var ack = make();
        // The GA message passes no profId or createTm, so the store gets null and 0 for them.
        fill(ack, store.AddProfile(accountId, name, birthYear, gender, avatar, profId, createTm));
        return Ok(ack);
    }

    /// <summary>
    /// Allows up to 64 ASCII letters, digits, '-' and '_': "kid_1-a" passes, "a/b" does not. An
    /// empty id would pass too, since All is true for no characters, so the caller tests for empty
    /// first.
    /// </summary>
    private static bool IsPlainId(string id) => id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    // ---- embedded app data ----

    /// <summary>The source's uploaded app data joins the target's (lists appended); the source's lessons move to the target.</summary>
    private string MergeProfiles(string accountId, string fromProfId, string toProfId)
    {
        // Both profiles must belong to the account, and this is settled before anything is read or
        // written.
        if (!store.OwnsProfile(accountId, fromProfId) || !store.OwnsProfile(accountId, toProfId)) return Fail(ErrCode.PROFILE_NOT_FOUND);
        // A source without app data leaves the target as it is, and the merge is still answered as
        // done.
        if (store.AppData(fromProfId) is { } fromText)
        {
            var from = WireJson.FromJson<embed_ProfileDataMergeLocalReq>(fromText);
            // A target without app data starts from a new record with its own id. The appends
            // below rely on that record's lists not being null.
            var to = store.AppData(toProfId) is { } toText ? WireJson.FromJson<embed_ProfileDataMergeLocalReq>(toText) : new embed_ProfileDataMergeLocalReq { profId = toProfId };
            // Appending keeps duplicates: ids 1, 2 joined by 2, 3 become 1, 2, 2, 3. For songs and
            // books, Favourites drops the repeats when the lists are read. The source's stored
            // text is only read here, not changed.
            to.rhymeLessons.AddRange(from.rhymeLessons);
            to.songsFavs.AddRange(from.songsFavs);
            to.booksFavs.AddRange(from.booksFavs);
            to.zaredEdozi.AddRange(from.zaredEdozi);
            store.SaveAppData(toProfId, WireJson.ToJson(to));
        }
        return Ok(new embed_ProfileDataMergeAck());
    }

    private string SaveAppData(string accountId, embed_ProfileDataMergeLocalReq r)
    {
        if (!store.OwnsProfile(accountId, r.profId)) return Fail(ErrCode.PROFILE_NOT_FOUND);
        // The request record doubles as the storage format: MergeProfiles and AppDataOf read this
        // text back as the same type. A change to its fields therefore also affects data already
        // stored.
        store.SaveAppData(r.profId, WireJson.ToJson(r));
        return Ok(new embed_ProfileDataMergeLocalAck());
    }

    /// <summary>The stored app data of the account's profiles among <paramref name="profIds"/>, a profile without any as empty lists.</summary>
    private IEnumerable<embed_ProfileDataMergeLocalReq> AppDataOf(string accountId, List<string> profIds) =>
        profIds.Where(id => store.OwnsProfile(accountId, id)).Select(id =>
            store.AppData(id) is { } text ? WireJson.FromJson<embed_ProfileDataMergeLocalReq>(text) : new embed_ProfileDataMergeLocalReq { profId = id });

    /// <summary>
    /// Entries with isActive 0 are dropped and each id is kept once, in order of first appearance:
    /// (7, active), (8, inactive), (7, active) gives just 7.
    /// </summary>
    private static List<int> Favourites(List<FavsDataForEmbed> favs) => favs.Where(f => f.isActive != 0).Select(f => f.iMid).Distinct().ToList();

    /// <summary>
    /// The caller passes a finished ack because the reply carries no profile data, unlike in
    /// CreateProfile. DeleteProfile works the same way; if the profile is refused, the ack is
    /// simply not used.
    /// </summary>
    private string EditProfile<TAck>(string accountId, string profId, string name, int birthYear, int gender, int avatar, TAck ack)
    {
        if (!store.OwnsProfile(accountId, profId)) return Fail(ErrCode.PROFILE_NOT_FOUND);
        store.EditProfile(profId, name, birthYear, gender, avatar);
        return Ok(ack);
    }

    private string DeleteProfile<TAck>(string accountId, string profId, TAck ack)
    {
        if (!store.OwnsProfile(accountId, profId)) return Fail(ErrCode.PROFILE_NOT_FOUND);
        store.DeleteProfile(profId);
        return Ok(ack);
    }

    /// <summary>
    /// Stores a clear under the exercise's lesson as the served catalogue lists it; a service run without a
    /// catalogue takes the lesson of the profile's last lesson init. Nothing stored is never answered NONE.
    /// </summary>
    private string CompleteExercise(string profId, long exerciseId)
    {
        // Where a catalogue is present it alone decides: an exercise it does not list is refused
        // even if the profile has started a lesson.
        var lessonId = catalogue.HasCatalogue ? catalogue.LessonOf(exerciseId) : store.CurrentLesson(profId);
        if (lessonId is not { } lesson) return Fail(ErrCode.SYS_MASTER_DATA_INFO_NOT_FOUND);
        store.CompleteExercise(profId, lesson, exerciseId);
        return Ok(new GAPoruDirod2CompleteExerciseAck());
    }

    // ---- content ----

    private string Sign(List<string> paths)
    {
        var urls = new List<string>();
        // The app signs "<bundle location>/<name>": a bucket path, or an address of this server's content.
        var own = baseUrl() + "content/";
        foreach (var asked in paths)
        {
            // Cuts this server's own address off, so own + "ui/a.bundle" and plain "ui/a.bundle"
            // give the same path. The comparison is case-sensitive, and a text that does not start
            // with own goes on unchanged.
            var path = asked.StartsWith(own, StringComparison.Ordinal) ? asked[own.Length..] : asked;
            // Runs on the path after the cut, since a full address is not a relative path. One
            // refused path fails the whole request, so the app never gets a partial list.
            if (!MockContent.IsSafeRelativePath(path)) return Fail(ErrCode.SYS_PARAM_REQUIRED);
            // Added in the order asked, one URL for each path, so the app can pair them by
            // position. Each expires one hour after its signing.
            urls.Add(MockContent.SignedUrl(baseUrl(), path, signingKey, DateTimeOffset.UtcNow.AddHours(1)));
        }
        return Ok(new GABucketAssetSignedURLAck { signedURLs = urls });
    }

    private string Dashboard(string profId)
    {
        var lessons = store.Lessons(profId);
        // A lesson is done once it has at least one star. One stored with 0 stars still counts in
        // the total, so it lowers the progress.
        var done = lessons.Where(l => l.scoreStar > 0).ToList();
        // Progress is a fraction from 0 to 1: 3 done of 4 lessons gives 0.75. The cast comes
        // before the division, as integers would give 0, and the empty case is split off because
        // 0.0 / 0 is NaN. Fill receives the ack with these two values set, plus the records, the
        // profile id and the current UTC time, and what it returns is sent.
        return Ok(MockReport.Fill(new GADashBoardAppprogressAck
        {
            appProgress = lessons.Count == 0 ? 0 : (double)done.Count / lessons.Count,
            completedContents = done.Select(l => l.lessonId).ToList(),
        }, store.Records(), profId, DateTimeOffset.UtcNow));
    }
}
