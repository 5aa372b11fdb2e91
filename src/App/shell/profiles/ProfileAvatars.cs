using Dirod2.Engine;

namespace Common;

/// <summary>The six avatar pictures of the kid profiles, their display names and the ring arithmetic over them.</summary>
public static class ProfileAvatars
{
    public const int Count = 6;
    public const string SheetPath = "Profile/g_ic_pa_chimg";

    public static readonly string[] picturesNames =
        ["g_ic_pa_chimg_0", "g_ic_pa_chimg_1", "g_ic_pa_chimg_2", "g_ic_pa_chimg_3", "g_ic_pa_chimg_4", "g_ic_pa_chimg_5"];

    public static readonly string[] charNames = ["Poru", "Tavi", "Hesk", "Nollo", "Dufa", "Zanni"];

    /// <summary>The ring position of any data index: the remainder in 0 to 5.</summary>
    public static int Position(int index) => (index % Count + Count) % Count;

    /// <summary>The picture centred when the ring's start index is <paramref name="index"/> (the cell after it).</summary>
    public static int Centred(int index) => Position(index + 1);

    /// <summary>The sprites of the built-in sheet in picture order; a missing picture is skipped.</summary>
    public static Sprite[] LoadSprites()
    {
        var all = Resources.LoadAll<Sprite>(SheetPath);
        return picturesNames.Select(n => DefineUtil.GetSprite(all.ToArray(), n)).OfType<Sprite>().ToArray();
    }

    /// <summary>The sprite named <paramref name="picture"/>, else the first one with an error line naming the picture.</summary>
    public static Sprite? SpriteOrFirst(Sprite[] sprites, string picture)
    {
        if (DefineUtil.GetSprite(sprites, picture) is { } found) return found;
        Debug.LogError(string.Format("Profile picture not found : {0}", picture));
        return sprites.FirstOrDefault();
    }
}

/// <summary>The name rules of the create and edit forms.</summary>
public static class ProfileNameRules
{
    public const int maxNameChar = 20;

    /// <summary>ASCII letters and digits, the Hangul syllables and white space.</summary>
    public static bool IsAllowed(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or >= '\uAC00' and <= '\uD7A3' || char.IsWhiteSpace(c);

    /// <summary>The message key of the first name rule the trimmed name breaks, or null; the duplicate check is the caller's.</summary>
    public static string? CheckName(string trimmed)
    {
        if (trimmed.Length == 0) return "NAME_EMPTY";
        return trimmed.All(IsAllowed) ? null : "NO_SPECIAL_CHAR_PROFILE";
    }

    /// <summary>"{0}/{1}" with the length and the limit.</summary>
    public static string Counter(string text) => string.Format("{0}/{1}", (text ?? "").Length, maxNameChar);
}
