using Dirod2.Engine;
using Dirod2.Engine.RaylibBackend;

namespace Dirod2.Tests.UI;

/// <summary>The shipped fonts read for layout (no window needed: metrics come from the font files).</summary>
public class FontMetricsTests
{
    private static string FontsFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dirod2.slnx"))) return Path.Combine(d.FullName, "src", "App", "Resources", "Fonts");
        throw new DirectoryNotFoundException("The repository root was not found.");
    }

    private static RaylibText Shipped()
    {
        var dir = FontsFolder();
        return new RaylibText(new[] { "DirodGothic.ttf", "NotoSansSC.otf" }.Select(f => (f, (ReadOnlyMemory<byte>)File.ReadAllBytes(Path.Combine(dir, f)))));
    }

    [Fact]
    public void Preparing_the_splash_title_rasterises_every_glyph_the_splash_draws_and_changes_no_metric()
    {
        var prepared = Shipped();
        prepared.Prepare("Dirod2", UiWarmUp.SplashTitleSize);
        var cold = Shipped();
        Assert.Equal(1, prepared.PageCount);
        Assert.Equal(0, cold.PageCount);
        foreach (var c in "AWi한你")
            Assert.Equal(cold.GetGlyph(null, c, 40, GlyphStyle.None), prepared.GetGlyph(null, c, 40, GlyphStyle.None));

        // The splash as the first scene shows it, laid out with the shipped fonts on the reference screen.
        using var host = new EngineHost(new HostOptions { DataRoot = Path.GetTempPath() });
        host.SetService<IGlyphSource>(cold);
        UiWarmUp.BuildSplash("Dirod2");
        host.Step(1 / 60f);
        var list = new DrawList();
        UiDrawing.Collect(host, list);
        var glyphs = new List<DrawCommand>();
        foreach (ref readonly var c in list.Commands)
            if (c.Kind == DrawKind.Glyph) glyphs.Add(c);
        Assert.Equal(6, glyphs.Count);
        Assert.All(glyphs, g => Assert.True(prepared.HasGlyph(g), $"'{(char)g.Codepoint}' at {g.FontSize} was not prepared"));
    }

    [Fact]
    public void Glyphs_of_every_size_share_pages_without_overlapping()
    {
        var text = Shipped();
        var placed = new List<(int Page, int X, int Y, int W, int H)>();
        foreach (var bucket in new[] { 20, 32, 48, 64 })
            foreach (var c in "The quick brown fox jumps over 13 lazy dogs.")
                if (text.PlaceOf(c, bucket) is { W: > 0 } g) placed.Add(g);
        // Four sizes of a sentence fit on one page (a page per size held four).
        Assert.Equal(1, text.PageCount);
        // Enough Hangul at one size to fill pages: they spill onto new ones, still apart.
        for (var c = '가'; c < '가' + 700; c++)
            if (text.PlaceOf(c, 40) is { W: > 0 } g) placed.Add(g);
        Assert.InRange(text.PageCount, 3, 6);
        foreach (var g in placed)
        {
            Assert.True(g.X >= 0 && g.Y >= 0 && g.X + g.W <= 512 && g.Y + g.H <= 512, $"{g} leaves its page");
            Assert.DoesNotContain(placed, o => !o.Equals(g) && o.Page == g.Page && o.X < g.X + g.W && g.X < o.X + o.W && o.Y < g.Y + g.H && g.Y < o.Y + o.H);
        }
    }

    [Fact]
    public void Glyphs_of_known_font_assets_are_measured_without_allocating()
    {
        var text = Shipped();
        var dir = FontsFolder();
        // One asset that is a default file (it shares that face), one with a fallback for the characters it lacks.
        var popup = new Font("popup", File.ReadAllBytes(Path.Combine(dir, "DirodGothic.ttf")));
        popup.fallbacks.Add(new Font("sc", File.ReadAllBytes(Path.Combine(dir, "NotoSansSC.otf"))));
        void MeasureAll() { foreach (var c in "Aa한你") text.GetGlyph(popup, c, 32, GlyphStyle.None); }
        MeasureAll();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) MeasureAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Latin_Hangul_and_Chinese_all_have_glyphs_with_real_proportional_advances()
    {
        var text = Shipped();
        float Adv(char c) => text.GetGlyph(null, c, 32, GlyphStyle.None).Advance;
        Assert.True(Adv('W') > Adv('i') * 2);
        Assert.InRange(Adv('한'), 20, 40);
        // 你 is not in the Hangul font: it comes from the Chinese fallback, sized to the same em.
        Assert.InRange(Adv('你'), 20, 40);
        Assert.InRange(MathF.Abs(Adv('你') - Adv('한')), 0, 6);
        var line = text.GetLineMetrics(null, 32);
        Assert.Equal(32, line.Ascent + line.Descent, 3);
        Assert.True(line.LineHeight >= 32);
    }

    [Fact]
    public void Text_laid_out_with_real_metrics_wraps_by_the_font()
    {
        using var ui = new UiHost();
        ui.Host.SetService<IGlyphSource>(Shipped());
        var canvas = ui.Canvas();
        var t = UiHost.Widget<Text>(canvas.transform, "T", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(2000, 100));
        t.fontSize = 20;
        t.text = "iiiiiiiiii";
        var narrow = t.preferredWidth;
        t.text = "WWWWWWWWWW";
        Assert.True(t.preferredWidth > narrow * 2);
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_clearly()
    {
        Assert.Throws<InvalidOperationException>(() => new RaylibText(new[] { ("junk", (ReadOnlyMemory<byte>)new byte[100]) }));
        var font = new Font("broken", new byte[] { 1, 2, 3 });
        var text = Shipped();
        Assert.True(text.GetGlyph(font, 'A', 20, GlyphStyle.None).Advance > 0); // falls back to the default font
    }
}
