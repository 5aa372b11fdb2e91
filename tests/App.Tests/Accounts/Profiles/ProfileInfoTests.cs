/*
 * Checks ProfileInfo, the record behind a profile, in its three forms: the semicolon-separated
 * text line, the wire Profile and the single values set by code. Values and Packets flatten a
 * record into arrays, so that one comparison covers the text values and their numeric
 * counterparts. Reading is tolerant and falls back to empty, NONE or -1, while the set operations
 * keep the old value when the new one is unusable.
 */
using Common;

namespace Dirod2.Tests.Accounts.Profiles;

public sealed class ProfileInfoTests
{
    /// <summary>
    /// The fixed start of a picture name; the picture number is what follows it.
    /// </summary>
    private const string P = ProfileInfo.filename_parts;

    /// <summary>The seven read values in key order, gender as its member name.</summary>
    private static string[] Values(ProfileInfo p) =>
        [p.profile_ID, p.profileImage, p.gender.ToString(), p.name, p.birthYear, p.CreateTime, p.UpdateTime];

    /// <summary>
    /// The times are cast to int, so this helper suits small values only. Realistic millisecond
    /// times need the long array used further down.
    /// </summary>
    private static int[] Packets(ProfileInfo p) =>
        [p.profileImage_packet, p.gender_packet, p.birthYear_packet, (int)p.CreateTime_packet, (int)p.UpdateTime_packet];

    [Fact]
    public void A_new_record_holds_only_the_default_picture()
    {
        var p = new ProfileInfo();
        // Only the picture has a default, number 0. Gender is NONE, the other values are empty,
        // and all the numeric forms are 0.
        Assert.Equal(["", P + "0", "NONE", "", "", "", ""], Values(p));
        Assert.Equal([0, 0, 0, 0, 0], Packets(p));
        Assert.Equal(";" + P + "0;NONE;;;;", p.ToTextLine());
    }

