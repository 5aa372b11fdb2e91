using System.Text.Json;

namespace Dirod2.Engine;

/// <summary>
/// The plain key-value preference store: one JSON file under the persistent folder, rewritten atomically
/// after every change. Values keep their kind (text, integer, float); reading a key as another kind gives
/// the caller's default.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "playerprefs.json";

    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string Text, int Int, float Float);

    private readonly object gate = new();
    private int batchDepth;
    private bool dirty;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Reload();
    }

    public string FilePath { get; }

    /// <summary>
    /// Reads the file again, dropping what is held in memory. A missing file gives an empty store; one that cannot be
    /// read, whatever the reason, is kept as "playerprefs.json.bad" and also gives an empty store, which the next write
    /// replaces. Entries of another shape in a readable file are left out.
    /// </summary>
    public void Reload()
    {
        lock (gate)
        {
            entries.Clear();
            if (OwnFile.Read(FilePath, "preference file", Parse, out var read) == OwnFileRead.Read)
                foreach (var (key, e) in read!) entries[key] = e;
        }
    }

    private static List<KeyValuePair<string, Entry>> Parse(byte[] bytes)
    {
        var read = new List<KeyValuePair<string, Entry>>();
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (TryReadEntry(p.Value, out var e)) read.Add(new(p.Name, e));
        }
        return read;
    }

    private static bool TryReadEntry(JsonElement v, out Entry e)
    {
        e = default;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("k", out var k) || !v.TryGetProperty("v", out var val)) return false;
        switch (k.GetString())
        {
            case "s" when val.ValueKind == JsonValueKind.String:
                e = new Entry(Kind.String, val.GetString()!, 0, 0);
                return true;
            case "i" when val.ValueKind == JsonValueKind.Number && val.TryGetInt32(out var i):
                e = new Entry(Kind.Int, "", i, 0);
                return true;
            case "f" when val.ValueKind == JsonValueKind.Number && val.TryGetSingle(out var f):
                e = new Entry(Kind.Float, "", 0, f);
                return true;
            default:
                return false;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return entries.ContainsKey(key);
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? "", 0, 0));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, "", value, 0));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, "", 0, value));

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (entries.Remove(key)) Flush();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            entries.Clear();
            Flush();
        }
    }

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old == e) return;
            entries[key] = e;
            Flush();
        }
    }

    /// <summary>Groups changes into one write of the file, made when the returned scope ends.</summary>
    public IDisposable BeginBatch()
    {
        lock (gate) batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(PreferenceStore store) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            lock (store.gate)
            {
                if (--store.batchDepth == 0 && store.dirty) store.Flush();
            }
        }
    }

    private void Flush()
    {
        if (batchDepth > 0)
        {
            dirty = true;
            return;
        }
        dirty = false;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in entries)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.String: w.WriteString("k", "s"); w.WriteString("v", e.Text); break;
                    case Kind.Int: w.WriteString("k", "i"); w.WriteNumber("v", e.Int); break;
                    default: w.WriteString("k", "f"); w.WriteNumber("v", e.Float); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // A file that can't be written now keeps the values in memory; the next change writes them all.
        AtomicFile.TryWriteAllBytes(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }
}

/// <summary>
/// The plain preference store of the running app. By default it is the file
/// <see cref="PreferenceStore.FileName"/> in the current host's persistent folder; <see cref="Use"/> binds another store.
/// </summary>
public static class PlayerPrefs
{
    private static PreferenceStore? bound;
    private static PreferenceStore? hostStore;

    /// <summary>Binds a store explicitly (null goes back to the host's folder).</summary>
    public static void Use(PreferenceStore? store) => bound = store;

    public static PreferenceStore Store
    {
        get
        {
            if (bound is not null) return bound;
            var path = Path.GetFullPath(Path.Combine(Application.persistentDataPath, PreferenceStore.FileName));
            if (hostStore is null || hostStore.FilePath != path) hostStore = new PreferenceStore(path);
            return hostStore;
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Every change is already on disk; kept for callers that save explicitly.</summary>
    public static void Save() { }

    /// <summary>Forgets the bound and cached stores (tests).</summary>
    public static void Reset()
    {
        bound = null;
        hostStore = null;
    }
}
