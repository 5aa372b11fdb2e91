using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The one account service: holds the current account back end, forwards the account pages' operations to it,
/// installs the right back end at start-up and offers the reply handling both back ends share.
/// All callbacks run on the main thread.
/// </summary>
public sealed partial class AccountManager
{
    /// <summary>The 16 operations of an account back end, in slot order.</summary>
    public interface IAccountInfo
    {
        string Email { get; }
        bool IsNullOrEmpty();
        void Initialize(Action<bool, SystemLanguage>? complete);
        void LogIn(string user, string password, bool useEmail, Action<ErrCode, string, object>? response);
        void SignUp(string user, string password, bool useEmail, Action<ErrCode, string>? response);
        void ResendVerificationToSignUp(string user, bool useEmail, Action<ErrCode>? response);
        void SendVerificationCodeToSignUp(string user, bool useEmail, string verificationCode, Action<ErrCode>? response);
        void IsVerifiedUser(string accountId, bool useEmail, Action<bool, ErrCode>? response);
        void LogOut(Action<bool, ErrCode>? response);
        void ResetPassword(string user, bool useEmail, Action<bool, ErrCode>? response);
        void SendVerificationCodeToResetPassword(string user, string password, bool useEmail, string verificationCode, Action<bool, ErrCode>? response);
        void ChangePassword(string currentPassword, string newPassword, Action<bool, ErrCode>? response);
        void ChangeEmail(string newEmail, Action<bool, ErrCode>? response);
        void SendVerificationCodeToChangeEmail(string newEmail, string verificationCode, Action<bool, ErrCode>? response);
        void RefreshAccessToken(Action<bool, ErrCode, string>? response);
        void RefreshAccessToken(string sessionId, Action<bool, ErrCode, string>? response);
    }

    private static AccountManager? instance;
    private IAccountInfo? info;

    private AccountManager() { }

    /// <summary>The single instance, made on first use with no back end.</summary>
    public static AccountManager Instance => instance ??= new AccountManager();

    /// <summary>The current back end; none until one is installed.</summary>
    public static IAccountInfo? Info
    {
        get => Instance.info;
        set => Instance.info = value;
    }

    /// <summary>Run after an account change with the go-back action (or with none); set by the intro for the whole run.</summary>
    public static Action<Action?>? OnAccountChanged { get; set; }

    /// <summary>Whether this is the first start of the process (the intro's own flag), when the token account gets a new session id.</summary>
    public static Func<bool> IsInitialExecution { get; } = static () => CommonIntroManager.IsInitialExecution;

    /// <summary>A new random session id: a lower-case hyphenated version-4 UUID of 36 characters.</summary>
    internal static string NewSessionId() => Guid.NewGuid().ToString("D");

    public static bool IsNullOrEmpty() => Info is not { } i || i.IsNullOrEmpty();

    public static string Email => IsNullOrEmpty() ? "" : Info!.Email ?? "";

    /// <summary>The edition's number, sent as `accountType`.</summary>
    public static int AccType => (int)CommonGlobalStateData.accountType;

    /// <summary>Installs a new, empty token back end.</summary>
    public static void Reset() => Info = new GlobalAccountInfo();

    /// <summary>True (with a warning) when either part of a session pair is missing.</summary>
    public static bool IsSessionOrAccIdEmpty(string? session, string? accId)
    {
        if (!string.IsNullOrEmpty(session) && !string.IsNullOrEmpty(accId)) return false;
        Debug.LogWarning("AccountManager - IsSessionEmpty : session or accId is null or empty.");
        return true;
    }

    // ---- installation ----

    /// <summary>Always ends on a fresh token back end, initialised from the stored token account.</summary>
    public void Initialize(Action<bool, SystemLanguage>? complete)
    {
        Reset();
        Info!.Initialize(complete);
    }

