/*
 * Runs the Brevant edition's profile manager on real folders: a test writes profile files,
 * initializes the manager, calls it, and then compares its list with the files and the stored
 * current id. The session is static and decides the folder, so SignIn comes before the files are
 * written and before Initialize. An open record file serves as a probe, since a change of the
 * current profile has to close it.
 */
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Accounts.Profiles;

/// <summary>The Brevant edition: profiles only in the shared device folder, ordered by name.</summary>
public sealed class BrevantProfileTests : IDisposable
{
    private const string P = ProfileInfo.filename_parts;
    private readonly ProfileRig rig = new(AccountType.Brevant);
    // The learning-record manager, with a record file open for the first kid.
    private readonly LogManager records = new Entity("LogManager").AddComponent<LogManager>();

    public void Dispose() => rig.Dispose();

    private IProfileManager M => rig.Manager;

    /// <summary>
    /// Builds one profile line in the stored field order: Line("bob", "Bob", 1000) ends in
    /// ";BOY;Bob;2017;1000;0".
    /// </summary>
    private static string Line(string id, string name, long created) => $"{id};{P}2;BOY;{name};2017;{created};0";

    /// <summary>
    /// Keeps the manager's order, as the order is what the tests compare.
    /// </summary>
    private string[] ListNames() => M.GetList().Select(p => p.name).ToArray();

    /// <summary>
    /// Null stands for the signed-out case, whose profiles lie in the NotAccount folder.
    /// </summary>
    private void SignIn(string? accId) => CommonGlobalStateData.sessionSet = accId is null ? new SessionSet("", "") : new SessionSet("sess-1", accId);

    /// <summary>
    /// The session decides three things together: the folder, the file name and the settings key of
    /// the current profile.
    /// </summary>
    [Theory]
    [InlineData(null, "NotAccount", "CurrentProfileLogOut.data", CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED)]
    [InlineData("acc-1", "Account", "CurrentProfileLogin.data", CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED_EMAIL)]
    public void Selecting_a_profile_writes_the_current_profile_file_into_the_shared_folder(string? accId, string folder, string file, CONFIGIDX key)
    {
        SignIn(accId);
        // Bob is the older profile: the order is by name, not by age.
        ProfileRig.WriteProfile(rig.EmbeddedFolder(accId), Line("bob", "Bob", 1000));
        ProfileRig.WriteProfile(rig.EmbeddedFolder(accId), Line("ann", "Ann", 2000));
        var currentFile = Path.Combine(rig.Shared, "Vunto", "Profile", folder, file);

        rig.Initialize();
        Assert.Equal(["Ann", "Bob"], ListNames());
        // No choice was stored yet, so the first by name becomes current, and the file holds just
        // its id.
        Assert.Equal(["ann"], File.ReadAllLines(currentFile));

        records.CreateLogFile("ann");
        Assert.True(records.IsFileStream);
        M.SetCurrentProfile(M.GetProfileUUID("bob"), null, null);
        Assert.Equal(["bob"], File.ReadAllLines(currentFile));
        Assert.Equal("bob", ConfigPlayerPrefs.getString(key));
        Assert.False(records.IsFileStream);
        // The refresh puts the current profile in front and the rest after it, so Bob now precedes
        // Ann in spite of the name order.
        M.OnUpdateProfile(null, null);
        Assert.Equal(["Bob", "Ann"], ListNames());

        // With a session the file sits beside the account folders, not in the account's own folder.
        Assert.Equal(accId is null, File.Exists(Path.Combine(rig.EmbeddedFolder(accId), file)));
    }

