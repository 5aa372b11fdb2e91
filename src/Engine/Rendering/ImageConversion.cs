using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Dirod2.Engine;

/// <summary>PNG and JPEG decoding and encoding in managed code (works headless).</summary>
public static class ImageConversion
{
    /// <summary>
    /// Decodes PNG or JPEG bytes into the texture, which takes the picture's size.
    /// False (and the texture unchanged) when the bytes are not a picture.
    /// </summary>
    public static bool LoadImage(this Texture2D texture, byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!TryDecode(data, out var w, out var h, out var pixels)) return false;
        texture.ReplacePixels(w, h, pixels);
        texture.Apply(updateMipmaps: true, makeNoLongerReadable: markNonReadable);
        if (!markNonReadable) texture.isReadable = true;
        return true;
    }

    /// <summary>Decodes PNG or JPEG bytes to bottom-up RGBA pixels (safe to call from a worker thread).</summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = [];
        if (data is null || ImageLimits.Refusal(data) is not null) return false;
        try
        {
            pixels = DecodePixels(data, out width, out height, out _);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// PNG or JPEG bytes (sizes already checked against <see cref="ImageLimits"/>) to bottom-up RGBA pixels, with
    /// whether the picture has an alpha channel; throws <see cref="InvalidDataException"/> when they are not a picture.
    /// The decoder's buffer is native and freed at once, so the pixels are the only large allocation: decoding into a
    /// managed array and then flipping into another left megabytes of garbage on the large-object heap per picture.
    /// </summary>
    public static unsafe Color32[] DecodePixels(byte[] data, out int width, out int height, out bool hasAlpha)
    {
        int w, h, comp;
        byte* decoded;
        using (var ms = new MemoryStream(data, writable: false))
            decoded = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(ms), &w, &h, &comp, (int)ReadComponents.RedGreenBlueAlpha);
        if (decoded is null) throw new InvalidDataException(StbImage.stbi__g_failure_reason ?? "not a picture");
        try
        {
            if (w <= 0 || h <= 0) throw new InvalidDataException("the picture has no pixels");
            width = w;
            height = h;
            hasAlpha = comp is (int)ReadComponents.RedGreenBlueAlpha or (int)ReadComponents.GreyAlpha;
            return FlipRows(new ReadOnlySpan<byte>(decoded, checked(w * h * 4)), w, h);
        }
        // The decoder allocates its result with Marshal.AllocHGlobal.
        finally { System.Runtime.InteropServices.Marshal.FreeHGlobal((nint)decoded); }
    }

    /// <summary>
    /// Decodes many pictures at once on the worker threads (a bundle's textures); null where the bytes are not a
    /// picture. The textures are made on the calling thread, in the order given.
    /// </summary>
    public static Texture2D?[] LoadImages(IReadOnlyList<(string name, byte[] data)> images, bool markNonReadable = false)
    {
        var decoded = new (int w, int h, Color32[] px)?[images.Count];
        Parallel.For(0, images.Count, i =>
        {
            if (TryDecode(images[i].data, out var w, out var h, out var px)) decoded[i] = (w, h, px);
        });
        var result = new Texture2D?[images.Count];
        for (var i = 0; i < decoded.Length; i++)
        {
            if (decoded[i] is not { } d) continue;
            var tex = Texture2D.Adopting(d.w, d.h, d.px);
            tex.name = images[i].name;
            if (markNonReadable) tex.isReadable = false;
            result[i] = tex;
        }
        return result;
    }

    /// <summary>The picture's size from its header, without decoding it; null when it is not a picture.</summary>
    public static (int width, int height)? ReadSize(byte[] data)
    {
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(ms);
            return info is { } i ? (i.Width, i.Height) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        var (data, comp) = TopDownBytes(texture);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(data, texture.width, texture.height, comp, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG with <paramref name="quality"/> 1..100; alpha is dropped.</summary>
    public static byte[] EncodeToJPG(this Texture2D texture, int quality = 75)
    {
        var (data, comp) = TopDownBytes(texture);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(data, texture.width, texture.height, comp, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Top-down rows as bytes (RGBA or RGB after the texture's format) for the encoders.</summary>
    private static (byte[] data, WriteComponents comp) TopDownBytes(Texture2D texture)
    {
        if (!texture.isReadable) throw new InvalidOperationException($"Texture '{texture.name}' is not readable and can't be encoded.");
        var w = texture.width;
        var h = texture.height;
        var px = texture.PixelSpan;
        var rgb = texture.format == TextureFormat.RGB24;
        var bpp = rgb ? 3 : 4;
        var data = new byte[w * h * bpp];
        var o = 0;
        for (var y = h - 1; y >= 0; y--)
        {
            var row = px.Slice(y * w, w);
            foreach (var p in row)
            {
                data[o++] = p.r;
                data[o++] = p.g;
                data[o++] = p.b;
                if (!rgb) data[o++] = p.a;
            }
        }
        return (data, rgb ? WriteComponents.RedGreenBlue : WriteComponents.RedGreenBlueAlpha);
    }

    /// <summary>Top-down RGBA bytes to bottom-up pixels.</summary>
    internal static Color32[] FlipRows(ReadOnlySpan<byte> rgba, int w, int h)
    {
        var pixels = new Color32[w * h];
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba);
        for (var y = 0; y < h; y++)
            src.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
        return pixels;
    }
}
