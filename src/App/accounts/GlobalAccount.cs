using Dirod2;

namespace Common;

/// <summary>
/// The token account of the web service's global account API: one value record, kept sealed under
/// <see cref="CONFIGIDX.GLOBAL_ACCOUNT"/> after every change.
/// </summary>
public struct GlobalAccount
{
    public string sessionId;
    public string accountId;
    /// <summary>The e-mail address, or the phone number of a phone account.</summary>
    public string email;
    public string accessToken;
    public string refreshToken;
    public string appId;
    public string deviceId;
    public int accountType;

    public GlobalAccount()
    {
        sessionId = accountId = email = accessToken = refreshToken = appId = deviceId = "";
        accountType = 0;
    }

    /// <summary>The account a log-in reply grants on this device.</summary>
    public GlobalAccount(GlobalAuthLoginAck ack) : this()
    {
        ArgumentNullException.ThrowIfNull(ack);
        sessionId = ack.sessionId ?? "";
        accountId = ack.accountId ?? "";
        email = ack.email ?? "";
        accessToken = ack.accessToken ?? "";
        refreshToken = ack.refreshToken ?? "";
        deviceId = AccountDevice.UniqueIdentifier;
        appId = CommonGlobalStateData.appProductId;
        accountType = AccountManager.AccType;
    }

    /// <summary>A copy whose account type is the running edition's.</summary>
    public GlobalAccount(GlobalAccount account)
    {
        sessionId = account.sessionId ?? "";
        accountId = account.accountId ?? "";
        email = account.email ?? "";
        accessToken = account.accessToken ?? "";
        refreshToken = account.refreshToken ?? "";
        appId = account.appId ?? "";
        deviceId = account.deviceId ?? "";
        accountType = AccountManager.AccType;
    }

    /// <summary>The all-empty record (account type 0).</summary>
    public static GlobalAccount Empty => new();

    /// <summary>True when any of the four credentials is missing; e-mail, app id and device id are not tested.</summary>
    public readonly bool IsEmpty() =>
        string.IsNullOrEmpty(sessionId) || string.IsNullOrEmpty(accountId) ||
        string.IsNullOrEmpty(accessToken) || string.IsNullOrEmpty(refreshToken);

    /// <summary>Makes this record's access token the global one and stores the record.</summary>
    public readonly void Save()
    {
        CommonGlobalStateData.accessToken = accessToken ?? "";
        SaveToPlayerPrefs(this);
    }

    public static void SaveToPlayerPrefs(GlobalAccount account) => ConfigPlayerPrefs.Save(CONFIGIDX.GLOBAL_ACCOUNT, new GlobalAccount(account) { accountType = account.accountType });

    /// <summary>The stored record; the empty record when nothing (or nothing readable) is stored.</summary>
    public static GlobalAccount LoadFromPlayerPrefs()
    {
        try
        {
            var stored = ConfigPlayerPrefs.Load<GlobalAccount>(CONFIGIDX.GLOBAL_ACCOUNT);
            return new GlobalAccount(stored) { accountType = stored.accountType };
        }
        catch (Exception e) when (e is RecordFormatException or FormatException)
        {
            Debug.LogWarningFormat("GlobalAccount - the stored account cannot be read: {0}", Dirod2.Engine.OwnFile.Reason(e));
            return Empty;
        }
    }
}

public static class GlobalAccountExtends
{
    public static bool IsNullOrEmpty(this GlobalAccount account) => account.IsEmpty();
}
