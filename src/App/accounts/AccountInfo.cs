/*
 * Holds a session account's record with its sign-in date and carries out the account operations
 * against the service. An operation typically builds a request, sends it through WebRequestManager
 * and gives Replied an onCode branch that hands the code to the caller and a success branch that
 * carries on. Flows that end in a signed-in user pass the session from the reply to
 * RequestAccountInfo, which installs the fetched account, saves the global session pair and then
 * answers. Changing the password or e-mail reads that pair and is refused without it.
 */
using Dirod2;

namespace Common;

public sealed partial class AccountManager
{
    /// <summary>
    /// The session account back end of the older account API (embedded editions): the service's account record
    /// and the sign-in date; the session id and account id are those of the global session pair.
    /// Serialised with exactly the members "account" and "signInDate".
    /// </summary>
    public sealed class AccountInfo : IAccountInfo
    {
        /// <summary>
        /// IsExpired cuts the elapsed time to whole days and tests whether it exceeds 14: after 14
        /// days and 23 hours it is still false, at 15 days it turns true. A sign-in date ahead of
        /// now gives false.
        /// </summary>
        public const int limitedDaysFromSignIn = 15;

        public Account account = new();
        public DateTime signInDate;

        public AccountInfo() => Reset();

        /// <summary>
        /// Shares the other record's Account object, so a change made inside it shows in both
        /// records. With null the new record stays as Reset left it: a new account, dated now.
        /// </summary>
        public AccountInfo(AccountInfo other)
        {
            Reset();
            if (other is null) return;
            account = other.account;
            signInDate = other.signInDate;
        }

        /// <summary>
        /// Dates the sign-in now, through Reset, so the day count starts again. A null account is
        /// accepted and counts as empty.
        /// </summary>
        public AccountInfo(Account account)
        {
            Reset();
            this.account = account;
        }

        public void Reset()
        {
            account = new Account();
            signInDate = DateTime.UtcNow;
        }

        /// <summary>From the 15th whole day after the sign-in on.</summary>
        public bool IsExpired => (int)(DateTime.UtcNow - signInDate.ToUniversalTime()).TotalDays > limitedDaysFromSignIn - 1;

        public string Email => account?.email ?? "";

        public bool IsNullOrEmpty() => account.IsNullOrEmpty();

        public bool IsAccountNullOrEmpty() => account.IsNullOrEmpty();

        /// <summary>
        /// Looked up on each use, so an operation works with the pair as it stands when the call is
        /// made.
        /// </summary>
        private static SessionSet Pair => CommonGlobalStateData.sessionSet;

        /// <summary>Operations that need the pair answer at once, without a request, when it is empty.</summary>
        private static bool RefusedWithoutPair(Action<bool, ErrCode>? response)
        {
            // A result of true tells the caller that response has had its answer and that it must
            // return without sending.
            if (!Pair.IsNullOrEmpty()) return false;
            response?.Invoke(false, ErrCode.SYS_SESSION_REQUIRED);
            return true;
        }

        private static int SysLang => (int)LocalizedTextManager.systemLanguage;

        public void Initialize(Action<bool, SystemLanguage>? complete)
        {
            // The pair in memory wins; the one stored in the preferences is used when memory has
            // none.
            var pair = Pair.IsNullOrEmpty()
                ? new SessionSet(ConfigPlayerPrefs.getString(CONFIGIDX.SESSION), ConfigPlayerPrefs.getString(CONFIGIDX.LOGIN_ACCID))
                : Pair;
            RequestAccountInfo(pair.Session, pair.AccId, (success, code) =>
            {
                if (complete is null) return;
                // The language is read from Info, because a successful fetch installs a new
                // current record. This object is the fallback when Info is of another type.
                if (success && code != ErrCode.UNKNOWN) complete(true, (SystemLanguage)((Info as AccountInfo) ?? this).account.sysLang);
                else complete(false, SystemLanguage.English);
                OnAccountChanged?.Invoke(null);
            });
        }

        /// <summary>
        /// The login reply supplies a session and an account id, with which the account is fetched
        /// before the caller is answered. The response then gets the fetch's code, the user and
        /// account id joined by ";", and the request object; ExcuteOnChangedAction runs after it.
        /// </summary>
        public void LogIn(string user, string password, bool useEmail, Action<ErrCode, string, object>? response)
        {
            // Replaced up front, because the name is also part of the string handed back.
            user ??= "";
            var request = new AccountLoginReq { email = user, pw = password ?? "", accountType = AccType };
            WebRequestManager.Send(request, Replied<AccountLoginAck>(Hide.OnArrival,
                onCode: (ack, code) => response?.Invoke(code, user + ";" + ack.accId, request),
                onNone: ack => RequestAccountInfo(ack.session, ack.accId, (_, code) =>
                {
                    Debug.Log("RequestAccountInfo is completed.");
                    response?.Invoke(code, user + ";" + ack.accId, request);
                    ExcuteOnChangedAction(code, null);
                }),
                logCode: code =>
                {
                    // SYS_GOING_SIGN_UP is kept out of the error log but still reaches the caller
                    // through onCode.
                    if (code != ErrCode.SYS_GOING_SIGN_UP) Debug.LogErrorFormat("AccountLoginAck erroCode : {0}", code);
                }));
        }

