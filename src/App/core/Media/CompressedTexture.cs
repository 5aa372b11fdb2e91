using System.Buffers.Binary;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The compressed-texture container of the book pages: little-endian magic 0x6E7100FF, one flags byte,
/// a 32-bit length and that many bytes of encoded image (PNG or JPEG).
/// </summary>
public sealed class CompressedTexture
{
    public const uint HeaderID = 0x6E7100FF;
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

    public TextureFlags flags;
    public byte[] textureData = [];

    public TextureFlags Flags => flags;
    public byte[] TextureData => textureData;

    public CompressedTexture(TextureFlags flags, byte[] textureData)
    {
        this.flags = flags;
        this.textureData = textureData;
    }

    public CompressedTexture(byte[] compressedData)
    {
        ArgumentNullException.ThrowIfNull(compressedData);
        ReadData(compressedData);
    }

    /// <summary>Reads a container held in memory.</summary>
    public void ReadData(byte[] compressedData)
    {
        if (compressedData.Length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(compressedData) != HeaderID)
            throw new InvalidDataException("The provided data is not of valid format.");
        var length = BinaryPrimitives.ReadInt32LittleEndian(compressedData.AsSpan(5));
        // Checked against the bytes present before anything is allocated.
        if (length < 0 || length > compressedData.Length - HeaderSize)
            throw new InvalidDataException($"The image length {length} does not fit the {compressedData.Length - HeaderSize} bytes present.");
        flags = (TextureFlags)compressedData[4];
        textureData = compressedData.AsSpan(HeaderSize, length).ToArray();
    }

    /// <summary>Writes the container to a file, replacing it whole.</summary>
    public void Save(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        AtomicFile.WriteAllBytes(filePath, Pack(flags, textureData));
    }

    /// <summary>Writes the encoded image alone: a plain image file.</summary>
    public void Export(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        AtomicFile.WriteAllBytes(filePath, textureData);
    }

    public static CompressedTexture LoadFromFile(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new CompressedTexture(File.ReadAllBytes(filePath));
    }

    /// <summary>Wraps an image file (not checked here) with the given flags.</summary>
    public static CompressedTexture CreateFromFile(string filePath, TextureFlags flags)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new CompressedTexture(flags, File.ReadAllBytes(filePath));
    }

    /// <summary>Builds a container (content tools and tests).</summary>
    public static byte[] Pack(TextureFlags flags, ReadOnlySpan<byte> image)
    {
        var bytes = new byte[HeaderSize + image.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, HeaderID);
        bytes[4] = (byte)flags;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), image.Length);
        image.CopyTo(bytes.AsSpan(HeaderSize));
        return bytes;
    }
}
