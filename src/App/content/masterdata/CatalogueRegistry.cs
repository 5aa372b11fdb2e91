namespace Quorvane;

public static partial class CatalogueRegistry
{
    /// <summary>Drops every table's dictionary, as before the first load of the process (for tests).</summary>
    internal static void ResetAll()
    {
        foreach (var table in All)
            table.Reset();
    }
}
