/*
 * Reads a line-based description of tables into TableEntry records, which TablesCommand passes on
 * to the emitter. Parse walks the text once: an unindented line opens a file or a table, and the
 * indented lines after a table line are its columns. A table is stored when the next unindented
 * line or the end of the text closes it, because its checks need the complete column list. The
 * first error stops the parse with a FormatException that names the source and line.
 */
namespace Dirod2.Codegen;

public enum TableColumnKind { Int, Long, Real, Text, TextList, IntList, LongList, Flag, Date }

public sealed record TableColumn(string Name, TableColumnKind Kind, string Property);

public sealed record TableEntry(string Name, string Stem, bool Load, string File, IReadOnlyList<TableColumn> Columns)
{
    /// <summary>
    /// For a parsed table, Close has checked that this column is named after the table (item_mid
    /// for item) and is int, long or text.
    /// </summary>
    public TableColumn Key => Columns[0];
}

/// <summary>The parsed catalogue description (tables.txt): tables in file order, each with the generated file it goes to.</summary>
public sealed class TablesDescription
{
    static readonly Dictionary<string, TableColumnKind> Kinds = new(StringComparer.Ordinal)
    {
        ["int"] = TableColumnKind.Int,
        ["long"] = TableColumnKind.Long,
        ["real"] = TableColumnKind.Real,
        ["text"] = TableColumnKind.Text,
        ["text[]"] = TableColumnKind.TextList,
        ["int[]"] = TableColumnKind.IntList,
        ["long[]"] = TableColumnKind.LongList,
        ["flag"] = TableColumnKind.Flag,
        ["date"] = TableColumnKind.Date,
    };

    public IReadOnlyList<TableEntry> Tables { get; }
    /// <summary>
    /// Keyed by the path on a file line; the value is that line's # comment, or an empty string
    /// without one. A path given twice keeps the later comment.
    /// </summary>
    public IReadOnlyDictionary<string, string> FileTitles { get; }

    TablesDescription(IReadOnlyList<TableEntry> tables, IReadOnlyDictionary<string, string> fileTitles)
    {
        Tables = tables;
        FileTitles = fileTitles;
    }

    public static TablesDescription Parse(string text, string sourceName = "tables.txt")
    {
        var tables = new List<TableEntry>();
        var titles = new Dictionary<string, string>(StringComparer.Ordinal);
        string? file = null;
        string? name = null, stem = null;
        var load = false;
        var columns = new List<TableColumn>();
        var lineNumber = 0;

        // Throws on every call, but the compiler can't tell, hence the ! on stem and file in
        // Close. An error found by Close carries the line that closed the table, not the table's
        // own.
        void Fail(string message) => throw new FormatException($"{sourceName}:{lineNumber}: {message}");

        void Close()
        {
            if (name == null)
                return;
            if (columns.Count < 2)
                Fail($"table {name} needs its key column and version");
            if (columns[0].Name != name + "_mid")
                Fail($"table {name}: the first column must be {name}_mid");
            if (columns[0].Kind is not (TableColumnKind.Int or TableColumnKind.Long or TableColumnKind.Text))
                Fail($"table {name}: the key must be int, long or text");
            // The columns are copied because the shared list is cleared for the next table.
            tables.Add(new TableEntry(name, stem!, load, file!, columns.ToArray()));
            name = null;
            columns.Clear();
        }

        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var hash = raw.IndexOf('#');
            var comment = hash >= 0 ? raw[(hash + 1)..].Trim() : "";
            // TrimEnd also drops a carriage return; leading space must stay, since it marks a
            // column line.
            var line = (hash >= 0 ? raw[..hash] : raw).TrimEnd();
            if (line.Trim().Length == 0)
                continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var indented = char.IsWhiteSpace(line[0]);

            if (indented)
            {
                if (name == null)
                    Fail("column outside a table");
                if (words.Length != 3)
                    Fail("a column line is: <column> <kind> <Property>");
                if (!Kinds.TryGetValue(words[1], out var kind))
                    Fail($"unknown kind '{words[1]}'");
                if (columns.Exists(c => c.Name == words[0] || c.Property == words[2]))
                    Fail($"table {name}: column {words[0]} or property {words[2]} given twice");
                columns.Add(new TableColumn(words[0], kind, words[2]));
                continue;
            }

            // Must come before the switch: the open table still belongs to the old file, and the
            // duplicate check must find it in tables.
            Close();
            switch (words[0])
            {
                case "file" when words.Length == 2:
                    file = words[1];
                    titles[file] = comment;
                    break;
                // A fourth word other than load falls through to the error below.
                case "table" when words.Length is 3 or 4 && (words.Length == 3 || words[3] == "load"):
                    if (file == null)
                        Fail("table before the first file line");
                    if (tables.Exists(t => t.Name == words[1] || t.Stem == words[2]))
                        Fail($"table {words[1]} or stem {words[2]} given twice");
                    name = words[1];
                    stem = words[2];
                    load = words.Length == 4;
                    break;
                default:
                    Fail($"cannot read '{line.Trim()}'");
                    break;
            }
        }
        Close();
        return new TablesDescription(tables, titles);
    }
}
