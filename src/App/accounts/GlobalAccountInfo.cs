/*
 * Turns account operations into web requests and their replies into changes of one held account
 * record. Requests are built from the caller's arguments, with null sent as an empty string, or
 * from the record; useEmail picks the e-mail or phone form. Replies go through Replied, often by
 * way of CodeOnly or SuccessCode, so an error code reaches the caller only after its message box
 * is answered. Log-in, log-out and refresh change the record and store it, and start-up ends in
 * the same Refresh that later token renewals use. The back end can be replaced while a request is
 * under way, which IsCurrent detects.
 */
using Dirod2;

namespace Common;

public sealed partial class AccountManager
{
    /// <summary>
    /// The token account back end: signs in by e-mail or phone number and stays signed in across runs through
    /// its refresh token. Its whole state is one <see cref="Common.GlobalAccount"/>, stored after every change.
    /// </summary>
    public sealed class GlobalAccountInfo : IAccountInfo
    {
        public GlobalAccountInfo() => GlobalAccount = GlobalAccount.Empty;
        /// <summary>
        /// The record is a struct, so the two back ends hold separate copies; a null source gives
        /// the empty record.
        /// </summary>
        public GlobalAccountInfo(GlobalAccountInfo other) => GlobalAccount = other?.GlobalAccount ?? GlobalAccount.Empty;
        public GlobalAccountInfo(GlobalAccount account) => GlobalAccount = account;

        /// <summary>
        /// Takes only the five values of the reply: deviceId and appId stay empty and accountType
        /// stays 0, unlike the GlobalAccount constructor that LogIn uses, which fills them from the
        /// device and the edition. Nothing is stored here.
        /// </summary>
        public GlobalAccountInfo(GlobalAuthLoginAck ack) : this()
        {
            ArgumentNullException.ThrowIfNull(ack);
            GlobalAccount = new GlobalAccount
            {
                sessionId = ack.sessionId ?? "",
                accountId = ack.accountId ?? "",
                email = ack.email ?? "",
                accessToken = ack.accessToken ?? "",
                refreshToken = ack.refreshToken ?? "",
            };
        }

        /// <summary>
        /// The getter hands out a copy of a struct, so changing a field of that copy leaves the
        /// held account alone. Methods below edit a local record and assign it back whole to make
        /// the change count.
        /// </summary>
        public GlobalAccount GlobalAccount { get; set; }

        /// <summary>
        /// Clears the account in memory only; the stored record and the global access token stay
        /// until a Save.
        /// </summary>
        public void Reset() => GlobalAccount = GlobalAccount.Empty;

        /// <summary>
        /// Tests the four credentials, not the address: a record with an e-mail but no refresh
        /// token reports an empty string.
        /// </summary>
        public string Email => GlobalAccount.IsEmpty() ? "" : GlobalAccount.email ?? "";

        public bool IsNullOrEmpty() => GlobalAccount.IsEmpty();

        public bool IsAccountNullOrEmpty() => GlobalAccount.IsEmpty();

        /// <summary>
        /// False once AccountManager has installed another back end, as its Reset does after a
        /// log-out. A late reply is still delivered to this object, and Refresh uses the test to
        /// avoid overwriting the successor's stored record.
        /// </summary>
        private bool IsCurrent => ReferenceEquals(Info, this);

        private static string Lang => LocalizedTextManager.GetLanguageAsCode();

        /// <summary>
        /// Reports true with the system language only when the stored account was refreshed. A
        /// missing credential reports false with English at once, and an error code does so after
        /// its box. With no reply, or with ZQMS_DEVICE_NOT_FOUND, complete is not run, because both
        /// paths lead to a restart.
        /// </summary>
        public void Initialize(Action<bool, SystemLanguage>? complete)
        {
            var record = GlobalAccount.LoadFromPlayerPrefs();
            if (record.IsEmpty())
            {
                complete?.Invoke(false, SystemLanguage.English);
                return;
            }
            if (IsInitialExecution())
            {
                // Set after the IsEmpty test, so a fresh id cannot hide a missing one. It lives
                // only in the local copy until the refresh succeeds; after a failure the stored
                // record keeps its old session id.
                record.sessionId = NewSessionId();
                Debug.Log("InitializeSessionID new sessionID");
            }
            // The start-up refresh keeps the same account: the start-up chain loads its kid profiles itself, so
            // the account-change hook (left set by an earlier intro) would only ask for the list a second time.
            Refresh(record, (success, code, _) =>
            {
                // Refresh passes true along with error codes too, so the code has to be tested as
                // well.
                if (success && code == ErrCode.NONE) complete?.Invoke(true, LocalizedTextManager.systemLanguage);
                else complete?.Invoke(false, SystemLanguage.English);
            });
        }