        /// <summary>
        /// Does not sign the user in: no account is fetched and no pair saved here.
        /// SendVerificationCodeToSignUp does both with the session from its own reply. The finally_
        /// step clears block_button_click.
        /// </summary>
        public void SignUp(string user, string password, bool useEmail, Action<ErrCode, string>? response)
        {
            user ??= "";
            var request = new AccountSignUpReq { email = user, pw = password ?? "", sysLang = SysLang, accountType = AccType };
            WebRequestManager.Send(request, Replied<AccountSignUpAck>(Hide.OnArrival,
                onCode: (_, code) => response?.Invoke(code, user),
                onNone: _ => response?.Invoke(ErrCode.NONE, user),
                logCode: code =>
                {
                    if (code != ErrCode.SYS_EMAIL_ALREADY_IN_USE) Debug.LogErrorFormat("AccountSignUpAck : {0}", code);
                },
                finally_: () => CommonGlobalStateData.block_button_click = false));
        }

        public void ResendVerificationToSignUp(string user, bool useEmail, Action<ErrCode>? response)
        {
            var request = new AccountSignUpReReq { email = user ?? "", sysLang = SysLang, accountType = AccType };
            WebRequestManager.Send(request, Replied<AccountSignUpReAck>(Hide.OnArrival,
                (_, code) => response?.Invoke(code), _ => response?.Invoke(ErrCode.NONE)));
        }

        /// <summary>A verified sign-up is signed in: the account is fetched, then the success box and the return.</summary>
        public void SendVerificationCodeToSignUp(string user, bool useEmail, string verificationCode, Action<ErrCode>? response)
        {
            var request = new AccountSignUpCompleteReq { email = user ?? "", verifyCode = verificationCode ?? "", accountType = AccType };
            WebRequestManager.Send(request, Replied<AccountSignUpCompleteAck>(Hide.OnArrival,
                (_, code) => response?.Invoke(code),
                ack => RequestAccountInfo(ack.session, ack.accId, (_, code) =>
                {
                    if (code != ErrCode.NONE) return;
                    // The caller's answer waits for the message box: it is given in the box's
                    // callback, and ExcuteOnChangedAction follows it.
                    ShowMessageBox(Text("POPUP_SUCCESSED_VERIFY"), () =>
                    {
                        response?.Invoke(ErrCode.NONE);
                        ExcuteOnChangedAction(ErrCode.NONE, null);
                    }, false);
                })));
        }

        /// <summary>
        /// This back end answers at once with SYS_NOT_ALLOWED and sends no request.
        /// </summary>
        public void IsVerifiedUser(string accountId, bool useEmail, Action<bool, ErrCode>? response) => response?.Invoke(false, ErrCode.SYS_NOT_ALLOWED);

        /// <summary>
        /// Works locally: the global pair is overwritten and the caller answered at once, with no
        /// request to the service.
        /// </summary>
        public void LogOut(Action<bool, ErrCode>? response)
        {
            Pair.SaveSession("", "");
            response?.Invoke(true, ErrCode.NONE);
        }

        /// <summary>
        /// Both branches pass true, so the outcome is in the ErrCode and callers must look at that.
        /// </summary>
        public void ResetPassword(string user, bool useEmail, Action<bool, ErrCode>? response)
        {
            var request = new AccountSendResetPwReq { email = user ?? "", sysLang = SysLang, accountType = AccType };
            WebRequestManager.Send(request, Replied<AccountSendResetPwAck>(Hide.OnArrival,
                (_, code) => response?.Invoke(true, code), _ => response?.Invoke(true, ErrCode.NONE)));
        }

        /// <summary>A restored password signs the user in.</summary>
        public void SendVerificationCodeToResetPassword(string user, string password, bool useEmail, string verificationCode, Action<bool, ErrCode>? response)
        {
            // No stored pair is needed beforehand, since the session for the fetch comes from the
            // reply.
            var request = new AccountResetPwReq { email = user ?? "", pw = password ?? "", verifyCode = verificationCode ?? "", accountType = AccType };
            WebRequestManager.Send(request, Replied<AccountResetPwAck>(Hide.OnArrival,
                (_, code) => response?.Invoke(true, code),
                ack => RequestAccountInfo(ack.session, ack.accId, (_, code) =>
                {
                    response?.Invoke(true, code);
                    ExcuteOnChangedAction(code, null);
                })));
        }

        /// <summary>
        /// The pair is checked first because its session and account id go into the request.
        /// Success takes nothing from the reply, so the saved pair stays in use.
        /// </summary>
        public void ChangePassword(string currentPassword, string newPassword, Action<bool, ErrCode>? response)
        {
            if (RefusedWithoutPair(response)) return;
            var request = new AccountChangePwReq { session = Pair.Session, logAccId = Pair.AccId, oldPw = currentPassword ?? "", newPw = newPassword ?? "" };
            WebRequestManager.Send(request, Replied<AccountChangePwAck>(Hide.OnArrival,
                (_, code) => response?.Invoke(true, code), _ => response?.Invoke(true, ErrCode.NONE)));
        }

