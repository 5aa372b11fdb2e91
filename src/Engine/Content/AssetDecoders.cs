using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Dirod2.Engine;

/// <summary>One stored asset as a decoder sees it.</summary>
public sealed class AssetSource
{
    private readonly Func<Type, object?>? loadSibling;

    private readonly Func<byte[]>? readBytes;
    private byte[]? loaded;

    public AssetSource(string name, string kind, string extension, byte[] bytes, string? filePath = null, Func<Type, object?>? loadSibling = null,
        bool readable = true)
        : this(name, kind, extension, (Func<byte[]>?)null, filePath, loadSibling, readable) => loaded = bytes;

    private AssetSource(string name, string kind, string extension, Func<byte[]>? readBytes, string? filePath, Func<Type, object?>? loadSibling, bool readable)
    {
        this.readable = readable;
        this.name = name;
        this.kind = kind;
        this.extension = extension;
        this.readBytes = readBytes;
        this.filePath = filePath;
        this.loadSibling = loadSibling;
    }

    /// <summary>A loose file's asset whose bytes are read on first use (a decoder that maps the file never reads them).</summary>
    public static AssetSource FromFile(string name, string kind, string extension, string filePath, Func<Type, object?>? loadSibling, bool readable) =>
        new(name, kind, extension, () => File.ReadAllBytes(filePath), filePath, loadSibling, readable);

    public string name { get; }
    public string kind { get; }
    public string extension { get; }
    public byte[] bytes => loaded ??= readBytes!();
    /// <summary>The file on disk when the asset is a loose file (built-in resources), else null.</summary>
    public string? filePath { get; }
    /// <summary>False for a picture whose pixels nobody reads: it is decoded not readable and keeps only its GPU copy.</summary>
    public bool readable { get; }

    /// <summary>The same asset as another type, shared through the owner's cache (a sprite's texture).</summary>
    public object? LoadAs(Type type) => loadSibling?.Invoke(type);
}

/// <summary>Turns stored bytes of some kinds into one type of object.</summary>
public interface IAssetDecoder
{
    /// <summary>The type this decoder makes.</summary>
    Type AssetType { get; }
    bool CanDecode(string kind);
    object Decode(AssetSource source);
}

/// <summary>A decoder from a function, for one or more kinds.</summary>
public sealed class AssetDecoder<T>(Func<AssetSource, T> decode, params string[] kinds) : IAssetDecoder where T : class
{
    public Type AssetType => typeof(T);
    public bool CanDecode(string kind) => Array.IndexOf(kinds, kind) >= 0;
    public object Decode(AssetSource source) => decode(source);
}

/// <summary>
/// The decoders by type. Decoders registered by other parts of the engine or the app (audio clips, models, JSON
/// data types) come first, the latest first; the built-in ones (textures, sprites, text, fonts, media bytes) last.
/// </summary>
public static class AssetDecoders
{
    private static readonly object Gate = new();
    private static readonly List<IAssetDecoder> Registered = new();
    private static readonly IAssetDecoder[] BuiltIn =
    [
        new AssetDecoder<Texture2D>(s => ImageDecoding.Decode(s.bytes, s.name, s.readable), AssetKinds.Texture),
        new AssetDecoder<Sprite>(MakeSprite, AssetKinds.Texture),
        new AssetDecoder<TextAsset>(s => new TextAsset(s.name, s.bytes), AssetKinds.Text, AssetKinds.Json, AssetKinds.Bytes),
        // A loose font file is mapped, not read: its bytes are kept for as long as the font is.
        new AssetDecoder<Font>(s => s.filePath is { } path ? new Font(s.name, MappedFile.Open(path)) : new Font(s.name, s.bytes), AssetKinds.Font),
        new AssetDecoder<AssetBundleManifest>(s => AssetBundleManifest.Parse(s.bytes), AssetKinds.Manifest),
        new AssetDecoder<MediaAsset>(s => new MediaAsset(s.name, s.kind, s.extension, s.bytes, s.filePath), AssetKinds.Audio, AssetKinds.Model, AssetKinds.Video),
    ];

    public static void Register(IAssetDecoder decoder)
    {
        lock (Gate) Registered.Insert(0, decoder);
    }

    /// <summary>Lets JSON assets load as <typeparamref name="T"/> through a source-generated context.</summary>
    public static IAssetDecoder RegisterJson<T>(JsonTypeInfo<T> typeInfo) where T : class => RegisterJson(() => typeInfo);

    /// <summary>
    /// The same with the context's type info made on the first decode: building it early (a module initialiser)
    /// costs start-up time before the window shows.
    /// </summary>
    public static IAssetDecoder RegisterJson<T>(Func<JsonTypeInfo<T>> typeInfo) where T : class
    {
        var decoder = new AssetDecoder<T>(s => JsonSerializer.Deserialize(s.bytes, typeInfo())
            ?? throw new InvalidDataException($"The JSON asset {s.name} is null."), AssetKinds.Json);
        Register(decoder);
        return decoder;
    }

    public static void Unregister(IAssetDecoder decoder)
    {
        lock (Gate) Registered.Remove(decoder);
    }

    /// <summary>The decoder that makes <paramref name="requested"/> (or a type derived from it) from <paramref name="kind"/>.</summary>
    public static IAssetDecoder? Find(string kind, Type requested)
    {
        lock (Gate)
            foreach (var d in Registered)
                if (d.CanDecode(kind) && requested.IsAssignableFrom(d.AssetType)) return d;
        foreach (var d in BuiltIn)
            if (d.CanDecode(kind) && requested.IsAssignableFrom(d.AssetType)) return d;
        return null;
    }

    private static Sprite MakeSprite(AssetSource s)
    {
        var texture = s.LoadAs(typeof(Texture2D)) as Texture2D ?? ImageDecoding.Decode(s.bytes, s.name, s.readable);
        var sprite = Sprite.Create(texture);
        sprite.name = s.name;
        return sprite;
    }
}
