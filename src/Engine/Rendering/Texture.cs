using System.Numerics;

namespace Dirod2.Engine;

public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
}

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Anything that can be drawn as a picture.</summary>
public abstract class Texture
{
    private static int nextId;

    public int width { get; protected set; }
    public int height { get; protected set; }
    public string name { get; set; } = "";
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Unique id, so a backend can key its uploaded copy.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref nextId);

    /// <summary>Bumped when the pixels change; the backend uploads again when it differs.</summary>
    public int ContentVersion { get; protected set; }

    /// <summary>The backend's own copy (a GPU texture), owned by the backend.</summary>
    public object? BackendData { get; set; }

    /// <summary>True once <see cref="Release"/> ran; the backend frees its copy at its next sweep.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Drops the pixels and lets the backend free its copy.</summary>
    public virtual void Release() => IsReleased = true;

    /// <summary>Makes a released render surface usable again (it is made anew, empty).</summary>
    internal void Revive() => IsReleased = false;

    public override string ToString() => $"{name} ({width}x{height})";
}

/// <summary>A picture with CPU pixels; rows run bottom-up.</summary>
public class Texture2D : Texture
{
    private Color32[] pixels;
    private bool readable = true;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
        : this(width, height, format, mipChain: false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear = false)
        : this(width, height, format, mipChain, linear, null) { }

    private Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear, Color32[]? adopted)
    {
        CheckSize(width, height);
        if (adopted is not null && adopted.Length != width * height) throw new ArgumentException("Pixel count does not match the texture size.", nameof(adopted));
        this.width = width;
        this.height = height;
        this.format = format;
        this.linear = linear;
        hasMipMaps = mipChain;
        pixels = adopted ?? new Color32[width * height];
        if (format == TextureFormat.RGB24) MakeOpaque();
    }

    /// <summary>
    /// A texture that takes <paramref name="pixels"/> (bottom-up rows) as its own buffer, not a copy: a decoded
    /// picture is then allocated once. An RGB24 texture makes them opaque.
    /// </summary>
    public static Texture2D Adopting(int width, int height, Color32[] pixels, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false) =>
        new(width, height, format, mipChain, linear: false, pixels);

    public TextureFormat format { get; private set; }

    /// <summary>True when the pixels hold linear (not sRGB) values.</summary>
    public bool linear { get; }

    /// <summary>True when the backend should build mip levels.</summary>
    public bool hasMipMaps { get; private set; }

    public int mipmapCount => hasMipMaps ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(width, height))) : 1;

    /// <summary>When false the CPU pixels can't be read or written through the pixel calls.</summary>
    public bool isReadable
    {
        get => readable;
        set
        {
            if (value && !HasCpuPixels) throw new InvalidOperationException($"Texture '{name}' can't be made readable: its CPU pixels were freed after upload.");
            readable = value;
        }
    }

    /// <summary>False once a backend freed the CPU copy of a texture nobody may read (the GPU copy is then the only one).</summary>
    public bool HasCpuPixels { get; private set; } = true;

    /// <summary>
    /// Frees the CPU pixels of a texture that is not readable, once the backend holds them; false (nothing done)
    /// for a readable texture. Giving the texture new pixels (a new size, a decoded picture) brings them back.
    /// </summary>
    public bool FreeCpuPixels()
    {
        if (readable || !HasCpuPixels) return false;
        pixels = [];
        HasCpuPixels = false;
        return true;
    }

    public Color32 GetPixel32(int x, int y)
    {
        CheckReadable();
        return pixels[Index(x, y)];
    }

    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        return pixels[Index(x, y)];
    }

    public void SetPixel(int x, int y, Color c)
    {
        CheckReadable();
        pixels[Index(x, y)] = Store(c);
    }

    /// <summary>Bilinear sample at texture coordinates (0..1, bottom-up), following <see cref="Texture.wrapMode"/>.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        return PixelSampler.Bilinear(pixels, width, height, u, v, wrapMode);
    }

    public Color32[] GetPixels32()
    {
        CheckReadable();
        return (Color32[])pixels.Clone();
    }

    public Color[] GetPixels()
    {
        CheckReadable();
        var result = new Color[pixels.Length];
        for (var i = 0; i < pixels.Length; i++) result[i] = pixels[i];
        return result;
    }

    /// <summary>A block of pixels, rows bottom-up.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
            for (var col = 0; col < blockWidth; col++)
                result[row * blockWidth + col] = pixels[(y + row) * width + x + col];
        return result;
    }

    public void SetPixels32(Color32[] values)
    {
        CheckReadable();
        if (values.Length != pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(values));
        Array.Copy(values, pixels, values.Length);
        if (format == TextureFormat.RGB24) MakeOpaque();
    }

    public void SetPixels(Color[] values)
    {
        CheckReadable();
        if (values.Length != pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(values));
        for (var i = 0; i < values.Length; i++) pixels[i] = Store(values[i]);
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] values)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (values.Length != blockWidth * blockHeight) throw new ArgumentException("Pixel count does not match the block size.", nameof(values));
        for (var row = 0; row < blockHeight; row++)
            for (var col = 0; col < blockWidth; col++)
                pixels[(y + row) * width + x + col] = Store(values[row * blockWidth + col]);
    }

    /// <summary>The pixel buffer itself (bottom-up rows), for backends and for textures their owner made; not guarded by <see cref="isReadable"/>.</summary>
    public Span<Color32> PixelSpan => pixels;

    /// <summary>The pixels in place (bottom-up rows), for readers of loaded pictures: throws when the texture is not readable.</summary>
    public ReadOnlySpan<Color32> GetPixelData()
    {
        CheckReadable();
        return pixels;
    }

    /// <summary>Marks the pixels changed so the backend uploads them; optionally drops CPU access afterwards.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ContentVersion++;
        if (makeNoLongerReadable) readable = false;
    }

    /// <summary>Gives the texture a new size; the pixels are cleared.</summary>
    public bool Reinitialize(int w, int h) => Reinitialize(w, h, format, hasMipMaps);

    public bool Reinitialize(int w, int h, TextureFormat newFormat, bool hasMipMap)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "A texture needs a positive size.");
        width = w;
        height = h;
        format = newFormat;
        hasMipMaps = hasMipMap;
        pixels = new Color32[w * h];
        HasCpuPixels = true;
        if (format == TextureFormat.RGB24) MakeOpaque();
        ContentVersion++;
        return true;
    }

    /// <summary>The older name of <see cref="Reinitialize(int, int)"/>.</summary>
    public bool Resize(int w, int h) => Reinitialize(w, h);

    public void Fill(Color c)
    {
        RestorePixels();
        Array.Fill(pixels, Store(c));
        ContentVersion++;
    }

    /// <summary>Replaces size and pixels with a decoded picture (rows bottom-up).</summary>
    internal void ReplacePixels(int w, int h, Color32[] data)
    {
        width = w;
        height = h;
        pixels = data;
        HasCpuPixels = true;
        if (format == TextureFormat.RGB24) MakeOpaque();
        ContentVersion++;
    }

    /// <summary>Copies every pixel of a texture of the same size.</summary>
    public void CopyPixelsFrom(Texture2D source)
    {
        if (source.width != width || source.height != height)
            throw new ArgumentException($"Texture sizes differ: {source.width}x{source.height} into {width}x{height}.", nameof(source));
        RestorePixels();
        source.pixels.CopyTo(pixels, 0);
        if (format == TextureFormat.RGB24) MakeOpaque();
        ContentVersion++;
    }

    public override void Release()
    {
        base.Release();
        readable = false;
        pixels = [];
    }

    /// <summary>A whole-texture write needs the buffer back (its old content is overwritten anyway).</summary>
    private void RestorePixels()
    {
        if (HasCpuPixels) return;
        pixels = new Color32[width * height];
        HasCpuPixels = true;
    }

    private Color32 Store(Color c)
    {
        Color32 p = c;
        if (format == TextureFormat.RGB24) p.a = 255;
        return p;
    }

    private void MakeOpaque()
    {
        for (var i = 0; i < pixels.Length; i++) pixels[i].a = 255;
    }

    private void CheckReadable()
    {
        if (!readable) throw new InvalidOperationException($"Texture '{name}' is not readable: its CPU pixels were dropped.");
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > width || y + h > height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}, {w}, {h}) is outside the {width}x{height} texture.");
    }

    private static void CheckSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "A texture needs a positive size.");
    }

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return y * width + x;
    }

    /// <summary>A 1×1 white texture.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (white is null)
            {
                white = new Texture2D(1, 1) { name = "white" };
                white.Fill(Color.white);
            }
            return white;
        }
    }

    private static Texture2D? white;
}

