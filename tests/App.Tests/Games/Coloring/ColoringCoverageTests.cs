/*
 * Checks how much of a coloring part counts as painted, using small made-up pixel arrays and one
 * real texture. ColoringPlane.Coverage takes paint and mask pixels that match index for index, and
 * yields a whole percentage. Most cases feed it arrays from Mask and Paint, while the last two
 * cover the steps around it: shrinking a 512 capture to 32 x 32, and finding a part's box from its
 * mask.
 */
using Dirod2.Engine;

namespace Dirod2.Tests.Games.Coloring;

/// <summary>The coverage measure: reduced paint pixels inside the reduced mask that are not pure white.</summary>
public sealed class ColoringCoverageTests
{
    private static readonly Color Inside = new(1, 1, 1, 0);
    private static readonly Color Outside = new(1, 1, 1, 1);

    private static Color[] Mask(int inside, int total = 1024) =>
        Enumerable.Range(0, total).Select(i => i < inside ? Inside : Outside).ToArray();

    /// <summary>
    /// Painted pixels start at index 0, as the mask's inside pixels do, so the overlap is the
    /// smaller of the two counts.
    /// </summary>
    private static Color[] Paint(int painted, Color paint, int total = 1024) =>
        Enumerable.Range(0, total).Select(i => i < painted ? paint : Color.white).ToArray();

    [Theory]
    [InlineData(400, 0, 0)]     // untouched
    [InlineData(0, 1024, 0)]    // no area: the count of 1 stays
    [InlineData(400, 400, 100)] // 400 / 401 = 99.75
    [InlineData(400, 300, 75)]  // 74.81
    [InlineData(400, 1024, 100)] // paint outside the area is not counted
    public void Counts_painted_pixels_inside_the_area(int inside, int painted, int expected) =>
        Assert.Equal(expected, ColoringPlane.Coverage(Paint(painted, new Color(1, 0, 0)), Mask(inside)));

    [Theory]
    [InlineData(1f, 1f, 1f, 0)]
    [InlineData(1f, 1f, 0.99f, 100)]
    public void Only_pure_white_is_unpainted(float r, float g, float b, int expected) =>
        Assert.Equal(expected, ColoringPlane.Coverage(Paint(400, new Color(r, g, b)), Mask(400)));

    /// <summary>
    /// 230 / 255 is 0.902 and falls outside, while 229 / 255 is 0.898 and falls inside. One painted
    /// pixel in an area of one gives 1 / (1 + 1), hence 50.
    /// </summary>
    [Theory]
    [InlineData(230, 0)]
    [InlineData(229, 50)]
    public void The_area_is_where_the_mask_alpha_is_below_09(byte alpha, int expected)
    {
        var mask = Mask(0, 2);
        mask[0] = new Color32(255, 255, 255, alpha);
        var paint = new[] { new Color(0, 0, 1), Color.white };
        Assert.Equal(expected, ColoringPlane.Coverage(paint, mask));
    }

    [Theory]
    [InlineData(62.5f, 62)]
    [InlineData(63.5f, 64)]
    [InlineData(74.81f, 75)]
    public void Rounds_halves_to_even(float value, int expected) => Assert.Equal(expected, ColoringPlane.ToInt(value));

    [Fact]
    public void A_512_capture_reduces_to_32_without_reading_past_it_and_measures_the_painted_half()
    {
        var capture = new Texture2D(512, 512);
        capture.Fill(Color.white);
        var px = capture.PixelSpan;
        for (var y = 0; y < 512; y++)
            for (var x = 0; x < 256; x++) px[y * 512 + x] = new Color32(30, 136, 229, 255);
        capture.Apply();
        ColoringPlane.ResizeTexture(capture, 32, 32);
        Assert.Equal((32, 32), (capture.width, capture.height));
        // Columns 0..15 read source columns up to 255.5: painted; 16 blends into white and counts too.
        Assert.Equal(ColoringPlane.ToInt(17 * 32 / 1025f * 100f), ColoringPlane.Coverage(capture.GetPixels(), Mask(1024)));
    }

    [Fact]
    public void The_part_box_comes_from_the_masks_see_through_pixels_with_a_margin()
    {
        var mask = new Texture2D(64, 64);
        mask.Fill(Color.white);
        for (var y = 10; y < 20; y++)
            for (var x = 30; x < 40; x++) mask.SetPixel(x, y, new Color(1, 1, 1, 0));
        mask.Apply();
        // The mask is scaled by 512 / 64 = 8 and widened by 12 on each side, giving x 228, y 68
        // and a size of 104 x 104.
        var area = ColoringPlane.AreaOf(mask, 512);
        Assert.Equal(new Rect(30 * 8 - 12, 10 * 8 - 12, 80 + 24, 80 + 24), area);
    }
}
