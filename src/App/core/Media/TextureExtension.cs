using Dirod2.Engine;
using StbImageSharp;

namespace Common;

/// <summary>Texture helpers: the compressed-texture asset to a texture, a texture to a sprite.</summary>
public static class TextureExtension
{
    /// <summary>The texture of a compressed-texture asset, or null (logged) when the image does not decode.</summary>
    public static Texture2D? ConvertTexture(byte[] bytes)
    {
        var tex = FromContainer(new CompressedTexture(bytes));
        if (tex is null) Debug.LogError("Failed to LoadImage");
        return tex;
    }

    /// <summary>The texture a container's flags describe (alpha, readable, mipmaps, wrap), bilinear; null when the image does not decode.</summary>
    public static Texture2D? FromContainer(CompressedTexture ct)
    {
        var f = ct.flags;
        var format = f.HasFlag(CompressedTexture.TextureFlags.HasAlpha) ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        var tex = DecodeImage(ct.textureData, f.HasFlag(CompressedTexture.TextureFlags.CanRead), format, f.HasFlag(CompressedTexture.TextureFlags.UseMipmaps));
        if (tex is null) return null;
        tex.filterMode = FilterMode.Bilinear;
        tex.wrapMode = f.HasFlag(CompressedTexture.TextureFlags.WrapRepeat) ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        return tex;
    }

    /// <summary>Decodes PNG or JPEG bytes into a texture (rows bottom-up); null when they are not an image.</summary>
    public static Texture2D? DecodeImage(byte[] encoded, bool readable, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        ImageResult img;
        try
        {
            // A few header bytes can claim gigabytes: the sizes are checked before the decoder sees them.
            if (ImageLimits.Refusal(encoded) is not null) return null;
            img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Damaged or unknown image data.
            return null;
        }
        if (img is null || img.Width <= 0 || img.Height <= 0) return null;
        var tex = new Texture2D(img.Width, img.Height, format, mipChain);
        var px = tex.PixelSpan;
        var w = img.Width;
        var opaque = format == TextureFormat.RGB24;
        for (var y = 0; y < img.Height; y++)
        {
            var src = (img.Height - 1 - y) * w * 4;
            for (var x = 0; x < w; x++, src += 4)
                px[y * w + x] = new Color32(img.Data[src], img.Data[src + 1], img.Data[src + 2], opaque ? (byte)255 : img.Data[src + 3]);
        }
        tex.isReadable = readable;
        tex.Apply();
        return tex;
    }

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite TextureToSprite(Texture2D texture) => Sprite.Create(texture);
}
