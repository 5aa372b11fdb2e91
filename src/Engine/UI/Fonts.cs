using System.Numerics;

namespace Dirod2.Engine;

/// <summary>A glyph's box and advance in pixels at one size; the box is relative to the pen on the baseline, y up.</summary>
public readonly record struct GlyphMetrics(float Advance, float Left, float Top, float Width, float Height);

/// <summary>Vertical metrics of a font at one size, in pixels.</summary>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// Gives glyph metrics for text layout. The desktop backend supplies the real font's metrics
/// (registered as a host service); headless runs use <see cref="ApproximateGlyphSource"/>.
/// </summary>
public interface IGlyphSource
{
    FontLineMetrics GetLineMetrics(Font? font, float size);
    GlyphMetrics GetGlyph(Font? font, int codepoint, float size, GlyphStyle style);
}

/// <summary>Deterministic metrics without a font: half an em for narrow characters, a full em for wide (CJK, Hangul).</summary>
public sealed class ApproximateGlyphSource : IGlyphSource
{
    public static readonly ApproximateGlyphSource Instance = new();

    public FontLineMetrics GetLineMetrics(Font? font, float size) => new(size * 0.8f, size * 0.2f, size * 1.2f);

    public GlyphMetrics GetGlyph(Font? font, int codepoint, float size, GlyphStyle style)
    {
        var adv = IsWide(codepoint) ? size : size * 0.5f;
        if ((style & GlyphStyle.Bold) != 0) adv += size * 0.05f;
        return new GlyphMetrics(adv, size * 0.05f, size * 0.7f, adv - size * 0.1f, size * 0.75f);
    }

    /// <summary>East-Asian wide characters: Hangul, CJK ideographs, kana, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;

    internal static IGlyphSource Current => EngineHost.Current?.GetService<IGlyphSource>() ?? Instance;
}

