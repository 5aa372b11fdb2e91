using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Dirod2.Engine;

/// <summary>A registered template (a builder in <see cref="Templates"/>) found by its resource path.</summary>
public sealed class Template(string path)
{
    public string path { get; } = path;

    public Entity Instantiate(Transform? parent = null) =>
        Templates.Instantiate(path, parent) ?? throw new InvalidOperationException($"The template {path} is no longer registered.");
}

/// <summary>
/// The resources that ship with the app (the output folder's "Resources"), loaded by path without extension
/// ("MasterData/master_data_qa") and type. Templates are found in the <see cref="Templates"/> registry by the same path.
/// Loaded objects are shared until <see cref="UnloadUnusedAssets"/>. A folder with a <see cref="ReadableList"/> file
/// decodes the pictures it does not name not readable (they keep only their GPU copy); without one all are readable.
/// </summary>
public sealed class BuiltinResources
{
    /// <summary>The hidden file of a folder naming (one a line, without extension) the pictures whose pixels are read.</summary>
    public const string ReadableList = ".readable";

    private readonly object gate = new();
    private readonly Dictionary<(string file, Type type), object> cache = new();
    private readonly Dictionary<string, HashSet<string>?> readableByFolder = new();

    public BuiltinResources(string root) => Root = Path.GetFullPath(root);

    /// <summary>The folder "Resources" beside the app's binaries.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The host's resources; made over <see cref="DefaultRoot"/> unless set first.</summary>
    public static BuiltinResources Of(EngineHost host) => host.GetOrAddService(() => new BuiltinResources(DefaultRoot));

    public string Root { get; }

    public object? Load(string path) => Load(path, typeof(object));

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> that can be made as <paramref name="type"/>; null when there is none.</summary>
    public object? Load(string path, Type type)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var (folder, name) = Split(path);
        if (Directory.Exists(folder))
        {
            foreach (var file in Candidates(folder, name))
                if (AssetDecoders.Find(KindOf(file), type) is { } decoder) return Get(file, decoder);
        }
        return type.IsAssignableFrom(typeof(Template)) && Templates.Contains(path) ? new Template(path) : null;
    }

    /// <summary>A JSON resource read as <typeparamref name="T"/>; null when missing or unreadable (logged).</summary>
    public T? LoadJson<T>(string path, JsonTypeInfo<T> typeInfo) where T : class
    {
        if (Load<TextAsset>(path) is not { } text) return null;
        try { return JsonSerializer.Deserialize(text.bytes, typeInfo); }
        catch (JsonException ex)
        {
            EngineLog.LogError($"The resource {path} is not valid JSON: {ex.Message}");
            return null;
        }
    }

    public object[] LoadAll(string folderPath) => LoadAll(folderPath, typeof(object));

    public T[] LoadAll<T>(string folderPath) where T : class => LoadAll(folderPath, typeof(T)).Cast<T>().ToArray();

    /// <summary>Every resource in the folder and below it that can be made as <paramref name="type"/>.</summary>
    public object[] LoadAll(string folderPath, Type type)
    {
        var folder = Resolve(folderPath);
        if (!Directory.Exists(folder)) return [];
        var todo = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .Select(f => (file: f, decoder: AssetDecoders.Find(KindOf(f), type)))
            .Where(x => x.decoder is not null)
            .ToArray();
        var results = new object?[todo.Length];
        Parallel.For(0, todo.Length, i => results[i] = Get(todo[i].file, todo[i].decoder!));
        return results.Where(r => r is not null).ToArray()!;
    }

    public ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(object));

    public ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    public ResourceRequest LoadAsync(string path, Type type) => new(() => Load(path, type));

    /// <summary>Forgets the shared objects, so the next load reads the files again.</summary>
    public void UnloadUnusedAssets()
    {
        lock (gate)
        {
            cache.Clear();
            readableByFolder.Clear();
        }
    }

    private object? Get(string file, IAssetDecoder decoder)
    {
        var key = (file, decoder.AssetType);
        lock (gate)
            if (cache.TryGetValue(key, out var hit)) return hit;
        object made;
        try
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var source = AssetSource.FromFile(name, KindOf(file), Path.GetExtension(file).ToLowerInvariant(), file,
                t => AssetDecoders.Find(KindOf(file), t) is { } d ? Get(file, d) : null, IsReadable(file));
            made = decoder.Decode(source);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.LogError($"Failed to load the resource {Path.GetRelativePath(Root, file)}: {ex.Message}");
            return null;
        }
        lock (gate) return cache.TryAdd(key, made) ? made : cache[key];
    }

    private bool IsReadable(string file)
    {
        var folder = Path.GetDirectoryName(file)!;
        HashSet<string>? names;
        lock (gate)
        {
            if (!readableByFolder.TryGetValue(folder, out names))
            {
                var list = Path.Combine(folder, ReadableList);
                names = File.Exists(list)
                    ? File.ReadAllLines(list).Select(l => l.Trim()).Where(l => l.Length > 0).ToHashSet(StringComparer.OrdinalIgnoreCase)
                    : null;
                readableByFolder[folder] = names;
            }
        }
        return names is null || names.Contains(Path.GetFileNameWithoutExtension(file));
    }

    private static string KindOf(string file) => AssetKinds.FromExtension(Path.GetExtension(file));

    private (string folder, string name) Split(string path)
    {
        var full = Resolve(path);
        return (Path.GetDirectoryName(full)!, Path.GetFileName(full));
    }

    private static IEnumerable<string> Candidates(string folder, string name)
    {
        var files = Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray();
        var exact = files.Where(f => Path.GetFileNameWithoutExtension(f) == name).ToArray();
        return exact.Length > 0 ? exact : files.Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The folder or file a resource path names; "..", "." and rooted parts are refused.</summary>
    private string Resolve(string path)
    {
        var parts = path.Split('/', '\\', StringSplitOptions.RemoveEmptyEntries);
        foreach (var p in parts)
            if (p is "." or ".." || Path.IsPathRooted(p)) throw new ArgumentException($"The resource path {path} leaves the resources folder.", nameof(path));
        return parts.Length == 0 ? Root : Path.Combine(Root, Path.Combine(parts));
    }
}

/// <summary>An asynchronous resource load.</summary>
public sealed class ResourceRequest : BackgroundOperation<object?>
{
    internal ResourceRequest(Func<object?> load) : base((_, _) => load(), start: false) => Start();

    public object? asset => result;
}