        /// <summary>
        /// Starts the change only: the account held here is left as it is until
        /// SendVerificationCodeToChangeEmail fetches it again.
        /// </summary>
        public void ChangeEmail(string newEmail, Action<bool, ErrCode>? response)
        {
            if (RefusedWithoutPair(response)) return;
            var request = new AccountSendChangeEmailReq { session = Pair.Session, logAccId = Pair.AccId, newEmail = newEmail ?? "", sysLang = SysLang };
            WebRequestManager.Send(request, Replied<AccountSendChangeEmailAck>(Hide.OnArrival,
                (_, code) => response?.Invoke(true, code), _ => response?.Invoke(true, ErrCode.NONE),
                logCode: code => Debug.LogError("AccountSendChangeEmailReq errCode: " + code),
                logNoReply: error => Debug.LogError("AccountManager AccountSendChangeEmailReq failed message : " + error)));
        }

        /// <summary>The account is fetched again with the new address; no return to the previous scene.</summary>
        public void SendVerificationCodeToChangeEmail(string newEmail, string verificationCode, Action<bool, ErrCode>? response)
        {
            if (RefusedWithoutPair(response)) return;
            var request = new AccountChangeEmailReq { session = Pair.Session, logAccId = Pair.AccId, newEmail = newEmail ?? "", verifyCode = verificationCode ?? "" };
            // The session from the reply, not the one sent, goes into the fetch, which saves it as
            // the new pair.
            WebRequestManager.Send(request, Replied<AccountChangeEmailAck>(Hide.OnArrival,
                (_, code) => response?.Invoke(true, code),
                ack => RequestAccountInfo(ack.session, ack.accId, (_, code) =>
                {
                    response?.Invoke(true, code);
                    // Raised after the response and whatever the fetch's code, so listeners must
                    // not take it as a sign of success.
                    OnAccountChanged?.Invoke(null);
                }),
                logCode: code => Debug.LogError("AccountChangeEmailReq errCode: " + code),
                logNoReply: error => Debug.LogError("AccountManager AccountChangeEmailReq failed message : " + error)));
        }

        /// <summary>
        /// Both overloads answer at once with a fixed error and make no request.
        /// </summary>
        public void RefreshAccessToken(Action<bool, ErrCode, string>? response) => response?.Invoke(false, ErrCode.SYS_INTERNAL_SERVER_ERROR, "");

        public void RefreshAccessToken(string sessionId, Action<bool, ErrCode, string>? response) => response?.Invoke(false, ErrCode.SYS_INTERNAL_SERVER_ERROR, "");

        /// <summary>
        /// Turns away a null or empty pair at once, before any request, then continues in the
        /// overload that takes the two strings.
        /// </summary>
        public static void RequestAccountInfo(SessionSet pair, Action<bool, ErrCode>? response)
        {
            if (pair is null || pair.IsNullOrEmpty())
            {
                response?.Invoke(false, ErrCode.SYS_SESSION_REQUIRED);
                return;
            }
            RequestAccountInfo(pair.Session, pair.AccId, response);
        }

        /// <summary>Fetches the account of a session; on success it becomes the current back end and the pair is saved.</summary>
        public static void RequestAccountInfo(string session, string accId, Action<bool, ErrCode>? response)
        {
            if (IsSessionOrAccIdEmpty(session, accId))
            {
                response?.Invoke(false, ErrCode.SYS_SESSION_REQUIRED);
                return;
            }
            var request = new AccountInfoGetReq { session = session, logAccId = accId };
            // The onCode branch also passes true, so callers tell a failed fetch by its code. The
            // current account and the saved pair are not touched in that case.
            WebRequestManager.Send(request, Replied<AccountInfoGetAck>(Hide.Never,
                (_, code) => response?.Invoke(true, code),
                ack =>
                {
                    Debug.Log("############ ask.account: " + WireJson.ToJson(ack.account));
                    Debug.Log("############ accId: " + accId);
                    // Account first, then pair, then response, so that a callback which reads
                    // either of them finds the new values.
                    Instance.SetAccountInfo(ack.account);
                    Pair.SaveSession(session, accId);
                    response?.Invoke(true, ErrCode.NONE);
                },
                logCode: code => Debug.LogError("AccountInfoGetReq errCode: " + code),
                logNoReply: error => Debug.LogError("AccountManager AccountInfoGetReq error message : " + error)));
        }
    }
}

/// <summary>
/// An extension method can be called on a null reference, which is why the checks in AccountInfo
/// work without a null test of their own.
/// </summary>
public static class AccountExtends
{
    /// <summary>True when the account is absent or has no e-mail.</summary>
    public static bool IsNullOrEmpty(this Account? account) => account is null || string.IsNullOrEmpty(account.email);
}
