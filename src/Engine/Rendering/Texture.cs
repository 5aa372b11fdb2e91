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
}

/// <summary>A picture with CPU pixels; rows run bottom-up.</summary>
public class Texture2D : Texture
{
    private Color32[] pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        this.format = format;
        pixels = new Color32[width * height];
    }

    public TextureFormat format { get; private set; }
    public bool isReadable { get; set; } = true;

    public Color32 GetPixel32(int x, int y) => pixels[Index(x, y)];
    public Color GetPixel(int x, int y) => pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color c) => pixels[Index(x, y)] = c;

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();
    public Color[] GetPixels() => pixels.Select(p => (Color)p).ToArray();

    public void SetPixels32(Color32[] values)
    {
        if (values.Length != pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(values));
        Array.Copy(values, pixels, values.Length);
    }

    public void SetPixels(Color[] values)
    {
        if (values.Length != pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(values));
        for (var i = 0; i < values.Length; i++) pixels[i] = values[i];
    }

    /// <summary>The pixel buffer itself (bottom-up rows), for fast readers and writers.</summary>
    public Span<Color32> PixelSpan => pixels;

    /// <summary>Marks the pixels changed so the backend uploads them.</summary>
    public void Apply() => ContentVersion++;

    public void Reinitialize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w));
        width = w;
        height = h;
        pixels = new Color32[w * h];
        ContentVersion++;
    }

    public void Fill(Color c)
    {
        Array.Fill(pixels, (Color32)c);
        ContentVersion++;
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

/// <summary>A region of a texture, with a pivot and a nine-slice border (left, bottom, right, top), in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f, System.Numerics.Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public static Sprite Create(Texture texture) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new System.Numerics.Vector2(0.5f, 0.5f));

    public string name { get; set; } = "";
    public Texture texture { get; }
    public Rect rect { get; }
    public System.Numerics.Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public System.Numerics.Vector4 border { get; }

    /// <summary>The sprite's region as texture coordinates (0..1, bottom-up).</summary>
    public Rect uv => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}

/// <summary>A TrueType font by its file; the backend builds glyphs from it.</summary>
public sealed class Font
{
    public Font(string name, byte[]? data)
    {
        this.name = name;
        Data = data;
    }

    public string name { get; }
    public byte[]? Data { get; }
    public object? BackendData { get; set; }

    /// <summary>Fonts tried, in order, for a character this one lacks.</summary>
    public List<Font> fallbacks { get; } = new();
}
