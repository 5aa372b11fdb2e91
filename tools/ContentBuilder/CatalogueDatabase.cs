/*
 * Turns a folder of tab-separated table files into one SQLite file, in two phases. Build first
 * matches the folder against the registry's table list and has ReadTable parse each file into
 * memory, with Value checking each cell. Only when all tables have passed does Write create the
 * database under a temporary name, which Build then moves over the target. Rows travel between the
 * phases as object arrays in column order, and that position is all that ties a cell to its column
 * and insert parameter.
 */
using System.Globalization;
using System.Text;
using Dirod2.Content.Catalogue;
using Microsoft.Data.Sqlite;
using Quorvane;

namespace Dirod2.ContentBuilder;

/// <summary>
/// Writes the catalogue database from one "&lt;table&gt;.tsv" per loaded table: UTF-8, tab-separated, a header
/// with the table's exact column names in order, ';'-joined lists, the empty cell as the empty text.
/// Every cell is checked against its column's kind, so a bad row fails the build rather than the app's load.
/// </summary>
public static class CatalogueDatabase
{
    public const string Extension = ".tsv";

    /// <summary>
    /// An invalid byte raises DecoderFallbackException here instead of silently becoming a
    /// replacement character; ReadTable reports it as bad data.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Builds the database at <paramref name="databasePath"/> (replacing it); returns the row count per table.</summary>
    public static IReadOnlyDictionary<string, int> Build(string catalogueFolder, string databasePath)
    {
        if (!Directory.Exists(catalogueFolder))
            throw new DirectoryNotFoundException($"The catalogue folder {catalogueFolder} does not exist.");
        var tables = CatalogueRegistry.LoadList;
        // A misnamed file would otherwise be ignored unnoticed. The match is case-sensitive, so
        // "Lesson.tsv" does not stand for a table named "lesson".
        foreach (var file in Directory.GetFiles(catalogueFolder, "*" + Extension))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!tables.Any(t => t.Name == name))
                throw new InvalidDataException($"{Path.GetFileName(file)} names no table the catalogue loads.");
        }

        var rows = new Dictionary<string, List<object[]>>(StringComparer.Ordinal);
        foreach (var table in tables)
        {
            var file = Path.Combine(catalogueFolder, table.Name + Extension);
            // A table without rows still needs its file: one holding only the header passes and
            // counts 0 rows.
            if (!File.Exists(file))
                throw new FileNotFoundException($"The catalogue has no {table.Name + Extension}; the app's load needs every table.", file);
            rows[table.Name] = ReadTable(table, file);
        }

        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        var temp = databasePath + ".building";
        // A leftover from an interrupted build would be opened as an existing database, and
        // creating its tables again would fail.
        File.Delete(temp);
        try
        {
            Write(temp, tables, rows);
            File.Move(temp, databasePath, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left under this name and the call does nothing;
            // after a failure it removes the partial file.
            File.Delete(temp);
        }
        return rows.ToDictionary(r => r.Key, r => r.Value.Count);
    }

    static void Write(string path, IReadOnlyList<CatalogueTableInfo> tables, Dictionary<string, List<object[]>> rows)
    {
        // Without pooling, disposing the connection really closes the file, so Build can move or
        // delete it straight afterwards.
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        // A fresh file renamed into place when done: no journal is needed, and the same steps give the same bytes.
        Execute(connection, "PRAGMA journal_mode = OFF; PRAGMA synchronous = OFF; PRAGMA page_size = 4096;");
        using var transaction = connection.BeginTransaction();
        foreach (var table in tables)
        {
            Execute(connection, CatalogueSchema.CreateTableSql(table));
            using var insert = CatalogueSchema.InsertCommand(connection, table);
            // Microsoft.Data.Sqlite refuses to run a command that does not carry the connection's
            // open transaction.
            insert.Transaction = transaction;
            foreach (var row in rows[table.Name])
            {
                for (var i = 0; i < row.Length; i++)
                    insert.Parameters[i].Value = row[i];
                insert.ExecuteNonQuery();
            }
        }
        transaction.Commit();
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static List<object[]> ReadTable(CatalogueTableInfo table, string file)
    {
        string text;
        try { text = File.ReadAllText(file, StrictUtf8); }
        catch (DecoderFallbackException ex) { throw new InvalidDataException($"{table.Name + Extension} is not UTF-8: {ex.Message}", ex); }
        // A byte-order mark left in the text would become part of the first column name and fail
        // the header check.
        if (text.StartsWith('\uFEFF')) text = text[1..];
        // Lines end in LF; a CR before it (a checkout that rewrote line ends) is dropped, since no cell holds one.
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        // The final line end leaves one empty piece: "a\nb\n" splits into "a", "b" and "". Only
        // that one is dropped, so a further blank line counts as a row. An empty file ends up with
        // no lines at all.
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        if (lines.Count == 0) throw new InvalidDataException($"{table.Name + Extension} has no header.");

        var expected = table.Columns.Select(c => c.Name).ToArray();
        var header = lines[0].Split('\t');
        if (!header.SequenceEqual(expected, StringComparer.Ordinal))
            throw new InvalidDataException($"{table.Name + Extension}: the header is [{string.Join(", ", header)}], the table's columns are [{string.Join(", ", expected)}].");

        var rows = new List<object[]>(lines.Count - 1);
        // The first column is the key, compared by stored value: in an integer column "7" and
        // "007" are duplicates, in a text column they are not.
        var keys = new HashSet<object>();
        for (var n = 1; n < lines.Count; n++)
        {
            var where = $"{table.Name + Extension} line {n + 1}";
            var cells = lines[n].Split('\t');
            if (cells.Length != expected.Length)
                throw new InvalidDataException($"{where}: {cells.Length} cells, the table has {expected.Length} columns.");
            var row = new object[cells.Length];
            for (var i = 0; i < cells.Length; i++)
                row[i] = Value(table.Columns[i], cells[i], where);
            if (!keys.Add(row[0]))
                throw new InvalidDataException($"{where}: the key {cells[0]} is used by an earlier row.");
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The value stored for a cell: numbers as numbers, everything else as the cell's text once it reads as its kind.</summary>
    internal static object Value(CatalogueColumn column, string cell, string where)
    {
        try
        {
            switch (column.Kind)
            {
                case CatalogueColumnKind.Int:
                case CatalogueColumnKind.Flag:
                    // Only digits and a leading sign pass; an empty cell, spaces or an overflow
                    // such as 2147483648 fail.
                    return int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? i : throw NumberError(cell, "32-bit integer");
                case CatalogueColumnKind.Long:
                    return long.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) ? l : throw NumberError(cell, "64-bit integer");
                case CatalogueColumnKind.Real:
                    // Accepts a decimal point and an exponent whatever the machine's culture, so
                    // "1.5e3" is 1500, while "1,5" fails.
                    return double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw NumberError(cell, "number");
                case CatalogueColumnKind.IntList:
                    // The parsed list is discarded; the call matters only for the exception a
                    // malformed cell raises, which the catch below gives its line and column.
                    CatalogueList.Int32(cell, [], column.Name);
                    return cell;
                case CatalogueColumnKind.LongList:
                    CatalogueList.Int64(cell, [], column.Name);
                    return cell;
                case CatalogueColumnKind.Date:
                    CatalogueCell.Date(cell, column.Name);
                    return cell;
                default:
                    return cell;
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            throw new InvalidDataException($"{where}, column {column.Name}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw; being a FormatException, it passes Value's
    /// catch filter and gains the location.
    /// </summary>
    static FormatException NumberError(string cell, string kind) => new($"'{cell}' is not a {kind}");
}
