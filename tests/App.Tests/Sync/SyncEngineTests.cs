/*
 * Checks the parts of DataSync that work on values alone: edit distance, grouping by name,
 * equality, the device and server comparison, conversions, id replacement and list merging. The
 * tests call these static members directly, and the grouping tests pass their input and read their
 * result through the static ProfilesToSync list. That list outlives a test, so the state is reset
 * before and after each one. P builds nearly all the profiles, deriving the id from the name
 * unless a test gives one.
 */
using Common;
using static Common.DataSync;

namespace Dirod2.Tests.Sync;

/// <summary>The comparison of device and server profiles, the edit distance and the grouping by name.</summary>
public sealed class SyncEngineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this and Dispose bracket each row of a
    /// theory too.
    /// </summary>
    public SyncEngineTests() => ResetForTests();

    public void Dispose() => ResetForTests();

    /// <summary>
    /// With no id given, equal names get equal ids ("Amy" becomes "id-Amy"), so a device copy and a
    /// server copy match without further setup.
    /// </summary>
    private static SyncProfile P(string name, string id = "", bool local = true, string year = "2019", long update = 0) =>
        new(id.Length == 0 ? "id-" + name : id, 1, ProfileInfo.Gender.GIRL, name, year, local, 5, update, eSyncedType.NONE);

    /// <summary>
    /// Case counts as an edit (Anna to anna is 1). Emma to Emy is 2: the second m becomes y and the
    /// a is dropped.
    /// </summary>
    [Theory]
    [InlineData("Amy", "Emy", 1)]
    [InlineData("", "abc", 3)]
    [InlineData("abc", "", 3)]
    [InlineData("Anna", "anna", 1)]
    [InlineData("Emma", "Emy", 2)]
    [InlineData("kitten", "sitting", 3)]
    public void The_edit_distance_counts_single_character_edits(string s, string t, int expected) =>
        Assert.Equal(expected, new LevenshteinDistance().LD(s, t));

    /// <summary>
    /// Distance is measured from the group's first name, not from member to member. Emma is 2 from
    /// Emy but 3 from Amy, so Emma stays out of Amy's group. The last row shows ungrouped names
    /// coming out in alphabetical order.
    /// </summary>
    [Theory]
    [InlineData("Amy,Bella,Emy", "Amy,Emy,Bella")]
    [InlineData("Amy,Ben,Emma,Emy", "Amy,Emy,Ben,Emma")]
    [InlineData("Ann,Zed,Bob", "Ann,Bob,Zed")] // exactly three edits apart: no group
    public void Grouping_puts_similar_names_after_the_first_of_their_group(string names, string expected)
    {
        ProfilesToSync.AddRange(names.Split(',').Select(n => P(n)));
        SortProfilesByDistance(2);
        Assert.Equal(expected, string.Join(",", ProfilesToSync.Select(p => p.name)));
    }

    [Fact]
    public void Grouping_keeps_both_copies_of_one_id_together_whatever_their_names()
    {
        // Amy and Zoe are three edits apart, beyond the limit of 2, so only the shared id "x" can
        // bring Zoe ahead of Ben.
        ProfilesToSync.AddRange([P("Amy", "x"), P("Ben"), P("Zoe", "x", local: false)]);
        SortProfilesByDistance(2);
        Assert.Equal(["Amy", "Zoe", "Ben"], ProfilesToSync.Select(p => p.name));
    }

    [Fact]
    public void Equality_ignores_where_a_copy_comes_from_its_outcome_and_its_times()
    {
        var device = P("Amy", "a", local: true, update: 1);
        var server = new SyncProfile(P("Amy", "a", local: false, update: 99), eSyncedType.KEPT);
        Assert.True(device == server);
        // Equal values must hash alike, or sets and dictionaries would treat the two copies as
        // different profiles.
        Assert.Equal(device.GetHashCode(), server.GetHashCode());
        Assert.NotEqual(device, P("Amy", "a", year: "2018"));
        Assert.NotEqual(device, P("amy", "a"));
        // The text form cuts the id at its first dash, so "a9-77-1" prints as a9.
        Assert.Equal("a9 1 GIRL Amy 2019 True", P("Amy", "a9-77-1").ToString());
        Assert.True(default(SyncProfile).IsEmpty);
        Assert.False(device.IsEmpty);
    }

    /// <summary>
    /// In the last row the doubled Amy comes out once, and device profiles precede server ones.
    /// </summary>
    public static TheoryData<string, string, string, string> Comparisons => new()
    {
        // device profiles | server profiles | to sync | settled (all UPDATED)
        { "Amy,Ben", "Amy,Ben", "", "Amy,Ben" },
        { "", "Amy,Ben", "Amy,Ben", "" },
        { "Amy,Ben", "", "Amy,Ben", "" },
        { "Amy,Amy,Ben", "Ben,Cid", "Amy,Cid", "Ben" },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Comparison_splits_profiles_into_those_to_sync_and_those_equal_on_both_sides(string device, string server, string toSync, string settled)
    {
        // The length check matters because splitting an empty string gives one empty name, not
        // none. The update times differ by side, so a match proves that times are ignored.
        List<SyncProfile> Of(string names, bool local) =>
            names.Length == 0 ? [] : names.Split(',').Select(n => P(n, local: local, update: local ? 1 : 2)).ToList();
        var d = Of(device, true);
        var s = Of(server, false);
        Assert.Equal(toSync, string.Join(",", FindProfilesToSync(d, s).Select(p => p.name)));
        var same = SetSameProfilesToUpdated(d, s);
        Assert.Equal(settled, string.Join(",", same.Select(p => p.name)));
        Assert.All(same, p => Assert.Equal(eSyncedType.UPDATED, p.syncedType));
        // Of each matching pair it is the device copy that is returned.
        Assert.All(same, p => Assert.True(p.isLocal));
    }

    [Fact]
    public void The_same_id_with_another_name_gives_two_profiles_to_sync()
    {
        // A shared id does not settle a pair whose names differ: both copies stay to be decided
        // on, the device's first.
        var toSync = FindProfilesToSync([P("Amy", "a", local: true)], [P("Amie", "a", local: false)]);
        Assert.Equal([true, false], toSync.Select(p => p.isLocal));
    }

    [Fact]
    public void Conversions_carry_every_value_between_the_three_forms()
    {
        var wire = new Profile { profId = "p1", profName = "Amy", birthYear = 2018, gender = 2, avatar = 4, createTm = 11, updateTm = 22 };
        var value = new SyncProfile(wire, false);
        Assert.Equal(("p1", 4, ProfileInfo.Gender.BOY, "Amy", "2018", 11L, 22L),
            (value.id, value.avatar, value.gender, value.name, value.birthYear, value.createTime, value.updateTime));
        var back = CreateProfile(value);
        // The class name is needed here: a bare Equals would bind to the one inherited from
        // object, not to the statically imported method.
        Assert.True(DataSync.Equals(wire, back));
        Assert.Equal((11L, 22L), (back.createTm, back.updateTm));
        // Here the id differs and the times are left at zero, yet the data counts as equal. The
        // next check changes only the name, and the remaining matches suffice.
        Assert.True(EqualsProfileData(wire, new Profile { profId = "other", profName = "Amy", birthYear = 2018, gender = 2, avatar = 4 }));
        Assert.True(SameOneOrMoreData(wire, CreateProfileInfo(new SyncProfile(value, "Zed"))));
        // An empty picture name gives avatar -1, and an empty birth year does not make the
        // conversion fail.
        Assert.Equal(-1, CreateProfile(new ProfileInfo("p2", "", ProfileInfo.Gender.NONE, "X", "", 0, 0)).avatar);
    }

    /// <summary>
    /// The id is replaced only as a complete value: the 12 inside 1234512 and the ab that begins
    /// abc both stay.
    /// </summary>
    [Theory]
    [InlineData("{\"profId\":\"12\",\"t\":1234512}", "12", "99", "{\"profId\":\"99\",\"t\":1234512}")]
    [InlineData("{\"profId\":\"ab\",\"other\":\"abc\"}", "ab", "cd", "{\"profId\":\"cd\",\"other\":\"abc\"}")]
    public void A_moved_record_changes_the_id_only_where_it_stands_whole(string line, string from, string to, string expected) =>
        Assert.Equal(expected, ReplaceId(line, from, to));

    [Fact]
    public void MergeList_appends_and_makes_a_missing_list()
    {
        // The first argument is appended to the second, and duplicates are kept. Two nulls give an
        // empty list, not null.
        Assert.Equal([1, 2, 2], MergeList([2], new List<int> { 1, 2 }));
        Assert.Equal([3], MergeList([3], null));
        Assert.Empty(MergeList<int>(null, null));
    }
}
