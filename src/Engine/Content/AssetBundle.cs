using System.IO.Compression;
using System.Text.Json;

namespace Dirod2.Engine;

/// <summary>
/// A bundle in our own container: a zip with "index.json" (the bundle's name and its assets: name, kind, entry and,
/// for pictures nobody reads, "readable": false) and the asset files. Assets are decoded on first load and shared
/// after that. A bundle name can be loaded once at a time; <see cref="Unload"/> frees it.
/// </summary>
public sealed class AssetBundle
{
    public const string IndexEntry = "index.json";
    public const int FormatVersion = 1;

    private static readonly object LoadedGate = new();
    private static readonly Dictionary<string, AssetBundle> Loaded = new(StringComparer.OrdinalIgnoreCase);

    private readonly object archiveGate = new();
    private readonly object cacheGate = new();
    private readonly Dictionary<(BundleIndexEntry entry, Type type), object> cache = new();
    private readonly BundleIndexEntry[] entries;
    private readonly long sourceLength;
    private ZipArchive? archive;

    /// <summary>Deflate cannot expand data more than about 1032 times; an entry that claims more is damaged.</summary>
    public const int MaxExpansionRatio = 1032;

    /// <summary>The index is a short list of names; a larger one is refused before it is read.</summary>
    public const int MaxIndexBytes = 4 << 20;

    private const int ReadChunk = 1 << 16;

    private AssetBundle(ZipArchive archive, BundleIndex index, long sourceLength)
    {
        this.archive = archive;
        this.sourceLength = sourceLength;
        name = index.name;
        entries = index.assets.ToArray();
    }

    public string name { get; }

    public bool isUnloaded => archive is null;

    /// <summary>Raised for each object a bundle drops on <c>Unload(true)</c>, so backends can free what they uploaded.</summary>
    public static event Action<object>? assetReleased;

