using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Changes the generated glyph quads of a text before drawing (outlines, shadows, wobble).</summary>
public interface IMeshModifier
{
    /// <summary>Six vertices per glyph; the list may be changed, replaced or grown.</summary>
    void ModifyMesh(List<UIVertex> vertices);
}

/// <summary>A label: TrueType glyphs, rich-text tags, wrapping, alignment, best fit and per-character colours.</summary>
public class Text : Graphic, ILayoutElement
{
    private string textValue = "";
    private Font? fontValue;
    private int fontSizeValue = 28;
    private FontStyle fontStyleValue;
    private TextAnchor alignmentValue = TextAnchor.UpperLeft;
    private HorizontalWrapMode hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode vOverflow = VerticalWrapMode.Truncate;
    private float lineSpacingValue = 1f;
    private bool richTextValue = true;
    private bool bestFit;
    private int bestFitMin = 10;
    private int bestFitMax = 40;
    private bool shrinkToFit;
    private float shownScale = 1f;
    private Color?[] charColors = Array.Empty<Color?>();
    private bool hasCharColors;

    private readonly TextLayout layout = new();
    private readonly TextLayout measure = new();
    private readonly List<UIVertex> drawVertices = new();
    private int builtVersion = -1;
    private Vector2 builtExtents;
    private IGlyphSource? builtSource;
    private int builtModifiers;

    public Text() => raycastTarget = false;

    public string text
    {
        get => textValue;
        // Composed once here, so that layout, glyph look-up and readers all see the letters the child sees.
        set { value = VisibleText.Composed(value ?? ""); if (value != textValue) { textValue = value; SetAllDirty(); } }
    }

