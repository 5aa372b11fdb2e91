namespace Dirod2.Engine;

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

    public int depth { get; }
    public TextureFormat format { get; }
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
