/*
 * Checks the Korea edition's profile manager through ProfileRig, which adds the component, steps
 * frames and turns the two callbacks into "success" or "failed". The offline class seeds or
 * inspects the shared folder, and the session and network flag set before Initialize decide which
 * folder and preference are used. The online class gets its server and session from
 * WebProfileTestsBase and compares three places after each step: the server's profiles, the
 * profiles the manager holds and the files in the account folder. These do not move together, so
 * the order of the steps matters.
 */
using Common;

namespace Dirod2.Tests.Accounts.Profiles;

/// <summary>The Korea edition when it cannot or need not reach the web service: the shared folder alone.</summary>
public sealed class KoreaOfflineProfileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with its own
    /// data root and manager.
    /// </summary>
    private readonly ProfileRig rig = new(AccountType.KoreaEmbed);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The first row has a network but no session, the second a session but no network. Either lack
    /// alone is enough to keep the start on files, and the session decides which preference holds
    /// the current id.
    /// </summary>
    [Theory]
    [InlineData(null, true, CONFIGIDX.CURRENT_PROFILE_ID_LOCAL)]
    [InlineData("acc-1", false, CONFIGIDX.CURRENT_PROFILE_ID_ONLINE)]
    public void Start_up_without_the_web_service_loads_the_devices_profiles(string? accId, bool network, CONFIGIDX key)
    {
        // The account id is part of the folder path, so the session has to be in place before
        // EmbeddedFolder is compared with what the manager reads.
        if (accId is not null) CommonGlobalStateData.sessionSet = new SessionSet("sess-1", accId);
        rig.NetworkUp = network;
        ProfileRig.WriteProfile(rig.EmbeddedFolder(accId), $"old;{ProfileInfo.filename_parts}1;GIRL;Mina;2018;1000;0");
        ProfileRig.WriteProfile(rig.EmbeddedFolder(accId), $"new;{ProfileInfo.filename_parts}2;BOY;Jun;2019;2000;0");

        Assert.Equal("success", rig.Initialize());

        // Creation times 2000 and 1000 put "new" first. With no stored id it also becomes the
        // current profile.
        Assert.Equal(["new", "old"], rig.Manager.GetList().Select(p => p.profile_ID));
        Assert.Equal("new", ConfigPlayerPrefs.getString(key));
        Assert.Equal(25, rig.Manager.MaxCreateLimit);
        Assert.Empty(rig.Ui.Boxes);
    }

    [Fact]
    public void An_account_folder_without_profiles_gets_a_guest_there()
    {
        CommonGlobalStateData.sessionSet = new SessionSet("sess-1", "acc-1");
        rig.NetworkUp = false;

        Assert.Equal("success", rig.Initialize());

        var line = Assert.Single(ProfileRig.ProfileLines(rig.EmbeddedFolder("acc-1")));
        Assert.Equal(line.Split(';')[0], rig.Manager.CurrentProfile!.profile_ID);
        Assert.Contains("Vunto_KoreaEmbed", rig.EmbeddedFolder("acc-1"));
    }

    [Fact]
    public void At_twenty_five_profiles_a_create_is_refused_before_anything_is_sent()
    {
        CommonGlobalStateData.sessionSet = new SessionSet("sess-1", "acc-1");
        rig.NetworkUp = false;
        // Ids p0 to p24 make exactly 25 profiles, the value MaxCreateLimit has in this edition, so
        // the next create is the first one over the limit.
        for (var i = 0; i < 25; i++)
            ProfileRig.WriteProfile(rig.EmbeddedFolder("acc-1"), $"p{i};{ProfileInfo.filename_parts}1;GIRL;Kid{i};2018;{i};0");
        rig.Initialize();
        Assert.False(rig.Manager.IsCreated);

        Assert.Equal("failed", rig.Run(rig.Manager.OnCreateProfile, ProfileRig.Kid("One more")));
        // Thirty more frames give a late answer or message box time to appear before its absence
        // is checked.
        rig.Driver.Step(30);
        Assert.Empty(rig.Ui.Boxes);
    }

    [Fact]
    public void An_account_id_that_cannot_name_a_folder_touches_no_file()
    {
        // Joined to Profile/Account under the edition's folder, this id would climb two levels and
        // end in Vunto_KoreaEmbed/elsewhere, the first path checked below.
        CommonGlobalStateData.sessionSet = new SessionSet("sess-1", "../../elsewhere");
        rig.NetworkUp = false;

        Assert.Equal("success", rig.Initialize());

        Assert.False(Directory.Exists(Path.Combine(rig.Shared, "Vunto_KoreaEmbed", "elsewhere")));
        Assert.False(Directory.Exists(Path.Combine(rig.Shared, "elsewhere")));
        // The start still ends with one profile held, although the id gave no usable folder.
        Assert.Equal(1, rig.Manager.ProfileCount);
    }
}

