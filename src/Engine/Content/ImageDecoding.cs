namespace Dirod2.Engine;

/// <summary>PNG and JPEG bytes to a texture with bottom-up rows.</summary>
public static class ImageDecoding
{
    /// <summary>A texture that is not <paramref name="readable"/> frees its CPU pixels once the backend holds them.</summary>
    public static Texture2D Decode(byte[] bytes, string name = "", bool readable = true)
    {
        ImageLimits.Require(bytes, name);
        Color32[] pixels;
        int width, height;
        bool hasAlpha;
        try { pixels = ImageConversion.DecodePixels(bytes, out width, out height, out hasAlpha); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The image {name} could not be decoded: {ex.Message}", ex);
        }
        var texture = Texture2D.Adopting(width, height, pixels, hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
        texture.name = name;
        texture.Apply(makeNoLongerReadable: !readable);
        return texture;
    }
}