    /// <summary>The embedded editions: the stored pair into the global state, and the stored session account when it has one.</summary>
    public void InitializeForEmbedded()
    {
        CommonGlobalStateData.sessionSet = new SessionSet(ConfigPlayerPrefs.getString(CONFIGIDX.SESSION), ConfigPlayerPrefs.getString(CONFIGIDX.LOGIN_ACCID));
        AccountInfo? loaded;
        try
        {
            loaded = ConfigPlayerPrefs.Load<AccountInfo>(CONFIGIDX.ACCOUNT_INFO);
        }
        catch (Exception e) when (e is RecordFormatException or FormatException)
        {
            Debug.LogWarningFormat("AccountManager - InitializeForEmbedded : the stored account info cannot be read ({0})", Dirod2.Engine.OwnFile.Reason(e));
            return;
        }
        if (loaded is null || loaded.IsAccountNullOrEmpty())
        {
            Debug.LogWarning("AccountManager - InitializeForEmbedded : no stored account info.");
            return;
        }
        SetAccountInfo(loaded);
    }

    public void SetAccountInfo(AccountInfo accountInfo) => info = new AccountInfo(accountInfo);

    public void SetAccountInfo(Account account) => info = new AccountInfo(account);

    // ---- forwarders ----

    public void LogIn(string user, string password, bool useEmail, Action<ErrCode, string, object>? response) => info?.LogIn(user, password, useEmail, response);
    public void SignUp(string user, string password, bool useEmail, Action<ErrCode, string>? response) => info?.SignUp(user, password, useEmail, response);
    public void SignUpToVerify(string user, bool useEmail, Action<ErrCode>? response) => info?.ResendVerificationToSignUp(user, useEmail, response);
    public void SendVerificationCodeToSignUp(string user, bool useEmail, string verificationCode, Action<ErrCode>? response) =>
        info?.SendVerificationCodeToSignUp(user, useEmail, verificationCode, response);
    public void IsVerifiedUser(string accountId, bool useEmail, Action<bool, ErrCode>? response) => info?.IsVerifiedUser(accountId, useEmail, response);
    public void ResetPassword(string user, bool useEmail, Action<bool, ErrCode>? response) => info?.ResetPassword(user, useEmail, response);
    public void SendVerificationCodeToResetPassword(string user, string password, bool useEmail, string verificationCode, Action<bool, ErrCode>? response) =>
        info?.SendVerificationCodeToResetPassword(user, password, useEmail, verificationCode, response);
    public void ChangePassword(string currentPassword, string newPassword, Action<bool, ErrCode>? response) => info?.ChangePassword(currentPassword, newPassword, response);
    public void ChangeEmail(string newEmail, Action<bool, ErrCode>? response) => info?.ChangeEmail(newEmail, response);
    public void SendVerificationCodeToChangeEmail(string newEmail, string verificationCode, Action<bool, ErrCode>? response) =>
        info?.SendVerificationCodeToChangeEmail(newEmail, verificationCode, response);
    public void RefreshAccessToken(Action<bool, ErrCode, string>? response) => info?.RefreshAccessToken(response);

    /// <summary>Logs out on the back end; once it reports success the empty token back end is installed and the app goes back.</summary>
    public void LogOut() => info?.LogOut((success, code) =>
    {
        if (!success || code != ErrCode.NONE) return;
        Reset();
        ExcuteOnChangedAction(ErrCode.NONE, null);
    });

    /// <summary>Asks the service whether an e-mail address is free.</summary>
    public void CheckEmail(string email, Action<AccountCheckEmailAck>? response)
    {
        var request = new AccountCheckEmailReq { email = email ?? "", accountType = AccType };
        WebRequestManager.Send(request, Replied<AccountCheckEmailAck>(Hide.Never,
            onCode: (ack, _) => response?.Invoke(ack),
            onNone: ack => response?.Invoke(ack)));
    }

    // ---- account change and return ----

