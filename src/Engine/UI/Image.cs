/*
 * Builds the geometry for one UI picture from its sprite, draw type and fill settings. Property
 * setters mark the graphic dirty, and Populate then picks a nine-slice, a partial fill or a single
 * quad. GetDrawingRect settles the area for both Populate and the pointer test, so the two share
 * the same bounds. For radial fills, RadialPolygon supplies a centre, start angle and full sweep,
 * and PopulateFilled outlines the sector with RayToRect. Angles are in degrees, counterclockwise
 * from the positive x axis.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>A sprite or a plain colour filling its rect: simple, nine-sliced or partly filled.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    /// <summary>
    /// The numeric order counts: fillOrigin holds these as an int, and PopulateFilled reads 1 as
    /// the far edge (Right or Top) and other values as the near one.
    /// </summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    /// <summary>Radial360 and Radial180 origins: Bottom, Right, Top, Left; Radial90 corners: BottomLeft, TopLeft, TopRight, BottomRight.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? spriteValue;
    private Type typeValue;
    private FillMethod fillMethodValue = FillMethod.Radial360;
    private float fillAmountValue = 1f;
    private int fillOriginValue;
    private bool fillClockwiseValue = true;
    private bool preserveAspectValue;
    private bool fillCenterValue = true;

    public Sprite? sprite
    {
        get => spriteValue;
        set { if (spriteValue != value) { spriteValue = value; SetAllDirty(); } }
    }

    /// <summary>A sprite shown instead of <see cref="sprite"/> (sprite-swap transitions).</summary>
    public Sprite? overrideSprite { get => overrideValue ?? spriteValue; set { overrideValue = value; SetAllDirty(); } }
    private Sprite? overrideValue;

    public Type type { get => typeValue; set { typeValue = value; SetVerticesDirty(); } }
    public FillMethod fillMethod { get => fillMethodValue; set { fillMethodValue = value; SetVerticesDirty(); } }
    public float fillAmount { get => fillAmountValue; set { fillAmountValue = Mathf.Clamp01(value); SetVerticesDirty(); } }
    /// <summary>Which edge or corner the fill starts from (see the origin enums).</summary>
    public int fillOrigin { get => fillOriginValue; set { fillOriginValue = value; SetVerticesDirty(); } }
    public bool fillClockwise { get => fillClockwiseValue; set { fillClockwiseValue = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => preserveAspectValue; set { preserveAspectValue = value; SetVerticesDirty(); } }
    public bool fillCenter { get => fillCenterValue; set { fillCenterValue = value; SetVerticesDirty(); } }
    /// <summary>Scales the slice borders down (2 halves them).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>Pointer hits need at least this alpha at the hit pixel (0 tests the rect only).</summary>
    public float alphaHitTestMinimumThreshold;

    public bool hasBorder => overrideSprite is { } s && s.border != Vector4.Zero;

    /// <summary>Sprite units per canvas unit: 100 pixels per unit is one canvas unit per pixel.</summary>
    private static float UnitsPerPixel(Sprite s) => 100f / (s.pixelsPerUnit <= 0 ? 100f : s.pixelsPerUnit);

    /// <summary>
    /// Collapses the anchors before writing sizeDelta, so the size is not combined with a stretched
    /// one. A 200 by 100 pixel sprite at 200 pixels per unit has k = 0.5 and becomes 100 by 50.
    /// </summary>
    public void SetNativeSize()
    {
        var s = overrideSprite;
        if (s is null) return;
        var k = UnitsPerPixel(s);
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width * k, s.rect.height * k);
        SetAllDirty();
    }

    public float preferredWidth => overrideSprite is { } s ? s.rect.width * UnitsPerPixel(s) : 0f;
    public float preferredHeight => overrideSprite is { } s ? s.rect.height * UnitsPerPixel(s) : 0f;

    /// <summary>The local rect the picture occupies (shrunk to the sprite's aspect when asked).</summary>
    public Rect GetDrawingRect()
    {
        var r = rectTransform.rect;
        var s = overrideSprite;
        // The height tests guard the two divisions below. Sliced pictures keep the whole rect,
        // since their middle stretches to fill it.
        if (!preserveAspectValue || s is null || s.rect.height <= 0 || r.height <= 0 || typeValue == Type.Sliced) return r;
        var spriteRatio = s.rect.width / s.rect.height;
        var rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        // Width is the limit here. A 200 by 100 sprite (ratio 2) in a 100 by 100 rect gets h = 50,
        // and the pivot splits the spare 50: at pivot.Y 0.5 the picture moves up 25, at 0 it stays
        // on the bottom edge.
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    public override void Populate(DrawList list, float alpha)
    {
        var c = DrawColor(alpha);
        if (c.a <= 0f) return;
        var m = rectTransform.localToWorldMatrix;
        var s = overrideSprite;
        var tex = s?.texture;
        var uv = s?.uv ?? new Rect(0, 0, 1, 1);
        var r = GetDrawingRect();
        switch (typeValue)
        {
            case Type.Sliced when s is not null && s.border != Vector4.Zero:
                PopulateSliced(list, m, r, c, s);
                break;
            case Type.Filled when fillAmountValue < 1f:
                PopulateFilled(list, m, r, c, tex, uv);
                break;
            default:
                AddLocalQuad(list, m, r, c, tex, uv);
                break;
        }
    }

    private void PopulateSliced(DrawList list, in Matrix4x4 m, Rect r, Color c, Sprite s)
    {
        var k = UnitsPerPixel(s) / (pixelsPerUnitMultiplier <= 0 ? 1f : pixelsPerUnitMultiplier);
        var b = s.border;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders wider than the rect shrink together.
        if (l + ri > r.width && l + ri > 0) { var f = r.width / (l + ri); l *= f; ri *= f; }
        // Each axis shrinks on its own. Borders of 30 and 30 in a 40 high rect get f = 40 / 60 and
        // become 20 each, leaving no height for the middle row.
        if (bo + t > r.height && bo + t > 0) { var f = r.height / (bo + t); bo *= f; t *= f; }
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        var tw = (float)s.texture.width;
        var th = (float)s.texture.height;
        var sr = s.rect;
        // The texture cuts use the unscaled pixel borders, so a shrunk border still shows its
        // whole strip of the sprite, squeezed.
        Span<float> us = stackalloc float[] { sr.xMin / tw, (sr.xMin + b.X) / tw, (sr.xMax - b.Z) / tw, sr.xMax / tw };
        Span<float> vs = stackalloc float[] { sr.yMin / th, (sr.yMin + b.Y) / th, (sr.yMax - b.W) / th, sr.yMax / th };
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenterValue) continue;
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                AddLocalQuad(list, m, Rect.MinMaxRect(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), c, s.texture,
                    Rect.MinMaxRect(us[ix], vs[iy], us[ix + 1], vs[iy + 1]));
            }
    }

    private void PopulateFilled(DrawList list, in Matrix4x4 m, Rect r, Color c, Texture? tex, Rect uv)
    {
        var amount = fillAmountValue;
        if (amount <= 0f) return;
        if (fillMethodValue is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var fromEnd = fillOriginValue == 1;
            Rect part, puv;
            if (fillMethodValue == FillMethod.Horizontal)
            {
                // Rect and UV are cut by the same share, so the picture is cropped, not squeezed.
                // Width 200 at amount 0.25 from the right gives a 50 wide quad at xMax - 50 with
                // the last quarter of the UV.
                var w = r.width * amount;
                var uw = uv.width * amount;
                part = fromEnd ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                puv = fromEnd ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
            }
            else
            {
                var h = r.height * amount;
                var uh = uv.height * amount;
                part = fromEnd ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                puv = fromEnd ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh);
            }
            AddLocalQuad(list, m, part, c, tex, puv);
            return;
        }
        RadialPolygon(r, out var centre, out var startAngle, out var sweep);
        // Clockwise is negative because angles grow counterclockwise: 90 degrees at amount 0.75
        // becomes -67.5.
        sweep *= amount * (fillClockwiseValue ? -1f : 1f);
        ref var poly = ref list.BeginPolygon(tex, Color.white); // the vertices carry the colour
        poly.Material = material;
        // Takes poly and m as parameters because a local function cannot capture a ref local or an
        // in parameter. The UV follows the point's place in the rect, so the sprite stays still
        // while the sector opens.
        void Vertex(DrawList l, ref DrawCommand p, Vector2 local, Rect rr, Rect u, in Matrix4x4 mm, Color col)
        {
            var t = new Vector2((local.X - rr.x) / rr.width, (local.Y - rr.y) / rr.height);
            l.AddVertex(ref p, Vector2.Transform(local, mm), new Vector2(u.x + t.X * u.width, u.y + t.Y * u.height), col);
        }
        Vertex(list, ref poly, centre, r, uv, m, c);
        // The sector's edge: its two boundary rays and every rect corner between them, in sweep order.
        Span<float> offsets = stackalloc float[6];
        var count = 0;
        offsets[count++] = 0f;
        Span<Vector2> corners = stackalloc Vector2[] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        foreach (var corner in corners)
        {
            var d = corner - centre;
            // For Radial90 the centre is itself a corner, which has no direction to measure.
            if (d.LengthSquared() < 1e-6f) continue;
            var a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // Signed turn from the start ray to the corner. For Radial90 on a square, origin 0,
            // clockwise at amount 0.75, the top right corner lies at 45, so off = -(90 - 45) = -45
            // and is inside the -67.5 sweep. The bottom right one gets -90 and is dropped.
            var off = sweep >= 0 ? Mathf.Repeat(a - startAngle, 360f) : -Mathf.Repeat(startAngle - a, 360f);
            // The tolerance drops corners lying on a boundary ray, which would repeat that ray's
            // vertex.
            if (MathF.Abs(off) > 1e-3f && MathF.Abs(off) < MathF.Abs(sweep) - 1e-3f) offsets[count++] = off;
        }
        offsets[count++] = sweep;
        var used = offsets[..count];
        // Sort is ascending, so a clockwise sweep is reversed to run from 0 down to the end ray.
        // Points out of order would make the outline cross itself.
        if (sweep >= 0) used.Sort(); else { used.Sort(); used.Reverse(); }
        foreach (var off in used)
            Vertex(list, ref poly, RayToRect(centre, startAngle + off, r), r, uv, m, c);
        list.EndPolygon(ref poly);
    }

    /// <summary>
    /// Describes a whole fill; the caller scales the sweep and gives it its sign. Masking the
    /// origin with 3 keeps it within 0 to 3, so 5 acts as 1.
    /// </summary>
    private void RadialPolygon(Rect r, out Vector2 centre, out float startAngle, out float sweep)
    {
        switch (fillMethodValue)
        {
            case FillMethod.Radial90:
                centre = (fillOriginValue & 3) switch
                {
                    0 => new Vector2(r.xMin, r.yMin),
                    1 => new Vector2(r.xMin, r.yMax),
                    2 => new Vector2(r.xMax, r.yMax),
                    _ => new Vector2(r.xMax, r.yMin),
                };
                // Clockwise from the corner: the first edge met turning clockwise.
                startAngle = (fillOriginValue & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                // Counterclockwise starts at the other edge of the same quarter: origin 0 runs
                // from 0 up to 90 instead of from 90 down to 0.
                if (!fillClockwiseValue) startAngle -= 90f;
                sweep = 90f;
                return;
            case FillMethod.Radial180:
                centre = (fillOriginValue & 3) switch
                {
                    0 => new Vector2(r.center.X, r.yMin),
                    1 => new Vector2(r.xMax, r.center.Y),
                    2 => new Vector2(r.center.X, r.yMax),
                    _ => new Vector2(r.xMin, r.center.Y),
                };
                startAngle = (fillOriginValue & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                if (!fillClockwiseValue) startAngle -= 180f;
                sweep = 180f;
                return;
            default:
                centre = r.center;
                startAngle = (fillOriginValue & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f;
                return;
        }
    }

    /// <summary>
    /// Follows the ray from c to the nearest side; c must be inside r or on its edge. From the
    /// middle of a 100 by 50 rect at 45 degrees, the right side is 50 / 0.707 = 70.7 away and the
    /// top 35.4, so the top wins and the point lies 25 right and 25 up.
    /// </summary>
    private static Vector2 RayToRect(Vector2 c, float degrees, Rect r)
    {
        var (s, co) = MathF.SinCos(degrees * Mathf.Deg2Rad);
        var t = float.MaxValue;
        // Components this small count as zero. At 90 degrees the float cosine is tiny but not
        // zero, and with a centre on the left edge it would give distance 0 and collapse the ray.
        if (co > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / co);
        else if (co < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / co);
        if (s > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / s);
        else if (s < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / s);
        if (t == float.MaxValue || t < 0) t = 0;
        return new Vector2(c.X + co * t, c.Y + s * t);
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? camera)
    {
        if (alphaHitTestMinimumThreshold <= 0f) return true;
        var s = overrideSprite;
        if (s?.texture is not Texture2D tex || !tex.isReadable) return true;
        if (!rectTransform.TryScreenToLocal(screenPoint, camera, out var local)) return false;
        var r = GetDrawingRect();
        if (r.width <= 0 || r.height <= 0) return false;
        var u = (local.X - r.x) / r.width;
        var v = (local.Y - r.y) / r.height;
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        // At u = 1 the product equals the width, one past the last column; the cap gives column 63
        // for a 64 wide sprite.
        var px = (int)(s.rect.x + MathF.Min(u * s.rect.width, s.rect.width - 1));
        var py = (int)(s.rect.y + MathF.Min(v * s.rect.height, s.rect.height - 1));
        return tex.GetPixel32(px, py).a / 255f >= alphaHitTestMinimumThreshold;
    }
}
