using System.Text;

namespace Dirod2.Engine;

/// <summary>Text or raw bytes from a bundle or the built-in resources.</summary>
public sealed class TextAsset
{
    private string? decoded;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => decoded = text;

    public string name { get; }
    public byte[] bytes { get; }

    /// <summary>The bytes read as UTF-8 (a byte-order mark is dropped).</summary>
    public string text => decoded ??= new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);

    public override string ToString() => text;
}

/// <summary>
/// An encoded media file (audio, glTF model, video) handed on as bytes; the players and loaders decode it.
/// <see cref="GetFilePath"/> gives a file for decoders that need one (the video player).
/// </summary>
public sealed class MediaAsset
{
    // One private folder per process (made mode 0700 with a unique name), so no other user can plant files in it.
    private static readonly Lazy<string> ExtractFolder = new(() => Directory.CreateTempSubdirectory("dirod2-media-").FullName);
    private readonly object gate = new();
    private string? filePath;

    public MediaAsset(string name, string kind, string extension, byte[] bytes, string? filePath = null)
    {
        this.name = name;
        this.kind = kind;
        this.extension = extension;
        this.bytes = bytes;
        this.filePath = filePath;
    }

    public string name { get; }
    public string kind { get; }
    /// <summary>The file extension with its dot, lower-case (".ogg", ".glb", ".mp4").</summary>
    public string extension { get; }
    public byte[] bytes { get; }

    /// <summary>The file that holds the bytes; an asset from a bundle is written once to a private temp folder, named by its hash.</summary>
    public string GetFilePath()
    {
        lock (gate)
        {
            if (filePath is not null && File.Exists(filePath)) return filePath;
            var path = Path.Combine(ExtractFolder.Value, Md5.OfBytes(bytes) + extension);
            if (!File.Exists(path)) AtomicFile.WriteAllBytes(path, bytes);
            return filePath = path;
        }
    }
}
