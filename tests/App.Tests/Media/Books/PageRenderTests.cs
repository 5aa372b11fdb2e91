/*
 * Exercises two drawing helpers without a window: the off-screen page canvas with its touch
 * filter, and the text effect that recolours and outlines a mesh. Each test builds its entities on
 * a headless host, calls the component directly and reads back canvases, hit results or vertices.
 * The test framework creates a new instance per test, so the host made in the field initialiser
 * exists before the test body runs and is disposed after it. No frames are stepped, so layout and
 * mesh changes happen only where a test asks for them.
 */
using System.Numerics;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using VuntoBook2.Books;
using VuntoBook2.Pages;

namespace Dirod2.Tests.Media.Books;

/// <summary>Pages drawn off-screen through the renderers, and the page picture's touch filter.</summary>
public sealed class PageRenderTests : IDisposable
{
    private readonly EngineHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_page_canvas_is_laid_out_at_its_texture_and_is_neither_drawn_on_the_screen_nor_touched_there()
    {
        var renderer = BookScene.PageCanvas("PageCanvas");
        var canvas = renderer.camera!.entity.GetComponent<Canvas>()!;
        // Setup alone leaves the renderer inactive and without a texture; only AddPage turns it
        // on. The scale of 0.5 divides the texture size into the layout size checked below: 1024 /
        // 0.5 = 2048 and 576 / 0.5 = 1152.
        renderer.Setup(new Entity("Book").AddComponent<Book>(), 1024, 576, 0.5f, RenderTextureFormat.ARGB32);
        Assert.False(renderer.IsActive);
        Assert.Null(renderer.Texture);

        var page = Entity.CreateUI("Page");
        page.rectTransform.sizeDelta = new Vector2(Book.ReferenceWidth, Book.ReferenceHeight);
        page.AddComponent<Image>();
        renderer.AddPage(page.rectTransform);
        Assert.True(renderer.IsActive);
        Assert.Same(renderer.renderTexture, renderer.Texture);

        var registry = CanvasRegistry.Of(host);
        // With no frame stepped, layout has to be run by hand before the canvas rectangle is read.
        registry.UpdateLayouts();
        Assert.Equal(new Vector2(2048, 1152), ((RectTransform)canvas.transform).rect.size);
        Assert.DoesNotContain(canvas, registry.RootsInDrawOrder());
        Assert.Contains(canvas, registry.OffscreenRoots());
        Assert.Null(UiDrawing.Raycast(host, new Vector2(640, 360)));

        // Removing the page switches the page entity itself off as well as taking the canvas out
        // of the off-screen roots.
        renderer.RemovePage();
        Assert.False(page.activeSelf);
        Assert.DoesNotContain(canvas, registry.OffscreenRoots());
    }

    /// <summary>
    /// A touch hits when the alpha is at least the threshold after clamping to 0..1. A threshold of
    /// 1.7 therefore acts as 1: full alpha still hits, while 0.9 falls through. A threshold of 0
    /// lets even faint parts hit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.6f, true)]
    [InlineData(0.5f, 0.4f, false)]
    [InlineData(0f, 0.4f, true)]
    [InlineData(1.7f, 1f, true)]
    [InlineData(1.7f, 0.9f, false)]
    public void A_picture_with_an_alpha_threshold_lets_touches_on_its_clear_parts_fall_through(float threshold, float alpha, bool hit)
    {
        var e = Entity.CreateUI("Picture");
        e.rectTransform.sizeDelta = new Vector2(40, 40);
        e.rectTransform.anchoredPosition = new Vector2(100, 100);
        var raw = e.AddComponent<RawImage>();
        var texture = new Texture2D(4, 4);
        // Every texel gets the same alpha, so the result does not depend on which one the touch
        // lands on.
        texture.Fill(new Color(1, 1, 1, alpha));
        texture.Apply();
        raw.texture = texture;
        var image = e.AddComponent<BookPageImage>();
        image.AlphaHitTestThreshold = threshold;
        Assert.Equal(Math.Clamp(threshold, 0, 1), image.AlphaHitTestThreshold);
        var centre = e.rectTransform.position;
        Assert.Equal(hit, image.IsRaycastLocationValid(new Vector2(centre.X, centre.Y), null));
    }
}

