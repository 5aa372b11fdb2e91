using Dirod2.Engine;

namespace Common;

/// <summary>
/// The account files of the folder the maker's apps share on a device:
/// "{shared device root}/{AppDataRootFolder}/Profile/Account/" and ".../Profile/NotAccount/".
/// Other apps write these files too, so a file that does not read back as its record is treated as absent.
/// </summary>
public static class SharedAccountFolder
{
    public const string SessionFile = "Session_Serializable.data";
    public const string AccountInfoFile = "AccountInfo_Serializable.data";
    public const string CurrentProfileLoginFile = "CurrentProfileLogin.data";
    public const string CurrentProfileLogOutFile = "CurrentProfileLogOut.data";

    private static string ProfileFolder(string sub) =>
        Path.Combine(StorageLocations.Of(EngineHost.RequireCurrent()).SharedDeviceRoot,
            SafeName.Require(CommonGlobalStateData.AppDataRootFolder, "app data folder"), "Profile", sub) + Path.DirectorySeparatorChar;

    /// <summary>The "Account" folder, with a trailing separator.</summary>
    public static string AccountFolder => ProfileFolder("Account");

    /// <summary>The "NotAccount" folder, with a trailing separator.</summary>
    public static string NotAccountFolder => ProfileFolder("NotAccount");

    /// <summary>The record in a shared file; none (with a warning) when it is missing, empty or unreadable.</summary>
    public static T? Load<T>(string fileName) where T : class
    {
        try
        {
            return UtilFileReader.SDCardLoadSerializableFile<T>(fileName, AccountFolder);
        }
        catch (Exception e) when (e is RecordFormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("SharedAccountFolder - {0} cannot be read, taken as absent: {1}", fileName, Dirod2.Engine.OwnFile.Reason(e));
            return null;
        }
    }

    internal static void WriteSessionFiles(Session_Serializable session, AccountManager.AccountInfo accountInfo)
    {
        UtilFileReader.SDCardSaveSerializableFile(SessionFile, AccountFolder, session);
        UtilFileReader.SDCardSaveSerializableFile(AccountInfoFile, AccountFolder, accountInfo);
    }

    internal static void DeleteSessionFiles()
    {
        UtilFileReader.SDCardDeleteFile(SessionFile, AccountFolder);
        UtilFileReader.SDCardDeleteFile(AccountInfoFile, AccountFolder);
    }

    /// <summary>
    /// The embedded start-up's read of the shared folder: the session pair into the global state and the
    /// preferences, the account record into `ACCOUNT_INFO`, and the current profile id of the login state.
    /// </summary>
    public static void EmbeddedLoadInitSDCardData()
    {
        var pair = CommonGlobalStateData.sessionSet;
        if (Load<Session_Serializable>(SessionFile) is { } stored)
        {
            pair.SetSession(stored.session_data, stored.accId_data);
            ConfigPlayerPrefs.setString(CONFIGIDX.SESSION, stored.session_data ?? "");
            ConfigPlayerPrefs.setString(CONFIGIDX.LOGIN_ACCID, stored.accId_data ?? "");
        }
        else
        {
            pair.SetSession("", "");
            ConfigPlayerPrefs.setString(CONFIGIDX.SESSION, "");
            ConfigPlayerPrefs.setString(CONFIGIDX.LOGIN_ACCID, "");
        }

        var accountInfo = Load<AccountManager.AccountInfo>(AccountInfoFile);
        if (accountInfo is null || accountInfo.IsAccountNullOrEmpty()) accountInfo = new AccountManager.AccountInfo();
        ConfigPlayerPrefs.Save(CONFIGIDX.ACCOUNT_INFO, accountInfo);

        if (pair.IsNullOrEmpty())
            ConfigPlayerPrefs.setString(CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED, UtilFileReader.SDCardLoadTextLineFile(CurrentProfileLogOutFile, NotAccountFolder));
        else
            ConfigPlayerPrefs.setString(CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED_EMAIL, UtilFileReader.SDCardLoadTextLineFile(CurrentProfileLoginFile, AccountFolder));
    }
}
