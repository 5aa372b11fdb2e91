using System.Buffers.Binary;

namespace Dirod2.Engine;

/// <summary>
/// What encoded picture bytes may make the decoder allocate, checked before decoding. The decoder trusts the
/// headers: a PNG chunk length or a picture size of a few bytes can make it ask for gigabytes. Only PNG and JPEG
/// are taken; their sizes must fit both a pixel cap and what that many encoded bytes can really hold.
/// </summary>
public static class ImageLimits
{
    public const int MaxSide = 8192;

    /// <summary>16 M pixels (4096 × 4096): 64 MB of RGBA per copy.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>Deflate expands at most about 1032 times, so the image data must be at least that share of the rows.</summary>
    private const int DeflateRatio = 1032;

    /// <summary>A JPEG codes every 8×8 block with at least a bit or two: far fewer than 1024 pixels per byte.</summary>
    private const int JpegPixelsPerByte = 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Why the bytes are not decoded; null when they are a PNG or JPEG within the limits.</summary>
    public static string? Refusal(byte[] data)
    {
        if (data.AsSpan().StartsWith(PngSignature)) return PngRefusal(data);
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8) return JpegRefusal(data);
        return "it is not a PNG or JPEG picture";
    }

    /// <summary>Throws <see cref="InvalidDataException"/> with the reason when the bytes must not be decoded.</summary>
    public static void Require(byte[] data, string name)
    {
        if (Refusal(data) is { } why) throw new InvalidDataException($"The image {name} is not decoded: {why}.");
    }

    private static string? SizeRefusal(long width, long height)
    {
        if (width <= 0 || height <= 0) return "it has no size";
        if (width > MaxSide || height > MaxSide || width * height > MaxPixels)
            return $"{width}×{height} is larger than {MaxSide} a side or {MaxPixels} pixels";
        return null;
    }

    private static string? PngRefusal(ReadOnlySpan<byte> data)
    {
        long width = 0, height = 0, bitsPerPixel = 0, imageData = 0;
        var pos = PngSignature.Length;
        while (true)
        {
            if (data.Length - pos < 12) return "its chunks end before the closing chunk";
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            if (length > (uint)(data.Length - pos - 12)) return $"a chunk claims {length} bytes beyond the file's end";
            var body = data.Slice(pos + 8, (int)length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (width != 0 || length != 13) return "its header chunk is damaged";
                width = BinaryPrimitives.ReadUInt32BigEndian(body);
                height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                var channels = body[9] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
                bitsPerPixel = channels * body[8];
                if (bitsPerPixel == 0) return "its header names no known pixel form";
                if (SizeRefusal(width, height) is { } why) return why;
            }
            else if (width == 0 && !type.SequenceEqual("CgBI"u8)) return "it does not start with its header chunk";
            else if (type.SequenceEqual("IDAT"u8)) imageData += length;
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + (int)length;
        }
        // Each row is a filter byte and its packed pixels; the image data must be enough to inflate to that.
        var rows = height * (1 + (width * bitsPerPixel + 7) / 8);
        if (rows > imageData * DeflateRatio + 1024) return $"{imageData} bytes of image data cannot hold {width}×{height} pixels";
        return null;
    }

    /// <summary>
    /// Walks the segments: every length must stay inside the file (the decoder skips past the end and can then look
    /// for a marker for ever), and the frame header gives the size.
    /// </summary>
    private static string? JpegRefusal(ReadOnlySpan<byte> data)
    {
        long width = 0, height = 0;
        var pos = 2;
        var scanning = false;
        while (pos < data.Length)
        {
            if (data[pos] != 0xFF)
            {
                if (!scanning) return "a segment does not start with a marker";
                pos++;
                continue;
            }
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) break;
            var marker = data[pos++];
            // Stuffed bytes, restart markers and a repeated start stand alone.
            if (marker is 0x00 or 0x01 or (>= 0xD0 and <= 0xD8)) continue;
            if (marker == 0xD9) break;
            if (data.Length - pos < 2) return "a segment is cut off";
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || length > data.Length - pos) return $"a segment claims {length} bytes beyond the file's end";
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 8) return "its frame header is damaged";
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                if (SizeRefusal(width, height) is { } why) return why;
            }
            if (marker == 0xDA)
            {
                if (width == 0) return "its image data comes before its frame header";
                scanning = true;
            }
            pos += length;
        }
        if (width == 0) return "it has no frame header";
        if (width * height > (long)data.Length * JpegPixelsPerByte) return $"{data.Length} bytes cannot hold {width}×{height} pixels";
        return null;
    }
}