    [Fact]
    public void A_stored_id_that_is_not_held_makes_the_first_by_name_current()
    {
        ProfileRig.WriteProfile(rig.EmbeddedFolder(), Line("bob", "Bob", 1000));
        ProfileRig.WriteProfile(rig.EmbeddedFolder(), Line("ann", "Ann", 2000));
        rig.Initialize();
        // Written past the manager, which had made ann current. With bob's file deleted next, the
        // stored id points to nothing when the refresh runs.
        ConfigPlayerPrefs.setString(CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED, "bob");
        File.Delete(Path.Combine(rig.EmbeddedFolder(), "bob.profile"));
        records.CreateLogFile("bob");
        Assert.True(records.IsFileStream);
        M.OnUpdateProfile(null, null);

        Assert.Equal("ann", M.CurrentProfile!.profile_ID);
        Assert.Equal("ann", ConfigPlayerPrefs.getString(CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED));
        Assert.Equal(["ann"], File.ReadAllLines(Path.Combine(rig.EmbeddedFolder(), "CurrentProfileLogOut.data")));
        // The record file belonged to bob, so the fallback to ann has to close it as well.
        Assert.False(records.IsFileStream);
    }

    [Fact]
    public void Creates_deletes_and_edits_are_made_in_the_shared_folder_with_their_times()
    {
        rig.Initialize();
        // An empty folder gets one guest profile on Initialize; the thirteen digits are its
        // creation time in milliseconds.
        var guest = Assert.Single(ProfileRig.ProfileLines(rig.EmbeddedFolder()));
        Assert.Matches($";{P}0;BOY;Guest;2019;\\d{{13}};0$", guest);

        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The creation time 5 must be replaced by the real one, which the range check below shows
        // with a minute of slack.
        var kid = ProfileRig.Kid("Zoe", createTime: 5);
        Assert.Equal("success", rig.Run(M.OnCreateProfile, kid));
        Assert.Equal(M.LatestCreateProfileID, kid.profile_ID);
        Assert.Matches("^[0-9a-f-]{36}$", kid.profile_ID);
        Assert.InRange(kid.CreateTime_packet, before, before + 60_000);
        Assert.Equal("0", kid.UpdateTime);
        // The file equals the kid's own line, so the manager put the new id and time into the
        // passed object as well.
        Assert.Equal([kid.ToTextLine()], File.ReadAllLines(Path.Combine(rig.EmbeddedFolder(), kid.profile_ID + ".profile")));

        kid.SetProfileName("Zoey");
        Assert.Equal("success", rig.Run(M.OnEditProfile, kid));
        var edited = new ProfileInfo(File.ReadAllLines(Path.Combine(rig.EmbeddedFolder(), kid.profile_ID + ".profile"))[0]);
        Assert.Equal("Zoey", edited.name);
        Assert.InRange(edited.UpdateTime_packet, before, before + 60_000);

        Assert.Equal("success", rig.Run(M.OnDeleteProfile, kid));
        // A delete leaves a note of the profile in a separate file and removes the profile's own
        // file.
        var noted = new ProfileInfo(Assert.Single(File.ReadAllLines(Path.Combine(rig.EmbeddedFolder(), PM_Common_Online.DeleteFileName))));
        Assert.Equal(kid.profile_ID, noted.profile_ID);
        // Not strictly greater, because the edit and the delete can fall in the same millisecond.
        Assert.True(noted.UpdateTime_packet >= edited.UpdateTime_packet);
        Assert.False(File.Exists(Path.Combine(rig.EmbeddedFolder(), kid.profile_ID + ".profile")));
    }

    [Fact]
    public void The_name_check_sees_profiles_another_app_added_and_a_missing_folder_fails_the_refresh()
    {
        rig.Initialize();
        Assert.False(M.IsNamePreventDuplication("Mia"));
        // Added behind the manager's back with no refresh after it, so the check can only find Mia
        // by looking at the folder again.
        ProfileRig.WriteProfile(rig.EmbeddedFolder(), Line("mia", "Mia", 3000));
        Assert.True(M.IsNamePreventDuplication("Mia"));

        // No folder was made for this account: the refresh reports failure and also empties the
        // list held so far.
        SignIn("acc-2");
        Assert.Equal("failed", rig.Run((_, ok, fail) => M.OnUpdateProfile(ok, fail), null));
        Assert.Equal(0, M.ProfileCount);
    }
}
