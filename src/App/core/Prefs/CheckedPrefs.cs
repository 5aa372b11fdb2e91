/*
 * Stores a keyed check beside each value and recomputes it on each typed read, so a value altered
 * without the secrets falls back to the default. Setters write the value, then its check through
 * WriteCheck; getters turn the stored value back into the same text and hand it to Verify, and
 * both sides build the entry in Check. SetSecrets has to run before the setters and getters are
 * used. The values stay readable in the store; the check only detects changes.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The checked layer over the plain preference store: each value is kept with a check entry
/// ("&lt;key&gt;.chk" = secret index ':' HMAC-SHA256 of type name, key and value under one of five secrets
/// picked at random). A value whose check fails reads as the caller's default.
/// </summary>
public static class CheckedPrefs
{
    public const string CheckSuffix = ".chk";

    private static byte[][]? secrets;

    public static bool HasSecrets => secrets is not null;

    public static void SetSecrets(IReadOnlyList<string> keys)
    {
        if (keys is null || keys.Count == 0 || keys.Any(string.IsNullOrEmpty))
            throw new ArgumentException("The checked store needs non-empty secrets.", nameof(keys));
        // A secret's position is written into each check entry, so reordering or shortening this
        // list makes stored values fail their check and read as defaults.
        secrets = keys.Select(k => Encoding.UTF8.GetBytes(k)).ToArray();
    }

    private static PreferenceStore Store => PlayerPrefs.Store;

    private static byte[][] Secrets => secrets ?? throw new InvalidOperationException("The checked preference store has no check secrets yet.");

    private static string Check(int index, string typeName, string key, string value)
    {
        // The type name is part of the hashed text, so the int 5 and the string "5" under one key
        // get different checks.
        var mac = HMACSHA256.HashData(Secrets[index], Encoding.UTF8.GetBytes(typeName + "\n" + key + "\n" + value));
        return index.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexStringLower(mac);
    }

    private static void WriteCheck(string typeName, string key, string value) =>
        Store.SetString(key + CheckSuffix, Check(Random.Shared.Next(Secrets.Length), typeName, key, value));

    private static bool Verify(string typeName, string key, string value)
    {
        var entry = Store.GetString(key + CheckSuffix, "");
        var colon = entry.IndexOf(':');
        // For "3:ab12" colon is 1 and index is 3; a missing entry reads as empty, gives colon -1
        // and fails here.
        if (colon <= 0 || !int.TryParse(entry.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var index)) return false;
        if (index < 0 || index >= Secrets.Length) return false;
        var expected = Check(index, typeName, key, value);
        // The whole entry is compared, index included, so "03:..." parses as 3 yet fails; entries
        // of different lengths also compare as false.
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(entry));
    }

    /// <summary>
    /// Looks only for the value; a getter can still return the default for a present key whose
    /// check fails.
    /// </summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    public static void SetString(string key, string value)
    {
        value ??= "";
        using var batch = Store.BeginBatch();
        Store.SetString(key, value);
        WriteCheck("String", key, value);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!Store.HasKey(key)) return defaultValue;
        var v = Store.GetString(key, defaultValue);
        return Verify("String", key, v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        using var batch = Store.BeginBatch();
        Store.SetInt(key, value);
        WriteCheck("Int32", key, value.ToString(CultureInfo.InvariantCulture));
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Store.HasKey(key)) return defaultValue;
        var v = Store.GetInt(key, defaultValue);
        return Verify("Int32", key, v.ToString(CultureInfo.InvariantCulture)) ? v : defaultValue;
    }

    public static void SetFloat(string key, float value)
    {
        using var batch = Store.BeginBatch();
        Store.SetFloat(key, value);
        // The text format must stay the same as in GetFloat, because the check covers this text
        // and not the float's bits.
        WriteCheck("Single", key, value.ToString("R", CultureInfo.InvariantCulture));
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Store.HasKey(key)) return defaultValue;
        var v = Store.GetFloat(key, defaultValue);
        return Verify("Single", key, v.ToString("R", CultureInfo.InvariantCulture)) ? v : defaultValue;
    }

    public static void DeleteKey(string key)
    {
        using var batch = Store.BeginBatch();
        Store.DeleteKey(key);
        Store.DeleteKey(key + CheckSuffix);
    }

    internal static void ResetForTests() => secrets = null;
}
