using Microsoft.Data.Sqlite;

namespace Dirod2.Content.Catalogue;

/// <summary>The load every generated table shares: query, rows, dictionary.</summary>
public static class CatalogueTable
{
    /// <summary>
    /// Reads every row of the table straight into its row object and adds it under its key in query
    /// order. Any failure is raised as a <see cref="CatalogueLoadException"/>; rows added before a
    /// failing row stay, that row and the later ones are not added.
    /// </summary>
    public static bool Load<TKey, TRow>(
        SqliteConnection connection,
        string table,
        string[] columns,
        OrderedDictionary<TKey, TRow>? dictionary,
        Func<SqliteDataReader, int[], TRow> read,
        Func<TRow, TKey> keyOf)
        where TKey : notnull
    {
        var target = dictionary ?? throw CatalogueLoadException.NotConstructed(table);
        var rowNumber = 0;
        try
        {
            using var command = CatalogueQuery.SelectAll(connection, table);
            using var reader = command.ExecuteReader();
            var ordinals = CatalogueQuery.Ordinals(reader, columns);
            while (reader.Read())
            {
                rowNumber++;
                var row = read(reader, ordinals);
                if (!target.TryAdd(keyOf(row), row))
                    throw CatalogueLoadException.DuplicateKey(table, rowNumber, keyOf(row));
            }
        }
        catch (Exception e) when (e is not CatalogueLoadException)
        {
            throw CatalogueLoadException.AtRow(table, rowNumber, e);
        }
        return true;
    }

    /// <summary>A table loaded into a dictionary nobody reads yet: install it, then raise its failure if any.</summary>
    public sealed class Prepared(Action install, CatalogueLoadException? error)
    {
        public CatalogueLoadException? Error { get; } = error;

        /// <summary>Makes the dictionary the table's own (what its constructor does), full or cut short by the failure.</summary>
        public void Install() => install();
    }

    /// <summary>Loads into <paramref name="dictionary"/>, which only <paramref name="install"/> makes visible; safe on any thread.</summary>
    public static Prepared Prepare<TKey, TRow>(
        SqliteConnection connection,
        string table,
        string[] columns,
        OrderedDictionary<TKey, TRow> dictionary,
        Func<SqliteDataReader, int[], TRow> read,
        Func<TRow, TKey> keyOf,
        Action install)
        where TKey : notnull
    {
        try
        {
            Load(connection, table, columns, dictionary, read, keyOf);
            return new Prepared(install, null);
        }
        catch (CatalogueLoadException e)
        {
            return new Prepared(install, e);
        }
    }

    /// <summary>The stored row of the key; null when the table has no such key or no dictionary yet.</summary>
    public static TRow? Find<TKey, TRow>(OrderedDictionary<TKey, TRow>? dictionary, TKey key)
        where TKey : notnull
        where TRow : class
    {
        if (key is null)
            throw new ArgumentNullException(nameof(key), "a catalogue key must be present");
        return dictionary != null && dictionary.TryGetValue(key, out var row) ? row : null;
    }
}
