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
        var e = Entity.CreateUI("PageCanvas");
        var camera = e.AddComponent<Camera>();
        var canvas = e.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        var scaler = e.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        var holder = Entity.CreateUI("Holder", e.transform);
        holder.rectTransform.Stretch();
        var renderer = new PageRenderer { camera = camera, canvasScaler = scaler, parent = holder.rectTransform };
        renderer.Setup(new Entity("Book").AddComponent<Book>(), 1024, 576, 0.5f, TextureFormat.RGBA32);
        Assert.False(renderer.IsActive);
        Assert.Null(renderer.Texture);

        var page = Entity.CreateUI("Page");
        page.rectTransform.sizeDelta = new Vector2(Book.ReferenceWidth, Book.ReferenceHeight);
        page.AddComponent<Image>();
        renderer.AddPage(page.rectTransform);
        Assert.True(renderer.IsActive);
        Assert.Same(renderer.renderTexture, renderer.Texture);

        var registry = CanvasRegistry.Of(host);
        registry.UpdateLayouts();
        Assert.Equal(new Vector2(2048, 1152), ((RectTransform)canvas.transform).rect.size);
        Assert.DoesNotContain(canvas, registry.RootsInDrawOrder());
        Assert.Contains(canvas, registry.OffscreenRoots());
        Assert.Null(UiDrawing.Raycast(host, new Vector2(640, 360)));

        renderer.RemovePage();
        Assert.False(page.activeSelf);
        Assert.DoesNotContain(canvas, registry.OffscreenRoots());
    }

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
