/*
 * Extends strings, numbers, lists and file paths with small helpers that keep no state of their
 * own. Localised text goes through LocalizedTextManager, which holds the table and the current
 * language; the overload with arguments formats what the plain one returns. The shuffles reorder
 * the caller's own list, while Except works on a copy. Bad input is not handled uniformly: some
 * helpers return an empty or fallback value, others throw, so check the one you call.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Common;

/// <summary>Text, number, collection and file helpers used everywhere.</summary>
public static partial class CommonExtension
{
    public static bool IsNullOrEmpty(this string? value) => string.IsNullOrEmpty(value);

    public static bool IsNullOrEmpty<T>(this ICollection<T>? collection) => collection is null || collection.Count <= 0;

    public static bool IsValidText(this string? value) => !string.IsNullOrEmpty(value);

    [GeneratedRegex(@"[a-zA-Z0-9!#$%&'*+/=?^_`{|}~-]+(?:\.[a-zA-Z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-zA-Z0-9](?:[a-zA-Z0-9-]*[a-zA-Z0-9])?\.)+[a-zA-Z0-9](?:[a-zA-Z0-9-]*[a-zA-Z0-9])?",
        RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex EmailPattern();

    /// <summary>
    /// Matches all but ASCII letters, digits, dot and underscore, so Korean letters are removed.
    /// HasSpecialChars judges differently: it accepts any Unicode letter but counts "_" and "." as
    /// special.
    /// </summary>
    [GeneratedRegex(@"[^0-9a-zA-Z\._]", RegexOptions.CultureInvariant)]
    private static partial Regex SpecialChars();

    /// <summary>True when an address appears anywhere in the text (the pattern is not anchored).</summary>
    public static bool IsValidEmail(this string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        try
        {
            return EmailPattern().IsMatch(email);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    public static string RemoveSpecialChars(this string input) => SpecialChars().Replace(input ?? "", "");

    public static bool HasSpecialChars(this string value) => (value ?? "").Any(c => !char.IsLetterOrDigit(c));

    public static string ToUpperFirstCharOnly(this string? input) =>
        string.IsNullOrEmpty(input) ? "" : char.ToUpper(input[0], CultureInfo.CurrentCulture) + input[1..].ToLower(CultureInfo.CurrentCulture);

    /// <summary>The localised text of the key (upper-cased and trimmed), "\n" pairs as line breaks, trimmed.</summary>
    public static string ToLocalizedText(this string key)
    {
        // LoadTable stores its keys upper-cased in an ordinal dictionary, so a lower-case key
        // would miss its row.
        var k = (key ?? "").ToUpperInvariant().Trim();
        return LocalizedTextManager.GetText(k).Replace("\\n", "\n").Trim();
    }

    /// <summary>A content text as shown in the current language (see <see cref="LocalizedTextManager.Translate"/>).</summary>
    public static string ToShownText(this string text) => LocalizedTextManager.Translate(text).Replace("\\n", "\n");

    /// <summary>The localised text used as a format; a failure gives the key (logged).</summary>
    public static string ToLocalizedText(this string key, params object?[] args)
    {
        var format = key.ToLocalizedText();
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException e)
        {
            Debug.LogErrorFormat("{0} : Exception - {1}", key, e.Message);
            // Reached when, for example, the text holds "{1}" but only one argument came; the key
            // returns as passed, not upper-cased.
            return key;
        }
    }

    /// <summary>
    /// Widened before the shift, since 2048 &lt;&lt; 20 is 2147483648, one past the int range.
    /// </summary>
    public static long MegabytesToBytes(this int megabytes) => (long)megabytes << 20;

    public static double BytesToMegabytes(this long bytes) => (float)bytes / 1024f / 1024f;

    /// <summary>
    /// A half rounds away from zero: 0.0625 s is 62.5 ms and gives 63, where the default rounding
    /// gives 62.
    /// </summary>
    public static double ConvertSecondsToMilliseconds(this float seconds) =>
        Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero);

    /// <summary>
    /// An undefined number does not throw; it yields an enum value without a name.
    /// </summary>
    public static T ToEnum<T>(this int value) where T : struct, Enum => (T)Enum.ToObject(typeof(T), value);

    /// <summary>
    /// The exact, case-sensitive name check comes first because Enum.Parse alone would also accept
    /// numeric text such as "3".
    /// </summary>
    public static T ToEnum<T>(this string value) where T : struct, Enum =>
        Enum.GetNames<T>().Contains(value, StringComparer.Ordinal)
            ? Enum.Parse<T>(value)
            : throw new ArgumentException($"'{value}' is not a member of {typeof(T).Name}.", nameof(value));

    public static bool ToBool(this int value) => value != 0;

    public static int ToInt32(this uint value) => checked((int)value);

    public static uint ToUInt(this int value) => checked((uint)value);

    /// <summary>
    /// Only null gives 0: "" throws FormatException and "-1" OverflowException.
    /// </summary>
    public static uint ToUInt(this string? value) => value is null ? 0u : uint.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static int Clamp(this int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>
    /// Chosen by static type: an Entity or Component gets RuntimeExtension's overload, which also
    /// counts destroyed objects as null.
    /// </summary>
    public static bool IsNull(this object? value) => value is null;

    public static bool IsNotNull(this object? value) => value is not null;

    /// <summary>The MD5 of the whole file as 32 lower-case hex digits; "" when the file does not exist.</summary>
    public static string CalculateMD5FromFile(this string fileName)
    {
        if (!File.Exists(fileName)) return "";
        using var fs = File.OpenRead(fileName);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(Random.Shared);

    /// <summary>Fisher–Yates from the end of the list with the given generator.</summary>
    public static void Shuffle<T>(this IList<T> list, Random random)
    {
        var n = list.Count;
        while (n > 1)
        {
            // Drawn before n drops, so the last open slot can pick itself; with three items the
            // draws are Next(3), then Next(2).
            var i = random.Next(n);
            n--;
            (list[i], list[n]) = (list[n], list[i]);
        }
    }

    public static IList<T> ShuffleAndReturnAsIEnumerable<T>(this IList<T> list, Random? random = null)
    {
        list.Shuffle(random ?? Random.Shared);
        return list;
    }

    public static List<T> Except<T>(this List<T> list, T element)
    {
        var copy = new List<T>(list);
        // Removes the first match only: [1, 2, 1] without 1 gives [2, 1].
        copy.Remove(element);
        return copy;
    }
}
