namespace Common;

/// <summary>The preference keys; a member's name is its key. 5, 22 and 23 are unused and keep their numbers.</summary>
public enum CONFIGIDX
{
    DEVICE_UNIQUE_IDENTIFIER = 0,
    SERVER_PHASE = 1,
    LOGIN_ACCID = 2,
    SESSION = 3,
    LANGUAGE = 4,
    UNUSED_5 = 5,
    URLSCHEME_MESSAGE = 6,
    CHECK_EMAIL = 7,
    SIGNIN_EMAIL = 8,
    SIGNIN_PASSWORD = 9,
    SIGNIN_REMEMBER = 10,
    PROFILE_INFOS = 11,
    USE_PORUPEN = 12,
    /// <summary>Kept in the plain store.</summary>
    USE_CELLULAR = 13,
    CURRENT_PROFILE_ID_LOCAL = 14,
    DOWNLOADED_BUNDLES = 15,
    CURRENT_PROFILE_ID_ONLINE = 16,
    CURRENT_PROFILE_ID_EMBEDDED = 17,
    CURRENT_PROFILE_ID_EMBEDDED_EMAIL = 18,
    JENKINS_BUILD_NUMBER = 19,
    ACCOUNT = 20,
    ACCOUNT_INFO = 21,
    UNUSED_22 = 22,
    UNUSED_23 = 23,
    KEY_DEFINITION = 24,
    PRIVACY_POLICY = 25,
    PROFILE_ID_WENDLO = 26,
    GLOBAL_ACCOUNT = 27,
    /// <summary>Kept in the plain store.</summary>
    CURRENT_REGION = 28,
    TERMS_TYPE = 29,
    SLIDE_SHOW_POPUP = 30,
}

/// <summary>
/// Typed access to the app's small settings in the checked preference store, keyed by <see cref="CONFIGIDX"/>
/// member names. The account records and the remembered password are sealed by the secure key storage.
/// </summary>
public static class ConfigPlayerPrefs
{
    public static bool chkInit;

    /// <summary>Keys whose values are stored only sealed by <see cref="SecureStore"/>.</summary>
    // Account records, the remembered password and the session id are secrets: never stored in the clear.
    public static bool IsSealed(CONFIGIDX idx) => idx is CONFIGIDX.GLOBAL_ACCOUNT or CONFIGIDX.ACCOUNT_INFO or CONFIGIDX.SIGNIN_PASSWORD or CONFIGIDX.SESSION;

    private static bool IsSealed(string key) => Enum.TryParse<CONFIGIDX>(key, out var idx) && key == idx.ToString() && IsSealed(idx);

    public static void Init()
    {
        CheckedPrefs.SetSecrets(AppSettings.Current.CheckSecrets);
        chkInit = true;
    }

    private static void EnsureInit()
    {
        if (!chkInit) Init();
    }

    public static void setString(CONFIGIDX Idx, string szValue)
    {
        EnsureInit();
        WriteText(Idx.ToString(), szValue ?? "");
    }

    public static string getString(CONFIGIDX Idx)
    {
        EnsureInit();
        return ReadText(Idx.ToString());
    }

    public static void setInt(CONFIGIDX Idx, int nValue)
    {
        EnsureInit();
        CheckedPrefs.SetInt(Idx.ToString(), nValue);
    }

    public static int getInt(CONFIGIDX Idx)
    {
        EnsureInit();
        return CheckedPrefs.GetInt(Idx.ToString(), 0);
    }

    public static void setFloat(CONFIGIDX Idx, float nValue)
    {
        EnsureInit();
        CheckedPrefs.SetFloat(Idx.ToString(), nValue);
    }

    public static float getFloat(CONFIGIDX Idx)
    {
        EnsureInit();
        return CheckedPrefs.GetFloat(Idx.ToString(), 0f);
    }

    /// <summary>Stores the record as Base64 of its binary record form.</summary>
    public static void Save<T>(CONFIGIDX name, T instance)
    {
        EnsureInit();
        WriteText(name.ToString(), RecordText.ToBase64(instance));
    }

    /// <summary>The stored record; null or the empty value record when absent or empty. Bad data is an error.</summary>
    public static T? Load<T>(CONFIGIDX name)
    {
        EnsureInit();
        var key = name.ToString();
        if (!CheckedPrefs.HasKey(key)) return default;
        return RecordText.FromBase64<T>(ReadText(key));
    }

    public static void DeleteKey(string key)
    {
        EnsureInit();
        CheckedPrefs.DeleteKey(key);
    }

    private static void WriteText(string key, string value)
    {
        if (IsSealed(key)) value = SecureStore.Current.Protect(value, key);
        CheckedPrefs.SetString(key, value);
    }

    private static string ReadText(string key)
    {
        var stored = CheckedPrefs.GetString(key, "");
        if (!IsSealed(key) || stored.Length == 0) return stored;
        // A value that does not unseal (another key, or altered) reads like a failed check.
        return SecureStore.Current.TryUnprotect(stored, key, out var plain) ? plain : "";
    }

    /// <summary>The plain key of a lesson's completion flag, kept per kid profile.</summary>
    public static string FinishedLessonKey(string profileId, int lessonId) =>
        "FinishedLesson_" + Dirod2.Engine.SafeName.Require(profileId, nameof(profileId)) + "_" + lessonId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static void ResetForTests()
    {
        chkInit = false;
        CheckedPrefs.ResetForTests();
    }
}
