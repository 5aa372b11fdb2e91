using System.Globalization;
using System.Numerics;

namespace Dirod2.Content.Catalogue;

/// <summary>
/// List columns: the empty text gives no items; any other text is split at every ";", empty and
/// untrimmed pieces kept. A NULL list cell fails the row (there is no text to split).
/// Number pieces are decimal integers with optional sign and surrounding white space, read the same under every culture.
/// </summary>
public static class CatalogueList
{
    public static void Text(string? text, List<string> into, string column)
    {
        var s = Require(text, column);
        if (s.Length == 0)
            return;
        into.EnsureCapacity(into.Count + s.AsSpan().Count(';') + 1);
        var start = 0;
        for (var end = s.IndexOf(';'); end >= 0; end = s.IndexOf(';', start))
        {
            into.Add(s[start..end]);
            start = end + 1;
        }
        into.Add(s[start..]);
    }

    public static void Int32(string? text, List<int> into, string column) => Numbers(text, into, column);

    public static void Int64(string? text, List<long> into, string column) => Numbers(text, into, column);

    static void Numbers<T>(string? text, List<T> into, string column) where T : IBinaryInteger<T>
    {
        var s = Require(text, column);
        if (s.Length == 0)
            return;
        foreach (var range in s.AsSpan().Split(';'))
        {
            var piece = s.AsSpan(range);
            into.Add(T.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : throw NumberError(piece.ToString(), column));
        }
    }

    static string Require(string? text, string column) =>
        text ?? throw new FormatException($"column {column}: a list cell is NULL");

    /// <summary>A range error for a well-formed number that does not fit, a format error for anything else.</summary>
    static Exception NumberError(string piece, string column)
    {
        var digits = piece.Trim().TrimStart('+', '-');
        return digits.Length > 0 && digits.All(char.IsAsciiDigit) && piece.Trim().Length - digits.Length <= 1
            ? new OverflowException($"column {column}: '{piece}' is outside the element's range")
            : new FormatException($"column {column}: '{piece}' is not a decimal integer");
    }
}
