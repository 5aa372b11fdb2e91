using Dirod2.Engine;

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
        // Damaged or unknown image data, or a header that claims more pixels than the limits allow, is no image.
        if (!ImageConversion.TryDecode(encoded, out var w, out var h, out var pixels)) return null;
        var tex = Texture2D.Adopting(w, h, pixels, format, mipChain);
        tex.isReadable = readable;
        tex.Apply();
        return tex;
    }

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite TextureToSprite(Texture2D texture) => Sprite.Create(texture);
}
