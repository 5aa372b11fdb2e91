using System.Collections;
using Microsoft.Data.Sqlite;

namespace Dirod2.Content.Catalogue;

public enum CatalogueColumnKind { Int, Long, Real, Text, TextList, IntList, LongList, Flag, Date }

public sealed record CatalogueColumn(string Name, CatalogueColumnKind Kind, string Property);

/// <summary>What the generated registry knows of one table, so that code can walk every table alike.</summary>
public sealed class CatalogueTableInfo(
    string name,
    string stem,
    bool inLoadList,
    Type recordType,
    Type rowType,
    IReadOnlyList<CatalogueColumn> columns,
    Func<SqliteConnection, bool> constructAndLoad,
    Func<SqliteConnection, CatalogueTable.Prepared> prepare,
    Func<IEnumerable?> rows,
    Action reset)
{
    public string Name { get; } = name;
    public string Stem { get; } = stem;

    /// <summary>True for the tables the catalogue loader reads.</summary>
    public bool InLoadList { get; } = inLoadList;

    public Type RecordType { get; } = recordType;
    public Type RowType { get; } = rowType;
    public IReadOnlyList<CatalogueColumn> Columns { get; } = columns;

    /// <summary>Installs a new empty dictionary (the table's constructor) and loads the table into it.</summary>
    public bool ConstructAndLoad(SqliteConnection connection) => constructAndLoad(connection);

    /// <summary>Loads the table aside on the given connection (any thread); nothing is visible until it is installed.</summary>
    public CatalogueTable.Prepared Prepare(SqliteConnection connection) => prepare(connection);

    /// <summary>The stored rows in load order, or null before the table was constructed.</summary>
    public IEnumerable? Rows => rows();

    /// <summary>Back to the state before the constructor ran (no dictionary).</summary>
    internal void Reset() => reset();
}