        public void LogIn(string user, string password, bool useEmail, Action<ErrCode, string, object>? response)
        {
            user ??= "";
            object request = useEmail
                ? new GlobalAuthLoginReq { email = user, pw = password ?? "", deviceId = AccountDevice.UniqueIdentifier, deviceName = AccountDevice.Name, deviceModel = AccountDevice.Model, appId = CommonGlobalStateData.appProductId, accountType = AccType }
                : new GlobalAuthLoginByPhoneNumberReq { phoneNr = user, pw = password ?? "", deviceId = AccountDevice.UniqueIdentifier, deviceName = AccountDevice.Name, deviceModel = AccountDevice.Model, appId = CommonGlobalStateData.appProductId, accountType = AccType };
            // OnCode leaves the loading indicator up after a successful log-in, so it covers the
            // scene change and is hidden only when the previous scene has loaded.
            var handle = Replied<GlobalAuthLoginAck>(Hide.OnCode,
                onCode: (ack, code) => response?.Invoke(code, user + ";" + ack.accountId, request),
                onNone: ack =>
                {
                    // The record is set and stored before the account-change hook runs, so the
                    // hook and the scene it returns to already find the new account and access
                    // token.
                    GlobalAccount = new GlobalAccount(ack);
                    GlobalAccount.Save();
                    // With a hook installed, the hook receives the go-back action and decides when
                    // it runs; the response waits for that.
                    ExcuteOnChangedAction(ErrCode.NONE, () =>
                    {
                        HideLoading();
                        response?.Invoke(ErrCode.NONE, user + ";" + ack.accountId, request);
                    });
                },
                logCode: code =>
                {
                    // This code is left out of the error log only; the box and the response still
                    // get it.
                    if (code != ErrCode.SYS_GOING_SIGN_UP) Debug.LogErrorFormat("AccountLoginAck erroCode : {0}", code);
                });
            // A phone account keeps its number as the record's e-mail.
            Action<bool, GlobalAuthLoginAck?, string> reply = useEmail ? handle : (s, ack, e) =>
            {
                // Must come before handle, which builds the record from ack.email. The null test
                // lets a missing reply through to the no-reply handling.
                if (ack is not null) ack.email = ack.phoneNr;
                handle(s, ack, e);
            };
            // The variable is typed object for the response, so the concrete request type is
            // restored before sending.
            if (request is GlobalAuthLoginReq byEmail) WebRequestManager.Send(byEmail, reply);
            else WebRequestManager.Send((GlobalAuthLoginByPhoneNumberReq)request, reply);
        }

        /// <summary>
        /// Creates the account without signing in: the held record is not touched. Success reports
        /// at once with no box.
        /// </summary>
        public void SignUp(string user, string password, bool useEmail, Action<ErrCode, string>? response)
        {
            user ??= "";
            var handle = Replied<GlobalAccountSignUpAck>(Hide.OnArrival,
                onCode: (ack, code) => response?.Invoke(code, user + ";" + ack.accountId),
                onNone: ack => response?.Invoke(ErrCode.NONE, user + ";" + ack.accountId),
                logCode: code =>
                {
                    if (code != ErrCode.SYS_EMAIL_ALREADY_IN_USE) Debug.LogErrorFormat("GlobalAccountSignUpAck : {0}", code);
                },
                finally_: () => CommonGlobalStateData.block_button_click = false);
            // The finally_ step above clears block_button_click whenever a reply is handled,
            // including a missing one or a callback that throws, so the flag does not stay set
            // after a failure.
            if (useEmail) WebRequestManager.Send(new GlobalAccountSignUpReq { email = user, pw = password ?? "", lang = Lang }, handle);
            else WebRequestManager.Send(new GlobalAccountSignUpByPhoneNumberReq { phoneNr = user, pw = password ?? "", lang = Lang }, handle);
        }

        /// <summary>
        /// Here user is sent as the account id, not as an address or phone number; useEmail only
        /// chooses the request type.
        /// </summary>
        public void ResendVerificationToSignUp(string user, bool useEmail, Action<ErrCode>? response)
        {
            if (useEmail) WebRequestManager.Send(new GlobalAccountResendVerificationCodeReq { accountId = user ?? "" }, CodeOnly<GlobalAccountResendVerificationCodeAck>(response));
            else WebRequestManager.Send(new GlobalAccountResendVerificationCodeByPhoneNumberReq { accountId = user ?? "" }, CodeOnly<GlobalAccountResendVerificationCodeByPhoneNumberAck>(response));
        }