    public Font? font { get => fontValue; set { fontValue = value; SetAllDirty(); } }
    public int fontSize { get => fontSizeValue; set { fontSizeValue = value; SetAllDirty(); } }
    public FontStyle fontStyle { get => fontStyleValue; set { fontStyleValue = value; SetAllDirty(); } }
    public TextAnchor alignment { get => alignmentValue; set { alignmentValue = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => hOverflow; set { hOverflow = value; SetAllDirty(); } }
    public VerticalWrapMode verticalOverflow { get => vOverflow; set { vOverflow = value; SetAllDirty(); } }
    public float lineSpacing { get => lineSpacingValue; set { lineSpacingValue = value; SetAllDirty(); } }
    public bool supportRichText { get => richTextValue; set { richTextValue = value; SetAllDirty(); } }
    public bool resizeTextForBestFit { get => bestFit; set { bestFit = value; SetAllDirty(); } }
    public int resizeTextMinSize { get => bestFitMin; set { bestFitMin = value; SetAllDirty(); } }
    public int resizeTextMaxSize { get => bestFitMax; set { bestFitMax = value; SetAllDirty(); } }

    /// <summary>The least size a word is drawn at, in units of the 1280 × 720 design: a child still reads it there.</summary>
    public const int ReadableSize = 14;

    /// <summary>
    /// Shrinks the text from its font size (whatever it is set to later) as far as it must to fit its rect whole,
    /// lines breaking between words, but never below <see cref="ReadableSize"/>: a word that is too long for a line
    /// there breaks inside itself (see <see cref="TextLayout"/>), and a text that does not fit even so spills over
    /// the rect's foot rather than being cut or shrunk further (a caption on a card or a button, whatever the word
    /// and the language). <see cref="FitsAtReadableSize"/> tells beforehand whether it will fit.
    /// <paramref name="shownScale"/> is the scale the text is shown at on the design when a parent shows it smaller
    /// (a board scaled into its frame): its least size grows by as much.
    /// </summary>
    public void ShrinkToFit(float shownScale = 1f)
    {
        shrinkToFit = true;
        this.shownScale = shownScale;
        SetAllDirty();
    }

    /// <summary>The least size of a text shown at <paramref name="shownScale"/> of the design: readable once scaled.</summary>
    public static int ReadableSizeAt(float shownScale) => (int)MathF.Ceiling(ReadableSize / Math.Clamp(shownScale, 0.1f, 1f) - 0.001f);

    /// <summary>Whether <see cref="ShrinkToFit"/> was asked for.</summary>
    public bool shrinksToFit => shrinkToFit;

    /// <summary>Colours one raw character (tags included in the index), overriding tags and the text colour.</summary>
    public void SetCharacterColor(int index, Color c) => SetCharacterColors(index, 1, c);

    /// <summary>Colours a run of raw characters (a highlighted word).</summary>
    public void SetCharacterColors(int start, int length, Color c)
    {
        if (start < 0 || length <= 0) return;
        if (charColors.Length < start + length) Array.Resize(ref charColors, Math.Max(start + length, textValue.Length));
        for (var i = start; i < start + length; i++) charColors[i] = c;
        hasCharColors = true;
        SetVerticesDirty();
    }

    public void ClearCharacterColors()
    {
        if (!hasCharColors) return;
        Array.Clear(charColors);
        hasCharColors = false;
        SetVerticesDirty();
    }

    private TextSettings Settings(float size) => new()
    {
        font = fontValue,
        fontSize = size,
        fontStyle = fontStyleValue,
        alignment = alignmentValue,
        horizontalOverflow = hOverflow,
        verticalOverflow = vOverflow,
        lineSpacing = lineSpacingValue,
        richText = richTextValue,
        color = color,
        pivot = rectTransform.pivot,
    };

    /// <summary>The layout for the current rect (characters, lines, glyph vertices before modifiers).</summary>
    public TextLayout cachedTextGenerator
    {
        get { EnsureBuilt(); return layout; }
    }

    /// <summary>
    /// Whether <paramref name="text"/> fits a rect of <paramref name="extents"/> at <see cref="ReadableSize"/> in
    /// <paramref name="font"/> (the default face when null), long words broken as a shrinking text breaks them:
    /// what a row's check asks of a caption before the game shows it (at <paramref name="shownScale"/> of the design).
    /// </summary>
    public static bool FitsAtReadableSize(string text, Vector2 extents, Font? font = null, float shownScale = 1f)
    {
        var s = new TextSettings
        {
            font = font,
            fontSize = ReadableSizeAt(shownScale),
            alignment = TextAnchor.MiddleCenter,
            horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Truncate,
            lineSpacing = 1f,
            richText = false,
            color = Color.white,
            pivot = new Vector2(0.5f, 0.5f),
        };
        return new TextLayout().FitsAt(text, s, extents, ApproximateGlyphSource.Current);
    }

    /// <summary>Whether the text fits its rect as laid out (false when it shrinks to fit and could not at <see cref="ReadableSize"/>).</summary>
    public bool fitsRect { get { EnsureBuilt(); return layout.fits; } }

    /// <summary>The size best fit chose (the font size otherwise).</summary>
    public float fontSizeUsedForBestFit { get { EnsureBuilt(); return layout.fontSizeUsed; } }

    /// <summary>The vertices as drawn, after every <see cref="IMeshModifier"/> on this object.</summary>
    public IReadOnlyList<UIVertex> drawnVertices { get { EnsureBuilt(); return drawVertices; } }

    private int ModifierStamp()
    {
        var h = 0;
        foreach (var c in entity.components)
            if (c is IMeshModifier && c is Behaviour { enabled: true } b && !b.IsDestroyed) h = h * 31 + (c is BaseMeshEffect e ? e.version + 1 : 1);
        return h;
    }

    private void EnsureBuilt()
    {
        var extents = rectTransform.rect.size;
        var source = ApproximateGlyphSource.Current;
        var mods = ModifierStamp();
        if (builtVersion == version && builtExtents == extents && builtSource == source && builtModifiers == mods) return;
        builtVersion = version;
        builtExtents = extents;
        builtSource = source;
        builtModifiers = mods;
        var s = Settings(fontSizeValue);
        ReadOnlySpan<Color?> cc = hasCharColors ? charColors : default;
        if (shrinkToFit) layout.PopulateShrinkToFit(textValue, s, extents, source, Math.Min(ReadableSizeAt(shownScale), fontSizeValue), fontSizeValue, cc);
        else if (bestFit) layout.PopulateBestFit(textValue, s, extents, source, bestFitMin, bestFitMax, cc);
        else layout.Populate(textValue, s, extents, source, cc);
        drawVertices.Clear();
        drawVertices.AddRange(layout.vertices);
        foreach (var c in entity.components)
            if (c is IMeshModifier mod && c is Behaviour { enabled: true } b && !b.IsDestroyed) mod.ModifyMesh(drawVertices);
    }

    /// <summary>Shifts the drawn glyphs left by this many local units (an input field keeps its caret in view).</summary>
    internal float scrollX;

    /// <summary>Cuts what is drawn to the rect (an input field's one line that scrolls).</summary>
    internal bool clipToRect;

    public override void Populate(DrawList list, float alpha)
    {
        if (textValue.Length == 0) return;
        var factor = DrawFactor(alpha);
        if (factor.a <= 0f) return;
        EnsureBuilt();
        var rt = rectTransform;
        var m = scrollX == 0 ? rt.localToWorldMatrix : Matrix4x4.CreateTranslation(-scrollX, 0, 0) * rt.localToWorldMatrix;
        var clip = clipToRect && rt.rotation == Quaternion.Identity;
        if (clip) list.PushClip(rt.WorldRect);
        var scale = rt.lossyScale.Y;
        var glyphs = layout.glyphs;
        var v = drawVertices;
        for (var i = 0; i + 5 < v.Count; i += 6)
        {
            var g = glyphs[v[i].glyph];
            var c = (Color)v[i].color * factor;
            if (c.a <= 0f) continue;
            list.Glyph(g.Codepoint, fontValue, g.Size * scale,
                Vector2.Transform(v[i].position.XY(), m), Vector2.Transform(v[i + 1].position.XY(), m),
                Vector2.Transform(v[i + 2].position.XY(), m), Vector2.Transform(v[i + 4].position.XY(), m), c, g.Style);
            list[list.Count - 1].Material = material;
        }
        if (clip) list.PopClip();
    }

    // ---- layout ----

    /// <summary>The width of the text without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            var s = Settings(fontSizeValue);
            s.horizontalOverflow = HorizontalWrapMode.Overflow;
            s.verticalOverflow = VerticalWrapMode.Overflow;
            measure.Populate(textValue, s, Vector2.Zero, ApproximateGlyphSource.Current);
            return measure.size.X;
        }
    }

    /// <summary>The height of the text wrapped at the current width.</summary>
    public float preferredHeight => GetPreferredHeight(rectTransform.rect.width);

    /// <summary>The height of the text wrapped at <paramref name="width"/>.</summary>
    public float GetPreferredHeight(float width)
    {
        var s = Settings(fontSizeValue);
        s.verticalOverflow = VerticalWrapMode.Overflow;
        measure.Populate(textValue, s, new Vector2(width, 0), ApproximateGlyphSource.Current);
        return measure.size.Y;
    }

    float ILayoutElement.minWidth => 0;
    float ILayoutElement.minHeight => 0;
    float ILayoutElement.flexibleWidth => -1;
    float ILayoutElement.flexibleHeight => -1;
    int ILayoutElement.layoutPriority => 0;
}

