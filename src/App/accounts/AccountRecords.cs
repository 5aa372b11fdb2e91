/*
 * Describes four record types to the record format by listing each one's stored name, then its
 * members by name and kind, so that values can be written and read back. The strings are part of
 * the stored form: a changed name, kind or order has to be weighed against data already saved.
 */
using Dirod2;

namespace Common;

/// <summary>The account records of the binary record format (preferences and the shared folder's files).</summary>
internal static class AccountRecords
{
    public static readonly RecordType Account = RecordType.Define<Account>("Dirod2.Account",
        RecordMember.String("email"), RecordMember.Int64("createTm"), RecordMember.Int32("sysLang"),
        RecordMember.Int32("useCellular"), RecordMember.String("option"), RecordMember.Int32("profLimit"));

    /// <summary>
    /// Nests the Account definition above. Static fields are initialised in textual order, so
    /// Account must stay declared before this one or null would be passed here.
    /// </summary>
    public static readonly RecordType AccountInfo = RecordType.Define<AccountManager.AccountInfo>("Common.AccountManager+AccountInfo",
        RecordMember.Record("account", Account), RecordMember.DateTime("signInDate"));

    public static readonly RecordType SessionSerializable = RecordType.Define<Session_Serializable>("Common.Session_Serializable",
        RecordMember.String("session_data"), RecordMember.String("accId_data"));

    public static readonly RecordType GlobalAccount = RecordType.Define<GlobalAccount>("Common.GlobalAccount",
        RecordMember.String("sessionId"), RecordMember.String("accountId"), RecordMember.String("email"),
        RecordMember.String("accessToken"), RecordMember.String("refreshToken"), RecordMember.String("appId"),
        RecordMember.String("deviceId"), RecordMember.Int32("accountType"));

    public static IEnumerable<RecordType> All => [Account, AccountInfo, SessionSerializable, GlobalAccount];
}
