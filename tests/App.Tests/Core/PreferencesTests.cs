/*
 * Checks the app's saved settings, from single values and whole records in ConfigPlayerPrefs down
 * to the JSON file behind PlayerPrefs, together with the secure store and AppSettings. The tests
 * write through the normal calls, then change the file, the check secrets or the encryption key
 * underneath and read again; a value that fails its check comes back as the default and not as an
 * error. The stores are static and hold values in memory, so a test reloads or resets them to make
 * a change outside them count.
 */
using System.Text.Json.Nodes;
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly AppTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    /// <summary>Edits the stored value in the preference file as someone outside the app would.</summary>
    private void TamperFile(string key, JsonNode value)
    {
        // An entry is an object with its value under "v". Only that is replaced, so the check
        // stored for the old value stays behind and no longer matches.
        var doc = JsonNode.Parse(File.ReadAllText(ctx.PrefsFile))!;
        doc[key]!["v"] = value;
        File.WriteAllText(ctx.PrefsFile, doc.ToJsonString());
        // Drops the values held in memory, so that the next read sees the edited file.
        PlayerPrefs.Store.Reload();
    }

    [Fact]
    public void Values_read_back_and_absent_keys_read_as_defaults()
    {
        // Nothing has been stored yet: text reads as empty and numbers as zero, without an error.
        Assert.Equal("", ConfigPlayerPrefs.getString(CONFIGIDX.SERVER_PHASE));
        Assert.Equal(0, ConfigPlayerPrefs.getInt(CONFIGIDX.PRIVACY_POLICY));
        Assert.Equal(0f, ConfigPlayerPrefs.getFloat(CONFIGIDX.TERMS_TYPE));

        ConfigPlayerPrefs.setString(CONFIGIDX.SERVER_PHASE, "prod");
        ConfigPlayerPrefs.setInt(CONFIGIDX.PRIVACY_POLICY, 1);
        ConfigPlayerPrefs.setFloat(CONFIGIDX.TERMS_TYPE, 2.5f);

        // A fresh process reads the same file.
        PlayerPrefs.Reset();
        // Both layers are reset, so the values below can only come from the file. The first read
        // also sets the checked layer up again, which chkInit confirms.
        ConfigPlayerPrefs.ResetForTests();
        Assert.Equal("prod", ConfigPlayerPrefs.getString(CONFIGIDX.SERVER_PHASE));
        Assert.Equal(1, ConfigPlayerPrefs.getInt(CONFIGIDX.PRIVACY_POLICY));
        Assert.Equal(2.5f, ConfigPlayerPrefs.getFloat(CONFIGIDX.TERMS_TYPE));
        Assert.True(ConfigPlayerPrefs.chkInit);
    }

    [Fact]
    public void A_value_edited_outside_the_app_reads_as_the_default()
    {
        ConfigPlayerPrefs.setString(CONFIGIDX.SERVER_PHASE, "qa");
        ConfigPlayerPrefs.setInt(CONFIGIDX.KEY_DEFINITION, 1);
        // "prod" is a perfectly good value for this key, so it is refused because of its check and
        // not because of its content.
        TamperFile("SERVER_PHASE", "prod");
        TamperFile("KEY_DEFINITION", 0);

        Assert.Equal("", ConfigPlayerPrefs.getString(CONFIGIDX.SERVER_PHASE));
        Assert.Equal(0, ConfigPlayerPrefs.getInt(CONFIGIDX.KEY_DEFINITION));
    }

    [Fact]
    public void Values_checked_with_other_secrets_read_as_defaults()
    {
        ConfigPlayerPrefs.setString(CONFIGIDX.SESSION, "s1");
        var other = AppSettings.Current;
        // The library name is carried over, so the check secrets are what changes. The reset comes
        // after the swap, so that the next read works with the new secrets.
        AppSettings.Use(new AppSettings { CheckSecrets = ["aaaaaaaa", "bbbbbbbb", "cccccccc", "dddddddd", "eeeeeeee"], RecordLibraryName = other.RecordLibraryName });
        ConfigPlayerPrefs.ResetForTests();
        Assert.Equal("", ConfigPlayerPrefs.getString(CONFIGIDX.SESSION));
    }

    [Fact]
    public void A_record_saved_in_the_checked_store_reads_back()
    {
        ConfigPlayerPrefs.Save(CONFIGIDX.ACCOUNT_INFO, TestRecords.Full());
        var back = ConfigPlayerPrefs.Load<SampleRecord>(CONFIGIDX.ACCOUNT_INFO)!;
        Assert.Equal("Mina", back.name);
        Assert.Equal(3, back.children.Count);

        // A key that was never saved loads as null for a class type.
        Assert.Null(ConfigPlayerPrefs.Load<SampleRecord>(CONFIGIDX.DEVICE_UNIQUE_IDENTIFIER));
    }

    [Fact]
    public void An_emptied_value_record_reads_as_the_empty_record()
    {
        ConfigPlayerPrefs.Save(CONFIGIDX.GLOBAL_ACCOUNT, new SampleAccount { accessToken = "t", email = "e", accountType = 1 });
        // SampleAccount is a value type and cannot be null, so an emptied entry has to load as its
        // default value.
        ConfigPlayerPrefs.setString(CONFIGIDX.GLOBAL_ACCOUNT, "");
        Assert.Equal(default, ConfigPlayerPrefs.Load<SampleAccount>(CONFIGIDX.GLOBAL_ACCOUNT));
    }

    [Fact]
    public void A_tampered_record_reads_as_none_and_bad_base64_is_an_error()
    {
        ConfigPlayerPrefs.Save(CONFIGIDX.ACCOUNT_INFO, new OtherRecord { name = "n" });
        // "AAAA" is valid base64, so the null result comes from the failed check and not from the
        // decoder.
        TamperFile("ACCOUNT_INFO", "AAAA");
        Assert.Null(ConfigPlayerPrefs.Load<OtherRecord>(CONFIGIDX.ACCOUNT_INFO));

        // UtilFileReader is used here without the checked layer, so the overwritten text reaches
        // the base64 decoder and its FormatException gets through to the caller.
        UtilFileReader.Save("plain", new OtherRecord());
        PlayerPrefs.SetString("plain", "not base64!");
        Assert.Throws<FormatException>(() => UtilFileReader.Load<OtherRecord>("plain"));
    }

    [Fact]
    public void Account_records_the_password_and_the_session_are_never_stored_in_the_clear()
    {
        // The three secret values share the word SECRET, so one search of the file covers them
        // all.
        const string secret = "tok-SECRET-123";
        ConfigPlayerPrefs.Save(CONFIGIDX.GLOBAL_ACCOUNT, new SampleAccount { accessToken = secret, email = "a@b.c" });
        ConfigPlayerPrefs.setString(CONFIGIDX.SIGNIN_PASSWORD, "pw-SECRET-456");
        ConfigPlayerPrefs.setString(CONFIGIDX.SESSION, "sess-SECRET-789");
        ConfigPlayerPrefs.setString(CONFIGIDX.SIGNIN_EMAIL, "a@b.c");

        var file = File.ReadAllText(ctx.PrefsFile);
        Assert.DoesNotContain("SECRET", file);
        // Plain base64 would hide the word SECRET from the search above. Its first 20 characters
        // stand for 15 bytes, which lie within the 17-byte header of a record stream, so a record
        // stored in that form would be found here.
        Assert.DoesNotContain(Convert.ToBase64String(RecordCodec.ToBytes(new SampleAccount { accessToken = secret, email = "a@b.c" }))[..20], file);
        // The sign-in address is stored readable, which also shows that the file searched is the
        // one just written.
        Assert.Contains("a@b.c", file);
        Assert.Equal(secret, ConfigPlayerPrefs.Load<SampleAccount>(CONFIGIDX.GLOBAL_ACCOUNT).accessToken);
        Assert.Equal("pw-SECRET-456", ConfigPlayerPrefs.getString(CONFIGIDX.SIGNIN_PASSWORD));
        Assert.Equal("sess-SECRET-789", ConfigPlayerPrefs.getString(CONFIGIDX.SESSION));

        // Another key (another machine or user) cannot open them.
        SecureStore.Current = new FileKeySecureStore(ctx.Folder("other-keys"));
        // A value sealed with a different key reads as the default and does not throw.
        Assert.Equal("", ConfigPlayerPrefs.getString(CONFIGIDX.SIGNIN_PASSWORD));
    }

    [Fact]
    public void The_key_file_is_owner_only_and_an_open_one_is_refused()
    {
        // Unix file modes do not apply on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var store = new FileKeySecureStore(ctx.Folder("k"));
        var sealedText = store.Protect("x", "P");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyFile));
        // The second argument of Protect is bound into the result: text sealed under "P" does not
        // open under "OTHER", even with the same key file.
        Assert.False(store.TryUnprotect(sealedText, "OTHER", out _));

        // Read access for others is enough for a refusal. A new store on the same folder must
        // throw when it comes to use the existing key.
        File.SetUnixFileMode(store.KeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        Assert.Throws<System.Security.Cryptography.CryptographicException>(() => new FileKeySecureStore(store.Folder).Protect("x", "P"));
    }

    [Fact]
    public void DeleteKey_removes_value_and_check_and_ignores_unknown_names()
    {
        ConfigPlayerPrefs.setString(CONFIGIDX.LOGIN_ACCID, "acc");
        // Deletion goes by name and must take the value and its check entry together. The unknown
        // name that follows is passed over without an error.
        ConfigPlayerPrefs.DeleteKey("LOGIN_ACCID");
        ConfigPlayerPrefs.DeleteKey("NO_SUCH_KEY");
        Assert.False(PlayerPrefs.HasKey("LOGIN_ACCID"));
        Assert.False(PlayerPrefs.HasKey("LOGIN_ACCID" + CheckedPrefs.CheckSuffix));
        Assert.Equal("", ConfigPlayerPrefs.getString(CONFIGIDX.LOGIN_ACCID));
    }

    /// <summary>
    /// The cases are too few secrets, a secret with a hyphen in it, and a library name that is only
    /// a space.
    /// </summary>
    [Theory]
    [InlineData("""{"checkSecrets":["abcdefgh"],"recordLibraryName":"L"}""")]
    [InlineData("""{"checkSecrets":["abcdefgh","abcdefgh","abcdefgh","abcdefgh","abc-efgh"],"recordLibraryName":"L"}""")]
    [InlineData("""{"checkSecrets":["abcdefgh","abcdefgh","abcdefgh","abcdefgh","abcdefgh"],"recordLibraryName":" "}""")]
    public void Settings_without_five_proper_secrets_or_a_library_are_refused(string json)
    {
        var file = Path.Combine(ctx.Root, "settings.json");
        File.WriteAllText(file, json);
        Assert.Throws<InvalidDataException>(() => AppSettings.Load(file));
    }

    [Fact]
    public void The_key_enumeration_keeps_its_numbers_and_names()
    {
        Assert.Equal(31, Enum.GetValues<CONFIGIDX>().Length);
        // GetValues returns the values in ascending order, so this proves that the numbers run
        // from 0 to 30 without gaps. A member inserted in the middle would shift the later ones
        // and fail the three checks below.
        Assert.Equal(Enumerable.Range(0, 31), Enum.GetValues<CONFIGIDX>().Select(v => (int)v));
        Assert.Equal(13, (int)CONFIGIDX.USE_CELLULAR);
        Assert.Equal(28, (int)CONFIGIDX.CURRENT_REGION);
        Assert.Equal(27, (int)CONFIGIDX.GLOBAL_ACCOUNT);
    }

    /// <summary>
    /// Profile and lesson are both part of the key, so two profiles finishing the same lesson do
    /// not share an entry. A hyphen in the profile is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("p1", 3, "FinishedLesson_p1_3")]
    [InlineData("0b3c-aa", 12, "FinishedLesson_0b3c-aa_12")]
    public void Lesson_completion_keys_are_per_profile(string profile, int lesson, string key) =>
        Assert.Equal(key, ConfigPlayerPrefs.FinishedLessonKey(profile, lesson));

    [Fact]
    public void The_plain_store_survives_a_damaged_file_and_keeps_kinds_apart()
    {
        PlayerPrefs.SetInt("n", 5);
        // A number stored under a key is not converted when it is read as text; the text default
        // comes back.
        Assert.Equal("", PlayerPrefs.GetString("n"));
        File.WriteAllText(ctx.PrefsFile, "{ not json");
        PlayerPrefs.Store.Reload();
        Assert.False(PlayerPrefs.HasKey("n"));
        PlayerPrefs.SetString("s", "v");
        // No temporary file may be left beside the preferences after a write. The new store below
        // has nothing in memory, so it proves that the value reached the disk.
        Assert.Empty(Directory.GetFiles(ctx.Persistent, "*.tmp"));
        Assert.Equal("v", new PreferenceStore(ctx.PrefsFile).GetString("s"));
    }

    /// <summary>
    /// The contents are bytes because some cases cannot be written as a string: 0xFF does not occur
    /// in UTF-8, and 0xC3 must be followed by a continuation byte, which 0x28 is not. The lone
    /// surrogates are well-formed JSON escapes that do not make valid text.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedPreferenceFiles => new()
    {
        { "a number for the kind", "{\"SERVER_PHASE\":{\"k\":1,\"v\":\"qa\"}}"u8.ToArray() },
        { "half a surrogate pair in a value", "{\"SERVER_PHASE\":{\"k\":\"s\",\"v\":\"\\ud800\"}}"u8.ToArray() },
        { "half a surrogate pair in a key", "{\"\\udc00\":{\"k\":\"s\",\"v\":\"qa\"}}"u8.ToArray() },
        { "invalid UTF-8 in a value", [.. "{\"SERVER_PHASE\":{\"k\":\"s\",\"v\":\"q"u8, 0xFF, .. "\"}}"u8] },
        { "invalid UTF-8 in a key", [.. "{\"SERVER_"u8, 0xC3, 0x28, .. "\":{\"k\":\"s\",\"v\":\"qa\"}}"u8] },
        { "a list, not an object", "[{\"k\":\"s\",\"v\":\"qa\"}]"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedPreferenceFiles))]
    public void A_damaged_preference_file_reads_as_empty_is_kept_aside_and_the_next_write_replaces_it(string why, byte[] content)
    {
        // A good value is stored first, to show that the reload drops it from memory and does not
        // mix it with the damaged file.
        ConfigPlayerPrefs.setInt(CONFIGIDX.PRIVACY_POLICY, 1);
        File.WriteAllBytes(ctx.PrefsFile, content);
        var errors = new List<string>();
        EngineLog.logMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };

        PlayerPrefs.Store.Reload();

        Assert.False(PlayerPrefs.HasKey("SERVER_PHASE"), why);
        Assert.Equal(0, ConfigPlayerPrefs.getInt(CONFIGIDX.PRIVACY_POLICY));
        // The copy must match byte for byte, so the damaged content can still be examined after
        // the next write replaces the file.
        Assert.Equal(content, File.ReadAllBytes(ctx.PrefsFile + ".bad"));
        Assert.Contains(errors, e => e.Contains("playerprefs.json.bad"));
        ConfigPlayerPrefs.setString(CONFIGIDX.SERVER_PHASE, "prod");
        Assert.Equal("prod", new PreferenceStore(ctx.PrefsFile).GetString("SERVER_PHASE"));
    }
}
