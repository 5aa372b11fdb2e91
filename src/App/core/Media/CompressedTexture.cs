using System.Buffers.Binary;

namespace Common;

/// <summary>
/// The compressed-texture container of the book pages: little-endian magic 0x6E7100FF, one flags byte,
/// a 32-bit length and that many bytes of encoded image (PNG or JPEG).
/// </summary>
public sealed class CompressedTexture
{
    public const uint Magic = 0x6E7100FF;
    public const int HeaderSize = 9;

    [Flags]
    public enum TextureFlags : byte
    {
        None = 0,
        HasAlpha = 1,
        CanRead = 2,
        UseMipmaps = 4,
        WrapRepeat = 8,
    }

    public readonly TextureFlags flags;
    public readonly byte[] textureData;

    public CompressedTexture(byte[] compressedData)
    {
        ArgumentNullException.ThrowIfNull(compressedData);
        if (compressedData.Length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(compressedData) != Magic)
            throw new InvalidDataException("The provided data is not of valid format.");
        flags = (TextureFlags)compressedData[4];
        var length = BinaryPrimitives.ReadInt32LittleEndian(compressedData.AsSpan(5));
        // Checked against the bytes present before anything is allocated.
        if (length < 0 || length > compressedData.Length - HeaderSize)
            throw new InvalidDataException($"The image length {length} does not fit the {compressedData.Length - HeaderSize} bytes present.");
        textureData = compressedData.AsSpan(HeaderSize, length).ToArray();
    }

    /// <summary>Builds a container (content tools and tests).</summary>
    public static byte[] Pack(TextureFlags flags, ReadOnlySpan<byte> image)
    {
        var bytes = new byte[HeaderSize + image.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
        bytes[4] = (byte)flags;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), image.Length);
        image.CopyTo(bytes.AsSpan(HeaderSize));
        return bytes;
    }
}