/// <summary>Base of the components that change a text's glyph quads.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public int version { get; private set; }

    /// <summary>Asks the text to rebuild its quads.</summary>
    protected void Changed() => version++;

    public abstract void ModifyMesh(List<UIVertex> vertices);
}

/// <summary>One offset copy of the glyphs behind them.</summary>
public class Shadow : BaseMeshEffect
{
    private Color effectColorValue = new(0, 0, 0, 0.5f);
    private Vector2 effectDistanceValue = new(1, -1);

    public Color effectColor { get => effectColorValue; set { effectColorValue = value; Changed(); } }
    public Vector2 effectDistance { get => effectDistanceValue; set { effectDistanceValue = value; Changed(); } }
    public bool useGraphicAlpha = true;

    public override void ModifyMesh(List<UIVertex> vertices)
    {
        var n = vertices.Count;
        AddCopies(vertices, n, effectDistanceValue);
    }

    private readonly List<UIVertex> copies = new();

    /// <summary>Puts a tinted, offset copy of the original glyphs (the last <paramref name="n"/> vertices) in front of the list.</summary>
    protected void AddCopies(List<UIVertex> vertices, int n, Vector2 offset)
    {
        copies.Clear();
        var first = vertices.Count - n;
        for (var i = 0; i < n; i++)
        {
            var v = vertices[first + i];
            v.position += new Vector3(offset, 0);
            Color32 c = effectColorValue;
            if (useGraphicAlpha) c.a = (byte)(c.a * v.color.a / 255);
            v.color = c;
            copies.Add(v);
        }
        vertices.InsertRange(0, copies);
    }
}

/// <summary>Four offset copies of the glyphs behind them: an outline.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(List<UIVertex> vertices)
    {
        var n = vertices.Count;
        var d = effectDistance;
        AddCopies(vertices, n, new Vector2(d.X, d.Y));
        AddCopies(vertices, n, new Vector2(d.X, -d.Y));
        AddCopies(vertices, n, new Vector2(-d.X, d.Y));
        AddCopies(vertices, n, new Vector2(-d.X, -d.Y));
    }
}
