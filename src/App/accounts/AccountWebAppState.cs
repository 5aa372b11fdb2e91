using Dirod2;

namespace Common;

/// <summary>
/// The global state as the web client sees it, with the three account changes it asks for routed to the account
/// service: a token refresh to the current back end, the cleared token account, and the saved session pair.
/// Register one on the engine host as the <see cref="IWebAppState"/> service.
/// </summary>
public sealed class AccountWebAppState : IWebAppState
{
    /// <summary>Told the id of a kid profile the server just created (the profile manager sets it).</summary>
    public Action<string>? ProfileCreated { get; set; }

    public string accessToken => CommonGlobalStateData.accessToken ?? "";
    public int accountType => AccountManager.AccType;
    public string session => CommonGlobalStateData.sessionSet.Session;
    public string logAccId => CommonGlobalStateData.sessionSet.AccId;
    public string appIdentificationMid => CommonGlobalStateData.appIdentificationMid;
    public string identification => CommonGlobalStateData.identification;
    public string version => CommonGlobalStateData.version;
    public bool usingCellular => CommonGlobalStateData.usingCellular;
    public int systemLanguage => (int)LocalizedTextManager.systemLanguage;
    public bool isEmbedded => CommonGlobalStateData.accountType == AccountType.KoreaEmbed;
    public string deviceUniqueIdentifier => AccountDevice.UniqueIdentifier;

    /// <summary>
    /// The service no longer takes the refresh token: the stored token account is emptied, and so is the global
    /// access token, which would otherwise outlive the restart that follows.
    /// </summary>
    public void ClearStoredAccount()
    {
        ConfigPlayerPrefs.setString(CONFIGIDX.GLOBAL_ACCOUNT, "");
        CommonGlobalStateData.accessToken = "";
    }

    public void SaveSession(string session, string accountId) => CommonGlobalStateData.sessionSet.SaveSession(session, accountId);

    public void SetLatestCreatedProfileId(string profileId) => ProfileCreated?.Invoke(profileId);

    /// <summary>The current back end refreshes; with none installed the refresh fails at once.</summary>
    public void RefreshAccessToken(Action<bool, ErrCode, string> callback)
    {
        if (AccountManager.Info is { } info) info.RefreshAccessToken(callback);
        else callback(false, ErrCode.SYS_INTERNAL_SERVER_ERROR, "");
    }
}
