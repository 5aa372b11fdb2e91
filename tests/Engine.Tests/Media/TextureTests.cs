/*
 * Covers textures on the CPU side: decoding and encoding pictures, pixel access, the readable
 * flag, the content version and release, and sprites cut from a texture. Rows count from the
 * bottom, so the first pixel of an array belongs to the lowest row and a picture's top row is
 * height − 1. The tests need no window. They read fixture pictures whose top is red and bottom
 * blue, or set pixels whose values they can work out.
 */
using Dirod2.Engine;

namespace Dirod2.Tests.Media;

public class TextureTests
{
    /// <summary>
    /// Compares colour only, not alpha. The default tolerance leaves room for the losses of JPEG.
    /// </summary>
    private static bool Near(Color32 c, byte r, byte g, byte b, int tolerance = 24) =>
        Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;

    [Theory]
    [InlineData("top-red.png", 5, 3)]
    [InlineData("top-red.jpg", 16, 16)]
    public void Pictures_decode_to_their_size_with_rows_bottom_up(string file, int w, int h)
    {
        // The starting size differs from both pictures, so the size check proves that LoadImage
        // resizes the texture.
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(File.ReadAllBytes(MediaFixtures.FixturePath(file))));
        Assert.Equal((w, h), (tex.width, tex.height));
        Assert.True(Near(tex.GetPixel32(0, h - 1), 255, 0, 0), "top row is red");
        Assert.True(Near(tex.GetPixel32(w - 1, 0), 0, 0, 255), "bottom row is blue");
    }

    [Fact]
    public void Png_encoding_round_trips_exactly_and_jpeg_closely()
    {
        var tex = new Texture2D(16, 8);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 16; x++)
                tex.SetPixel(x, y, new Color32((byte)(x * 16), (byte)(y * 32), 200, (byte)(255 - x)));
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(tex.EncodeToPNG()));
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());

        var jpg = tex.EncodeToJPG(95);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        Assert.True(back.LoadImage(jpg));
        // The pixel set from x = 15, y = 7: 15 × 16 = 240 and 7 × 32 = 224, with blue fixed at
        // 200.
        Assert.True(Near(back.GetPixel32(15, 7), 240, 224, 200, 16));
        Assert.Equal(255, back.GetPixel32(15, 7).a);
    }

    [Fact]
    public void Many_pictures_decode_together_in_order_with_failures_left_empty()
    {
        var png = File.ReadAllBytes(MediaFixtures.FixturePath("top-red.png"));
        var jpg = File.ReadAllBytes(MediaFixtures.FixturePath("top-red.jpg"));
        // The remainder by 3 is tested first: 0 is a PNG, 1 a JPEG, 2 broken, 3 a JPEG, 4 a PNG, 5
        // broken. The kinds differ in width, 5 against 16, so a result in the wrong place is
        // noticed.
        var list = Enumerable.Range(0, 40).Select(i => ($"p{i}", i % 3 == 2 ? new byte[] { 1, 2, 3 } : i % 2 == 0 ? png : jpg)).ToList();
        var textures = ImageConversion.LoadImages(list);
        for (var i = 0; i < list.Count; i++)
        {
            if (i % 3 == 2) { Assert.Null(textures[i]); continue; }
            var t = textures[i]!;
            Assert.Equal(($"p{i}", i % 2 == 0 ? 5 : 16), (t.name, t.width));
            Assert.True(Near(t.GetPixel32(0, t.height - 1), 255, 0, 0));
        }
    }

    [Fact]
    public void Bad_bytes_leave_the_texture_as_it_was()
    {
        var tex = new Texture2D(3, 2);
        // An unchanged version means that a failed load gives the backend no reason to upload
        // again.
        var version = tex.ContentVersion;
        Assert.False(tex.LoadImage([1, 2, 3, 4, 5, 6, 7, 8, 9]));
        Assert.Equal((3, 2, version), (tex.width, tex.height, tex.ContentVersion));
    }

    [Fact]
    public void Unreadable_textures_refuse_pixel_access_but_still_upload()
    {
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(File.ReadAllBytes(MediaFixtures.FixturePath("top-red.png")), markNonReadable: true));
        Assert.False(tex.isReadable);
        Assert.Throws<InvalidOperationException>(() => tex.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => tex.EncodeToPNG());
        // PixelSpan still works on an unreadable texture, which is how its pixels can reach the
        // backend. The last entry is the right end of the red top row.
        Assert.Equal(255, tex.PixelSpan[tex.PixelSpan.Length - 1].r);

        // Once uploaded the backend may free its CPU copy; it can then never be made readable, until new pixels come.
        Assert.True(tex.FreeCpuPixels());
        Assert.Equal((0, false), (tex.PixelSpan.Length, tex.HasCpuPixels));
        Assert.Throws<InvalidOperationException>(() => tex.isReadable = true);
        Assert.True(tex.LoadImage(File.ReadAllBytes(MediaFixtures.FixturePath("top-red.png"))));
        Assert.True(tex.isReadable && tex.HasCpuPixels);
        // Refused now, because the plain LoadImage made the texture readable again and its pixels
        // must stay available.
        Assert.False(tex.FreeCpuPixels());
    }

    [Fact]
    public void Rgb24_stays_opaque_and_blocks_address_bottom_up_rows()
    {
        var tex = new Texture2D(4, 4, TextureFormat.RGB24);
        // The alphas 0.2 and 0 are dropped without darkening the colour, since RGB24 has no alpha
        // to store.
        tex.SetPixels(1, 2, 2, 1, [new Color(1, 0, 0, 0.2f), new Color(0, 1, 0, 0)]);
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(1, 2));
        Assert.Equal(new Color32(0, 255, 0, 255), tex.GetPixel32(2, 2));
        // Entries run along a row and then upwards: block[0] is pixel (1, 2) and block[2] is (1,
        // 3), which was not set and reads as opaque black.
        var block = tex.GetPixels(1, 2, 2, 2);
        Assert.Equal(Color.red, block[0]);
        Assert.Equal(Color.black, block[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixels(3, 3, 2, 2));
    }

    [Fact]
    public void Apply_and_reinitialize_bump_the_version_the_backend_uploads_on()
    {
        var tex = new Texture2D(2, 2);
        var v = tex.ContentVersion;
        tex.SetPixel(0, 0, Color.red);
        // Setting a pixel alone does not count as new content; Apply publishes the change and adds
        // exactly one.
        Assert.Equal(v, tex.ContentVersion);
        tex.Apply();
        Assert.Equal(v + 1, tex.ContentVersion);
        tex.Reinitialize(8, 4);
        Assert.Equal((8, 4, 32), (tex.width, tex.height, tex.GetPixels32().Length));
        Assert.True(tex.ContentVersion > v + 1);
    }

    [Fact]
    public void Destroying_a_texture_releases_it_for_the_backend_to_free()
    {
        using var host = MediaFixtures.Host();
        var tex = new Texture2D(4, 4);
        EngineObject.Destroy(tex);
        Assert.True(tex.IsReleased);
        Assert.Throws<InvalidOperationException>(() => tex.GetPixels32());
        // After release the span is empty rather than an error, while GetPixels32 throws.
        Assert.Equal(0, tex.PixelSpan.Length);
    }

    [Fact]
    public void Sprites_cover_a_region_of_their_texture()
    {
        var tex = new Texture2D(200, 100);
        var s = Sprite.Create(tex, new Rect(50, 0, 100, 50), new System.Numerics.Vector2(0.5f, 0.5f));
        // The region as fractions of the texture: 50 / 200, 0 / 100, 100 / 200 and 50 / 100. The
        // size below comes from 100 pixels to the unit.
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 0.5f), s.uv);
        Assert.Equal(new System.Numerics.Vector2(1, 0.5f), s.size);
        // Reaches x = 250 in a texture 200 wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, new Rect(150, 0, 100, 50), default));
    }
}