        /// <summary>
        /// As in the resend, user travels as the account id. Success also shows a box first, so the
        /// response runs when its button is pressed.
        /// </summary>
        public void SendVerificationCodeToSignUp(string user, bool useEmail, string verificationCode, Action<ErrCode>? response)
        {
            void Done() => ShowMessageBox(Text("COMMON_POPUP_SIGN_UP_COMPLETE"), () => response?.Invoke(ErrCode.NONE), false);
            if (useEmail)
                WebRequestManager.Send(new GlobalAccountVerifyReq { accountId = user ?? "", verificationCode = verificationCode ?? "" },
                    Replied<GlobalAccountVerifyAck>(Hide.OnArrival, (_, code) => response?.Invoke(code), _ => Done()));
            else
                WebRequestManager.Send(new GlobalAccountVerifyByPhoneNumberReq { accountId = user ?? "", verificationCode = verificationCode ?? "" },
                    Replied<GlobalAccountVerifyByPhoneNumberAck>(Hide.OnArrival, (_, code) => response?.Invoke(code), _ => Done()));
        }

        /// <summary>
        /// The flag passed to the response is true even for an unverified user, so callers must
        /// read the code. For example, verified false with useEmail false gives (true,
        /// ZQMS_PHONE_NUMBER_NOT_VERIFIED).
        /// </summary>
        public void IsVerifiedUser(string accountId, bool useEmail, Action<bool, ErrCode>? response)
        {
            void Checked(bool verified)
            {
                var code = verified ? ErrCode.NONE : useEmail ? ErrCode.ZQMS_EMAIL_NOT_VERIFIED : ErrCode.ZQMS_PHONE_NUMBER_NOT_VERIFIED;
                ShowMessageBox(Text(verified ? "COMMON_POPUP_SIGN_UP_COMPLETE" : "COMMON_POPUP_FAIL_VERIFY_LINK"), () => response?.Invoke(true, code), false);
            }
            if (useEmail)
                WebRequestManager.Send(new GlobalAccountCheckEmailVerifyReq { accountId = accountId ?? "" },
                    Replied<GlobalAccountCheckEmailVerifyAck>(Hide.OnArrival, (_, code) => response?.Invoke(true, code), ack => Checked(ack.verified)));
            else
                WebRequestManager.Send(new GlobalAccountCheckPhoneNumberVerifyReq { accountId = accountId ?? "" },
                    Replied<GlobalAccountCheckPhoneNumberVerifyAck>(Hide.OnArrival, (_, code) => response?.Invoke(true, code), ack => Checked(ack.verified)));
        }

        /// <summary>
        /// An error code arrives as (true, code) with the account kept, so success alone does not
        /// mean logged out.
        /// </summary>
        public void LogOut(Action<bool, ErrCode>? response)
        {
            var record = GlobalAccount;
            var request = new GlobalAuthLogoutReq { accessToken = record.accessToken ?? "", deviceId = record.deviceId ?? "", appId = record.appId ?? "" };
            WebRequestManager.Send(request, Replied<GlobalAuthLogoutAck>(Hide.OnArrival,
                onCode: (_, code) => response?.Invoke(true, code),
                onNone: _ => ShowMessageBox(Text("COMMON_POPUP_SUCCESSED_SIGN_OUT"), () =>
                {
                    // Runs when the box is answered. Saving the empty record also empties the
                    // global access token, and it comes before the response because
                    // AccountManager.LogOut replaces this back end there.
                    GlobalAccount = GlobalAccount.Empty;
                    GlobalAccount.Save();
                    response?.Invoke(true, ErrCode.NONE);
                }, false)));
        }

        public void ResetPassword(string user, bool useEmail, Action<bool, ErrCode>? response)
        {
            // Both request forms are answered by the same reply type, so one handler serves
            // either.
            var handle = SuccessCode<GlobalAccountPwForgottenAck>(response, null);
            if (useEmail) WebRequestManager.Send(new GlobalAccountPwForgottenReq { email = user ?? "", lang = Lang }, handle);
            else WebRequestManager.Send(new GlobalAccountPwForgottenByPhoneNumberReq { phoneNr = user ?? "", lang = Lang }, handle);
        }

        public void SendVerificationCodeToResetPassword(string user, string password, bool useEmail, string verificationCode, Action<bool, ErrCode>? response)
        {
            // Restoring the password goes back to the previous page but does not sign in.
            var handle = SuccessCode<GlobalAccountRestoreForgottenPwAck>(response,
                () => ExcuteOnChangedAction(ErrCode.NONE, () => response?.Invoke(true, ErrCode.NONE)));
            if (useEmail)
                WebRequestManager.Send(new GlobalAccountRestoreForgottenPwByAccountEmailReq { accountEmail = user ?? "", verificationCode = verificationCode ?? "", pw = password ?? "" }, handle);
            else
                WebRequestManager.Send(new GlobalAccountRestoreForgottenPwByPhoneNumberReq { accountPhoneNr = user ?? "", verificationCode = verificationCode ?? "", pw = password ?? "" }, handle);
        }

