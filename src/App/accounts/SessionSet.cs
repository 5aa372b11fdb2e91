namespace Common;

// Storing the pair is the accounts' work: the preferences and, in the embedded edition, the maker's shared folder.
public sealed partial class SessionSet
{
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
