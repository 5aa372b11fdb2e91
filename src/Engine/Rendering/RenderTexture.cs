namespace Dirod2.Engine;

/// <summary>The colour formats a render texture can be drawn in.</summary>
public enum RenderTextureFormat
{
    /// <summary>32 bits: 8 per channel, alpha included.</summary>
    ARGB32 = 0,
    /// <summary>16 bits: 5 red, 6 green, 5 blue, no alpha.</summary>
    RGB565 = 4,
    /// <summary>The device's own colour format.</summary>
    Default = 7,
}

/// <summary>
/// A texture that is drawn into by the GPU (a camera target, a paint target). Its pixels live in the backend;
/// rows read back bottom-up like every texture.
/// </summary>
public class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
    }

    /// <summary>A render texture of a chosen colour format; a 16-bit one has no alpha, like an RGB24 texture.</summary>
    public RenderTexture(int width, int height, int depth, RenderTextureFormat colorFormat)
        : this(width, height, depth, colorFormat == RenderTextureFormat.RGB565 ? TextureFormat.RGB24 : TextureFormat.RGBA32) =>
        this.colorFormat = colorFormat;

    public int depth { get; }
    public TextureFormat format { get; }
    public RenderTextureFormat colorFormat { get; } = RenderTextureFormat.ARGB32;
    public bool useMipMap { get; set; }

    /// <summary>True once the backend holds the GPU surface.</summary>
    public bool IsCreated() => BackendData is not null && !IsReleased;

    /// <summary>Asks for the surface again after <see cref="Texture.Release"/>; drawing into it does the same.</summary>
    public bool Create()
    {
        Revive();
        return true;
    }

    /// <summary>Marks the contents changed (the backend drew into it).</summary>
    public void MarkDrawn() => ContentVersion++;
}