/// <summary>The Korea edition with a session and a network connection, against the loopback web service.</summary>
public sealed class KoreaOnlineProfileTests() : WebProfileTestsBase(AccountType.KoreaEmbed)
{
    /// <summary>
    /// The rig counts this edition as signed in by its session, not by an access token. The account
    /// id is needed as well because it names the folder.
    /// </summary>
    private protected override void SignIn() => CommonGlobalStateData.sessionSet = new SessionSet(mock.Session, mock.AccountId);

    /// <summary>
    /// Sorting by name makes the result independent of the ids the server hands out, which decide
    /// the file order.
    /// </summary>
    private string[] FolderNames() => ProfileRig.ProfileLines(rig.EmbeddedFolder(mock.AccountId)).Select(l => new ProfileInfo(l).name).Order().ToArray();

    [Fact]
    public void The_servers_profiles_are_written_into_the_account_folder_and_changes_go_to_the_server()
    {
        var server = mock.Add("Mina", "Jun");
        ProfileRig.WriteProfile(rig.EmbeddedFolder(mock.AccountId), $"gone;{ProfileInfo.filename_parts}1;GIRL;Gone;2018;1;0");

        Assert.Equal("success", rig.Initialize());
        Assert.Equal(2, M.ProfileCount);
        // Add creates Jun after Mina, so the second entry is the newest and becomes current.
        Assert.Equal(server[1].profId, ConfigPlayerPrefs.getString(CONFIGIDX.CURRENT_PROFILE_ID_ONLINE));
        // Only the files of held records are replaced: a profile the server no longer lists stays on the device.
        Assert.Equal(["Gone", "Jun", "Mina"], FolderNames());

        var hana = ProfileRig.Kid("Hana");
        Assert.Equal("success", rig.Run(M.OnCreateProfile, hana));
        var created = Assert.Single(mock.Profiles, p => p.profName == "Hana");
        Assert.Equal(created.profId, M.LatestCreateProfileID);
        // The caller's record keeps its empty id; the id given by the server is found in
        // LatestCreateProfileID. The held count also stays at 2 until OnUpdateProfile fetches the
        // list again and makes it 3.
        Assert.Equal("", hana.profile_ID);
        Assert.Equal(2, M.ProfileCount);
        // OnUpdateProfile takes callbacks only, so the lambda drops the record argument that Run
        // passes.
        Assert.Equal("success", rig.Run((_, ok, fail) => M.OnUpdateProfile(ok, fail), null));
        Assert.Equal(3, M.ProfileCount);

        Assert.Equal("success", rig.Run(M.OnDeleteProfile, M.GetProfileUUID(server[0].profId)));
        Assert.DoesNotContain(mock.Profiles, p => p.profId == server[0].profId);
        // An online delete removes the profile on the server but leaves its file here, and no
        // delete file is written either.
        Assert.Contains("Mina", FolderNames());
        Assert.False(File.Exists(Path.Combine(rig.EmbeddedFolder(mock.AccountId), PM_Common_Online.DeleteFileName)));
        Assert.Empty(rig.Ui.Boxes);
    }

    [Fact]
    public void An_empty_server_list_fails_the_initialisation_and_drops_the_held_profiles()
    {
        ProfileRig.WriteProfile(rig.EmbeddedFolder(mock.AccountId), $"p1;{ProfileInfo.filename_parts}1;GIRL;Mina;2018;1;0");
        // The first start runs offline to load p1 from the folder, so that the failing online
        // start has a held profile to drop.
        rig.NetworkUp = false;
        rig.Initialize();
        Assert.Equal(1, M.ProfileCount);

        rig.NetworkUp = true;
        // Nothing was added to the server, so its list is empty. This edition treats that as a
        // failure and is left uninitialised.
        Assert.Equal("failed", rig.Initialize());
        Assert.Equal(0, M.ProfileCount);
        Assert.False(M.IsInitialize);
    }
}