/// <summary>Texture sampling shared by the CPU paths (paint targets, bilinear reads).</summary>
internal static class PixelSampler
{
    public static Color32 Nearest(ReadOnlySpan<Color32> px, int w, int h, float u, float v, TextureWrapMode wrap)
    {
        var x = Wrap((int)MathF.Floor(u * w), w, wrap);
        var y = Wrap((int)MathF.Floor(v * h), h, wrap);
        return px[y * w + x];
    }

    public static Color Bilinear(ReadOnlySpan<Color32> px, int w, int h, float u, float v, TextureWrapMode wrap)
    {
        var fx = u * w - 0.5f;
        var fy = v * h - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        Color c00 = px[Wrap(y0, h, wrap) * w + Wrap(x0, w, wrap)];
        Color c10 = px[Wrap(y0, h, wrap) * w + Wrap(x0 + 1, w, wrap)];
        Color c01 = px[Wrap(y0 + 1, h, wrap) * w + Wrap(x0, w, wrap)];
        Color c11 = px[Wrap(y0 + 1, h, wrap) * w + Wrap(x0 + 1, w, wrap)];
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    private static int Wrap(int i, int n, TextureWrapMode wrap) =>
        wrap == TextureWrapMode.Repeat ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
}

/// <summary>A region of a texture, with a pivot and a nine-slice border (left, bottom, right, top), in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (rect.x < 0 || rect.y < 0 || rect.xMax > texture.width + 0.001f || rect.yMax > texture.height + 0.001f)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rect {rect} is outside the {texture.width}x{texture.height} texture.");
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public static Sprite Create(Texture texture) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { name = texture.name };

    /// <summary>A sprite of a texture region; <paramref name="pivot"/> is relative to the rect (0.5, 0.5 is the centre).</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border) { name = texture.name };

    public string name { get; set; } = "";
    public Texture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public Vector4 border { get; }

    /// <summary>Size in world units (pixels / pixels per unit).</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>The sprite's region as texture coordinates (0..1, bottom-up).</summary>
    public Rect uv => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}

/// <summary>A TrueType font by its file; the backend builds glyphs from it.</summary>
public sealed class Font
{
    public Font(string name, byte[]? data) : this(name, data ?? ReadOnlyMemory<byte>.Empty) { }

    /// <summary>A font over bytes kept elsewhere (a mapped file).</summary>
    public Font(string name, ReadOnlyMemory<byte> data)
    {
        this.name = name;
        Data = data;
    }

    public string name { get; }
    /// <summary>The font file's bytes; empty when the font has none.</summary>
    public ReadOnlyMemory<byte> Data { get; }
    public object? BackendData { get; set; }

    /// <summary>Fonts tried, in order, for a character this one lacks.</summary>
    public List<Font> fallbacks { get; } = new();
}
