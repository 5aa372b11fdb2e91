/*
 * Turns the entity trees of the canvases into draw commands and answers pointer hit tests over the
 * same trees. The static entry points bring layouts up to date where they handle all the canvases,
 * then pass each root canvas to a UiWalker kept in the host's services. The walker recurses from
 * parent to children, carrying group alpha when drawing and the blocking flag when hit testing. A
 * mask whose clip is an upright rectangle becomes a clip rect on the draw list, while other clip
 * shapes are applied by cutting the commands already added for the children. The clip stack,
 * scratch arrays and result list belong to the walker and are reused by later calls.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Walks the canvases in draw order: fills draw lists (with clipping) and finds what the pointer hits.</summary>
public static class UiDrawing
{
    /// <summary>Adds everything the visible canvases draw, back to front.</summary>
    public static void Collect(EngineHost host, DrawList list)
    {
        var reg = host.GetService<CanvasRegistry>();
        if (reg is null) return;
        // Layout must be settled before the walk, because the mask corners and the graphics'
        // geometry are read during it.
        reg.UpdateLayouts();
        LayoutSystem.Of(host).Run();
        var walker = host.GetOrAddService(() => new UiWalker());
        foreach (var canvas in reg.RootsInDrawOrder())
            walker.Draw(canvas, list);
    }

    /// <summary>Adds what one off-screen canvas draws into its camera's texture (its pixels are the texture's).</summary>
    public static void CollectOffscreen(EngineHost host, Canvas canvas, DrawList list)
    {
        // Runs no layout step of its own, so the canvas is drawn with the layout it has at the
        // time of the call.
        var walker = host.GetOrAddService(() => new UiWalker());
        walker.Draw(canvas, list);
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public static Graphic? Raycast(EngineHost host, Vector2 screenPoint)
    {
        var walker = host.GetOrAddService(() => new UiWalker());
        // Uses the walker's own list to avoid a new one per query. RaycastAll clears it before
        // anything else, so a host without a registry gives null and not a stale hit.
        RaycastAll(host, screenPoint, walker.Results);
        return walker.Results.Count > 0 ? walker.Results[0] : null;
    }

    /// <summary>Every raycast target under a screen point, topmost first (the list is cleared first).</summary>
    public static void RaycastAll(EngineHost host, Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        var reg = host.GetService<CanvasRegistry>();
        if (reg is null) return;
        reg.UpdateLayouts();
        var walker = host.GetOrAddService(() => new UiWalker());
        foreach (var canvas in reg.RootsInDrawOrder())
            walker.Hit(canvas, screenPoint, results);
        // The walk adds hits in draw order, parents before children and back canvases before front
        // ones, so reversing puts the topmost first.
        results.Reverse();
    }
}

/// <summary>The tree walk behind drawing and hit tests; keeps its buffers between frames.</summary>
internal sealed class UiWalker
{
    /// <summary>
    /// One clip polygon per nested mask, each already intersected with those below it. Entries are
    /// 16-vertex buffers that stay allocated, so only the first clipDepth of them are in force.
    /// </summary>
    private readonly List<Vector2[]> clipStack = new();
    /// <summary>
    /// Vertices in use in the clipStack buffer of the same index; the rest of that buffer is
    /// leftover data.
    /// </summary>
    private readonly List<int> clipCounts = new();
    private int clipDepth;
    /// <summary>
    /// True while inside a mask that could not be given to the draw list as a rect. Masks nested in
    /// it must then cut their commands too, even if their own result is upright.
    /// </summary>
    private bool rotatedClip;
    internal readonly List<Graphic> Results = new();
    /// <summary>
    /// Working buffers for cutting one command; ClipVertices swaps between them for each clip edge,
    /// so 64 is also the vertex limit of a cut shape.
    /// </summary>
    private readonly DrawVertex[] scratchA = new DrawVertex[64];
    private readonly DrawVertex[] scratchB = new DrawVertex[64];

    // ---- drawing ----

    public void Draw(Canvas canvas, DrawList list)
    {
        var e = canvas.entity;
        // Groups above a nested sorting canvas still apply to it.
        var alpha = 1f;
        // Starts from the groups above the canvas, since the walk begins at the canvas entity and
        // does not pass through its ancestors.
        if (e.transform.parent is { } parent) CanvasGroup.Resolve(parent, out alpha, out _, out _);
        clipDepth = 0;
        rotatedClip = false;
        DrawTree(e, list, alpha, isRoot: true);
    }

    /// <summary>
    /// Handles one entity in two passes over its components: the first settles alpha and mask, the
    /// second draws. This way a group or mask affects graphics listed before it on the same entity.
    /// </summary>
    private void DrawTree(Entity e, DrawList list, float alpha, bool isRoot)
    {
        if (!e.activeSelf || e.IsDestroyed) return;
        Mask? mask = null;
        var comps = e.components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas cv when !isRoot && (cv.overrideSorting || !cv.enabled):
                    return; // drawn as its own sorting root, or hidden
                case CanvasGroup { enabled: true } g:
                    // With an incoming alpha of 0.5, a group of 0.5 gives 0.25, or 0.5 if it
                    // ignores its parent groups.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case Mask { enabled: true } m:
                    mask = m;
                    break;
            }
        }
        if (alpha <= 0f) return;
        for (var i = 0; i < comps.Count; i++)
        {
            // The entity's own graphics are added before its mask is pushed, so the mask clips
            // only the children.
            if (comps[i] is not Graphic g || !g.enabled || g.IsDestroyed) continue;
            if (mask is not null && !mask.showMaskGraphic) continue;
            g.Populate(list, alpha);
        }
        var children = e.transform.children;
        if (children.Count == 0) return;
        if (mask is null)
        {
            for (var i = 0; i < children.Count; i++) DrawTree(children[i].entity, list, alpha, false);
            return;
        }
        // Saved so that siblings drawn after this mask go back to the state of the enclosing clip.
        var wasRotated = rotatedClip;
        var axis = PushClip(mask.rectTransform, out var axisRect);
        if (axis) list.PushClip(axisRect);
        else rotatedClip = true;
        // Marks where the children's commands begin, so that ClipCommands leaves earlier ones
        // alone.
        var first = list.Count;
        // An empty or zero-area clip skips the children altogether; the pop below still has to run
        // to keep the stack balanced.
        if (ClipArea() > 0f)
            for (var i = 0; i < children.Count; i++) DrawTree(children[i].entity, list, alpha, false);
        // Each turned clip cuts what was drawn inside it; an outer one cuts again with its own shape.
        if (axis) list.PopClip();
        else ClipCommands(list, first);
        rotatedClip = wasRotated;
        // Must come after ClipCommands, which reads the polygon at the top of the stack.
        clipDepth--;
    }

    /// <summary>Pushes the mask's quad intersected with the current clip; true when the result is an axis-aligned rect.</summary>
    private bool PushClip(RectTransform rt, out Rect axisRect)
    {
        rt.GetWorldCorners(out var p0, out var p1, out var p2, out var p3);
        // Grows both lists together, so an index valid in one is valid in the other.
        while (clipStack.Count <= clipDepth) { clipStack.Add(new Vector2[16]); clipCounts.Add(0); }
        var dst = clipStack[clipDepth];
        int n;
        if (clipDepth == 0)
        {
            dst[0] = p0; dst[1] = p1; dst[2] = p2; dst[3] = p3;
            n = 4;
        }
        else
        {
            Span<Vector2> quad = stackalloc Vector2[] { p0, p1, p2, p3 };
            // Intersecting with the level below is enough, since that polygon already includes the
            // masks outside it.
            n = ClipPolygon(quad, clipStack[clipDepth - 1].AsSpan(0, clipCounts[clipDepth - 1]), dst);
        }
        clipCounts[clipDepth] = n;
        clipDepth++;
        axisRect = default;
        // Any other vertex count, including 0 for no overlap, cannot be passed on as a rect.
        if (n != 4 || rotatedClip) return false;
        var x0 = MathF.Min(MathF.Min(dst[0].X, dst[1].X), MathF.Min(dst[2].X, dst[3].X));
        var x1 = MathF.Max(MathF.Max(dst[0].X, dst[1].X), MathF.Max(dst[2].X, dst[3].X));
        var y0 = MathF.Min(MathF.Min(dst[0].Y, dst[1].Y), MathF.Min(dst[2].Y, dst[3].Y));
        var y1 = MathF.Max(MathF.Max(dst[0].Y, dst[1].Y), MathF.Max(dst[2].Y, dst[3].Y));
        // The shape is upright only if each corner lies on an extreme x and an extreme y, within
        // 0.01. A diamond (5,0), (10,5), (5,10), (0,5) has bounds 0 to 10, and its first corner
        // fails because x = 5 is on neither side.
        for (var i = 0; i < 4; i++)
        {
            var p = dst[i];
            var onX = MathF.Abs(p.X - x0) < 0.01f || MathF.Abs(p.X - x1) < 0.01f;
            var onY = MathF.Abs(p.Y - y0) < 0.01f || MathF.Abs(p.Y - y1) < 0.01f;
            if (!onX || !onY) return false;
        }
        axisRect = Rect.MinMaxRect(x0, y0, x1, y1);
        return true;
    }

    /// <summary>
    /// Area of the top clip polygon by the shoelace sum; the absolute value makes it independent of
    /// winding. A 10 by 10 square sums to 200 and gives 100.
    /// </summary>
    private float ClipArea()
    {
        var n = clipCounts[clipDepth - 1];
        if (n < 3) return 0f;
        var p = clipStack[clipDepth - 1];
        var a = 0f;
        for (var i = 0; i < n; i++) a += Cross(p[i], p[(i + 1) % n]);
        return MathF.Abs(a) / 2f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Cuts every command from <paramref name="start"/> on against the current (rotated) clip polygon.</summary>
    private void ClipCommands(DrawList list, int start)
    {
        var clip = clipStack[clipDepth - 1].AsSpan(0, clipCounts[clipDepth - 1]);
        for (var i = start; i < list.Count; i++)
        {
            // Taken by reference so that the changes below land in the list's own command.
            ref var c = ref list[i];
            int n;
            switch (c.Kind)
            {
                case DrawKind.Quad:
                case DrawKind.Glyph:
                    {
                        // A glyph gets coordinates from 0 to 1 across its own quad, so after a cut
                        // each vertex still tells which part of the glyph it belongs to.
                        var uv = c.Kind == DrawKind.Glyph ? new Rect(0, 0, 1, 1) : c.Uv;
                        scratchA[0] = new DrawVertex(c.P0, new Vector2(uv.xMin, uv.yMin), c.Color);
                        scratchA[1] = new DrawVertex(c.P1, new Vector2(uv.xMin, uv.yMax), c.Color);
                        scratchA[2] = new DrawVertex(c.P2, new Vector2(uv.xMax, uv.yMax), c.Color);
                        scratchA[3] = new DrawVertex(c.P3, new Vector2(uv.xMax, uv.yMin), c.Color);
                        n = 4;
                        break;
                    }
                case DrawKind.Polygon:
                    // Also reached by quads and glyphs that an inner turned mask has already
                    // converted, which is how nested cuts add up.
                    n = Math.Min(c.VertexCount, scratchA.Length);
                    list.VerticesOf(c)[..n].CopyTo(scratchA);
                    break;
                default:
                    continue;
            }
            // A convex clip that holds all the vertices holds the whole shape, so the command
            // keeps its kind and no vertices are appended. A polygon already cut down to 0
            // vertices passes here as well.
            if (Inside(scratchA.AsSpan(0, n), clip)) continue;
            var m = ClipVertices(scratchA, n, clip);
            if (c.Kind == DrawKind.Quad) c.Codepoint = 0; // glyphs keep theirs: the backend draws them from the atlas
            c.Kind = DrawKind.Polygon;
            c.Color = Color.white; // the vertices carry the colour
            // The cut shape is appended as new vertices and the command is pointed at them. A
            // shape wholly outside stays in the list with a count of 0.
            c.VertexStart = list.AppendVertices(scratchA.AsSpan(0, m));
            c.VertexCount = m;
        }
    }

    private static bool Inside(ReadOnlySpan<DrawVertex> v, ReadOnlySpan<Vector2> clip)
    {
        foreach (var p in v)
            if (!PointInConvex(p.Position, clip)) return false;
        return true;
    }

    /// <summary>
    /// A point is inside when it lies on the same side of each edge, whichever way the polygon
    /// winds. For the square (0,0), (10,0), (10,10), (0,10), the point (5,-1) gives -10 on the
    /// first edge and 50 on the second, so it is outside. Cross products below 1e-4 count as on the
    /// edge and decide nothing.
    /// </summary>
    internal static bool PointInConvex(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        if (poly.Length < 3) return false;
        var sign = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var cr = Cross(b - a, p - a);
            if (MathF.Abs(cr) < 1e-4f) continue;
            var s = cr > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>
    /// Sign of the polygon's winding. Multiplying an edge's cross product by it makes the inner
    /// side positive for both windings.
    /// </summary>
    private static float Orientation(ReadOnlySpan<Vector2> poly)
    {
        var a = 0f;
        for (var i = 0; i < poly.Length; i++) a += Cross(poly[i], poly[(i + 1) % poly.Length]);
        return a >= 0 ? 1f : -1f;
    }

    /// <summary>Sutherland–Hodgman: the subject (in scratchA) cut by each clip edge; the result is left in scratchA.</summary>
    private int ClipVertices(DrawVertex[] subject, int n, ReadOnlySpan<Vector2> clip)
    {
        var orient = Orientation(clip);
        var src = scratchA;
        var dst = scratchB;
        for (var e = 0; e < clip.Length && n > 0; e++)
        {
            var a = clip[e];
            var b = clip[(e + 1) % clip.Length];
            var m = 0;
            for (var i = 0; i < n; i++)
            {
                var cur = src[i];
                var prev = src[(i + n - 1) % n];
                // Signed side of the current and previous vertex relative to this edge; zero or
                // more is inside.
                var dc = Cross(b - a, cur.Position - a) * orient;
                var dp = Cross(b - a, prev.Position - a) * orient;
                if (dc >= 0)
                {
                    // Entering the clip: the crossing point goes in before the vertex itself to
                    // keep the outline in order. With dp = -20 and dc = 60 the factor is -20 / -80
                    // = 0.25, a quarter of the way from prev to cur.
                    if (dp < 0 && m < dst.Length) dst[m++] = Lerp(prev, cur, dp / (dp - dc));
                    if (m < dst.Length) dst[m++] = cur;
                }
                else if (dp >= 0 && m < dst.Length) dst[m++] = Lerp(prev, cur, dp / (dp - dc));
            }
            (src, dst) = (dst, src);
            n = m;
        }
        // After an odd number of swaps the result sits in scratchB and has to be copied back for
        // the caller.
        if (src != scratchA) Array.Copy(src, scratchA, n);
        return n;
    }

    /// <summary>
    /// Blends position, texture coordinates and colour alike, so the texture and gradients do not
    /// shift at a cut edge.
    /// </summary>
    private static DrawVertex Lerp(in DrawVertex a, in DrawVertex b, float t) => new(
        Vector2.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Uv, b.Uv, t), Color.LerpUnclamped(a.Color, b.Color, t));

    /// <summary>Cuts a convex polygon by another; returns the vertex count written to <paramref name="dst"/>.</summary>
    private static int ClipPolygon(ReadOnlySpan<Vector2> subject, ReadOnlySpan<Vector2> clip, Vector2[] dst)
    {
        // Sixteen matches the size of the clipStack buffers, so the result fits in dst.
        Span<Vector2> a = stackalloc Vector2[16];
        Span<Vector2> b = stackalloc Vector2[16];
        subject.CopyTo(a);
        var n = subject.Length;
        var orient = Orientation(clip);
        for (var e = 0; e < clip.Length && n > 0; e++)
        {
            var p = clip[e];
            var q = clip[(e + 1) % clip.Length];
            var m = 0;
            for (var i = 0; i < n; i++)
            {
                var cur = a[i];
                var prev = a[(i + n - 1) % n];
                var dc = Cross(q - p, cur - p) * orient;
                var dp = Cross(q - p, prev - p) * orient;
                if (dc >= 0)
                {
                    if (dp < 0 && m < 16) b[m++] = Vector2.Lerp(prev, cur, dp / (dp - dc));
                    if (m < 16) b[m++] = cur;
                }
                else if (dp >= 0 && m < 16) b[m++] = Vector2.Lerp(prev, cur, dp / (dp - dc));
            }
            // Each edge's output becomes the input for the next edge.
            b[..m].CopyTo(a);
            n = m;
        }
        a[..n].CopyTo(dst);
        return n;
    }

    // ---- hit tests ----

    public void Hit(Canvas canvas, Vector2 p, List<Graphic> results)
    {
        var e = canvas.entity;
        // Groups above a nested sorting canvas still apply to it.
        var blocks = true;
        if (e.transform.parent is { } parent) CanvasGroup.Resolve(parent, out _, out _, out blocks);
        HitTree(e, p, results, blocks, isRoot: true);
    }

    /// <summary>
    /// Walks in the same order as DrawTree, which the reversal in RaycastAll relies on. Groups and
    /// masks are settled before any graphic is tested.
    /// </summary>
    private static void HitTree(Entity e, Vector2 p, List<Graphic> results, bool blocks, bool isRoot)
    {
        if (!e.activeSelf || e.IsDestroyed) return;
        var comps = e.components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas cv when !isRoot && (cv.overrideSorting || !cv.enabled):
                    return;
                case CanvasGroup { enabled: true } g:
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
                // Returning here also leaves out graphics on the mask's own entity, not just its
                // children.
                case Mask { enabled: true } m when !m.IsRaycastLocationValid(p, null):
                    return; // nothing below a mask is hit outside it
            }
        }
        if (blocks)
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { raycastTarget: true } g && g.enabled && !g.IsDestroyed && g.HitTest(p) && FiltersPass(e, g, p))
                    results.Add(g);
        var children = e.transform.children;
        // Children are visited even when blocks is false, because a group further down that
        // ignores its parents can turn it on again.
        for (var i = 0; i < children.Count; i++) HitTree(children[i].entity, p, results, blocks, false);
    }

    /// <summary>
    /// Lets other enabled components on the entity veto a hit. Masks are left out because HitTree
    /// has already asked them, and the graphic under test is not asked here.
    /// </summary>
    private static bool FiltersPass(Entity e, Graphic g, Vector2 p)
    {
        foreach (var c in e.components)
            if (c is ICanvasRaycastFilter f && c is not Mask && !ReferenceEquals(c, g) && c is Behaviour { enabled: true } && !f.IsRaycastLocationValid(p, null))
                return false;
        return true;
    }
}
