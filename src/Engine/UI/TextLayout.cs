using System.Numerics;

namespace Dirod2.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Where a raw character (tags included) sits: its cursor's top-left and its advance, in local units.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
    /// <summary>The line the character is on (-1 when it fell off a truncated end).</summary>
    public int line;
}

/// <summary>A laid-out line: first raw character, height and the y of its top, in local units.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public float height;
    public float topY;
    public float width;
}

/// <summary>A vertex of generated text: six per glyph (bottom-left, top-left, top-right, top-right, bottom-right, bottom-left).</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    /// <summary>Coordinates inside the glyph box (0..1).</summary>
    public Vector2 uv0;
    public Vector3 normal;
    public Vector4 tangent;
    /// <summary>Index of the glyph this vertex belongs to (what the backend draws).</summary>
    public int glyph;
}

/// <summary>What a glyph quad shows.</summary>
public readonly record struct GlyphRef(int Codepoint, float Size, GlyphStyle Style, int CharIndex);

/// <summary>Settings of one layout run.</summary>
public struct TextSettings
{
    public Font? font;
    public float fontSize;
    public FontStyle fontStyle;
    public TextAnchor alignment;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public float lineSpacing;
    public bool richText;
    public Color color;
    public Vector2 pivot;
}

/// <summary>
/// Lays text out into glyph quads: rich-text tags, wrapping at spaces (and anywhere between wide characters),
/// alignment, line spacing and truncation. A word too long for a line breaks inside itself: between Hangul or hanzi
/// as they are, between Latin letters with a hyphen at the line's end. Buffers are reused between runs.
/// </summary>
public sealed class TextLayout : IInstantiateCopy
{
    /// <summary>A layout is a cache of one text element: a copied element starts with its own, empty one.</summary>
    public object CopyFor(InstantiateMap map) => new TextLayout();

    private struct Item
    {
        public int raw;
        public int cp;
        public float size;
        public float advance;
        public GlyphStyle style;
        public Color color;
        public bool hasColor;
        public bool breakAfter;
        public bool isSpace;
    }

    private readonly List<Item> items = new();
    private readonly List<(int first, int end, float width, float size, bool hyphen)> lineItems = new();
    private readonly List<Color> colorStack = new();
    private readonly List<float> sizeStack = new();

    public readonly List<UICharInfo> characters = new();
    public readonly List<UILineInfo> lines = new();
    public readonly List<UIVertex> vertices = new();
    public readonly List<GlyphRef> glyphs = new();

    /// <summary>Width of the widest line and the total height, in local units.</summary>
    public Vector2 size { get; private set; }
    /// <summary>The size the text was laid out at (best fit may shrink it).</summary>
    public float fontSizeUsed { get; private set; }
    /// <summary>True when lines were cut off by a truncating height.</summary>
    public bool truncated { get; private set; }
    /// <summary>True when a word wider than the rect had to be broken inside itself.</summary>
    public bool brokeWord { get; private set; }
    /// <summary>False when <see cref="PopulateShrinkToFit"/> found no size down to its least at which the text fits its rect.</summary>
    public bool fits { get; private set; } = true;

    /// <summary>Lays out <paramref name="text"/> in a rect of <paramref name="extents"/> (width and height).</summary>
    public void Populate(string text, in TextSettings s, Vector2 extents, IGlyphSource source, ReadOnlySpan<Color?> charColors = default)
    {
        fits = true;
        fontSizeUsed = s.fontSize;
        Parse(text, s, source);
        BreakLines(s, extents.X, source);
        Place(text.Length, s, extents, source, charColors);
    }

    /// <summary>The largest whole size between <paramref name="min"/> and <paramref name="max"/> that fits the rect (<paramref name="min"/> when none does).</summary>
    public void PopulateBestFit(string text, TextSettings s, Vector2 extents, IGlyphSource source, int min, int max, ReadOnlySpan<Color?> charColors = default)
    {
        min = Math.Max(1, min);
        var best = LargestFitting(text, ref s, extents, source, min, Math.Max(min, max), wholeWords: false);
        s.fontSize = best < 0 ? min : best;
        Populate(text, s, extents, source, charColors);
    }

