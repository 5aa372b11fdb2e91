using Quorvane;
using Dirod2.Content.Catalogue;
using Dirod2.Tests.Content.Catalogue;

namespace Dirod2.Tests.Lessons;

/// <summary>Loads a small lesson and content table (every other table empty) as the live catalogue.</summary>
internal static class LessonCatalogue
{
    /// <summary>A content row: id, lesson, type, exercise id, open.</summary>
    public readonly record struct Row(long Mid, int Lesson, int Type, int Exercise, int Open = 1, int Subject = 11);

    /// <summary>Dispose the returned catalogue to unload the tables and delete its folder.</summary>
    public static IDisposable Load(int[] lessons, params Row[] contents) =>
        Load(lessons.Select(l => new object?[] { l, 1, 2, $"Lesson {l}", $"lesson_0{l}", "", "" }).ToArray(), contents);

    public static IDisposable Load(object?[][] lessonRows, Row[] contents, Action<TempCatalogue>? more = null)
    {
        var db = new TempCatalogue();
        db.CreateLoadList();
        db.Insert("lesson", lessonRows);
        db.Insert("content", contents.Select(c => new object?[] { c.Mid, 1, 1, c.Subject, c.Lesson, c.Type, c.Exercise, 0L, c.Open }).ToArray());
        more?.Invoke(db);
        using (var conn = db.OpenReadOnly())
            foreach (var table in CatalogueRegistry.LoadList) table.ConstructAndLoad(conn);
        return db;
    }

    /// <summary>A row that starts with the given cells; the other cells are empty (0 or the empty text).</summary>
    public static object?[] Filled(string table, params object?[] first) =>
        [.. TempCatalogue.Table(table).Columns.Select((c, i) => i < first.Length ? first[i]
            : c.Kind is CatalogueColumnKind.Int or CatalogueColumnKind.Long or CatalogueColumnKind.Real or CatalogueColumnKind.Flag ? 0 : (object)"")];
}
