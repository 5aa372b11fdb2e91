/*
 * Follows the session pair and the account record between the shared folder, the preferences and
 * the static state. Reading takes two calls in a fixed order: EmbeddedLoadInitSDCardData copies
 * the files into the pair and the preferences, then InitializeForEmbedded builds the back end from
 * the stored account. Writing goes the other way through SessionSet.SaveSession, which updates the
 * preferences and, in embedded mode, the files as well. The remaining tests cover the expiry of a
 * sign-in and the JSON message by which another app hands over a login.
 */
using System.Text;
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Accounts;

/// <summary>The session pair, the shared folder's record files and the hand-over message.</summary>
public sealed class SessionRecordTests : IAsyncLifetime
{
    /// <summary>
    /// Given an explicit UTC kind so that the round trip through the file can be checked for the
    /// kind as well as the time.
    /// </summary>
    private static readonly DateTime SignedIn = new(2026, 12, 1, 8, 30, 0, DateTimeKind.Utc);
    private readonly AccountRig rig = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await rig.DisposeAsync();

    private static string Folder => SharedAccountFolder.AccountFolder;

    /// <summary>Fixture files as another app of the maker leaves them: written by our record codec.</summary>
    private static void WriteFixtures()
    {
        // The pair and the account are serialized records, while the two profile ids are plain
        // lines of text. The log-out profile lies in a different folder from the other three
        // files.
        UtilFileReader.SDCardSaveSerializableFile(SharedAccountFolder.SessionFile, Folder, new Session_Serializable { session_data = "sess-7", accId_data = "acc-7" });
        var info = new AccountManager.AccountInfo(new Account { email = "p@example.org", createTm = 42, sysLang = 23, profLimit = 5 }) { signInDate = SignedIn };
        UtilFileReader.SDCardSaveSerializableFile(SharedAccountFolder.AccountInfoFile, Folder, info);
        UtilFileReader.SDCardSaveTextLineFile("prof-in", SharedAccountFolder.CurrentProfileLoginFile, Folder);
        UtilFileReader.SDCardSaveTextLineFile("prof-out", SharedAccountFolder.CurrentProfileLogOutFile, SharedAccountFolder.NotAccountFolder);
    }