    /// <summary>
    /// The largest whole size between <paramref name="min"/> and <paramref name="max"/> at which the text fits its rect
    /// with its words whole; failing that, the largest at which it fits with long words broken inside themselves.
    /// When it fits at none, it is laid out at <paramref name="min"/> whole (over the rect's foot rather than cut)
    /// and <see cref="fits"/> is false: it never gets smaller than <paramref name="min"/>.
    /// </summary>
    public void PopulateShrinkToFit(string text, TextSettings s, Vector2 extents, IGlyphSource source, int min, int max, ReadOnlySpan<Color?> charColors = default)
    {
        min = Math.Max(1, min);
        max = Math.Max(min, max);
        var best = LargestFitting(text, ref s, extents, source, min, max, wholeWords: true);
        if (best < 0) best = LargestFitting(text, ref s, extents, source, min, max, wholeWords: false);
        var fitting = best >= 0;
        s.fontSize = fitting ? best : min;
        if (!fitting) s.verticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, s, extents, source, charColors);
        fits = fitting;
    }

    /// <summary>Whether the text fits a rect of <paramref name="extents"/> at <paramref name="s"/>'s size, long words broken if they must be.</summary>
    public bool FitsAt(string text, in TextSettings s, Vector2 extents, IGlyphSource source)
    {
        Parse(text, s, source);
        BreakLines(s, extents.X, source);
        return Fits(s, extents, source, wholeWords: false, within: true);
    }

    private int LargestFitting(string text, ref TextSettings s, Vector2 extents, IGlyphSource source, int lo, int hi, bool wholeWords)
    {
        var best = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            s.fontSize = mid;
            Parse(text, s, source);
            BreakLines(s, extents.X, source);
            if (Fits(s, extents, source, wholeWords, within: !wholeWords)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    // Within: every line must keep inside the rect's width (a single glyph wider than it does not).
    private bool Fits(in TextSettings s, Vector2 extents, IGlyphSource source, bool wholeWords, bool within = false)
    {
        if (wholeWords && brokeWord) return false;
        var h = 0f;
        foreach (var l in lineItems)
        {
            if ((within || wholeWords || s.horizontalOverflow == HorizontalWrapMode.Overflow) && l.width > extents.X + 0.01f) return false;
            h += LineHeight(s, l.size, source);
        }
        return h <= extents.Y + 0.01f;
    }

    private static float LineHeight(in TextSettings s, float size, IGlyphSource source) =>
        source.GetLineMetrics(s.font, size).LineHeight * s.lineSpacing;

    private void Parse(string text, in TextSettings s, IGlyphSource source)
    {
        items.Clear();
        colorStack.Clear();
        sizeStack.Clear();
        var bold = 0;
        var italic = 0;
        var baseStyle = s.fontStyle switch
        {
            FontStyle.Bold => GlyphStyle.Bold,
            FontStyle.Italic => GlyphStyle.Italic,
            FontStyle.BoldAndItalic => GlyphStyle.Bold | GlyphStyle.Italic,
            _ => GlyphStyle.None,
        };
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (s.richText && ch == '<' && TryTag(text, i, ref bold, ref italic, out var tagEnd))
            {
                i = tagEnd;
                continue;
            }
            int cp = ch;
            var raw = i;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[++i]);
            var size = sizeStack.Count > 0 ? sizeStack[^1] : s.fontSize;
            var style = baseStyle | (bold > 0 ? GlyphStyle.Bold : 0) | (italic > 0 ? GlyphStyle.Italic : 0);
            var item = new Item
            {
                raw = raw,
                cp = cp,
                size = size,
                style = style,
                hasColor = colorStack.Count > 0,
                color = colorStack.Count > 0 ? colorStack[^1] : default,
                isSpace = cp is ' ' or '\t' or 0x3000,
            };
            if (cp == '\n') item.advance = 0;
            else if (cp == '\t') item.advance = source.GetGlyph(s.font, ' ', size, style).Advance * 4;
            else item.advance = source.GetGlyph(s.font, cp, size, style).Advance;
            // Chinese and Japanese lines may break after any character; Korean, like Latin, only at spaces.
            item.breakAfter = item.isSpace || (ApproximateGlyphSource.IsWide(cp) && !IsHangul(cp)) || cp == '-';
            items.Add(item);
        }
    }

    private static bool IsHangul(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7A3 or >= 0xD7B0 and <= 0xD7FF;

    private bool TryTag(string text, int start, ref int bold, ref int italic, out int end)
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold > 0) bold--; return true; }
        if (tag.SequenceEqual("i")) { italic++; return true; }
        if (tag.SequenceEqual("/i")) { if (italic > 0) italic--; return true; }
        if (tag.SequenceEqual("/color")) { if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1); return true; }
        if (tag.SequenceEqual("/size")) { if (sizeStack.Count > 0) sizeStack.RemoveAt(sizeStack.Count - 1); return true; }
        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim('"').ToString();
            if (!Color.TryParseHtmlString(value, out var c)) return false;
            colorStack.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!float.TryParse(tag[5..].Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
            sizeStack.Add(size);
            return true;
        }
        return false;
    }

    private void BreakLines(in TextSettings s, float width, IGlyphSource source)
    {
        lineItems.Clear();
        brokeWord = false;
        var wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && width > 0;
        var first = 0;
        var i = 0;
        var x = 0f;
        var lastBreak = -1;
        while (i < items.Count)
        {
            var it = items[i];
            if (it.cp == '\n')
            {
                EndLine(first, i + 1, s);
                first = i + 1; x = 0; lastBreak = -1; i++;
                continue;
            }
            if (wrap && i > first && !it.isSpace && x + it.advance > width + 0.01f)
            {
                var cut = i;
                var hyphen = false;
                if (lastBreak >= first) cut = lastBreak + 1;
                else
                {
                    brokeWord = true;
                    // Latin letters part with a hyphen, which must fit the line too: the cut moves back until it does.
                    var hyphenWidth = source.GetGlyph(s.font, '-', items[i - 1].size, items[i - 1].style).Advance;
                    var w = x;
                    while (cut - 1 > first && Hyphenated(cut) && w + hyphenWidth > width + 0.01f) w -= items[--cut].advance;
                    hyphen = Hyphenated(cut) && w + hyphenWidth <= width + 0.01f;
                }
                EndLine(first, cut, s, hyphen, source);
                first = cut; x = 0; lastBreak = -1; i = cut;
                continue;
            }
            x += it.advance;
            if (it.breakAfter) lastBreak = i;
            i++;
        }
        if (first < items.Count || lineItems.Count == 0) EndLine(first, items.Count, s);
    }

    /// <summary>Whether a word broken before item <paramref name="at"/> takes a hyphen: it parts two letters or digits of a script that spaces its words.</summary>
    private bool Hyphenated(int at) => at > 0 && at < items.Count && Spaced(items[at - 1].cp) && Spaced(items[at].cp);

    private static bool Spaced(int cp) => !ApproximateGlyphSource.IsWide(cp) && cp <= 0xFFFF && char.IsLetterOrDigit((char)cp);

    private void EndLine(int first, int end, in TextSettings s, bool hyphen = false, IGlyphSource? source = null)
    {
        var w = 0f;
        var size = 0f;
        var lastVisible = end - 1;
        while (lastVisible >= first && (items[lastVisible].isSpace || items[lastVisible].cp == '\n')) lastVisible--;
        for (var k = first; k < end; k++)
        {
            if (k <= lastVisible) w += items[k].advance;
            size = MathF.Max(size, items[k].size);
        }
        if (size == 0) size = sizeStack.Count > 0 ? sizeStack[^1] : s.fontSize;
        if (hyphen && source is not null) w += source.GetGlyph(s.font, '-', items[end - 1].size, items[end - 1].style).Advance;
        lineItems.Add((first, end, w, size, hyphen));
    }

    private void Place(int rawLength, in TextSettings s, Vector2 extents, IGlyphSource source, ReadOnlySpan<Color?> charColors)
    {
        characters.Clear();
        lines.Clear();
        vertices.Clear();
        glyphs.Clear();
        truncated = false;
        for (var k = 0; k < rawLength; k++) characters.Add(new UICharInfo { line = -1 });

        var total = 0f;
        var widest = 0f;
        foreach (var l in lineItems) { total += LineHeight(s, l.size, source); widest = MathF.Max(widest, l.width); }
        // Local rect: origin at the pivot.
        var left = -s.pivot.X * extents.X;
        var bottom = -s.pivot.Y * extents.Y;
        var top = bottom + extents.Y;
        var col = (int)s.alignment % 3;
        var row = (int)s.alignment / 3;
        var y = row switch { 0 => top, 1 => bottom + extents.Y / 2f + total / 2f, _ => bottom + total };
        for (var li = 0; li < lineItems.Count; li++)
        {
            var (first, end, w, size, hyphen) = lineItems[li];
            var lh = LineHeight(s, size, source);
            if (s.verticalOverflow == VerticalWrapMode.Truncate && li > 0 && y - lh < bottom - 0.01f)
            {
                truncated = true;
                break;
            }
            var metrics = source.GetLineMetrics(s.font, size);
            var baseline = y - metrics.Ascent;
            var x = col switch { 0 => left, 1 => left + (extents.X - w) / 2f, _ => left + extents.X - w };
            var startRaw = first < items.Count ? items[first].raw : rawLength;
            lines.Add(new UILineInfo { startCharIdx = startRaw, height = lh, topY = y, width = w });
            for (var k = first; k < end; k++)
            {
                var it = items[k];
                characters[it.raw] = new UICharInfo { cursorPos = new Vector2(x, y), charWidth = it.advance, line = lines.Count - 1 };
                if (!it.isSpace && it.cp != '\n')
                    AddGlyph(it, x, baseline, s, source, charColors);
                x += it.advance;
            }
            if (hyphen) AddGlyph(items[end - 1] with { cp = '-' }, x, baseline, s, source, charColors);
            y -= lh;
        }
        FillTagPositions(rawLength);
        size = new Vector2(widest, total);
    }

    private void FillTagPositions(int rawLength)
    {
        // Characters that are part of tags (or low surrogates) get the cursor of the next placed one.
        UICharInfo next = default;
        var have = false;
        for (var k = rawLength - 1; k >= 0; k--)
        {
            var c = characters[k];
            if (c.line >= 0) { next = c; have = true; continue; }
            if (have) characters[k] = new UICharInfo { cursorPos = next.cursorPos, charWidth = 0, line = next.line };
        }
        // Trailing tags: after the last placed character.
        for (var k = 0; k < rawLength; k++)
        {
            if (characters[k].line >= 0) { next = characters[k]; have = true; continue; }
            if (have) characters[k] = new UICharInfo { cursorPos = next.cursorPos + new Vector2(next.charWidth, 0), charWidth = 0, line = next.line };
        }
    }

    private void AddGlyph(in Item it, float penX, float baseline, in TextSettings s, IGlyphSource source, ReadOnlySpan<Color?> charColors)
    {
        var g = source.GetGlyph(s.font, it.cp, it.size, it.style);
        if (g.Width <= 0 || g.Height <= 0) return;
        var x0 = penX + g.Left;
        var y1 = baseline + g.Top;
        var x1 = x0 + g.Width;
        var y0 = y1 - g.Height;
        var skew = (it.style & GlyphStyle.Italic) != 0 ? g.Height * 0.2f : 0f;
        var c = it.hasColor ? new Color(it.color.r, it.color.g, it.color.b, it.color.a * s.color.a) : s.color;
        if (it.raw < charColors.Length && charColors[it.raw] is { } over) c = over;
        Color32 c32 = c;
        var index = glyphs.Count;
        glyphs.Add(new GlyphRef(it.cp, it.size, it.style, it.raw));
        var bl = new UIVertex { position = new Vector3(x0, y0, 0), color = c32, uv0 = new Vector2(0, 0), glyph = index };
        var tl = new UIVertex { position = new Vector3(x0 + skew, y1, 0), color = c32, uv0 = new Vector2(0, 1), glyph = index };
        var tr = new UIVertex { position = new Vector3(x1 + skew, y1, 0), color = c32, uv0 = new Vector2(1, 1), glyph = index };
        var br = new UIVertex { position = new Vector3(x1, y0, 0), color = c32, uv0 = new Vector2(1, 0), glyph = index };
        vertices.Add(bl); vertices.Add(tl); vertices.Add(tr);
        vertices.Add(tr); vertices.Add(br); vertices.Add(bl);
    }
}
