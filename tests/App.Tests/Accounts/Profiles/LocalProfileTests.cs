/*
 * Checks the file-based mode of the online edition's manager, which is in force because no access
 * token is set. Tests seed ".profile" files or catalogue constants, start the manager through
 * ProfileRig and then compare the held list, the stored current id, the recorded changes and the
 * files on disk. The rule behind most expected values is that the current profile is listed first
 * and the others follow from newest to oldest. When the current id is missing or unknown, the
 * newest profile takes its place.
 */
using System.Text.RegularExpressions;
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Accounts.Profiles;

/// <summary>The online edition without an access token: profiles in files under the app's folder.</summary>
public sealed class LocalProfileTests : IDisposable
{
    /// <summary>
    /// The fixed start of a picture name; the number written after it selects the picture.
    /// </summary>
    private const string P = ProfileInfo.filename_parts;
    private readonly ProfileRig rig = new(AccountType.Quorvane);

    public void Dispose() => rig.Dispose();

    private IProfileManager M => rig.Manager;

    /// <summary>
    /// Builds the seven-part text form: Line("a", "Ann", 1000) gives id a, picture 1, GIRL, Ann,
    /// 2018, creation time 1000 and update time 0.
    /// </summary>
    private static string Line(string id, string name, long created) => $"{id};{P}1;GIRL;{name};2018;{created};0";

    /// <summary>Three profiles on the device: a (oldest), b, c (newest).</summary>
    private void SeedThree()
    {
        ProfileRig.WriteProfile(rig.OnlineFolder, Line("a", "Ann", 1000));
        ProfileRig.WriteProfile(rig.OnlineFolder, Line("b", "Bob", 2000));
        ProfileRig.WriteProfile(rig.OnlineFolder, Line("c", "Cleo", 3000));
    }

    private string[] ListIds() => M.GetList().Select(p => p.profile_ID).ToArray();

    [Fact]
    public void First_start_makes_one_guest_profile_file_and_makes_it_current()
    {
        Assert.Equal("success", rig.Initialize());

        var line = Assert.Single(ProfileRig.ProfileLines(rig.OnlineFolder));
        // The doubled braces are escapes of the interpolated string, so {{8}} reaches the regex as
        // {8}. The id is a lower-case GUID and the creation time has 13 digits; both differ on
        // each run, so only their shape is checked.
        Assert.Matches(new Regex($"^[0-9a-f]{{8}}-[0-9a-f]{{4}}-[0-9a-f]{{4}}-[0-9a-f]{{4}}-[0-9a-f]{{12}};{P}0;BOY;Guest;2019;\\d{{13}};0$"), line);
        var id = line.Split(';')[0];
        Assert.True(File.Exists(Path.Combine(rig.OnlineFolder, id + ".profile")));
        Assert.Equal(id, ConfigPlayerPrefs.getString(CONFIGIDX.CURRENT_PROFILE_ID_LOCAL));
        Assert.Equal(id, M.CurrentProfile!.profile_ID);
        Assert.True(M.IsInitialize);
        Assert.NotEmpty(rig.Changes);
        // Changes holds the preference as it was when each callback ran, so this also proves that
        // the id is stored before the change is announced. How often it is announced is left open.
        Assert.All(rig.Changes, c => Assert.Equal(id, c));

        // The next start reads the same profile back instead of making another guest.
        new Entity(ProfileManager.ObjectName).AddComponent<ProfileManager>();
        // The rig looks up ProfileManager.Instance on each access, so this start uses the manager
        // of the component just added, and the guest can only come from the file.
        Assert.Equal("success", rig.Initialize());
        Assert.Equal(id, M.CurrentProfile!.profile_ID);
        Assert.Equal(line, M.CurrentProfile.ToTextLine());
        Assert.Single(ProfileRig.ProfileLines(rig.OnlineFolder));
    }

    /// <summary>
    /// The stored id is empty, unknown or that of the oldest profile. In the last row "a" moves to
    /// the front and the rest stay newest first, which gives a, c, b.
    /// </summary>
    [Theory]
    [InlineData("", "c", new[] { "c", "b", "a" })]
    [InlineData("gone", "c", new[] { "c", "b", "a" })]
    [InlineData("a", "a", new[] { "a", "c", "b" })]
    public void Initialisation_keeps_the_stored_profile_or_falls_back_to_the_newest(string stored, string current, string[] list)
    {
        SeedThree();
        ConfigPlayerPrefs.setString(CONFIGIDX.CURRENT_PROFILE_ID_LOCAL, stored);

        rig.Initialize();

        Assert.Equal(current, M.CurrentProfile!.profile_ID);
        Assert.Equal(current, rig.StoredCurrentId);
        Assert.Equal(list, ListIds());
        // Only the last recorded change is checked, since the start may announce more than one.
        Assert.Equal(current, rig.Changes[^1]);
        Assert.Equal(3, ProfileRig.ProfileLines(rig.OnlineFolder).Length);
    }

