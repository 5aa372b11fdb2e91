using System.Security.Cryptography;
using Common;
using Dirod2.Content.Catalogue;
using Dirod2.Engine;
using Microsoft.Data.Sqlite;

namespace Quorvane;

/// <summary>The catalogue database file of a server phase and its load into the table classes.</summary>
public sealed class MasterData
{
    public const string DatabaseFileFormat = "master_data_{0}.bytes";
    public const string AssetPathFormat = "MasterData/master_data_{0}";

    public static string DatabaseFileName(string phase) => string.Format(DatabaseFileFormat, phase);

    public static string DatabasePath(string phase) => $"{Application.persistentDataPath}/{DatabaseFileName(phase)}";

    /// <summary>Copies the catalogue asset of the phase to the database path, then loads it.</summary>
    public bool LoadAssetbundle(string phase, IMasterDataBundle bundle)
    {
        var path = DatabasePath(phase);
        var asset = bundle.LoadBytes(string.Format(AssetPathFormat, phase))
            ?? throw new FileNotFoundException($"the catalogue asset {string.Format(AssetPathFormat, phase)} is missing");
        try
        {
            CopyTextAssetToDatabase(path, asset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a folder that takes no writes must not keep the child from the lessons.
            EngineLog.LogError($"The catalogue could not be written to {path} ({e.Message}); it is read from memory");
            return LoadFromMemory(asset);
        }
        return Load(phase);
    }

    /// <summary>Loads the tables from the database bytes themselves, on one in-memory connection.</summary>
    internal static bool LoadFromMemory(byte[] db)
    {
        var data = System.Runtime.InteropServices.Marshal.AllocHGlobal(db.Length);
        try
        {
            System.Runtime.InteropServices.Marshal.Copy(db, 0, data, db.Length);
            using var conn = new SqliteConnection("Data Source=:memory:;Pooling=False");
            conn.Open();
            var rc = SQLitePCL.raw.sqlite3_deserialize(conn.Handle, "main", data, db.Length, db.Length, SQLitePCL.raw.SQLITE_DESERIALIZE_READONLY);
            if (rc != SQLitePCL.raw.SQLITE_OK) throw new InvalidDataException($"the catalogue bytes do not open as a database (code {rc})");
            return LoadTables(() => conn, db.Length, workers: 1, ownConnections: false);
        }
        finally
        {
            System.Runtime.InteropServices.Marshal.FreeHGlobal(data);
        }
    }

    /// <summary>Writes the asset's bytes to the database path unless the file there already has the same MD5.</summary>
    public static void CopyTextAssetToDatabase(string dbPath, byte[] db)
    {
        if (File.Exists(dbPath) && CalculateMD5FromFile(dbPath) == CalculateMD5FromByte(db))
        {
            EngineLog.Log("File is same with text asset. skip copying.");
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(dbPath))!);
        var temp = dbPath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(db);
                stream.Flush(true);
            }
            ReplaceDatabaseFile(temp, dbPath);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>Moves a finished file over the database file in one rename.</summary>
    internal static void ReplaceDatabaseFile(string source, string dbPath)
    {
        SqliteConnection.ClearAllPools();
        File.Move(source, dbPath, overwrite: true);
    }

    /// <summary>
    /// Opens the database of the phase read-only and loads every table of the load list. The tables
    /// are independent, so they are read side by side, each worker on its own read-only connection;
    /// they are then installed in load-list order, and the first failing table ends the load as a
    /// serial load would: the tables before it loaded, it cut short, the later ones untouched.
    /// </summary>
    public bool Load(string phase)
    {
        var path = DatabasePath(phase);
        var fileBytes = new FileInfo(path).Length;
        return LoadTables(() => CatalogueQuery.OpenReadOnly(path), fileBytes, LoadWorkers(fileBytes), ownConnections: true);
    }

    /// <summary>The load of every table over connections from <paramref name="open"/>; see <see cref="Load"/>.</summary>
    static bool LoadTables(Func<SqliteConnection> open, long fileBytes, int workers, bool ownConnections)
    {
        var tables = CatalogueRegistry.LoadList;
        var prepared = new CatalogueTable.Prepared?[tables.Count];
        var first = open();
        try
        {
            using var burst = LongLivedBurst.For(fileBytes * BytesPerFileByte);
            var next = -1;
            void Work(SqliteConnection conn)
            {
                for (var i = Interlocked.Increment(ref next); i < tables.Count; i = Interlocked.Increment(ref next))
                    prepared[i] = tables[i].Prepare(conn);
            }
            var helpers = Enumerable.Range(0, workers - 1)
                .Select(_ => Task.Run(() =>
                {
                    using var conn = open();
                    Work(conn);
                }))
                .ToArray();
            Work(first);
            // A helper that could not open its connection leaves its share to the others.
            Task.WaitAll(helpers.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)).ToArray());
            for (var i = 0; i < tables.Count; i++)
                prepared[i] ??= tables[i].Prepare(first);
        }
        finally
        {
            if (ownConnections) first.Dispose();
        }
        foreach (var table in prepared)
        {
            table!.Install();
            if (table.Error != null)
                throw table.Error;
        }
        // The app core's texts and app ids (the weekly report's app id among them) read the loaded tables.
        CatalogueLookup.Current = LoadedCatalogue.Instance;
        return true;
    }

    /// <summary>Bytes the rows take per byte of database file, with room to spare (text cells and lists).</summary>
    const long BytesPerFileByte = 12;

    /// <summary>More workers than this gain nothing on 29 tables: the largest table sets the time.</summary>
    const int MaxLoadWorkers = 8;

    // Each worker is a thread with its own connection, page cache and allocator arena: a small catalogue
    // loads faster and lighter on one.
    const long FileBytesPerWorker = 4 << 20;

    static int LoadWorkers(long fileBytes) =>
        (int)Math.Clamp(fileBytes / FileBytesPerWorker, 1, Math.Min(MaxLoadWorkers, Environment.ProcessorCount));

    /// <summary>MD5 text of the file's content; the empty text when there is no such file.</summary>
    public static string CalculateMD5FromFile(string filename)
    {
        if (!File.Exists(filename))
            return "";
        using var stream = File.OpenRead(filename);
        return ConvertBitToString(MD5.HashData(stream));
    }

    public static string CalculateMD5FromByte(byte[] data) => ConvertBitToString(MD5.HashData(data));

    /// <summary>The digest as lower-case hexadecimal text without separators.</summary>
    public static string ConvertBitToString(byte[] hash) => Convert.ToHexStringLower(hash);
}
