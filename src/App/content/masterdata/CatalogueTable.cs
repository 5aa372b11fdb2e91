using Microsoft.Data.Sqlite;

namespace Dirod2.Content.Catalogue;

/// <summary>The load every generated table shares: query, records, rows, dictionary.</summary>
public static class CatalogueTable
{
    /// <summary>
    /// Reads every row of the table into records first, then turns each record into a row and adds it
    /// under its key in query order. Any failure is raised as a <see cref="CatalogueLoadException"/>;
    /// rows added before a failing row stay, that row and the later ones are not added.
    /// </summary>
    public static bool Load<TKey, TRecord, TRow>(
        SqliteConnection connection,
        string table,
        string[] columns,
        OrderedDictionary<TKey, TRow>? dictionary,
        Func<SqliteDataReader, int[], TRecord> read,
        Func<TRecord, TRow> convert,
        Func<TRow, TKey> keyOf)
        where TKey : notnull
    {
        var target = dictionary ?? throw CatalogueLoadException.NotConstructed(table);
        var records = new List<TRecord>();
        var rowNumber = 0;
        try
        {
            using (var command = CatalogueQuery.SelectAll(connection, table))
            using (var reader = command.ExecuteReader())
            {
                var ordinals = CatalogueQuery.Ordinals(reader, columns);
                while (reader.Read())
                {
                    rowNumber++;
                    records.Add(read(reader, ordinals));
                }
            }

            target.EnsureCapacity(target.Count + records.Count);
            rowNumber = 0;
            foreach (var record in records)
            {
                rowNumber++;
                var row = convert(record);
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