    [Fact]
    public void Reading_the_current_profile_after_its_id_went_away_makes_the_newest_current()
    {
        SeedThree();
        rig.Initialize();
        // Only the preference is changed; the three profiles stay held. Reading CurrentProfile is
        // therefore what notices the unknown id, stores "c" and announces it.
        ConfigPlayerPrefs.setString(CONFIGIDX.CURRENT_PROFILE_ID_LOCAL, "gone");
        // Dropping the changes of the start-up lets the last check prove that the read announced
        // exactly one.
        rig.Changes.Clear();

        Assert.Equal("c", M.CurrentProfile!.profile_ID);
        Assert.Equal("c", rig.StoredCurrentId);
        Assert.Equal(["c"], rig.Changes);
    }

    [Fact]
    public void Deleting_the_current_profile_records_the_deletion_and_makes_the_newest_remaining_current()
    {
        SeedThree();
        ConfigPlayerPrefs.setString(CONFIGIDX.CURRENT_PROFILE_ID_LOCAL, "c");
        rig.Initialize();
        var c = M.GetProfileUUID("c")!;

        Assert.Equal("success", rig.Run(M.OnDeleteProfile, c));

        Assert.Equal("b", M.CurrentProfile!.profile_ID);
        Assert.Equal("b", rig.StoredCurrentId);
        Assert.Equal(["b", "a"], ListIds());
        Assert.False(File.Exists(Path.Combine(rig.OnlineFolder, "c.profile")));
        // The deleted profile's full text line moves to the delete file, so the record can still
        // be read after its own file is gone.
        Assert.Equal([Line("c", "Cleo", 3000)], File.ReadAllLines(Path.Combine(rig.OnlineFolder, PM_Common_Online.DeleteFileName)));
        Assert.Equal([Line("c", "Cleo", 3000)], M.ReadDeleteProfileFile()!.Select(p => p.ToTextLine()));

        // A second deletion appends; removing the delete file leaves nothing to read.
        Assert.Equal("success", rig.Run(M.OnDeleteProfile, M.GetProfileUUID("a")));
        Assert.Equal(["c", "a"], M.ReadDeleteProfileFile()!.Select(p => p.profile_ID));
        // Deleting "a", which was not current, leaves the choice of "b" untouched.
        Assert.Equal("b", M.CurrentProfile!.profile_ID);
        M.DeleteProfileFileDelete();
        // Without a delete file the result is null, not an empty list, so callers have to tell the
        // two apart.
        Assert.Null(M.ReadDeleteProfileFile());
    }

    [Fact]
    public void Creates_stop_at_the_limit_and_deletes_at_the_floor()
    {
        // The row must exist before OnUpdateProfileCreateLimit runs, because that call is what
        // carries it into MaxCreateLimit.
        rig.SetConstant("profile_create_limited_online", "3");
        M.OnUpdateProfileCreateLimit();
        Assert.Equal(3, M.MaxCreateLimit);
        rig.Initialize();
        // The guest is the only profile here, and the last one cannot be deleted.
        Assert.False(M.IsDeleted);
        Assert.Equal("failed", rig.Run(M.OnDeleteProfile, M.CurrentProfile));

        var first = ProfileRig.Kid("Ann", 1000);
        Assert.Equal("success", rig.Run(M.OnCreateProfile, first));
        // A local create writes the new id into the record the caller passed, which Kid makes with
        // an empty one.
        Assert.Matches("^[0-9a-f-]{36}$", first.profile_ID);
        Assert.Equal("success", rig.Run(M.OnCreateProfile, ProfileRig.Kid("Bob", 2000)));
        // The guest, Ann and Bob make three, which is the limit, so Cleo is refused.
        Assert.False(M.IsCreated);
        Assert.Equal("failed", rig.Run(M.OnCreateProfile, ProfileRig.Kid("Cleo", 3000)));
        // A null record is answered through the failure callback and not by an exception.
        Assert.Equal("failed", rig.Run(M.OnCreateProfile, null));

        Assert.Equal(3, M.ProfileCount);
        Assert.Equal(3, ProfileRig.ProfileLines(rig.OnlineFolder).Length);
        // True means that a held profile has the name already. The comparison is case-sensitive,
        // so "bob" is still free beside "Bob".
        Assert.True(M.IsNamePreventDuplication("Bob"));
        Assert.False(M.IsNamePreventDuplication("bob"));
    }

    /// <summary>
    /// A missing row leaves the limit at 10, but a row whose text is no number gives 0 and not the
    /// default.
    /// </summary>
    [Theory]
    [InlineData(null, 10)]
    [InlineData("3", 3)]
    [InlineData("many", 0)]
    public void The_create_limit_comes_from_the_catalogue_row(string? text, int limit)
    {
        if (text is not null) rig.SetConstant("profile_create_limited_online", text);
        M.OnUpdateProfileCreateLimit();
        Assert.Equal(limit, M.MaxCreateLimit);
    }

