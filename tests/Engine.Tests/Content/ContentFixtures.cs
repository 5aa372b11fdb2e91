using System.IO.Compression;
using StbImageWriteSharp;

namespace Dirod2.Tests.Content;

internal static class ContentFixtures
{
    /// <summary>An image whose top row is red and every other row blue (rows given top-down, as files hold them).</summary>
    public static byte[] Image(int width, int height, bool jpeg)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                if (y == 0) rgba[i] = 255; else rgba[i + 2] = 255;
                rgba[i + 3] = 255;
            }
        using var ms = new MemoryStream();
        var w = new ImageWriter();
        if (jpeg) w.WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms, 95);
        else w.WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A bundle file written by hand, with any index text, to feed the loader what the packer never writes.</summary>
    public static byte[] RawBundle(string indexJson, params (string entry, byte[] bytes)[] files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("index.json").Open()) s.Write(System.Text.Encoding.UTF8.GetBytes(indexJson));
            foreach (var (entry, bytes) in files)
                using (var s = zip.CreateEntry(entry).Open()) s.Write(bytes);
        }
        return ms.ToArray();
    }

    public static byte[] ManifestBundle(string bundlesJson) =>
        RawBundle("""{"format":1,"name":"manifest","assets":[{"name":"AssetBundleManifest","kind":"manifest","entry":"m"}]}""",
            ("m", System.Text.Encoding.UTF8.GetBytes($$"""{"bundles":{{bundlesJson}}}""")));

    /// <summary>
    /// The zip with the size claims of every entry but the index rewritten in both its headers, as a damaged or
    /// hostile file may have them; a null claim is left as it is.
    /// </summary>
    public static byte[] ClaimSizes(byte[] zip, uint? packed, uint? plain)
    {
        var bytes = (byte[])zip.Clone();
        var span = bytes.AsSpan();
        for (var i = 0; i + 46 <= bytes.Length; i++)
        {
            var sig = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(span[i..]);
            var (sizes, nameLen, nameAt) = sig switch
            {
                0x04034b50 => (18, 26, 30),
                0x02014b50 => (20, 28, 46),
                _ => (-1, 0, 0),
            };
            if (sizes < 0) continue;
            var len = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(span[(i + nameLen)..]);
            if (System.Text.Encoding.UTF8.GetString(span.Slice(i + nameAt, len)) == "index.json") continue;
            if (packed is { } p) System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[(i + sizes)..], p);
            if (plain is { } u) System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[(i + sizes + 4)..], u);
        }
        return bytes;
    }
}