        /// <summary>
        /// Authorises with the held access token and sends the record's own account type; the
        /// record stays unchanged afterwards.
        /// </summary>
        public void ChangePassword(string currentPassword, string newPassword, Action<bool, ErrCode>? response)
        {
            var record = GlobalAccount;
            var request = new GlobalAccountChangePwReq { accessToken = record.accessToken ?? "", accountType = record.accountType, currPass = currentPassword ?? "", newPass = newPassword ?? "" };
            WebRequestManager.Send(request, SuccessCode<GlobalAccountChangePwAck>(response, null));
        }

        /// <summary>
        /// No request is sent: this back end refuses at once, without a box, and passes false where
        /// refusals by the server come with true.
        /// </summary>
        public void ChangeEmail(string newEmail, Action<bool, ErrCode>? response) => response?.Invoke(false, ErrCode.SYS_NOT_ALLOWED);

        public void SendVerificationCodeToChangeEmail(string newEmail, string verificationCode, Action<bool, ErrCode>? response) =>
            response?.Invoke(false, ErrCode.SYS_NOT_ALLOWED);

        public void RefreshAccessToken(Action<bool, ErrCode, string>? response) => Refresh(GlobalAccount, response);

        /// <summary>
        /// Works on a copy, so the given session id becomes part of the held account only if the
        /// refresh succeeds.
        /// </summary>
        public void RefreshAccessToken(string sessionId, Action<bool, ErrCode, string>? response)
        {
            var record = GlobalAccount;
            record.sessionId = sessionId ?? "";
            Refresh(record, response);
        }

        /// <summary>
        /// Gets a new access token for <paramref name="record"/> and makes the record current and stored. A reply
        /// that arrives after this back end was replaced (a log-out in between) is not stored, so it cannot bring the
        /// dropped account back.
        /// </summary>
        private void Refresh(GlobalAccount record, Action<bool, ErrCode, string>? response)
        {
            var request = new GlobalAuthRefreshTokenReq
            {
                sessionId = record.sessionId ?? "",
                accountId = record.accountId ?? "",
                deviceId = record.deviceId ?? "",
                refreshToken = record.refreshToken ?? "",
                appId = record.appId ?? "",
                accountType = record.accountType,
            };
            WebRequestManager.Send(request, Replied<GlobalAuthRefreshTokenAck>(Hide.Never,
                onCode: (ack, code) =>
                {
                    // The server does not know the device, so the account is dropped and the app
                    // restarts without running the response. This happens once the error box is
                    // answered; the stored record is emptied only if this back end is still
                    // current.
                    if (code == ErrCode.ZQMS_DEVICE_NOT_FOUND)
                    {
                        GlobalAccount = GlobalAccount.Empty;
                        if (IsCurrent) GlobalAccount.Save();
                        Ui.RestartApplication();
                        return;
                    }
                    response?.Invoke(true, code, ack.accessToken);
                },
                onNone: ack =>
                {
                    // Only the access token is renewed; the refresh token and the ids stay as
                    // sent.
                    record.accessToken = ack.accessToken ?? "";
                    // The copying constructor sets the account type to the running edition's: a
                    // record sent with type 1 under edition 2 is kept as 2.
                    GlobalAccount = new GlobalAccount(record);
                    // Save also publishes the access token globally, so a replaced back end
                    // changes neither. Its caller is still told NONE below.
                    if (IsCurrent) GlobalAccount.Save();
                    else Debug.LogWarning("GlobalAuthRefreshTokenAck arrived for a replaced account; not stored.");
                    response?.Invoke(true, ErrCode.NONE, ack.accessToken ?? "");
                },
                logCode: code => Debug.LogError("GlobalAuthRefreshTokenAck errCode: " + code),
                logNoReply: error => Debug.LogError("GlobalAuthRefreshTokenAck error message : " + error)));
        }

        /// <summary>
        /// An error code reaches the response after its box, NONE at once.
        /// </summary>
        private static Action<bool, TAck?, string> CodeOnly<TAck>(Action<ErrCode>? response) where TAck : class, IReply =>
            Replied<TAck>(Hide.OnArrival, (_, code) => response?.Invoke(code), _ => response?.Invoke(ErrCode.NONE));

        /// <summary>Error → box, then (true, code); NONE → <paramref name="onNone"/>, or (true, NONE) without one.</summary>
        private static Action<bool, TAck?, string> SuccessCode<TAck>(Action<bool, ErrCode>? response, Action? onNone) where TAck : class, IReply =>
            Replied<TAck>(Hide.OnArrival, (_, code) => response?.Invoke(true, code), _ =>
            {
                // With onNone given, that action takes over calling the response; the password
                // restore does so after going back.
                if (onNone is not null) onNone();
                else response?.Invoke(true, ErrCode.NONE);
            });
    }
}