    [Fact]
    public void An_edit_rewrites_the_profile_file_and_an_unknown_id_is_refused()
    {
        SeedThree();
        rig.Initialize();
        var b = M.GetProfileUUID("b")!;
        b.SetProfileName("Bobby");

        Assert.Equal("success", rig.Run(M.OnEditProfile, b));
        // The file is replaced, not appended to: it holds one line, with the new name and the old
        // creation time.
        Assert.Equal([Line("b", "Bobby", 2000)], File.ReadAllLines(Path.Combine(rig.OnlineFolder, "b.profile")));
        Assert.Equal("failed", rig.Run(M.OnEditProfile, new ProfileInfo(Line("x", "Xena", 1))));
        // The refusal must come before any write, or the unknown id would leave a new file behind
        // that the next start would load.
        Assert.False(File.Exists(Path.Combine(rig.OnlineFolder, "x.profile")));
    }

    [Fact]
    public void Loading_keeps_one_record_per_id_and_skips_files_that_are_no_profiles()
    {
        // The file names differ from the ids on purpose: the id is taken from the line. Both files
        // claim "a", and the record of 2.profile is the one kept.
        ProfileRig.WriteProfile(rig.OnlineFolder, Line("a", "Ann", 1000), "1.profile");
        ProfileRig.WriteProfile(rig.OnlineFolder, Line("a", "Anna", 1000), "2.profile");
        // An id with path parts in it would lead outside the folder when used as a file name, so
        // the record is not held at all.
        ProfileRig.WriteProfile(rig.OnlineFolder, Line("../../evil", "Eve", 5000), "3.profile");
        // Subfolders are read too, which is why "b" is expected in the list.
        ProfileRig.WriteProfile(Path.Combine(rig.OnlineFolder, "sub"), Line("b", "Bob", 2000));
        // The delete file has the same extension and a valid line, yet "d" must not come back as a
        // profile.
        ProfileRig.WriteProfile(rig.OnlineFolder, Line("d", "Dan", 9000), PM_Common_Online.DeleteFileName);
        File.WriteAllText(Path.Combine(rig.OnlineFolder, "empty.profile"), "");

        rig.Initialize();

        Assert.Equal(["b", "a"], ListIds());
        Assert.Equal("Anna", M.GetProfileUUID("a")!.name);
        Assert.False(M.IsProfile("../../evil"));
    }

    [Fact]
    public void Server_records_replace_the_held_profiles_and_their_files()
    {
        SeedThree();
        rig.Initialize();

        // An empty server list is refused with false and leaves the three held profiles alone.
        Assert.False(M.SetProfileUpdate([]));
        Assert.Equal(3, M.ProfileCount);
        // The second record is dropped for its id while the first is accepted, so one bad record
        // does not spoil the update. Birth year 0 becomes an empty part in the file, and gender 2
        // becomes BOY.
        Assert.True(M.SetProfileUpdate([
            new Profile { profId = "s1", profName = "Sam", birthYear = 0, gender = 2, avatar = 4, createTm = 10, updateTm = 11 },
            new Profile { profId = "../s2", profName = "Bad", createTm = 20 },
        ]));

        Assert.Equal(["s1"], ListIds());
        Assert.Equal([$"s1;{P}4;BOY;Sam;;10;11"], ProfileRig.ProfileLines(rig.OnlineFolder));
        // The former current profile "c" went with the replaced records, so the only remaining one
        // takes over.
        Assert.Equal("s1", rig.StoredCurrentId);
    }

    /// <summary>
    /// The list is c, b, a, so 0 and 2 are its ends. The indexes just outside, -1 and 3, give null
    /// and do not throw.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "c")]
    [InlineData(2, "a")]
    [InlineData(3, null)]
    public void List_entries_are_found_by_index(int index, string? id)
    {
        SeedThree();
        rig.Initialize();
        Assert.Equal(id, M.GetProfileIdx(index)?.profile_ID);
    }

    /// <summary>
    /// One of four contents gives 0.25; no contents at all gives 0 and not the NaN of a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 0.25f)]
    [InlineData(0, 0, 0f)]
    public void App_progress_is_the_running_apps_share_of_completed_contents(int contents, int complete, float share)
    {
        // Progress reported for another app's identifier is ignored, even when it is complete at 2
        // of 2.
        M.SetAppProgressInfo("other.app", 2, 2);
        Assert.Equal(0f, M.AppProgress("other.app"));
        M.SetAppProgressInfo(Application.identifier, contents, complete);
        // The argument does not select an app: "any" still returns the share of the running one.
        Assert.Equal(share, M.AppProgress("any"));
    }
}
