/*
 * Checks the exact bytes and values by which UtilFileReader stores text, text lines and records,
 * and by which CompressedTexture containers are parsed, written and turned into textures through
 * TextureExtension. Several tests write through the helper and then look at the raw file, so a
 * change of format shows even when writing and reading still agree with one another. xUnit builds
 * a new instance of the class for each test case, so ctx belongs to one case and is released by
 * Dispose. The texture tests share one 2×3 PNG, which they wrap with different flags.
 */
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Core;

public sealed class FilesAndMediaTests : IDisposable
{
    private readonly AppTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Evaluated on every use, so it gives the path that holds while the context is in place.
    /// </summary>
    private string SaveFolder => UtilFileReader.savePath;

    /// <summary>
    /// "abc" is stored as its length 03 followed by 61 62 63; an empty text still leaves one byte,
    /// the length 00.
    /// </summary>
    [Theory]
    [InlineData("abc", "03616263")]
    [InlineData("", "00")]
    public void Text_files_hold_a_length_prefixed_string(string text, string hex)
    {
        UtilFileReader.SDCardSaveTextFile(text, "t", UtilFileReader.SaveType.None);
        Assert.Equal(Convert.FromHexString(hex), File.ReadAllBytes(Path.Combine(SaveFolder, "t")));
        Assert.Equal(text, UtilFileReader.SDCardLoadTextFile("t", UtilFileReader.SaveType.None));
    }

    [Fact]
    public void A_long_text_gets_a_two_byte_length_and_a_shorter_rewrite_leaves_no_tail()
    {
        UtilFileReader.SDCardSaveTextFile(new string('x', 200), "t", UtilFileReader.SaveType.None);
        var bytes = File.ReadAllBytes(Path.Combine(SaveFolder, "t"));
        // The length is written seven bits at a time, low bits first: 200 is 0x48 plus a carry
        // bit, giving C8, and then 200 >> 7 gives 01. With 200 letters that makes 202 bytes.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[..2]);
        Assert.Equal(202, bytes.Length);

        // Comparing the whole file shows that none of the earlier 202 bytes is left after these
        // three.
        UtilFileReader.SDCardSaveTextFile("ab", "t", UtilFileReader.SaveType.None);
        Assert.Equal(Convert.FromHexString("026162"), File.ReadAllBytes(Path.Combine(SaveFolder, "t")));
    }

    [Fact]
    public void The_save_folder_follows_the_root_folder_and_Language_names_the_file()
    {
        Assert.Equal($"{ctx.Persistent}/Vunto/Save", SaveFolder);
        Assert.False(UtilFileReader.SDCardHasTextFile("Language", UtilFileReader.SaveType.None));
        // With SaveType.Language the name passed in is ignored: "whatever", "other" and "x" all
        // reach the one file called Language.
        UtilFileReader.SDCardSaveTextFile("ko", "whatever", UtilFileReader.SaveType.Language);
        Assert.True(File.Exists(Path.Combine(SaveFolder, "Language")));
        Assert.True(UtilFileReader.SDCardHasTextFile("other", UtilFileReader.SaveType.Language));
        Assert.Equal("ko", UtilFileReader.SDCardLoadTextFile("x", UtilFileReader.SaveType.Language));
        // A missing file reads as an empty string, not as null or an exception.
        Assert.Equal("", UtilFileReader.SDCardLoadTextFile("missing", UtilFileReader.SaveType.None));
    }

    [Fact]
    public void Text_line_files_replace_the_old_content_whole()
    {
        // The slash is part of the argument, because the assertions below build the path as folder
        // + name.
        var folder = ctx.Folder("shared") + "/";
        UtilFileReader.SDCardSaveTextLineFile("abcdef", "line.data", folder);
        UtilFileReader.SDCardSaveTextLineFile("ab", "line.data", folder);
        // The line ends in a single line feed whatever the platform, and loading strips it again.
        Assert.Equal("ab\n"u8.ToArray(), File.ReadAllBytes(folder + "line.data"));
        Assert.Equal("ab", UtilFileReader.SDCardLoadTextLineFile("line.data", folder));

        // Loading from a folder that does not exist creates that folder and returns an empty
        // string.
        var missing = Path.Combine(ctx.Root, "made") + "/";
        Assert.Equal("", UtilFileReader.SDCardLoadTextLineFile("none.data", missing));
        Assert.True(Directory.Exists(missing));
    }