    /// <summary>
    /// An action that goes back to the previous full scene, only when <paramref name="errCode"/> is NONE; a parent
    /// signed in without a kid profile is taken to the kid-profile page instead.
    /// </summary>
    public static Action GoBackToPrevSceneAction(ErrCode errCode, Action? onPrevSceneLoaded) => () =>
    {
        if (errCode != ErrCode.NONE) return;
        if (AppManager._instance is { IsDestroyed: false } root)
        {
            if (!root.OpenFirstProfileWhenNone(onPrevSceneLoaded)) root.BeforeSceneChange(onPrevSceneLoaded);
        }
        else
        {
            Debug.LogWarning("AccountManager - no root manager to go back with.");
            onPrevSceneLoaded?.Invoke();
        }
    };

    public static void ExcuteOnChangedAction(ErrCode errCode, Action? onPrevSceneLoaded)
    {
        var goBack = GoBackToPrevSceneAction(errCode, onPrevSceneLoaded);
        if (OnAccountChanged is { } hook)
        {
            Debug.Log("ExcuteOnChangedAction when OnChanged is not null.");
            hook(goBack);
        }
        else
        {
            Debug.Log("ExcuteOnChangedAction when OnChanged is null.");
            goBack();
        }
    }

    // ---- shared reply handling ----

    private static IWebUi Ui => WebServices.Ui;

    internal static string Text(string key) => Ui.ToLocalizedText(key);

    /// <summary>The one-button box; its button runs <paramref name="onComplete"/>, then restarts when asked.</summary>
    public static void ShowMessageBox(string message, Action? onComplete, bool shouldRestart)
    {
        var ui = Ui;
        ui.ShowMessageBox(message, () =>
        {
            onComplete?.Invoke();
            if (shouldRestart) ui.RestartApplication();
        });
    }

    public static void ShowDNSFailureMessageAndRestart()
    {
        Debug.Log("ShowDNSFailureMessageAndRestart");
        ShowMessageBox(Text(WebRequestManager.DnsFailure), Ui.RestartApplication, false);
    }

    internal static void HideLoading() => Ui.HideLoading();

    /// <summary>When the loading indicator is hidden as a reply arrives.</summary>
    internal enum Hide
    {
        Never,
        /// <summary>On every arrival, a missing reply included.</summary>
        OnArrival,
        /// <summary>Only when a reply with an error code arrived.</summary>
        OnCode,
    }

    /// <summary>
    /// The reply handling of every account operation: no reply → the "DNS_FAILURE" box and a restart, no callback;
    /// an error code → the box with the code's text, whose button runs <paramref name="onCode"/>; NONE → <paramref name="onNone"/>.
    /// </summary>
    internal static Action<bool, TAck?, string> Replied<TAck>(Hide hide, Action<TAck, ErrCode>? onCode, Action<TAck> onNone,
        Action<ErrCode>? logCode = null, Action<string>? logNoReply = null, Action? finally_ = null) where TAck : class, IReply =>
        (success, ack, error) =>
        {
            try
            {
                if (hide == Hide.OnArrival) HideLoading();
                if (!success || ack is null)
                {
                    logNoReply?.Invoke(error);
                    ShowDNSFailureMessageAndRestart();
                    return;
                }
                var code = ack.errCode;
                if (code != ErrCode.NONE)
                {
                    if (hide == Hide.OnCode) HideLoading();
                    logCode?.Invoke(code);
                    ShowMessageBox(Text(code.ToString()), onCode is null ? null : () => onCode(ack, code), false);
                    return;
                }
                onNone(ack);
            }
            finally
            {
                finally_?.Invoke();
            }
        };

    internal static void ResetForTests()
    {
        instance = null;
        OnAccountChanged = null;
    }
}

/// <summary>The device values the account requests carry.</summary>
internal static class AccountDevice
{
    private static IDeviceInfo? Device => EngineHost.Current?.GetService<IDeviceInfo>();

    public static string UniqueIdentifier => Device?.DeviceUniqueIdentifier ?? "";
    public static string Name => Device?.DeviceName ?? "";
    public static string Model => Device?.DeviceModel ?? "";
}