    public static IReadOnlyCollection<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (LoadedGate) return Loaded.Values.ToArray();
    }

    // ---- opening ----

    /// <summary>Opens a bundle file; null (with the reason logged) when it cannot be read.</summary>
    public static AssetBundle? LoadFromFile(string path) => Logged(() => OpenFile(path), path);

    public static AssetBundle? LoadFromMemory(byte[] data) => Logged(() => OpenMemory(data), "bytes");

    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(() => OpenFile(path, register: false));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data) => new(() => OpenMemory(data, register: false));

    internal static AssetBundle OpenFile(string path, bool register = true)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.RandomAccess);
        return Open(file, register);
    }

    internal static AssetBundle OpenMemory(byte[] data, bool register = true) => Open(new MemoryStream(data, writable: false), register);

    private static AssetBundle Open(Stream stream, bool register)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false); }
        catch (Exception ex)
        {
            stream.Dispose();
            if (ex is InvalidDataException) throw new InvalidDataException($"Not a bundle: {ex.Message}", ex);
            throw;
        }
        try
        {
            // Entries that share packed bytes could each inflate the same data: together they cannot claim more than the file.
            if (zip.Entries.Sum(e => e.CompressedLength) > stream.Length)
                throw new InvalidDataException("Not a bundle: its entries claim more packed bytes than the file holds.");
            var index = ReadIndex(zip, stream.Length);
            var bundle = new AssetBundle(zip, index, stream.Length);
            if (register) bundle.Register();
            return bundle;
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>Makes the bundle's name taken; throws when a bundle of that name is loaded already.</summary>
    internal void Register()
    {
        lock (LoadedGate)
            if (!Loaded.TryAdd(name, this))
                throw new InvalidOperationException($"The bundle {name} is already loaded.");
    }

    private static BundleIndex ReadIndex(ZipArchive zip, long sourceLength)
    {
        var entry = zip.GetEntry(IndexEntry) ?? throw new InvalidDataException("Not a bundle: it has no index.json.");
        BundleIndex index;
        try
        {
            var json = ReadBounded(entry, sourceLength, MaxIndexBytes, IndexEntry);
            index = JsonSerializer.Deserialize(json, ContentJson.Default.BundleIndex) ?? throw new InvalidDataException("The bundle index is empty.");
        }
        catch (JsonException ex) { throw new InvalidDataException($"The bundle index is not valid JSON: {ex.Message}", ex); }
        if (index.format != FormatVersion) throw new InvalidDataException($"Bundle format {index.format} is not supported (expected {FormatVersion}).");
        SafeName.Require(index.name, "bundle name");
        var seen = new HashSet<(string, string)>();
        foreach (var a in ContentJson.NoNulls(index.assets, $"The index of bundle {index.name}"))
        {
            SafeName.Require(a.name, $"asset name in bundle {index.name}");
            if (string.IsNullOrEmpty(a.kind)) throw new InvalidDataException($"The asset {a.name} of bundle {index.name} has no kind.");
            if (!seen.Add((a.name.ToLowerInvariant(), a.kind))) throw new InvalidDataException($"The bundle {index.name} holds the {a.kind} {a.name} twice.");
            if (zip.GetEntry(a.entry) is null) throw new InvalidDataException($"The bundle {index.name} lacks the file of its asset {a.name}.");
        }
        return index;
    }

    private static AssetBundle? Logged(Func<AssetBundle> open, string what)
    {
        try { return open(); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Failed to load the bundle from {what}: {ex.Message}");
            return null;
        }
    }

    // ---- assets ----

    public string[] GetAllAssetNames() => entries.Select(e => e.name).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();

    public bool Contains(string assetName) => entries.Any(e => NameIs(e, assetName));

    public object? LoadAsset(string assetName) => LoadAsset(assetName, typeof(object));

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset of that name that can be made as <paramref name="type"/>; null when there is none.</summary>
    public object? LoadAsset(string assetName, Type type)
    {
        var found = Find(assetName, type);
        return found is null ? null : Get(found.Value.entry, found.Value.decoder, type);
    }

    public object[] LoadAllAssets() => LoadAllAssets(typeof(object));

    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset that can be made as <paramref name="type"/>, in bundle order; decoding runs in parallel.</summary>
    public object[] LoadAllAssets(Type type) => LoadAll(type, null);

    private object[] LoadAll(Type type, Action<float>? report)
    {
        var todo = new List<(BundleIndexEntry entry, IAssetDecoder decoder)>();
        foreach (var e in entries)
            if (AssetDecoders.Find(e.kind, type) is { } d) todo.Add((e, d));
        var results = new object?[todo.Count];
        var done = 0;
        Parallel.For(0, todo.Count, i =>
        {
            results[i] = Get(todo[i].entry, todo[i].decoder, type);
            report?.Invoke((float)Interlocked.Increment(ref done) / todo.Count);
        });
        return results.Where(r => r is not null).ToArray()!;
    }

    public AssetBundleRequest LoadAssetAsync(string assetName) => LoadAssetAsync(assetName, typeof(object));

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : class => LoadAssetAsync(assetName, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string assetName, Type type) =>
        new((_, _) => LoadAsset(assetName, type) is { } a ? [a] : []);

    public AssetBundleRequest LoadAllAssetsAsync(Type type) => new((report, _) => LoadAll(type, report));

    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : class => LoadAllAssetsAsync(typeof(T));

    /// <summary>Frees the bundle; with <paramref name="unloadAllLoadedObjects"/> also drops the assets made from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (archiveGate)
        {
            archive?.Dispose();
            archive = null;
        }
        lock (LoadedGate)
            if (Loaded.TryGetValue(name, out var b) && ReferenceEquals(b, this)) Loaded.Remove(name);
        object[] dropped;
        lock (cacheGate)
        {
            dropped = unloadAllLoadedObjects ? cache.Values.Distinct().ToArray() : [];
            cache.Clear();
        }
        foreach (var o in dropped)
        {
            if (o is IDisposable d) d.Dispose();
            assetReleased?.Invoke(o);
        }
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    private static bool NameIs(BundleIndexEntry e, string assetName) => string.Equals(e.name, assetName, StringComparison.OrdinalIgnoreCase);

    private (BundleIndexEntry entry, IAssetDecoder decoder)? Find(string assetName, Type type)
    {
        foreach (var e in entries)
            if (NameIs(e, assetName) && AssetDecoders.Find(e.kind, type) is { } d) return (e, d);
        return null;
    }

    private object? Get(BundleIndexEntry entry, IAssetDecoder decoder, Type requested)
    {
        var key = (entry, decoder.AssetType);
        lock (cacheGate)
            if (cache.TryGetValue(key, out var hit)) return hit;
        object made;
        try
        {
            if (ReadEntry(entry) is not { } bytes) return null;
            var source = new AssetSource(entry.name, entry.kind, Path.GetExtension(entry.entry).ToLowerInvariant(), bytes,
                loadSibling: t => AssetDecoders.Find(entry.kind, t) is { } d ? Get(entry, d, t) : null, readable: entry.readable ?? true);
            made = decoder.Decode(source);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.LogError($"Failed to load the asset {entry.name} of bundle {name}: {ex.Message}");
            return null;
        }
        lock (cacheGate)
        {
            if (isUnloaded) return made;
            if (cache.TryGetValue(key, out var raced)) return raced;
            cache[key] = made;
        }
        return made;
    }

    private byte[]? ReadEntry(BundleIndexEntry e)
    {
        lock (archiveGate)
        {
            if (archive is null)
            {
                EngineLog.LogError($"The bundle {name} is unloaded; its asset {e.name} cannot be read.");
                return null;
            }
            return ReadBounded(archive.GetEntry(e.entry)!, sourceLength, Array.MaxLength, e.name);
        }
    }

    /// <summary>
    /// The entry's bytes. Its header's sizes are only claims: they are held against the file that carries them and
    /// the most deflate can expand, and the buffer grows with the bytes that really come, so a few damaged header
    /// bytes cannot make us allocate gigabytes.
    /// </summary>
    private static byte[] ReadBounded(ZipArchiveEntry entry, long sourceLength, int maxBytes, string what)
    {
        long claimed = entry.Length, packed = entry.CompressedLength;
        if (claimed < 0 || packed < 0 || packed > sourceLength)
            throw new InvalidDataException($"The zip entry of {what} claims {packed} packed bytes in a file of {sourceLength}.");
        if (claimed > maxBytes || claimed > packed * MaxExpansionRatio + ReadChunk)
            throw new InvalidDataException($"The zip entry of {what} claims {claimed} bytes from {packed} packed bytes.");
        var bytes = new byte[Math.Min(claimed, ReadChunk)];
        var filled = 0;
        using var s = entry.Open();
        while (true)
        {
            if (filled == bytes.Length)
            {
                if (filled == claimed)
                {
                    // One byte more than the header claims is a damaged entry, not a longer asset.
                    if (s.ReadByte() >= 0) throw new InvalidDataException($"The zip entry of {what} holds more than the {claimed} bytes it claims.");
                    return bytes;
                }
                Array.Resize(ref bytes, (int)Math.Min(claimed, (long)bytes.Length * 2));
            }
            var n = s.Read(bytes, filled, bytes.Length - filled);
            if (n == 0) throw new InvalidDataException($"The zip entry of {what} ends after {filled} of the {claimed} bytes it claims.");
            filled += n;
        }
    }
}

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> is null when it failed (see <c>error</c>).</summary>
public sealed class AssetBundleCreateRequest : BackgroundOperation<AssetBundle?>
{
    internal AssetBundleCreateRequest(Func<AssetBundle> open) : base((_, _) => open(), start: false) => Start();

    public AssetBundle? assetBundle => result;

    protected override void OnFinished()
    {
        // The bundle is loaded by the frame that completes the load, not by its worker: a load its host left behind
        // (a test that ended, an app that quit) never takes the name from whoever comes next.
        if (assetBundle is { } bundle)
        {
            try { bundle.Register(); }
            catch (InvalidOperationException ex)
            {
                bundle.Unload(false);
                SetResult(null);
                EngineLog.LogError($"Failed to load the bundle: {ex.Message}");
                throw;
            }
        }
        if (error is not null) EngineLog.LogError($"Failed to load the bundle: {error}");
    }
}

/// <summary>An asynchronous asset load from a bundle.</summary>
public sealed class AssetBundleRequest : BackgroundOperation<object[]>
{
    internal AssetBundleRequest(Func<Action<float>, CancellationToken, object[]> load) : base(load, start: false) => Start();

    /// <summary>The asset asked for, or the first of them; null when none was found.</summary>
    public object? asset => result is { Length: > 0 } r ? r[0] : null;

    public object[] allAssets => result ?? [];
}
