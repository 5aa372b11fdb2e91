namespace Dirod2.Content.Catalogue;

/// <summary>A catalogue table could not be read: a missing table, a failing query, a bad cell or a repeated key.</summary>
public sealed class CatalogueLoadException : Exception
{
    public string Table { get; }

    /// <summary>1-based position of the failing row in the query's result; 0 when the query itself failed.</summary>
    public int Row { get; }

    CatalogueLoadException(string table, int row, string message, Exception? inner = null)
        : base(message, inner)
    {
        Table = table;
        Row = row;
    }

    public static CatalogueLoadException AtRow(string table, int row, Exception inner) => row == 0
        ? new(table, 0, $"catalogue table {table} cannot be read: {inner.Message}", inner)
        : new(table, row, $"catalogue table {table}, row {row}: {inner.Message}", inner);

    public static CatalogueLoadException DuplicateKey<TKey>(string table, int row, TKey key) =>
        new(table, row, $"catalogue table {table}, row {row}: the key {key} is already present");

    public static CatalogueLoadException NotConstructed(string table) =>
        new(table, 0, $"catalogue table {table} is loaded before it was constructed");
}
