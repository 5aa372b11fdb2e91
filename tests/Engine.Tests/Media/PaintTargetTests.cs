/*
 * Checks the paint targets, the texture cache and the graphics device by drawing small known
 * pictures and reading their pixels back. The CPU tests compare against worked-out colours. The
 * GPU tests open a hidden window, paint one stroke on a GPU target and a CPU target, and hold the
 * two results against each other. In those tests the cache, and whatever draws through it, lives
 * inside the try block, so it is disposed while the window and its graphics context still exist.
 * Only then does the finally block close the window.
 */
using Dirod2.Engine;
using Dirod2.Engine.RaylibBackend;
using Raylib_cs;
using EngineColor = Dirod2.Engine.Color;
using EngineTexture2D = Dirod2.Engine.Texture2D;

namespace Dirod2.Tests.Media;

public class PaintTargetTests
{
    /// <summary>
    /// Four times the 16-pixel width of the mask, so one mask column covers four target pixels and
    /// the mask's edge lands exactly between x = 31 and x = 32.
    /// </summary>
    private const int Size = 64;

    /// <summary>A soft round brush: opaque centre, fading edge, clear corners.</summary>
    private static EngineTexture2D Brush(FilterMode filter)
    {
        var b = new EngineTexture2D(8, 8) { filterMode = filter };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
            {
                // Distance from the middle of the 8×8 grid, which lies between pixels 3 and 4. The
                // four middle pixels have d ≈ 0.71 and 1.2 − 0.18 clamps to 1, while a corner has
                // d ≈ 4.95 and 1.2 − 1.24 clamps to 0.
                var d = MathF.Sqrt((x - 3.5f) * (x - 3.5f) + (y - 3.5f) * (y - 3.5f));
                b.SetPixel(x, y, new EngineColor(1, 1, 1, Math.Clamp(1.2f - d / 4f, 0, 1)));
            }
        b.Apply();
        return b;
    }

    private static EngineTexture2D LeftHalfMask()
    {
        // Only alpha differs between the halves, since the colour is white throughout. Columns 0
        // to 7 let paint through and columns 8 to 15 block it.
        var m = new EngineTexture2D(16, 16);
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                m.SetPixel(x, y, new EngineColor(1, 1, 1, x < 8 ? 1 : 0));
        m.Apply();
        return m;
    }

    /// <summary>A diagonal stroke of stamps in two tints, the second half under a mask.</summary>
    private static Color32[] Paint(IPaintTarget target, FilterMode filter)
    {
        // Positions and sizes are fractional on purpose for the comparison: stamp edges fall
        // inside pixels, so both targets must agree on which pixels count as covered and on how
        // the brush is sampled there.
        var brush = Brush(filter);
        for (var i = 0; i < 12; i++)
            target.Stamp(brush, new Rect(3.3f + i * 4.13f, 5.7f + i * 3.61f, 11.3f, 9.4f), new EngineColor(0.9f, 0.2f, 0.1f, 0.6f));
        target.mask = LeftHalfMask();
        // Runs from right to left across the mask's edge. The stamps for i = 0 to 2 start at x =
        // 37.58 or more and lie wholly in the blocked half; from i = 3, at x = 31.27, they reach
        // the open half.
        for (var i = 0; i < 8; i++)
            target.Stamp(brush, new Rect(50.2f - i * 6.31f, 12.1f + i * 2.23f, 14.6f, 14.7f), new EngineColor(0.1f, 0.3f, 1f, 0.8f));
        target.mask = null;
        var back = new EngineTexture2D(Size, Size);
        target.ReadPixels(back);
        return back.GetPixels32();
    }

    /// <summary>4×2: a red bottom row and a blue top row.</summary>
    internal static EngineTexture2D TwoRowPicture()
    {
        var t = new EngineTexture2D(4, 2) { filterMode = FilterMode.Point };
        // Row 0 is the bottom one, so red is below blue. Two different rows make a vertical flip
        // show up as swapped colours.
        t.SetPixels(0, 0, 4, 1, Enumerable.Repeat(EngineColor.red, 4).ToArray());
        t.SetPixels(0, 1, 4, 1, Enumerable.Repeat(EngineColor.blue, 4).ToArray());
        t.Apply();
        return t;
    }