    private static void Truncate(string file)
    {
        // Folder and file name are joined without a separator, so the folder string has to end
        // with one.
        var path = Folder + file;
        var bytes = File.ReadAllBytes(path);
        // Keeps the first half, rounded down: of 101 bytes, 50 remain. The file still exists, so
        // the reader meets a broken record and not an absent file.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }

    [Fact]
    public void The_embedded_start_up_takes_the_pair_and_the_session_account_from_the_shared_folder()
    {
        WriteFixtures();
        Assert.StartsWith(StorageLocations.Of(rig.Host).SharedDeviceRoot, Folder);

        // The files must be loaded before InitializeForEmbedded, which looks only at the stored
        // account. Reset between the two puts the token back end in place, so the session account
        // found later must come from the folder.
        SharedAccountFolder.EmbeddedLoadInitSDCardData();
        AccountManager.Reset();
        AccountRig.Accounts.InitializeForEmbedded();

        Assert.Equal(("sess-7", "acc-7"), (CommonGlobalStateData.sessionSet.Session, CommonGlobalStateData.sessionSet.AccId));
        Assert.Equal(("sess-7", "acc-7"), (ConfigPlayerPrefs.getString(CONFIGIDX.SESSION), ConfigPlayerPrefs.getString(CONFIGIDX.LOGIN_ACCID)));
        // With a pair present the logged-in profile id is taken over; without one the log-out
        // profile is used, under another key, as the truncated session file shows below.
        Assert.Equal("prof-in", ConfigPlayerPrefs.getString(CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED_EMAIL));
        var info = Assert.IsType<AccountManager.AccountInfo>(AccountManager.Info);
        Assert.Equal(("p@example.org", 42L, 23, 5), (info.Email, info.account.createTm, info.account.sysLang, info.account.profLimit));
        Assert.Equal(SignedIn, info.signInDate);
        // DateTime equality compares the ticks and ignores the kind, so the kind needs its own
        // check.
        Assert.Equal(DateTimeKind.Utc, info.signInDate.Kind);
        Assert.Equal("p@example.org", AccountManager.Email);
    }

    [Theory]
    [InlineData(SharedAccountFolder.SessionFile)]
    [InlineData(SharedAccountFolder.AccountInfoFile)]
    public void A_truncated_shared_file_is_taken_as_absent_with_a_warning(string file)
    {
        WriteFixtures();
        Truncate(file);

        SharedAccountFolder.EmbeddedLoadInitSDCardData();
        AccountManager.Reset();
        AccountRig.Accounts.InitializeForEmbedded();

        Assert.Contains(rig.Log, l => l.StartsWith("Warning: SharedAccountFolder - " + file, StringComparison.Ordinal));
        // Each file fails on its own: a broken session file leaves the account usable, and a
        // broken account file leaves the pair usable.
        if (file == SharedAccountFolder.SessionFile)
        {
            Assert.True(CommonGlobalStateData.sessionSet.IsNullOrEmpty());
            Assert.Equal("", ConfigPlayerPrefs.getString(CONFIGIDX.SESSION));
            Assert.Equal("prof-out", ConfigPlayerPrefs.getString(CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED));
            Assert.IsType<AccountManager.AccountInfo>(AccountManager.Info);
        }
        else
        {
            Assert.Equal("sess-7", CommonGlobalStateData.sessionSet.Session);
            // An empty account is stored, so no session account is installed.
            Assert.IsType<AccountManager.GlobalAccountInfo>(AccountManager.Info);
            Assert.True(AccountManager.IsNullOrEmpty());
        }
    }

    [Fact]
    public void Unreadable_stored_account_info_leaves_the_back_end_with_a_warning()
    {
        // The text is valid Base64, so the trouble starts only when the record inside it is read.
        ConfigPlayerPrefs.setString(CONFIGIDX.ACCOUNT_INFO, Convert.ToBase64String([0, 1, 0, 0, 0, 255, 255]));
        AccountManager.Reset();
        var before = AccountManager.Info;
        AccountRig.Accounts.InitializeForEmbedded();
        // Compares references: the very same back end object has to stay, not an equal new one.
        Assert.Same(before, AccountManager.Info);
        Assert.Contains(rig.Log, l => l.StartsWith("Warning: AccountManager - InitializeForEmbedded", StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_in_embedded_mode_keeps_the_shared_files_in_step_and_never_shares_the_token_account()
    {
        // The account type decides whether saving also writes the shared files, so it is set
        // before the pair is made.
        CommonGlobalStateData.accountType = AccountType.KoreaEmbed;
        var pair = new SessionSet("", "");
        Assert.True(pair.IsSaveAsEmbedded);
        // A random token cannot turn up in the file by chance, so finding it there would mean it
        // was written.
        var token = "access-" + Guid.NewGuid().ToString("N");
        AccountManager.Info = new AccountManager.GlobalAccountInfo(new GlobalAccount
        {
            sessionId = "s",
            accountId = "a",
            email = "p@example.org",
            accessToken = token,
            refreshToken = "refresh-" + token,
        });

        // With the token back end installed the account file is still written, but it holds an
        // empty account. The session file gets the new pair as usual.
        pair.SaveSession("sess-3", "acc-3");
        var written = File.ReadAllBytes(Folder + SharedAccountFolder.AccountInfoFile);
        Assert.DoesNotContain(token, Encoding.UTF8.GetString(written));
        Assert.True(UtilFileReader.SDCardLoadSerializableFile<AccountManager.AccountInfo>(SharedAccountFolder.AccountInfoFile, Folder)!.IsAccountNullOrEmpty());
        Assert.Equal("sess-3", UtilFileReader.SDCardLoadSerializableFile<Session_Serializable>(SharedAccountFolder.SessionFile, Folder)!.session_data);

        // Once a session account is the back end, the next save puts its address into both the
        // file and the preferences.
        AccountRig.Accounts.SetAccountInfo(new Account { email = "p@example.org" });
        pair.SaveSession("sess-4", "acc-4");
        Assert.Equal("p@example.org", UtilFileReader.SDCardLoadSerializableFile<AccountManager.AccountInfo>(SharedAccountFolder.AccountInfoFile, Folder)!.Email);
        Assert.Equal("p@example.org", ConfigPlayerPrefs.Load<AccountManager.AccountInfo>(CONFIGIDX.ACCOUNT_INFO)!.Email);

        // Null is not a log-out: the files are written, not deleted.
        pair.SaveSession(null, null);
        Assert.True(File.Exists(Folder + SharedAccountFolder.SessionFile));

        // Two empty strings are the log-out: both files go, the stored account is removed and the
        // preference pair is emptied.
        pair.SaveSession("", "");
        Assert.False(File.Exists(Folder + SharedAccountFolder.SessionFile));
        Assert.False(File.Exists(Folder + SharedAccountFolder.AccountInfoFile));
        Assert.Null(ConfigPlayerPrefs.Load<AccountManager.AccountInfo>(CONFIGIDX.ACCOUNT_INFO));
        Assert.Equal(("", ""), (ConfigPlayerPrefs.getString(CONFIGIDX.SESSION), ConfigPlayerPrefs.getString(CONFIGIDX.LOGIN_ACCID)));
    }

    [Fact]
    public void Outside_embedded_mode_only_the_preferences_follow_the_pair()
    {
        var pair = new SessionSet("", "");
        Assert.False(pair.IsSaveAsEmbedded);
        Assert.Contains("Log: Session is Empty!", rig.Log);
        Assert.Contains("Log: accId is Empty!", rig.Log);
        pair.SaveSession("sess-5", "acc-5");
        Assert.Equal("acc-5", ConfigPlayerPrefs.getString(CONFIGIDX.LOGIN_ACCID));
        // The shared folder is not even created in this mode.
        Assert.False(Directory.Exists(Folder));
    }

    /// <summary>
    /// Counts whole days, with the part day cut off: 14 * 24 + 23 = 359 hours is 14 days and not
    /// expired, 360 hours is 15 days and expired. Time that passes during the test only adds to the
    /// age, and the 359-hour row has an hour to spare.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(14 * 24 + 23, false)]
    [InlineData(15 * 24, true)]
    public void A_sign_in_expires_from_its_fifteenth_whole_day(int hoursAgo, bool expired)
    {
        var info = new AccountManager.AccountInfo { signInDate = DateTime.UtcNow.AddHours(-hoursAgo) };
        Assert.Equal(expired, info.IsExpired);
    }

    /// <summary>
    /// The first row is complete and also holds a member the reader must ignore. The second has no
    /// refresh token and no e-mail, so it is no token login, though its profile id is still read.
    /// The third brings only a session pair.
    /// </summary>
    public static TheoryData<string, bool, string> HandOvers => new()
    {
        {
            """{"Account":{"sessionId":"s1","accountId":"a1","email":"p@example.org","accessToken":"t1","refreshToken":"r1","appId":"Songs","deviceId":"d1","accountType":1},"ProfileID":"prof-2","Extra":3}""",
            true, "p@example.org/prof-2"
        },
        { """{"Account":{"sessionId":"s1","accountId":"a1","accessToken":"t1"},"ProfileID":"prof-2"}""", false, "/prof-2" },
        { """{"Session":"s9","AccId":"a9"}""", false, "/" },
    };

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void A_hand_over_counts_as_a_token_login_only_with_all_four_credentials(string json, bool hasToken, string emailAndProfile)
    {
        var data = SessionInfoData.FromJson(json);
        Assert.Equal(hasToken, data.HasAccessToken);
        // Joining a null string gives the same as joining an empty one, so "/" fits both. Account
        // itself must not be null, even when the message has none.
        Assert.Equal(emailAndProfile, data.Account.email + "/" + data.ProfileID);
        Assert.Equal(json.Contains("\"Session\""), data.HasSession);
        // Saving is checked only for the complete message; the other rows end here.
        if (!hasToken) return;
        data.SaveGlobalAccount();
        Assert.Equal("t1", CommonGlobalStateData.accessToken);
        Assert.Equal(("r1", "d1"), (GlobalAccount.LoadFromPlayerPrefs().refreshToken, GlobalAccount.LoadFromPlayerPrefs().deviceId));
    }
}