    /// <summary>
    /// The number of parts decides how a line is read. "p1;;GIRL;Ann;2019;5" has six, so its empty
    /// part is dropped: GIRL lands in the picture, Ann in the gender, where it reads as NONE, 2019
    /// in the name and 5 in the birth year. With exactly seven parts, nothing moves.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        { "p1;" + P + "2;BOY;Ann;2019;1700000000000;0", ["p1", P + "2", "BOY", "Ann", "2019", "1700000000000", "0"] },
        // A line end and surrounding blanks are not part of the record.
        { "  p1;" + P + "2;BOY;Ann;2019;5;6\r\n", ["p1", P + "2", "BOY", "Ann", "2019", "5", "6"] },
        // Seven parts keep their places, so an empty birth year does not pull the times down.
        { "p1;" + P + "2;BOY;Ann;;5;0", ["p1", P + "2", "BOY", "Ann", "", "5", "0"] },
        { "p1;;NONE;;;5;", ["p1", "", "NONE", "", "", "5", ""] },
        // Fewer parts: the trailing values are absent.
        { "p1;" + P + "2;GIRL;Ann;2019", ["p1", P + "2", "GIRL", "Ann", "2019", "", ""] },
        // Any other count drops the empty parts and shifts the later values down.
        { "p1;;GIRL;Ann;2019;5", ["p1", "GIRL", "NONE", "2019", "5", "", ""] },
        { "p1;" + P + "2;2;Ann;2019;5;6;extra", ["p1", P + "2", "BOY", "Ann", "2019", "5", "6"] },
        { "", ["", "", "NONE", "", "", "", ""] },
    };

    [Theory, MemberData(nameof(Lines))]
    public void The_text_form_reads_into_the_seven_values(string line, string[] values) =>
        Assert.Equal(values, Values(new ProfileInfo(line)));

    [Fact]
    public void A_wire_profile_becomes_a_record_and_its_line_reads_back_unchanged()
    {
        // The name contains both characters that would break the text form: a semicolon adds a
        // part, and a line feed ends the line.
        var wire = new Profile { profId = "p-7", profName = "Mi;na\nLee", birthYear = 0, gender = 1, avatar = 5, createTm = 1_700_000_000_123, updateTm = 0 };
        var p = new ProfileInfo(wire);
        // The record itself keeps the name as received; birth year 0 means absent and becomes
        // empty, while update time 0 stays "0".
        Assert.Equal(["p-7", P + "5", "GIRL", "Mi;na\nLee", "", "1700000000123", "0"], Values(p));
        Assert.Equal(0, p.birthYear_packet);

        // Writing turns the semicolon and the line feed into blanks, so the line keeps its seven
        // parts and the empty birth year survives the way back. The original name does not.
        var line = p.ToTextLine();
        Assert.Equal("p-7;" + P + "5;GIRL;Mi na Lee;;1700000000123;0", line);
        var back = new ProfileInfo(line);
        Assert.Equal(["p-7", P + "5", "GIRL", "Mi na Lee", "", "1700000000123", "0"], Values(back));
        // Compared as long, because 1700000000123 does not fit into an int.
        Assert.Equal(new long[] { 5, 1, 0, 1_700_000_000_123L, 0L }, new long[] { back.profileImage_packet, back.gender_packet, back.birthYear_packet, back.CreateTime_packet, back.UpdateTime_packet });
    }

    [Fact]
    public void A_wire_profile_with_missing_values_leaves_those_attributes_absent()
    {
        var p = new ProfileInfo(new Profile { profId = "", profName = "", birthYear = -3, gender = 3, avatar = -1 });
        // A negative birth year and gender 3 count as absent, but picture -1 is kept as a number,
        // and the times left out arrive as 0 and are written as "0".
        Assert.Equal(["", P + "-1", "NONE", "", "", "0", "0"], Values(p));
        Assert.Equal(-1, p.profileImage_packet);
        // The copy holds every key; the absent gender is written as its neutral name.
        Assert.Equal(";" + P + "-1;NONE;;;0;0", new ProfileInfo(p).ToTextLine());
    }

    [Fact]
    public void Set_operations_refuse_empty_and_out_of_range_values()
    {
        // Each value starts out valid and distinct, so any refused call that changed something
        // would show in the comparison.
        var p = new ProfileInfo("p1", P + "3", ProfileInfo.Gender.BOY, "Ann", "2017", 10, 20);
        p.SetProfileGender(3);
        p.SetProfileGender(-1);
        p.SetProfileName("");
        p.SetProfileBirthYear(0);
        p.SetProfileId("");
        p.SetSelectProfileImage("");
        Assert.Equal(["p1", P + "3", "BOY", "Ann", "2017", "10", "20"], Values(p));

        p.SetProfileGender(0);
        // Each value is judged by itself: the empty picture leaves number 3 in place while the
        // other six are taken over.
        p.SetProfileInfo("p2", "", 1, "Bob", "2020", 30, 40);
        Assert.Equal(["p2", P + "3", "GIRL", "Bob", "2020", "30", "40"], Values(p));
        // Here the empty id and name, gender 9 and the birth year "x" are refused, yet picture 4
        // and update time 41 from the same call go in.
        p.SetProfileInfo("", P + "4", 9, "", "x", 30, 41);
        Assert.Equal(["p2", P + "4", "GIRL", "Bob", "2020", "30", "41"], Values(p));
    }

    /// <summary>
    /// Blanks around the name are ignored. An empty name, or one without the prefix and a number,
    /// gives -1, which keeps it apart from picture 0.
    /// </summary>
    [Theory]
    [InlineData(P + "12", 12)]
    [InlineData(" " + P + "7 ", 7)]
    [InlineData("", -1)]
    [InlineData("avatar", -1)]
    public void The_picture_number_is_the_name_without_its_prefix(string image, int packet) =>
        Assert.Equal(packet, new ProfileInfo("p", image, ProfileInfo.Gender.NONE, "", "", 0, 0).profileImage_packet);

    /// <summary>
    /// The digit "2" reads as BOY just like the member name would. Unknown or empty text gives NONE
    /// and does not throw.
    /// </summary>
    [Theory]
    [InlineData("GIRL", ProfileInfo.Gender.GIRL)]
    [InlineData("2", ProfileInfo.Gender.BOY)]
    [InlineData("Ann", ProfileInfo.Gender.NONE)]
    [InlineData("", ProfileInfo.Gender.NONE)]
    public void The_gender_reads_member_names_and_digits(string text, ProfileInfo.Gender gender) =>
        Assert.Equal(gender, new ProfileInfo($"p;{P}1;{text};Ann;2019;1;2").gender);
}