    [Fact]
    public void Headless_device_blits_and_reads_render_textures_and_makes_cpu_paint_targets()
    {
        using var host = MediaFixtures.Host();
        using var target = Graphics.CreatePaintTarget(8, 8);
        Assert.IsType<CpuPaintTarget>(target);
        var picture = TwoRowPicture();
        // Twice the picture's size each way, so a source pixel fills a 2×2 block. Rows 0 and 1 are
        // then red and rows 2 and 3 blue, and the asserts read the two rows that meet at the
        // border.
        var surface = new Dirod2.Engine.RenderTexture(8, 4);
        Graphics.Blit(picture, surface);
        var read = new EngineTexture2D(8, 4);
        Graphics.CopyTexture(surface, read);
        Assert.Equal(new Color32(255, 0, 0, 255), read.GetPixel32(7, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), read.GetPixel32(0, 2));
        // A copy does not scale as a blit does: an 8×4 surface into a 2×2 texture is refused.
        Assert.Throws<ArgumentException>(() => Graphics.CopyTexture(surface, new EngineTexture2D(2, 2)));
    }

    /// <summary>
    /// Indices of the pixels that are no longer opaque white, the colour an untouched target reads
    /// back as. Comparing these sets tells whether two targets touched the same pixels, whatever
    /// the exact colours are.
    /// </summary>
    private static HashSet<int> Covered(Color32[] px) =>
        px.Select((p, i) => (p, i)).Where(t => t.p != new Color32(255, 255, 255, 255)).Select(t => t.i).ToHashSet();

