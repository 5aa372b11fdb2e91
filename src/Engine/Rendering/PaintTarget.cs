namespace Dirod2.Engine;

/// <summary>
/// A picture that brush stamps are drawn into without clearing, and that can be read back per pixel.
/// Coordinates are target pixels from the bottom-left. The GPU and the CPU implementations give the same
/// pixels for the same stamps: a target pixel is covered when its centre lies inside the stamp rectangle;
/// the brush is sampled at that centre (nearest for <see cref="FilterMode.Point"/>, else bilinear);
/// source alpha = brush alpha × tint alpha × mask alpha, and colour blends as src·a + dst·(1−a),
/// alpha as a + dstA·(1−a).
/// </summary>
public interface IPaintTarget : IDisposable
{
    int width { get; }
    int height { get; }

    /// <summary>What to show in a raw image; it follows the strokes live.</summary>
    Texture texture { get; }

    /// <summary>A picture stretched over the whole target whose alpha limits every stamp; null paints everywhere.</summary>
    Texture2D? mask { get; set; }

    /// <summary>Sets every pixel, ignoring the mask.</summary>
    void Clear(Color color);

    /// <summary>Draws <paramref name="brush"/> stretched over <paramref name="destination"/>, tinted.</summary>
    void Stamp(Texture2D brush, Rect destination, Color tint);

    /// <summary>Copies the target into a texture of the same size (rows bottom-up) and applies it.</summary>
    void ReadPixels(Texture2D destination);
}

/// <summary>The paint target in CPU memory, for headless runs and tests.</summary>
public sealed class CpuPaintTarget : IPaintTarget
{
    private readonly Texture2D surface;

    public CpuPaintTarget(int width, int height)
    {
        surface = new Texture2D(width, height, TextureFormat.RGBA32) { name = "PaintTarget" };
        surface.Fill(Color.white);
    }

    public int width => surface.width;
    public int height => surface.height;
    public Texture texture => surface;
    public Texture2D? mask { get; set; }

    public void Clear(Color color) => surface.Fill(color);

    public void Stamp(Texture2D brush, Rect destination, Color tint)
    {
        ArgumentNullException.ThrowIfNull(brush);
        if (destination.width <= 0 || destination.height <= 0) return;
        var x0 = Math.Max(0, (int)MathF.Ceiling(destination.xMin - 0.5f));
        var x1 = Math.Min(width - 1, (int)MathF.Ceiling(destination.xMax - 0.5f) - 1);
        var y0 = Math.Max(0, (int)MathF.Ceiling(destination.yMin - 0.5f));
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(destination.yMax - 0.5f) - 1);
        if (x0 > x1 || y0 > y1) return;

        var px = surface.PixelSpan;
        ReadOnlySpan<Color32> bp = brush.PixelSpan;
        ReadOnlySpan<Color32> mp = mask is { } m ? m.PixelSpan : default;
        var point = brush.filterMode == FilterMode.Point;
        // The GPU gets the tint as vertex bytes: use the same bytes.
        Color tint8 = (Color32)tint;
        for (var y = y0; y <= y1; y++)
        {
            var v = (y + 0.5f - destination.yMin) / destination.height;
            for (var x = x0; x <= x1; x++)
            {
                var u = (x + 0.5f - destination.xMin) / destination.width;
                Color s = point
                    ? PixelSampler.Nearest(bp, brush.width, brush.height, u, v, brush.wrapMode)
                    : PixelSampler.Bilinear(bp, brush.width, brush.height, u, v, brush.wrapMode);
                s *= tint8;
                if (mask is { } mk)
                {
                    var mx = Math.Min(mk.width - 1, (int)((x + 0.5f) * mk.width / width));
                    var my = Math.Min(mk.height - 1, (int)((y + 0.5f) * mk.height / height));
                    s.a *= mp[my * mk.width + mx].a / 255f;
                }
                ref var d = ref px[y * width + x];
                d = Blend(d, s);
            }
        }
        surface.Apply();
    }

    public void ReadPixels(Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        destination.CopyPixelsFrom(surface);
    }

    public void Dispose() => surface.Release();

    /// <summary>Source-over with the alpha channel accumulated, as the GPU blend state does it.</summary>
    internal static Color32 Blend(Color32 dst, Color src)
    {
        var a = Math.Clamp(src.a, 0f, 1f);
        var inv = 1f - a;
        return new Color32(
            Channel(src.r * a + dst.r / 255f * inv),
            Channel(src.g * a + dst.g / 255f * inv),
            Channel(src.b * a + dst.b / 255f * inv),
            Channel(a + dst.a / 255f * inv));
    }

    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
