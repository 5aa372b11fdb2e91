using System.Globalization;
using Dirod2;

namespace Common;

/// <summary>
/// One child's profile: seven attribute texts keyed by <see cref="profileKey"/>. Reads return a neutral value
/// for an absent attribute; the set operations refuse values they consider empty or out of range.
/// </summary>
public sealed class ProfileInfo : IProfileWireValues
{
    public enum profileKey
    {
        PROFILE_KEY = 0,
        PROFILE_IMAGE = 1,
        GENDER = 2,
        NAME = 3,
        BIRTH = 4,
        CREATE_TIME = 5,
        UPDATE_TIME = 6,
        MAX_COUNT = 7,
    }

    public enum Gender
    {
        NONE = 0,
        GIRL = 1,
        BOY = 2,
        MAX_COUNT = 3,
    }

    /// <summary>The prefix of every avatar picture name; the avatar number follows it in decimal.</summary>
    public const string filename_parts = "g_ic_pa_chimg_";

    public const char Separator = ';';

    private const int ValueCount = (int)profileKey.MAX_COUNT;

    private readonly Dictionary<profileKey, string> dicProfileAttr = new();

    public ProfileInfo() => dicProfileAttr[profileKey.PROFILE_IMAGE] = filename_parts + "0";

    /// <summary>A copy holding all seven keys; absent attributes become empty text, an absent gender "NONE".</summary>
    public ProfileInfo(ProfileInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        for (var i = 0; i < ValueCount; i++) dicProfileAttr[(profileKey)i] = info.ValueText((profileKey)i);
    }

    /// <summary>All seven keys as given, without checks; a gender that names no member is stored as its digits.</summary>
    public ProfileInfo(string id, string image, Gender gender, string name, string birthYear, long createTime, long updateTime)
    {
        dicProfileAttr[profileKey.PROFILE_KEY] = id ?? throw new ArgumentNullException(nameof(id));
        dicProfileAttr[profileKey.PROFILE_IMAGE] = image ?? "";
        dicProfileAttr[profileKey.GENDER] = gender.ToString();
        dicProfileAttr[profileKey.NAME] = name ?? "";
        dicProfileAttr[profileKey.BIRTH] = birthYear ?? "";
        dicProfileAttr[profileKey.CREATE_TIME] = Decimal(createTime);
        dicProfileAttr[profileKey.UPDATE_TIME] = Decimal(updateTime);
    }

    /// <summary>
    /// The record read from its one-line text form. A line of exactly seven parts keeps every value in its place,
    /// empty ones included (so a record written with an empty value reads back unchanged); any other line drops
    /// its empty parts and stores part i under key i.
    /// </summary>
    public ProfileInfo(string text)
    {
        var parts = (text ?? "").Trim().Split(Separator);
        if (parts.Length == ValueCount)
        {
            for (var i = 0; i < ValueCount; i++)
                if (parts[i].Length > 0) dicProfileAttr[(profileKey)i] = parts[i];
            return;
        }
        var key = 0;
        foreach (var part in parts)
            if (part.Length > 0) dicProfileAttr[(profileKey)key++] = part;
    }

    /// <summary>The record of a wire profile; starts empty (no default picture).</summary>
    public ProfileInfo(Profile profile) => Parse(profile);

    // ---- reads ----

    public string profile_ID => Text(profileKey.PROFILE_KEY);
    public string profileImage => Text(profileKey.PROFILE_IMAGE);
    public Gender gender => ParseGender(dicProfileAttr.GetValueOrDefault(profileKey.GENDER));
    public string name => Text(profileKey.NAME);
    public string birthYear => Text(profileKey.BIRTH);
    public string CreateTime => Text(profileKey.CREATE_TIME);
    public string UpdateTime => Text(profileKey.UPDATE_TIME);

