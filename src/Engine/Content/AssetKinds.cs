namespace Dirod2.Engine;

/// <summary>The kinds of asset a bundle or the built-in resources hold, named by file extension.</summary>
public static class AssetKinds
{
    public const string Texture = "texture";
    public const string Audio = "audio";
    public const string Text = "text";
    public const string Json = "json";
    public const string Bytes = "bytes";
    public const string Font = "font";
    public const string Model = "model";
    public const string Video = "video";
    public const string Manifest = "manifest";

    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = Texture,
        [".jpg"] = Texture,
        [".jpeg"] = Texture,
        [".wav"] = Audio,
        [".ogg"] = Audio,
        [".mp3"] = Audio,
        [".txt"] = Text,
        [".csv"] = Text,
        [".xml"] = Text,
        [".html"] = Text,
        [".htm"] = Text,
        [".md"] = Text,
        [".json"] = Json,
        [".bytes"] = Bytes,
        [".ttf"] = Font,
        [".otf"] = Font,
        [".gltf"] = Model,
        [".glb"] = Model,
        [".mp4"] = Video,
        [".webm"] = Video,
        [".mov"] = Video,
        [".mkv"] = Video,
    };

    /// <summary>The kind of a file by its extension; unknown extensions are plain bytes.</summary>
    public static string FromExtension(string extension) => ByExtension.GetValueOrDefault(extension, Bytes);
}