    [Fact]
    public void Cpu_stamps_blend_without_clearing_and_respect_the_mask()
    {
        var target = new CpuPaintTarget(Size, Size);
        var brush = new EngineTexture2D(1, 1) { filterMode = FilterMode.Point };
        brush.Fill(EngineColor.white);
        // The two stamps overlap only at x = 1. Half-strength red over white takes green and blue
        // from 255 to 127 at x = 0, and the second layer takes them from 127 to 63 at x = 1. A
        // target that cleared between stamps would give 127 there as well.
        target.Stamp(brush, new Rect(0, 0, 2, 1), new EngineColor(1, 0, 0, 0.5f));
        target.Stamp(brush, new Rect(1, 0, 2, 1), new EngineColor(1, 0, 0, 0.5f));
        target.mask = LeftHalfMask();
        // The mask is stretched over the whole target, not over the stamp or repeated. Mask column
        // 7 ends at x = 31, which turns black, and column 8 starts at x = 32, which stays white.
        target.Stamp(brush, new Rect(0, 10, Size, 1), EngineColor.black);
        var px = new EngineTexture2D(Size, Size);
        target.ReadPixels(px);
        Assert.Equal(new Color32(255, 127, 127, 255), px.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 63, 63, 255), px.GetPixel32(1, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), px.GetPixel32(3, 0));
        Assert.Equal(new Color32(0, 0, 0, 255), px.GetPixel32(31, 10));
        Assert.Equal(new Color32(255, 255, 255, 255), px.GetPixel32(32, 10));
    }

    [DisplayFact]
    public void Gpu_and_cpu_targets_give_the_same_pixels_for_a_stroke()
    {
        GpuWindow.Open(Size, Size);
        try
        {
            using var cache = new RaylibTextureCache();
            foreach (var filter in new[] { FilterMode.Point, FilterMode.Bilinear })
            {
                using var gpu = new RaylibPaintTarget(cache, Size, Size);
                using var cpu = new CpuPaintTarget(Size, Size);
                var g = Paint(gpu, filter);
                var c = Paint(cpu, filter);
                // Coverage must match exactly, while colours may differ by 2 of 255 per channel
                // for rounding in the blends. The check for a non-empty set keeps two blank
                // targets from passing as equal.
                Assert.Equal(Covered(c), Covered(g));
                Assert.NotEmpty(Covered(c));
                // Subtracting bytes gives ints, so a difference may be negative and its absolute
                // value is what counts. The result is the largest gap in one channel over the
                // whole picture.
                var worst = g.Zip(c).Max(p => new[] { p.First.r - p.Second.r, p.First.g - p.Second.g, p.First.b - p.Second.b, p.First.a - p.Second.a }.Max(Math.Abs));
                Assert.True(worst <= 2, $"{filter}: channels differ by up to {worst}");
            }

            // One GPU copy per texture however often it changes; released ones are freed at the frame's end.
            cache.EndFrame();
            // Counts below are relative to this, because the brushes and masks of the strokes may
            // still have entries in the cache.
            var before = cache.Count;
            var page = new EngineTexture2D(32, 32);
            for (var i = 0; i < 50; i++)
            {
                // Each fill has a new red level, so the cache meets changed content on all 50
                // rounds and must still end with one added entry.
                page.Fill(new EngineColor(i / 50f, 0, 0));
                var gpuCopy = cache.Get(page);
                Assert.NotEqual(0u, gpuCopy.Id);
                cache.EndFrame();
            }
            Assert.Equal(before + 1, cache.Count);
            page.Release();
            cache.EndFrame();
            Assert.Equal(before, cache.Count);

            // A blit into a render texture reads back upright, also after the surface was released.
            var device = new RaylibGraphicsDevice(cache);
            var picture = TwoRowPicture();
            // Same size as the picture, so the blit does not scale and the pixel arrays can be
            // compared whole.
            var surface = new Dirod2.Engine.RenderTexture(4, 2);
            var read = new EngineTexture2D(4, 2);
            device.Blit(picture, surface);
            device.ReadPixels(surface, read);
            Assert.Equal(picture.GetPixels32(), read.GetPixels32());
            surface.Release();
            cache.EndFrame();
            // Blitting into a released surface creates it again, which the IsCreated check below
            // confirms.
            device.Blit(picture, surface);
            device.ReadPixels(surface, read);
            Assert.Equal(picture.GetPixels32(), read.GetPixels32());
            Assert.True(surface.IsCreated());

            // A texture nobody may read keeps only its GPU copy after upload, and that copy is never evicted.
            cache.EvictAfterFrames = 1;
            var locked = TwoRowPicture();
            // Taken before the texture is locked, since an unreadable texture refuses pixel
            // access.
            var expected = locked.GetPixels32();
            locked.isReadable = false;
            device.Blit(locked, surface);
            Assert.False(locked.HasCpuPixels);
            Assert.True(picture.HasCpuPixels);
            // Three frames go past the limit of one set above. An evicted copy could not be
            // uploaded again here, because the CPU pixels are already gone.
            for (var i = 0; i < 3; i++) cache.EndFrame();
            device.Blit(locked, surface);
            device.ReadPixels(surface, read);
            Assert.Equal(expected, read.GetPixels32());
            // New pixels bring the CPU copy back and are uploaded.
            locked.Fill(new EngineColor(0, 0, 1));
            device.Blit(locked, surface);
            device.ReadPixels(surface, read);
            Assert.All(read.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 255, 255), p));

            // The captured screen is the window's size.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Red);
            Raylib.EndDrawing();
            var shot = new RaylibScreenCapture().Capture();
            Assert.Equal((Size, Size), (shot.width, shot.height));
        }
        finally { Raylib.CloseWindow(); }
    }

    [DisplayFact]
    public void A_16_bit_render_texture_keeps_five_six_five_bits_of_colour_and_no_alpha()
    {
        GpuWindow.Open(Size, Size);
        try
        {
            using var cache = new RaylibTextureCache();
            var device = new RaylibGraphicsDevice(cache);
            // The colour checks below mean something only if the device really offers this format,
            // so that is settled first.
            Assert.True(device.SupportsRenderTextureFormat(RenderTextureFormat.RGB565));
            Color32 Drawn(RenderTextureFormat format, EngineColor colour)
            {
                var picture = new EngineTexture2D(4, 4);
                picture.Fill(colour);
                var surface = new Dirod2.Engine.RenderTexture(4, 4, 0, format);
                var read = new EngineTexture2D(4, 4);
                device.Blit(picture, surface);
                device.ReadPixels(surface, read);
                surface.Release();
                return read.GetPixel32(1, 1);
            }
            // 0.3 is 77 of 255 in 8 bits; 5 bits hold 9 of 31, read back as 72.
            Assert.InRange(Drawn(RenderTextureFormat.ARGB32, new EngineColor(0.3f, 0.3f, 0.3f)).r, 76, 77);
            // The range accepts both usual ways of widening 9 of 31 to 8 bits: a plain shift gives
            // 72, scaling gives 74. It shuts out the 76 or 77 of a surface that kept 8 bits.
            Assert.InRange(Drawn(RenderTextureFormat.RGB565, new EngineColor(0.3f, 0.3f, 0.3f)).r, 70, 74);
            // Drawn half see-through over nothing: 32 bits keep the alpha, 16 bits have none.
            Assert.True(Drawn(RenderTextureFormat.ARGB32, new EngineColor(1f, 1f, 1f, 0.5f)).a < 255);
            Assert.Equal(255, Drawn(RenderTextureFormat.RGB565, new EngineColor(1f, 1f, 1f, 0.5f)).a);
        }
        finally { Raylib.CloseWindow(); }
    }
}

/// <summary>A hidden Raylib window for the few tests that draw on the GPU.</summary>
internal static class GpuWindow
{
    /// <summary>
    /// The caller must end with Raylib.CloseWindow, also when a check fails, which is why the tests
    /// call it in a finally block.
    /// </summary>
    public static void Open(int width, int height)
    {
        X11Display.EnsureReachable();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the flags when it creates the window, so this has to come before InitWindow
        // or the window would show.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "test");
    }
}
