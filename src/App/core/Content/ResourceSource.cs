using Dirod2.Engine;

namespace Common;

/// <summary>A text or binary resource: the bytes of a file and their UTF-8 text.</summary>
public sealed class TextAsset
{
    private string? cachedText;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, System.Text.Encoding.UTF8.GetBytes(text)) => cachedText = text;

    public string name { get; }
    public byte[] bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string text => cachedText ??= new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');

    public override string ToString() => text;
}

/// <summary>Where assets come from: the built-in resources or one loaded bundle.</summary>
public interface IResourceSource
{
    /// <summary>The asset of that type at the name, or null.</summary>
    object? Load(string name, Type type);

    /// <summary>Every asset of that type under the name (a folder for built-ins, the whole bundle for a bundle).</summary>
    IReadOnlyList<object> LoadAll(string name, Type type);
}

/// <summary>The bundle side of the facade, until the bundle manager provides it.</summary>
public interface IBundleSource
{
    /// <summary>Whether bundles are in use at all.</summary>
    bool UseAssetbundle { get; }

    /// <summary>The loaded bundle of that lower-cased name, or null.</summary>
    IResourceSource? GetAssetBundle(string bundleName);
}

/// <summary>
/// Built-in resources: files under a folder (by default "Resources" beside the app), addressed by their
/// path without extension. Text and data files load as <see cref="TextAsset"/>, PNG and JPEG files as
/// <see cref="Texture2D"/> (also <see cref="Sprite"/>).
/// </summary>
public sealed class BuiltinResourceSource : IResourceSource
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    public BuiltinResourceSource(string root) => Root = Path.GetFullPath(root);

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public string Root { get; }

    public object? Load(string name, Type type)
    {
        var file = FindFile(name);
        return file is null ? null : LoadFile(file, type);
    }

    public IReadOnlyList<object> LoadAll(string name, Type type)
    {
        var folder = ResolveInside(name);
        var result = new List<object>();
        if (folder is not null && Directory.Exists(folder))
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                if (LoadFile(f, type) is { } a) result.Add(a);
        }
        else if (Load(name, type) is { } one)
        {
            result.Add(one);
        }
        return result;
    }

    /// <summary>The full path of a name inside the root, or null when it would leave the root.</summary>
    private string? ResolveInside(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, name));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) || full == Root ? full : null;
    }

    private string? FindFile(string name)
    {
        var full = ResolveInside(name);
        if (full is null) return null;
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(full);
        foreach (var f in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileNameWithoutExtension(f) == stem) return f;
        }
        return File.Exists(full) ? full : null;
    }

    private static object? LoadFile(string file, Type type)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        var name = Path.GetFileNameWithoutExtension(file);
        if (ImageExtensions.Contains(ext))
        {
            if (!(type == typeof(object) || type == typeof(Texture2D) || type == typeof(Texture) || type == typeof(Sprite))) return null;
            var tex = TextureExtension.DecodeImage(File.ReadAllBytes(file), readable: true);
            if (tex is null) return null;
            tex.name = name;
            return type == typeof(Sprite) ? TextureExtension.TextureToSprite(tex) : tex;
        }
        if (type == typeof(object) || type == typeof(TextAsset)) return new TextAsset(name, File.ReadAllBytes(file));
        if (type == typeof(byte[])) return File.ReadAllBytes(file);
        return null;
    }
}
