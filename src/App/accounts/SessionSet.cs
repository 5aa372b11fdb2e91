namespace Common;

/// <summary>
/// The session id and account id of the signed-in parent, kept in the global state and carried by every request
/// with `session` and `logAccId`.
/// </summary>
public sealed class SessionSet
{
    public string session = "";
    public string accId = "";
    private readonly bool isSaveAsEmbedded;

    public SessionSet(string? session, string? accId)
    {
        // The Korea embedded edition keeps the maker's shared folder in step with the pair.
        isSaveAsEmbedded = CommonGlobalStateData.accountType == AccountType.KoreaEmbed;
        SetSession(session, accId);
    }

    public string Session => session;
    public string AccId => accId;
    public bool IsSaveAsEmbedded => isSaveAsEmbedded;

    public void SetSession(string? session, string? accId)
    {
        if (string.IsNullOrEmpty(session)) Debug.Log("Session is Empty!");
        if (string.IsNullOrEmpty(accId)) Debug.Log("accId is Empty!");
        this.session = session ?? "";
        this.accId = accId ?? "";
    }

    public bool IsNullOrEmpty() => string.IsNullOrEmpty(session) || string.IsNullOrEmpty(accId);

    /// <summary>Sets and stores the pair; in embedded saving mode also the shared folder's files.</summary>
    public void SaveSession(string? session, string? accId)
    {
        SetSession(session, accId);
        ConfigPlayerPrefs.setString(CONFIGIDX.SESSION, this.session);
        ConfigPlayerPrefs.setString(CONFIGIDX.LOGIN_ACCID, this.accId);
        if (!IsSaveAsEmbedded) return;
        if (session is "" && accId is "")
        {
            ConfigPlayerPrefs.setString(CONFIGIDX.ACCOUNT_INFO, "");
            SharedAccountFolder.DeleteSessionFiles();
            return;
        }
        // Only a session account goes into the shared folder; the token account's credentials never leave this app.
        var current = AccountManager.Info as AccountManager.AccountInfo ?? new AccountManager.AccountInfo();
        SharedAccountFolder.WriteSessionFiles(new Session_Serializable { session_data = this.session, accId_data = this.accId }, current);
        ConfigPlayerPrefs.Save(CONFIGIDX.ACCOUNT_INFO, current);
    }
}

/// <summary>The session pair as a record file of the maker's shared folder.</summary>
public sealed class Session_Serializable
{
    public string session_data = "";
    public string accId_data = "";
}
