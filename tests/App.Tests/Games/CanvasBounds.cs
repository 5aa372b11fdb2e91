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
