/*
 * Gives a test a scratch SQLite catalogue that it fills through one writer connection, held open
 * for the object's lifetime, and reads through separate read-only connections. Tables must be
 * created before rows go in, and both steps take their SQL from the registered table descriptions.
 * The registry is static, so it is reset on construction and on disposal.
 */
using Dirod2.Content.Catalogue;
using Microsoft.Data.Sqlite;
using Quorvane;

namespace Dirod2.Tests.Content.Catalogue;

/// <summary>A catalogue database file in a temporary folder, written through its own connection.</summary>
sealed class TempCatalogue : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("dirod2-catalogue-").FullName;
    public string Path { get; }
    readonly SqliteConnection writer;

    public TempCatalogue(string fileName = "catalogue.bytes")
    {
        Path = System.IO.Path.Combine(Folder, fileName);
        writer = new SqliteConnection($"Data Source={Path};Pooling=False");
        writer.Open();
        CatalogueRegistry.ResetAll();
    }

    /// <summary>
    /// Single throws when the name is unknown or registered twice, so a mistyped table name fails
    /// here.
    /// </summary>
    public static CatalogueTableInfo Table(string name) => CatalogueRegistry.All.Single(t => t.Name == name);

    public void Execute(string sql)
    {
        using var command = writer.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Create(string table, params string[] extraColumns) =>
        Execute(CatalogueSchema.CreateTableSql(Table(table), extraColumns));

    /// <summary>Inserts rows given as column values in the table's column order (null for NULL).</summary>
    public void Insert(string table, params object?[][] rows)
    {
        using var command = CatalogueSchema.InsertCommand(writer, Table(table));
        foreach (var row in rows)
        {
            // Short rows are padded with NULL and surplus values are ignored: with three
            // parameters, {1, null} is stored as 1, NULL, NULL.
            for (var i = 0; i < command.Parameters.Count; i++)
                command.Parameters[i].Value = i < row.Length ? row[i] ?? DBNull.Value : DBNull.Value;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Every table of the load list, empty.</summary>
    public void CreateLoadList()
    {
        foreach (var table in CatalogueRegistry.LoadList)
            Execute(CatalogueSchema.CreateTableSql(table));
    }

    public SqliteConnection OpenReadOnly() => CatalogueQuery.OpenReadOnly(Path);

    public void Dispose()
    {
        // The unpooled writer must close first, since an open database file can block deleting the
        // folder.
        writer.Dispose();
        CatalogueRegistry.ResetAll();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
