/*
 * Measures how long loading the catalogue database takes at several table sizes, against the bare
 * cost of stepping through the same rows. For each size, Write builds a new SQLite file at the
 * path MasterData uses, filling the tables of CatalogueRegistry.LoadList with values from Cell.
 * Load and StepOnly are then timed in turn on that file, and one result line is printed per size.
 * The host is created first, with the temporary folder as its data root, before the path is asked
 * for.
 */
using System.Diagnostics;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Microsoft.Data.Sqlite;
using Quorvane;

// Times MasterData.Load (open read-only, every table of the load list) over catalogues of the given sizes,
// next to plain stepping of the same queries (one connection, no cell read) measured in the same run.
// Run by hand: dotnet run -c Release --project bench/CatalogueBench -- [rows per table ...]
var sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : [20, 10_000];
// Must be at least 2, because the first run is set aside and the rest must not be empty.
const int Runs = 7;
const string Phase = "bench";

var root = Directory.CreateTempSubdirectory("dirod2-bench-").FullName;
try
{
    using var host = new EngineHost(new HostOptions { DataRoot = root });
    EngineLog.Output = null;
    var path = MasterData.DatabasePath(Phase);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    Console.WriteLine($"{"rows/table",10} {"file MB",8} {"first ms",9} {"median ms",10} {"min ms",8} {"step ms",8} {"ratio",6}");
    foreach (var rows in sizes)
    {
        // A pooled connection could still hold the previous size's file, so the pool is emptied
        // before the file is replaced.
        SqliteConnection.ClearAllPools();
        File.Delete(path);
        Write(path, rows);
        var times = new List<double>();
        var steps = new List<double>();
        for (var run = 0; run < Runs; run++)
        {
            // At start-up the heap is small: the previous run's rows are dropped and collected outside the timing.
            CatalogueRegistry.ResetAll();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var allocated = GC.GetTotalAllocatedBytes();
            var paused = GC.GetTotalPauseDuration();
            var gcs = GC.CollectionCount(0);
            var watch = Stopwatch.StartNew();
            new MasterData().Load(Phase);
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("BENCH_GC") != null)
                Console.WriteLine($"  {(GC.GetTotalAllocatedBytes() - allocated) / 1e6:F1} MB allocated, {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms paused, {GC.CollectionCount(0) - gcs} GCs");
            watch.Restart();
            StepOnly(path);
            steps.Add(watch.Elapsed.TotalMilliseconds);
        }
        var first = times[0];
        // Seven runs leave six sorted times, and index 3 picks the upper of the middle two: 10,
        // 11, 12, 14, 15, 20 gives 14. The step times have the same count, so they share the
        // index.
        var warm = times.Skip(1).Order().ToList();
        var step = steps.Skip(1).Order().ToList()[warm.Count / 2];
        var median = warm[warm.Count / 2];
        Console.WriteLine($"{rows,10} {new FileInfo(path).Length / 1e6,8:F1} {first,9:F1} {median,10:F1} {warm[0],8:F1} {step,8:F1} {median / step,6:F2}");
    }
}
finally
{
    // Setting BENCH_KEEP to some value keeps the folder and prints its path.
    if (Environment.GetEnvironmentVariable("BENCH_KEEP") == null) Directory.Delete(root, true); else Console.WriteLine(root);
}

// The floor: every query of the load stepped to its end on one connection, no cell read.
static void StepOnly(string path)
{
    using var conn = CatalogueQuery.OpenReadOnly(path);
    foreach (var table in CatalogueRegistry.LoadList)
    {
        using var command = CatalogueQuery.SelectAll(conn, table.Name);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
        }
    }
}

// One transaction spans all tables, which spares a disk commit per row; leaving before Commit
// rolls everything back.
static void Write(string path, int rowsPerTable)
{
    using var conn = new SqliteConnection($"Data Source={path};Pooling=False");
    conn.Open();
    using var tx = conn.BeginTransaction();
    foreach (var table in CatalogueRegistry.LoadList)
    {
        using (var create = conn.CreateCommand())
        {
            create.CommandText = CatalogueSchema.CreateTableSql(table);
            create.ExecuteNonQuery();
        }
        using var insert = CatalogueSchema.InsertCommand(conn, table);
        for (var row = 1; row <= rowsPerTable; row++)
        {
            // Parameters are filled by position, so they must follow the column order; column 0 is
            // treated as the key.
            for (var i = 0; i < table.Columns.Count; i++)
                insert.Parameters[i].Value = Cell(table.Columns[i], i == 0, row);
            insert.ExecuteNonQuery();
        }
    }
    tx.Commit();
}

// Integer and text keys stay distinct, while other integers repeat: row 98 gives key 98 but 1
// elsewhere. The guarded text case must stand before the plain one.
static object Cell(CatalogueColumn column, bool isKey, int row) => column.Kind switch
{
    CatalogueColumnKind.Int or CatalogueColumnKind.Long => isKey ? row : row % 97,
    CatalogueColumnKind.Text when isKey => "key_" + row,
    CatalogueColumnKind.Text => $"{column.Name}_{row}",
    CatalogueColumnKind.TextList => $"item_a_{row};item_b;item_c;item_d;item_e",
    CatalogueColumnKind.IntList or CatalogueColumnKind.LongList => $"1;2;{row}",
    CatalogueColumnKind.Real => row / 4.0,
    CatalogueColumnKind.Flag => row % 2,
    _ => "2024-05-01T10:00:00",
};
