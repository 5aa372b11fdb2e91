using StbImageSharp;

namespace Dirod2.Engine;

/// <summary>PNG and JPEG bytes to a texture with bottom-up rows.</summary>
public static class ImageDecoding
{
    /// <summary>A texture that is not <paramref name="readable"/> frees its CPU pixels once the backend holds them.</summary>
    public static Texture2D Decode(byte[] bytes, string name = "", bool readable = true)
    {
        ImageLimits.Require(bytes, name);
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The image {name} could not be decoded: {ex.Message}", ex);
        }
        var format = image.SourceComp is ColorComponents.RedGreenBlue or ColorComponents.Grey ? TextureFormat.RGB24 : TextureFormat.RGBA32;
        var texture = new Texture2D(image.Width, image.Height, format) { name = name };
        var rowBytes = image.Width * 4;
        var dest = System.Runtime.InteropServices.MemoryMarshal.AsBytes(texture.PixelSpan);
        var src = image.Data.AsSpan();
        for (var y = 0; y < image.Height; y++)
            src.Slice((image.Height - 1 - y) * rowBytes, rowBytes).CopyTo(dest.Slice(y * rowBytes, rowBytes));
        texture.Apply(makeNoLongerReadable: !readable);
        return texture;
    }
}
