using System.Numerics;
using System.Runtime.CompilerServices;
using Dirod2.Engine;
using Raylib_cs;
using EFont = Dirod2.Engine.Font;
using RlFont = Raylib_cs.Font;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>
/// TrueType glyphs for texts that name a font with data: metrics for layout and atlas quads for drawing.
/// Atlases hold the code points seen so far; a new one is rebuilt after the frame that first met it, and the
/// glyph source is replaced then so every text lays itself out again with the real metrics.
/// Texts without such a font are drawn with the window's built-in font.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    private const int BaseSize = 64;

    private sealed class Atlas
    {
        public RlFont font;
        public bool loaded;
        public readonly HashSet<int> codepoints = [.. Enumerable.Range(32, 95)];
        public bool missing = true;
        public float baseline = BaseSize * 0.8f;
    }

    private readonly ConditionalWeakTable<EFont, Atlas> atlases = new();

    public RaylibFonts() => Source = new View(this);

    /// <summary>The glyph source to register on the host; replaced after an atlas grew.</summary>
    public IGlyphSource Source { get; private set; }

    private Atlas? Of(EFont? font)
    {
        if (font?.Data is not { Length: > 0 }) return null;
        if (!atlases.TryGetValue(font, out var a))
        {
            a = new Atlas();
            atlases.Add(font, a);
        }
        return a;
    }

    private bool Ready(Atlas a, int cp)
    {
        if (a.loaded && a.codepoints.Contains(cp)) return true;
        if (a.codepoints.Add(cp) || !a.loaded) a.missing = true;
        return false;
    }

    private unsafe (GlyphInfo info, Rectangle rec) Glyph(Atlas a, int cp)
    {
        var i = Raylib.GetGlyphIndex(a.font, cp);
        return (a.font.Glyphs[i], a.font.Recs[i]);
    }

    /// <summary>Draws one glyph command into its box.</summary>
    public void Draw(in DrawCommand c, int screenHeight)
    {
        var color = RaylibRenderer.ToRl(c.Color);
        var topLeft = new Vector2(c.P1.X, screenHeight - c.P1.Y);
        var box = new Vector2(c.P2.X - c.P1.X, c.P1.Y - c.P0.Y);
        if (Of(c.Font) is not { } a)
        {
            Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), c.Codepoint, topLeft, MathF.Max(1f, box.Y), color);
            return;
        }
        if (!Ready(a, c.Codepoint)) return;
        var (_, rec) = Glyph(a, c.Codepoint);
        Raylib.DrawTexturePro(a.font.Texture, rec, new Rectangle(topLeft.X, topLeft.Y, box.X, box.Y), Vector2.Zero, 0f, color);
    }

    /// <summary>Rebuilds the atlases that met new code points this frame; true when the glyph source changed.</summary>
    public bool AfterFrame()
    {
        var changed = false;
        foreach (var pair in atlases)
        {
            var (font, a) = (pair.Key, pair.Value);
            if (!a.missing) continue;
            a.missing = false;
            if (a.loaded) Raylib.UnloadFont(a.font);
            var cps = a.codepoints.ToArray();
            a.font = Raylib.LoadFontFromMemory(".ttf", font.Data!, BaseSize, cps, cps.Length);
            Raylib.SetTextureFilter(a.font.Texture, TextureFilter.Bilinear);
            a.loaded = a.font.GlyphCount > 0;
            if (a.loaded && a.codepoints.Contains('H'))
            {
                var (info, rec) = Glyph(a, 'H');
                a.baseline = info.OffsetY + rec.Height;
            }
            changed = true;
        }
        if (changed) Source = new View(this);
        return changed;
    }

    public void Dispose()
    {
        foreach (var pair in atlases)
            if (pair.Value.loaded) Raylib.UnloadFont(pair.Value.font);
    }

    /// <summary>One generation of metrics; a new object after each rebuild, so texts see the change.</summary>
    private sealed class View(RaylibFonts owner) : IGlyphSource
    {
        public FontLineMetrics GetLineMetrics(EFont? font, float size)
        {
            if (owner.Of(font) is not { loaded: true } a) return ApproximateGlyphSource.Instance.GetLineMetrics(font, size);
            var ascent = a.baseline / BaseSize * size;
            return new FontLineMetrics(ascent, size - ascent, size * 1.2f);
        }

        public GlyphMetrics GetGlyph(EFont? font, int codepoint, float size, GlyphStyle style)
        {
            if (owner.Of(font) is not { } a || !owner.Ready(a, codepoint))
                return ApproximateGlyphSource.Instance.GetGlyph(font, codepoint, size, style);
            var (info, rec) = owner.Glyph(a, codepoint);
            var k = size / BaseSize;
            var advance = (info.AdvanceX > 0 ? info.AdvanceX : rec.Width) * k;
            return new GlyphMetrics(advance, info.OffsetX * k, (a.baseline - info.OffsetY) * k, rec.Width * k, rec.Height * k);
        }
    }
}
