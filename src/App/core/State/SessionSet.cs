namespace Common;

/// <summary>
/// The session id and account id of the signed-in parent, kept in the global state and carried by every request
/// with `session` and `logAccId`.
/// </summary>
public sealed partial class SessionSet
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
}