    /// <summary>The avatar number; -1 when there is no picture or its number does not parse.</summary>
    public int profileImage_packet
    {
        get
        {
            var image = profileImage;
            if (image.Length == 0) return -1;
            return int.TryParse(image.Replace(filename_parts, "").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : -1;
        }
    }

    public int gender_packet => (int)gender;
    public int birthYear_packet => int.TryParse(birthYear, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
    public long CreateTime_packet => Long(CreateTime);
    public long UpdateTime_packet => Long(UpdateTime);

    // ---- changes ----

    public void SetProfileId(string id)
    {
        if (!string.IsNullOrEmpty(id)) dicProfileAttr[profileKey.PROFILE_KEY] = id;
    }

    public void SetSelectProfileImage(string imageName)
    {
        if (!string.IsNullOrEmpty(imageName)) dicProfileAttr[profileKey.PROFILE_IMAGE] = imageName;
    }

    /// <summary>Stores the member name; values outside 0 to 2 are refused.</summary>
    public void SetProfileGender(int value)
    {
        if (value >= 0 && value < (int)Gender.MAX_COUNT) dicProfileAttr[profileKey.GENDER] = ((Gender)value).ToString();
    }

    public void SetProfileName(string profileName)
    {
        if (!string.IsNullOrEmpty(profileName)) dicProfileAttr[profileKey.NAME] = profileName;
    }

    public void SetProfileBirthYear(int year)
    {
        if (year > 0) dicProfileAttr[profileKey.BIRTH] = Decimal(year);
    }

    public void SetCreateTime(long unixMilliseconds) => dicProfileAttr[profileKey.CREATE_TIME] = Decimal(unixMilliseconds);

    public void SetUpdateTime(long unixMilliseconds) => dicProfileAttr[profileKey.UPDATE_TIME] = Decimal(unixMilliseconds);

    /// <summary>Each value through its own set operation, so refused values leave the old ones.</summary>
    public void SetProfileInfo(string id, string image, int gender, string name, string birthYear, long createTime, long updateTime)
    {
        SetProfileId(id);
        SetSelectProfileImage(image);
        SetProfileGender(gender);
        SetProfileName(name);
        SetProfileBirthYear(int.TryParse(birthYear, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var year) ? year : 0);
        SetCreateTime(createTime);
        SetUpdateTime(updateTime);
    }

    /// <summary>Fills the record from a wire profile; an empty id or name, a bad gender or a year of 0 or less stay absent.</summary>
    public void Parse(Profile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        SetProfileId(profile.profId);
        SetProfileGender(profile.gender);
        SetProfileName(profile.profName);
        SetProfileBirthYear(profile.birthYear);
        SetSelectProfileImage(filename_parts + Decimal(profile.avatar));
        SetCreateTime(profile.createTm);
        SetUpdateTime(profile.updateTm);
    }

    // ---- text form ----

    /// <summary>
    /// The seven values in key order joined by ";". A ";" or a line break inside a value (possible in names
    /// from the server) is written as a blank, so that the line always reads back as the same seven values.
    /// </summary>
    public string ToTextLine()
    {
        var values = new string[ValueCount];
        for (var i = 0; i < ValueCount; i++) values[i] = Clean(ValueText((profileKey)i));
        return string.Join(Separator, values);
    }

    public override string ToString() => ToTextLine();

    // ---- helpers ----

    private string Text(profileKey key) => dicProfileAttr.GetValueOrDefault(key) ?? "";

    /// <summary>The value as the writers take it: through the read property, so an absent gender is "NONE".</summary>
    private string ValueText(profileKey key) => key == profileKey.GENDER ? gender.ToString() : Text(key);

    /// <summary>A member name, or decimal digits; anything else reads as <see cref="Gender.NONE"/>.</summary>
    private static Gender ParseGender(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Gender.NONE;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return (Gender)n;
        return Enum.TryParse<Gender>(text, ignoreCase: false, out var g) && Enum.IsDefined(g) ? g : Gender.NONE;
    }

    private static long Long(string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Clean(string value) =>
        value.IndexOfAny([Separator, '\r', '\n']) < 0 ? value : value.Replace(Separator, ' ').Replace('\r', ' ').Replace('\n', ' ');
}