/// <summary>The text effect's colour regions and outline copies over a text mesh.</summary>
public sealed class TextEffectTests : IDisposable
{
    private readonly EngineHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    /// <summary>Two drawn characters of six vertices each, at x 0 and 10, white with the given alpha.</summary>
    private static List<UIVertex> Mesh(byte alpha = 255) =>
        Enumerable.Range(0, 12).Select(i => new UIVertex { position = new Vector3(i < 6 ? 0 : 10, 0, 0), color = new Color32(255, 255, 255, alpha) }).ToList();

    private static BookTextEffects Effect() => Entity.CreateUI("Text").AddComponent<BookTextEffects>();

    [Fact]
    public void Without_outline_only_the_regions_change_colour()
    {
        var fx = Effect();
        // Region bounds are zero-based character indexes and the end is included, so 1 to 1 is the
        // second character alone, vertices 6 to 11 of the mesh.
        fx.SetColorRegions([new BookTextEffects.ColorRegion(1, 1, Color.red, Color.black)], 1);
        var v = Mesh();
        fx.ModifyMesh(v);
        Assert.Equal(12, v.Count);
        Assert.All(v.Take(6), x => Assert.Equal(new Color32(255, 255, 255, 255), x.color));
        Assert.All(v.Skip(6), x => Assert.Equal(new Color32(255, 0, 0, 255), x.color));
    }

    [Fact]
    public void Quality_two_draws_eight_copies_round_each_character_below_it()
    {
        var fx = Effect();
        // Quality 2 gives eight copies of the 12 vertices plus the originals, 12 * 9 = 108. Copy n
        // starts at vertex 12 * n, so index 24 opens the third copy. Being last in the list, the
        // originals are painted over their outline.
        fx.OutlineQuality = 2;
        fx.OutlineSize = 1;
        fx.SetupDefaultColors(Color.white, new Color(0, 0, 1, 1));
        var v = Mesh();
        fx.ModifyMesh(v);
        Assert.Equal(12 * 9, v.Count);
        // The first copy is lifted by the size, the third moved right; the characters themselves come last.
        Assert.Equal(new Vector3(0, 1, 0), v[0].position);
        Assert.Equal(1f, v[24].position.X, 0.001f);
        Assert.Equal(0f, v[24].position.Y, 0.001f);
        Assert.Equal(new Color32(0, 0, 255, 255), v[0].color);
        Assert.All(v.TakeLast(12), x => Assert.Equal(new Color32(255, 255, 255, 255), x.color));
    }

    [Theory]
    [InlineData(true, 128)]
    [InlineData(false, 255)]
    public void The_outline_takes_the_characters_own_alpha_when_asked(bool useGraphicAlpha, byte expected)
    {
        // Vertex 0 belongs to an outline copy because copies precede the characters. The outline
        // colour is opaque, so it gives 255 by itself and 128 when it follows the mesh's alpha.
        var fx = Effect();
        fx.OutlineQuality = 1;
        fx.UseGraphicAlpha = useGraphicAlpha;
        fx.SetupDefaultColors(Color.white, Color.black);
        var v = Mesh(128);
        fx.ModifyMesh(v);
        Assert.Equal(expected, v[0].color.a);
    }

    [Fact]
    public void Quality_is_kept_within_its_range_and_bad_regions_are_refused()
    {
        var fx = Effect();
        fx.OutlineQuality = 25;
        Assert.Equal(20, fx.OutlineQuality);
        fx.OutlineQuality = -3;
        Assert.Equal(0, fx.OutlineQuality);
        // A missing array with a count of one is refused when it is set, and a region whose start
        // lies after its end already when it is constructed.
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.SetColorRegions(null, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BookTextEffects.ColorRegion(3, 2, Color.red, Color.red));
        // A region past the drawn characters is cut to them.
        fx.SetColorRegions([new BookTextEffects.ColorRegion(1, 5, Color.red, Color.red)], 1);
        // Quality is still 0 from the clamping above, so no copies are added and the count stays
        // at 12. The region reaches index 5 although only indexes 0 and 1 exist, and must not run
        // past the list.
        var v = Mesh();
        fx.ModifyMesh(v);
        Assert.Equal(12, v.Count);
    }
}
