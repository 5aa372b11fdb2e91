using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Dirod2.Content.Catalogue;

/// <summary>
/// Reading one cell. The rule for every column: a column the result lacks keeps the default (0, ""),
/// a NULL cell reads as 0 or as no text, and a number outside the property's range fails the row.
/// Values go through SQLite's own conversion (a text "12" in a number column reads as 12).
/// </summary>
public static class CatalogueCell
{
    public static int Int(SqliteDataReader reader, int ordinal, string column)
    {
        if (ordinal < 0 || reader.IsDBNull(ordinal))
            return 0;
        var value = reader.GetInt64(ordinal);
        if (value is < int.MinValue or > int.MaxValue)
            throw new OverflowException($"column {column}: {value} is outside the 32-bit range");
        return (int)value;
    }

    public static long Long(SqliteDataReader reader, int ordinal, string column) =>
        ordinal < 0 || reader.IsDBNull(ordinal) ? 0 : reader.GetInt64(ordinal);

    public static double Real(SqliteDataReader reader, int ordinal, string column) =>
        ordinal < 0 || reader.IsDBNull(ordinal) ? 0 : reader.GetDouble(ordinal);

    public static string? Text(SqliteDataReader reader, int ordinal, string column)
    {
        if (ordinal < 0)
            return "";
        return reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
    }

    /// <summary>A text key: NULL cannot be a key.</summary>
    public static string Key(string? value, string column) =>
        value ?? throw new FormatException($"column {column}: the key is NULL");

    /// <summary>A date-time read the same on every device: the invariant culture's forms and ISO 8601.</summary>
    public static DateTime Date(string? value, string column)
    {
        if (value == null)
            throw new FormatException($"column {column}: NULL is not a date-time");
        if (DateTime.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
            return date;
        throw new FormatException($"column {column}: '{value}' is not a date-time");
    }
}
