using Microsoft.Data.Sqlite;

namespace Dirod2.Content.Catalogue;

/// <summary>Creating catalogue tables from the registry: for the content builder, benchmarks and tests.</summary>
public static class CatalogueSchema
{
    public static string SqlType(CatalogueColumnKind kind) => kind switch
    {
        CatalogueColumnKind.Int or CatalogueColumnKind.Long or CatalogueColumnKind.Flag => "INTEGER",
        CatalogueColumnKind.Real => "REAL",
        _ => "TEXT",
    };

    /// <summary>CREATE TABLE for the table's columns in their order, optionally followed by more columns.</summary>
    public static string CreateTableSql(CatalogueTableInfo table, params string[] extraColumns)
    {
        var columns = table.Columns.Select(c => $"{Quote(c.Name)} {SqlType(c.Kind)}").Concat(extraColumns.Select(Quote));
        return $"CREATE TABLE {Quote(table.Name)} ({string.Join(", ", columns)})";
    }

    /// <summary>An INSERT with one parameter per column ($c0, $c1, ...) in column order.</summary>
    public static SqliteCommand InsertCommand(SqliteConnection connection, CatalogueTableInfo table)
    {
        var command = connection.CreateCommand();
        var names = string.Join(", ", table.Columns.Select(c => Quote(c.Name)));
        var values = string.Join(", ", table.Columns.Select((_, i) => "$c" + i));
        command.CommandText = $"INSERT INTO {Quote(table.Name)} ({names}) VALUES ({values})";
        for (var i = 0; i < table.Columns.Count; i++)
            command.Parameters.Add(new SqliteParameter("$c" + i, null));
        return command;
    }

    static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"") + "\"";
}
