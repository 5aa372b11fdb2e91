/*
 * Tests the limits on PNG and JPEG pictures whose headers and data disagree or whose size is too
 * large. Bad pictures are written by hand or patched from good ones; ImageLimits.Refusal and
 * ImageDecoding.Decode must name the reason, while LoadImage just returns false. The second test
 * guards the other side, so that tightening a limit does not turn away real, highly compressed
 * pictures.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Dirod2.Engine;

namespace Dirod2.Tests.Media;

public class ImageLimitsTests
{
    /// <summary>A PNG written by hand: one IHDR, the given image-data chunks, IEND (the decoder does not check CRCs).</summary>
    internal static byte[] Png(uint width, uint height, byte depth, byte colorType, params byte[][] idat)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colorType;
        Chunk(ms, "IHDR", header);
        foreach (var d in idat) Chunk(ms, "IDAT", d);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, so a chunk takes 12 bytes more than its body. The offsets
    /// patched in Hostile depend on this layout.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write([0, 0, 0, 0]);
    }

    /// <summary>
    /// The compressor has to be disposed before ToArray, because it writes its last block and
    /// checksum then; leaveOpen keeps the memory stream usable afterwards.
    /// </summary>
    private static byte[] Deflated(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>A solid grey picture, packed as tight as deflate goes: the most a real PNG expands.</summary>
    private static byte[] SolidGrey(uint w, uint h) => Png(w, h, 8, 0, Deflated(new byte[h * (w + 1)]));

    /// <summary>
    /// Pairs a fragment of the expected refusal with the bytes that should cause it.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile()
    {
        var small = SolidGrey(4, 4);
        // A 119-byte kind of file: an image-data chunk claiming a gigabyte.
        var claimsChunk = small.ToArray();
        // Offset 33 is the length of the first image-data chunk: 8 signature bytes plus a 25-byte
        // header chunk.
        BinaryPrimitives.WriteUInt32BigEndian(claimsChunk.AsSpan(33), 1u << 30);
        var claimsSize = SolidGrey(4, 4);
        // Width and height sit at 16 and 20, after the signature and the chunk's length and type;
        // the data still covers 4×4.
        BinaryPrimitives.WriteUInt32BigEndian(claimsSize.AsSpan(16), 4000);
        BinaryPrimitives.WriteUInt32BigEndian(claimsSize.AsSpan(20), 4000);
        var jpeg = File.ReadAllBytes(MediaFixtures.FixturePath("top-red.jpg"));
        // FF C0 opens the baseline frame header. Marker, length and precision take 5 bytes, so
        // height follows at +5 and width at +7.
        var sof = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        var bigJpeg = jpeg.ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(bigJpeg.AsSpan(sof + 5), 3000);
        BinaryPrimitives.WriteUInt16BigEndian(bigJpeg.AsSpan(sof + 7), 3000);
        // A segment running past the end: the decoder then searched for a marker for ever.
        var longSegment = jpeg.ToArray();
        // The first segment's length follows two 2-byte markers. The cast holds only while the
        // file length plus 100 fits in 16 bits.
        BinaryPrimitives.WriteUInt16BigEndian(longSegment.AsSpan(4), (ushort)(jpeg.Length + 100));
        // 4100×4100 passes the side limit but has 16,810,000 pixels, just over the 16,777,216
        // accepted below. Cutting 12 bytes removes exactly the empty closing chunk.
        return new()
        {
            { "segment claims", longSegment },
            { "beyond the file's end", claimsChunk },
            { "cannot hold 4000×4000", claimsSize },
            { "larger than 8192 a side", Png(9000, 1, 8, 0, Deflated(new byte[9001])) },
            { "pixels", Png(4100, 4100, 8, 0, Deflated(new byte[4100 * 4101])) },
            { "cannot hold 3000×3000", bigJpeg },
            { "not a PNG or JPEG", [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 1, 0, 1, 0, 0, 0, 0] },
            { "closing chunk", small[..^12] },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Pictures_whose_headers_claim_more_than_the_bytes_hold_are_not_decoded(string reason, byte[] data)
    {
        Assert.Contains(reason, ImageLimits.Refusal(data));
        var texture = new Texture2D(2, 2);
        Assert.False(texture.LoadImage(data));
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => ImageDecoding.Decode(data, "page")).Message);
    }

    [Fact]
    public void The_tightest_real_pictures_within_the_cap_still_decode()
    {
        // Deflate's best ratio on a 16 M pixel grey picture: about 16 KB for 16 MB of rows.
        var tight = SolidGrey(4096, 4096);
        // Proves the sample is as tight as intended: 16,781,312 raw bytes in at most 40,000, a
        // ratio above 400 to 1.
        Assert.InRange(tight.Length, 1, 40_000);
        Assert.Null(ImageLimits.Refusal(tight));
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(tight));
        Assert.Equal((4096, 4096), (texture.width, texture.height));
        Assert.Null(ImageLimits.Refusal(File.ReadAllBytes(MediaFixtures.FixturePath("top-red.jpg"))));
        Assert.Null(ImageLimits.Refusal(File.ReadAllBytes(MediaFixtures.FixturePath("top-red.png"))));
    }
}
