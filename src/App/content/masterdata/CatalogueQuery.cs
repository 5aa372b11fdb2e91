using Microsoft.Data.Sqlite;

namespace Dirod2.Content.Catalogue;

/// <summary>Opening the catalogue and running the one query each table makes.</summary>
public static class CatalogueQuery
{
    /// <summary>A read-only connection to the catalogue file; the file must exist.</summary>
    public static SqliteConnection OpenReadOnly(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// The command "SELECT * FROM " + the table name. The name is always a generated table's constant,
    /// never outside input; it is still refused unless it is a plain identifier.
    /// </summary>
    public static SqliteCommand SelectAll(SqliteConnection connection, string tableName)
    {
        if (!IsPlainName(tableName))
            throw new ArgumentException($"not a catalogue table name: '{tableName}'", nameof(tableName));
        var command = connection.CreateCommand();
        command.CommandText = "SELECT * FROM " + tableName;
        return command;
    }

    /// <summary>The ordinal of each wanted column, matched by exact (case-sensitive) name; -1 where the result lacks it.</summary>
    public static int[] Ordinals(SqliteDataReader reader, string[] columns)
    {
        var ordinals = new int[columns.Length];
        Array.Fill(ordinals, -1);
        for (var i = 0; i < reader.FieldCount; i++)
        {
            var name = reader.GetName(i);
            var index = Array.IndexOf(columns, name);
            if (index >= 0 && ordinals[index] < 0)
                ordinals[index] = i;
        }
        return ordinals;
    }

    static bool IsPlainName(string name)
    {
        if (name.Length == 0 || char.IsAsciiDigit(name[0]))
            return false;
        foreach (var ch in name)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_')
                return false;
        }
        return true;
    }
}
