using System.Globalization;

namespace Dirod2.Content.Catalogue;

/// <summary>
/// List columns: the empty text gives no items; any other text is split at every ";", empty and
/// untrimmed pieces kept. A NULL list cell fails the row (there is no text to split).
/// </summary>
public static class CatalogueList
{
    public static void Text(string? text, List<string> into, string column)
    {
        if (Require(text, column).Length == 0)
            return;
        var start = 0;
        while (true)
        {
            var end = text!.IndexOf(';', start);
            if (end < 0)
            {
                into.Add(text[start..]);
                return;
            }
            into.Add(text[start..end]);
            start = end + 1;
        }
    }

    public static void Int32(string? text, List<int> into, string column) =>
        Numbers(text, into, column, static (piece, column) =>
            int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw NumberError(piece, column, long.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)));

    public static void Int64(string? text, List<long> into, string column) =>
        Numbers(text, into, column, static (piece, column) =>
            long.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw NumberError(piece, column, IsDecimalDigits(piece)));

    static void Numbers<T>(string? text, List<T> into, string column, Func<string, string, T> parse)
    {
        if (Require(text, column).Length == 0)
            return;
        foreach (var piece in text!.Split(';'))
            into.Add(parse(piece, column));
    }

    static string Require(string? text, string column) =>
        text ?? throw new FormatException($"column {column}: a list cell is NULL");

    static Exception NumberError(string piece, string column, bool outOfRange) => outOfRange
        ? new OverflowException($"column {column}: '{piece}' is outside the element's range")
        : new FormatException($"column {column}: '{piece}' is not a decimal integer");

    static bool IsDecimalDigits(string piece)
    {
        var s = piece.Trim();
        if (s.Length > 0 && (s[0] == '+' || s[0] == '-'))
            s = s[1..];
        return s.Length > 0 && s.All(char.IsAsciiDigit);
    }
}
