using System.Numerics;
using System.Text;
using Dirod2.Engine;

namespace Dirod2.Tests.Games;

/// <summary>What a child sees of a screen-space canvas: the drawn elements, cut by the masks above them.</summary>
internal static class CanvasBounds
{
    public const float Width = 1280, Height = 720;

    /// <summary>The visible part of every drawn element under <paramref name="root"/> (path and screen rect).</summary>
    public static List<(string path, Rect rect)> Visible(Transform root)
    {
        EngineHost.Current?.GetService<CanvasRegistry>()?.UpdateLayouts();
        var seen = new List<(string, Rect)>();
        foreach (var g in root.entity.GetComponentsInChildren<Graphic>())
        {
            // A particle burst's rect is its emitter, not what it draws.
            if (!g.isActiveAndEnabled || g.color.a <= 0f || g is ParticleSystem || g.transform is not RectTransform rt) continue;
            if (Faded(g.transform)) continue;
            var r = rt.WorldRect;
            for (var t = g.transform.parent; t is not null; t = t.parent)
                if (t.entity.GetComponent<Mask>() is { enabled: true } m && t is RectTransform mrt) r = Intersect(r, mrt.WorldRect);
            if (r.width <= 0.5f || r.height <= 0.5f) continue;
            seen.Add((PathOf(g.transform), r));
        }
        return seen;
    }

    /// <summary>
    /// The elements on the canvas that are cut by its edge (by more than a pixel). Those wholly off the canvas
    /// wait off stage (a hidden panel, a page not shown) and are not counted.
    /// </summary>
    public static List<string> Outside(Transform root) =>
        Visible(root).Where(v => v.rect.Overlaps(Canvas) && (v.rect.xMin < -1 || v.rect.yMin < -1 || v.rect.xMax > Width + 1 || v.rect.yMax > Height + 1))
            .Select(v => $"{v.path} {v.rect.xMin:F0}..{v.rect.xMax:F0} × {v.rect.yMin:F0}..{v.rect.yMax:F0}").ToList();

    private static readonly Rect Canvas = new(0, 0, Width, Height);

    /// <summary>
    /// The captions under <paramref name="root"/> that don't fit their place: every text, shown or not yet, must lie
    /// whole in its rect at the size it is drawn (no line cut off, never below the readable size, no word broken inside
    /// itself unless it can't be whole at that size, every character one a shipped face draws); a shown one must
    /// also draw its glyphs inside what it sits on (the nearest picture above it), on the canvas and inside the
    /// masks above it, unless a mask or the canvas edge hides it wholly (a card on another page), and clear of the
    /// other shown captions.
    /// </summary>
    public static List<string> CutCaptions(Transform root)
    {
        EngineHost.Current?.GetService<CanvasRegistry>()?.UpdateLayouts();
        var cut = new List<string>();
        var drawn = new List<(string what, Rect glyphs)>();
        foreach (var t in root.entity.GetComponentsInChildren<Text>(true))
        {
            if (t.text.Length == 0 || t.transform is not RectTransform rt) continue;
            var layout = t.cachedTextGenerator;
            var box = rt.rect.size;
            var what = $"{PathOf(t.transform)} \"{t.text}\" at {t.fontSizeUsedForBestFit}";
            if (layout.truncated) cut.Add(what + ": lines cut off below its rect");
            // A shrinking caption breaks a word only where it can't fit whole at a readable size.
            if (layout.brokeWord && !t.shrinksToFit) cut.Add(what + ": a word broken inside itself");
            var shown = rt.lossyScale.Y / (t.canvas?.transform.lossyScale.Y ?? 1f);
            if (t.shrinksToFit && t.fontSizeUsedForBestFit * shown < Math.Min(Text.ReadableSize, t.fontSize * shown) - 0.5f) cut.Add(what + ": below the readable size");
            if (!t.fitsRect) cut.Add(what + ": does not fit at the readable size");
            foreach (var r in t.text.EnumerateRunes())
                if (!Rune.IsWhiteSpace(r) && !ShippedFaces.Draws(r.Value)) cut.Add($"{what}: no shipped face draws U+{r.Value:X4}");
            if (layout.size.X > box.X + 0.5f || layout.size.Y > box.Y + 0.5f) cut.Add($"{what}: {layout.size} larger than its rect {box}");
            if (!t.isActiveAndEnabled || t.color.a <= 0f || Faded(t.transform) || t.drawnVertices.Count == 0) continue;

            var m = rt.localToWorldMatrix;
            var points = t.drawnVertices.Select(v => Vector2.Transform(new Vector2(v.position.X, v.position.Y), m)).ToList();
            var glyphs = Rect.MinMaxRect(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
            var hidden = !glyphs.Overlaps(Canvas);
            for (var p = t.transform.parent; p is not null && !hidden; p = p.parent)
                if (p.entity.GetComponent<Mask>() is { enabled: true } && p is RectTransform mrt && !glyphs.Overlaps(mrt.WorldRect)) hidden = true;
            if (hidden) continue;
            foreach (var (other, r) in drawn)
                if (Intersect(glyphs, r) is { width: > 1f, height: > 1f }) cut.Add($"{what}: drawn over {other}");
            drawn.Add((what, glyphs));
            var limits = new List<(string name, Rect rect)> { ("the canvas", Canvas) };
            for (var p = t.transform.parent; p is not null; p = p.parent)
                if (p.entity.GetComponent<Mask>() is { enabled: true } && p is RectTransform mrt) limits.Add(("the mask " + p.name, mrt.WorldRect));
            if (Place(t.transform) is { } place) limits.Add((place.name, ((RectTransform)place).WorldRect));
            foreach (var (name, r) in limits)
                if (glyphs.xMin < r.xMin - 1 || glyphs.yMin < r.yMin - 1 || glyphs.xMax > r.xMax + 1 || glyphs.yMax > r.yMax + 1)
                    cut.Add($"{what}: drawn at {glyphs.xMin:F0}..{glyphs.xMax:F0} × {glyphs.yMin:F0}..{glyphs.yMax:F0}, beyond {name} {r.xMin:F0}..{r.xMax:F0} × {r.yMin:F0}..{r.yMax:F0}");
        }
        return cut;
    }

    /// <summary>What a caption sits on: the nearest shown picture above it (a card, a button, a bubble).</summary>
    private static Transform? Place(Transform t)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (p is RectTransform && p.entity.GetComponent<Image>() is { enabled: true, color.a: > 0f }) return p;
        return null;
    }

    /// <summary>Text laid out with the desktop's own fonts (their real widths), as the window draws it.</summary>
    public static void UseShippedFonts(EngineHost host)
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
        host.SetService<IGlyphSource>(Dirod2.Engine.RaylibBackend.RaylibText.Load(fonts) ?? throw new DirectoryNotFoundException(fonts));
    }

    private static bool Faded(Transform? t)
    {
        for (; t is not null; t = t.parent)
            if (t.entity.GetComponent<CanvasGroup>() is { alpha: <= 0f }) return true;
        return false;
    }

    public static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMaxRect(MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin), MathF.Min(a.xMax, b.xMax), MathF.Min(a.yMax, b.yMax));

    public static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;
}
