using System.Text.Json;
using System.Text.Json.Serialization;

namespace Common;

/// <summary>
/// The login a launching app of the same maker hands over: its token account, or a session pair, and the kid
/// profile to select. Read from JSON whose members carry the field names.
/// </summary>
public sealed class SessionInfoData
{
    public GlobalAccount Account = GlobalAccount.Empty;
    public string Session = "";
    public string AccId = "";
    public string ProfileID = "";

    public SessionInfoData() { }

    public SessionInfoData(string session, string accId)
    {
        Session = session ?? "";
        AccId = accId ?? "";
    }

    public SessionInfoData(SessionSet sessionSet, string profileID)
    {
        ArgumentNullException.ThrowIfNull(sessionSet);
        Session = sessionSet.Session;
        AccId = sessionSet.AccId;
        ProfileID = profileID ?? "";
    }

    public SessionInfoData(GlobalAccount account, string profileID)
    {
        Account = account;
        ProfileID = profileID ?? "";
    }

    public bool HasSession => !string.IsNullOrEmpty(Session) && !string.IsNullOrEmpty(AccId);

    public bool HasAccessToken => !Account.IsEmpty();

    public void SaveSession()
    {
        ConfigPlayerPrefs.setString(CONFIGIDX.SESSION, Session ?? "");
        ConfigPlayerPrefs.setString(CONFIGIDX.LOGIN_ACCID, AccId ?? "");
    }

    /// <summary>Makes the handed-over token account the stored one (the next initialisation checks it with the service).</summary>
    public void SaveGlobalAccount() => Account.Save();

    /// <summary>Reads the launch message's JSON; missing members keep their empty values, unknown ones are skipped.</summary>
    public static SessionInfoData FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var data = JsonSerializer.Deserialize(json, SessionInfoJson.Default.SessionInfoData) ?? throw new JsonException("The text is not a SessionInfoData object.");
        data.Account = new GlobalAccount(data.Account) { accountType = data.Account.accountType };
        data.Session ??= "";
        data.AccId ??= "";
        data.ProfileID ??= "";
        return data;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(SessionInfoData))]
internal sealed partial class SessionInfoJson : JsonSerializerContext;
