using Microsoft.Data.Sqlite;

namespace Dirod2.MockService;

/// <summary>What the service reads from the catalogue files it serves ("masterdata/master_data_&lt;phase&gt;.bytes" of the content folder).</summary>
public sealed class MockCatalogue(string? contentFolder)
{
    private IEnumerable<string> Files()
    {
        var folder = contentFolder is null ? null : Path.Combine(contentFolder, "masterdata");
        return folder is not null && Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "master_data_*.bytes").Order(StringComparer.Ordinal)
            : [];
    }

    public bool HasCatalogue => Files().Any();

    /// <summary>The lesson an exercise (its content id) belongs to in the first catalogue that lists it; null when none does.</summary>
    public int? LessonOf(long exerciseId)
    {
        foreach (var file in Files())
        {
            try
            {
                // Read-only and unpooled: the file stays free to be replaced or deleted.
                using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT lesson_idex FROM content WHERE content_mid = $m";
                cmd.Parameters.AddWithValue("$m", exerciseId);
                if (cmd.ExecuteScalar() is long lesson) return (int)lesson;
            }
            catch (SqliteException)
            {
                // Not a catalogue, or one without contents: the next file may know.
            }
        }
        return null;
    }
}