    [Fact]
    public void Record_files_round_trip_and_missing_folders_or_files_give_none()
    {
        var folder = ctx.Folder("Profile/Account") + "/";
        UtilFileReader.SDCardSaveSerializableFile("Session.data", folder, new OtherRecord { name = "s", count = 4 });
        var back = UtilFileReader.SDCardLoadSerializableFile<OtherRecord>("Session.data", folder)!;
        Assert.Equal(("s", 4), (back.name, back.count));
        // A file holding another record type raises an exception; null is kept for an absent
        // folder or an empty file, as checked below.
        Assert.Throws<RecordFormatException>(() => UtilFileReader.SDCardLoadSerializableFile<SampleRecord>("Session.data", folder));

        // Unlike the text line loader, the record loader must not create the folder it was asked
        // to look in.
        var absent = Path.Combine(ctx.Root, "absent") + "/";
        Assert.Null(UtilFileReader.SDCardLoadSerializableFile<OtherRecord>("x.data", absent));
        Assert.False(Directory.Exists(absent));
        File.WriteAllBytes(folder + "empty.data", []);
        Assert.Null(UtilFileReader.SDCardLoadSerializableFile<OtherRecord>("empty.data", folder));

        UtilFileReader.SDCardDeleteFile("Session.data", folder);
        // The second delete finds nothing and has to pass quietly.
        UtilFileReader.SDCardDeleteFile("Session.data", folder);
        Assert.False(File.Exists(folder + "Session.data"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void File_names_from_outside_that_are_not_safe_are_refused(string name)
    {
        var folder = ctx.Folder("f") + "/";
        UtilFileReader.SDCardSaveTextLineFile("x", name, folder);
        UtilFileReader.SDCardSaveSerializableFile(name, folder, new OtherRecord());
        // Listing entries, not just files, also catches a folder "a" made for the name "a/b".
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        // "../escape" would land beside the folder "f", so the whole root is searched for it.
        Assert.Empty(Directory.GetFiles(ctx.Root, "escape", SearchOption.AllDirectories));
        Assert.Equal("", UtilFileReader.SDCardLoadTextLineFile(name, folder));
    }

    [Fact]
    public void Records_in_the_plain_store_use_the_base64_form()
    {
        Assert.Null(UtilFileReader.Load<OtherRecord>("rec"));
        UtilFileReader.Save("rec", new OtherRecord { name = "p", count = 9 });
        // The stored form is the whole buffer, zero bytes past the record included, and still reads back.
        var stored = Convert.FromBase64String(PlayerPrefs.GetString("rec"));
        var record = RecordCodec.ToBytes(new OtherRecord { name = "p", count = 9 });
        // This has to hold first, since Assert.All passes on an empty tail and would then prove
        // nothing.
        Assert.True(stored.Length > record.Length);
        Assert.All(stored[record.Length..], b => Assert.Equal(0, b));
        Assert.Equal(9, UtilFileReader.Load<OtherRecord>("rec")!.count);
        PlayerPrefs.SetString("rec", "");
        Assert.Null(UtilFileReader.Load<OtherRecord>("rec"));
    }

    // ---- compressed texture

    private static readonly byte[] Png2x3 = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAGElEQVR4nGP4z8DwHwyBNBgwgACXiFwDAKSXCrPQU2IhAAAAAElFTkSuQmCC");

    [Fact]
    public void A_compressed_texture_decodes_with_its_flags_and_rows_bottom_up()
    {
        var flags = CompressedTexture.TextureFlags.HasAlpha | CompressedTexture.TextureFlags.WrapRepeat;
        var bytes = CompressedTexture.Pack(flags, Png2x3);
        // Four signature bytes come first, then the flags byte: 09 is HasAlpha (1) with WrapRepeat
        // (8).
        Assert.Equal(new byte[] { 0xFF, 0x00, 0x71, 0x6E, 0x09 }, bytes[..5]);

        // Three bytes are added after the payload; the stored length must keep them out of
        // textureData.
        var ct = new CompressedTexture(bytes.Concat(new byte[] { 1, 2, 3 }).ToArray());
        Assert.Equal(flags, ct.flags);
        Assert.Equal(Png2x3, ct.textureData);

        var tex = TextureExtension.ConvertTexture(bytes)!;
        Assert.Equal((2, 3, TextureFormat.RGBA32, TextureWrapMode.Repeat, false, false), (tex.width, tex.height, tex.format, tex.wrapMode, tex.isReadable, tex.hasMipMaps));
        Assert.True(TextureExtension.ConvertTexture(CompressedTexture.Pack(flags | CompressedTexture.TextureFlags.UseMipmaps, Png2x3))!.hasMipMaps);
        // Without CanRead the CPU pixels are gone; with it, the image's top row is red, green and its
        // bottom row transparent black and a half-transparent pixel.
        Assert.Throws<InvalidOperationException>(() => tex.GetPixel32(0, 0));
        var readable = TextureExtension.ConvertTexture(
            CompressedTexture.Pack(CompressedTexture.TextureFlags.HasAlpha | CompressedTexture.TextureFlags.CanRead, Png2x3))!;
        // Row 0 is the bottom one, so in this three-row image y = 2 is the top.
        Assert.Equal(new Color32(255, 0, 0, 255), readable.GetPixel32(0, 2));
        Assert.Equal(new Color32(0, 0, 0, 0), readable.GetPixel32(0, 0));
        Assert.Equal(new Color32(10, 20, 30, 128), readable.GetPixel32(1, 0));

        // Without HasAlpha the format has no alpha channel, so the pixel that read as transparent
        // above now reports 255.
        var opaque = TextureExtension.ConvertTexture(CompressedTexture.Pack(CompressedTexture.TextureFlags.CanRead, Png2x3))!;
        Assert.Equal((TextureFormat.RGB24, TextureWrapMode.Clamp, true, (byte)255), (opaque.format, opaque.wrapMode, opaque.isReadable, opaque.GetPixel32(0, 0).a));
    }

    [Fact]
    public void A_container_is_saved_byte_for_byte_loaded_again_and_its_image_exported_as_the_file_it_wrapped()
    {
        // Signature FF00716E, flags 0A (CanRead 2 + WrapRepeat 8), the length 3 as four
        // little-endian bytes, then "ABC": 4 + 1 + 4 + 3 = 12 bytes.
        var twelve = Convert.FromHexString("FF00716E0A03000000414243");
        var ct = new CompressedTexture(twelve);
        Assert.Equal(CompressedTexture.TextureFlags.CanRead | CompressedTexture.TextureFlags.WrapRepeat, ct.Flags);
        Assert.Equal("ABC"u8.ToArray(), ct.TextureData);
        var saved = Path.Combine(ctx.Root, "page.bytes");
        ct.Save(saved);
        Assert.Equal(twelve, File.ReadAllBytes(saved));
        Assert.Equal(ct.TextureData, CompressedTexture.LoadFromFile(saved).TextureData);

        var png = Path.Combine(ctx.Root, "pic.png");
        File.WriteAllBytes(png, Png2x3);
        var wrapped = CompressedTexture.CreateFromFile(png, CompressedTexture.TextureFlags.HasAlpha | CompressedTexture.TextureFlags.UseMipmaps);
        var exported = Path.Combine(ctx.Root, "out.png");
        // Save writes the container with its header; Export writes the payload alone, which is the
        // PNG that was wrapped.
        wrapped.Export(exported);
        Assert.Equal(Png2x3, File.ReadAllBytes(exported));
        // The flags byte 05 of an empty image.
        wrapped.ReadData(Convert.FromHexString("FF00716E0500000000"));
        // ReadData replaces both flags and payload of an instance already in use; 05 is HasAlpha
        // (1) with UseMipmaps (4).
        Assert.Equal((CompressedTexture.TextureFlags.HasAlpha | CompressedTexture.TextureFlags.UseMipmaps, 0), (wrapped.Flags, wrapped.TextureData.Length));

        // ThrowsAny also accepts types derived from ArgumentException, so null and empty paths can
        // be reported by different ones.
        Assert.Equal("filePath", Assert.ThrowsAny<ArgumentException>(() => ct.Save(null!)).ParamName);
        Assert.Equal("filePath", Assert.ThrowsAny<ArgumentException>(() => CompressedTexture.LoadFromFile("")).ParamName);
        Assert.Throws<FileNotFoundException>(() => CompressedTexture.CreateFromFile(Path.Combine(ctx.Root, "none.png"), 0));
    }

    /// <summary>
    /// In order: a wrong first signature byte, the signature reversed, a header cut after three
    /// bytes, a length of 5 with two bytes present, a length of int.MaxValue, and one that is -1
    /// when read as signed. The spaces are for the reader and are stripped by the test.
    /// </summary>
    public static TheoryData<string> BadContainers => new()
    {
        "FE0071 6E 00 00000000",
        "6E7100FF 00 00000000",
        "FF0071",
        "FF00716E 00 05000000 0102",
        "FF00716E 00 FFFFFF7F",
        "FF00716E 00 FFFFFFFF",
    };

    [Theory]
    [MemberData(nameof(BadContainers))]
    public void Bad_containers_are_refused_before_any_allocation(string hex)
    {
        var e = Assert.Throws<InvalidDataException>(() => new CompressedTexture(Convert.FromHexString(hex.Replace(" ", ""))));
        // The message is compared for the wrong first byte and the three-byte input; for the other
        // rows the exception type is enough.
        if (hex.StartsWith("FE") || hex.Length < 10) Assert.Equal("The provided data is not of valid format.", e.Message);
    }

    [Fact]
    public void An_image_claiming_a_huge_size_is_refused_before_decoding()
    {
        // A PNG header claiming 40000 × 40000 pixels, with no real image data behind it.
        var png = Png2x3.ToArray();
        // A PNG has an 8-byte signature, a 4-byte chunk length and the 4-byte type IHDR before the
        // width, so width sits at offset 16 and height at 20, both big-endian. At four bytes a
        // pixel the claimed size would need 6.4 billion bytes.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 40000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 40000);
        Assert.Null(TextureExtension.ConvertTexture(CompressedTexture.Pack(CompressedTexture.TextureFlags.HasAlpha, png)));
    }

    [Fact]
    public void Null_data_names_the_argument_and_an_undecodable_image_gives_none()
    {
        Assert.Equal("compressedData", Assert.Throws<ArgumentNullException>(() => new CompressedTexture(null!)).ParamName);
        var logged = new List<string>();
        EngineLog.logMessageReceived += (m, _, _) => logged.Add(m);
        // The container itself is well formed, so its constructor accepts it; the four payload
        // bytes fail later, at image decoding, which logs and returns null.
        Assert.Null(TextureExtension.ConvertTexture(CompressedTexture.Pack(0, [1, 2, 3, 4])));
        Assert.Contains("Failed to LoadImage", logged);
    }
}
