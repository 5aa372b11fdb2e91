using System.Numerics;

namespace Dirod2.Engine;

/// <summary>
/// A transform laid out in its parent's rectangle by anchors, pivot, anchored position and size delta.
/// Units are canvas units; y grows upwards.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPos;
    private Vector2 sizeDeltaValue = new(100f, 100f);
    private Vector2? rootSize;

    public Vector2 anchorMin { get => anchorMinValue; set { anchorMinValue = value; SetDirty(); } }
    public Vector2 anchorMax { get => anchorMaxValue; set { anchorMaxValue = value; SetDirty(); } }
    public Vector2 pivot { get => pivotValue; set { pivotValue = value; SetDirty(); } }
    public Vector2 anchoredPosition { get => anchoredPos; set { anchoredPos = value; SetDirty(); } }
    public Vector2 sizeDelta { get => sizeDeltaValue; set { sizeDeltaValue = value; SetDirty(); } }

    /// <summary>Size of a root rect (set by its canvas); ignored when the parent is a rect.</summary>
    internal void SetRootSize(Vector2 size)
    {
        if (rootSize == size) return;
        rootSize = size;
        SetDirty();
    }

    /// <summary>Places a root rect on the screen: its size in canvas units, its scale and its centre in pixels.</summary>
    internal void SetRootPlacement(Vector2 size, float scale, Vector3 centre)
    {
        var s = new Vector3(scale, scale, 1f);
        if (rootSize == size && pivotValue == new Vector2(0.5f, 0.5f) && localScale == s
            && localRotation == Quaternion.Identity && localPosition == centre) return;
        rootSize = size;
        pivotValue = new Vector2(0.5f, 0.5f);
        localScale = s;
        localRotation = Quaternion.Identity;
        localPosition = centre;
        SetDirty();
    }

    /// <summary>The parent's rectangle in its own local space.</summary>
    private Rect ParentRect
    {
        get
        {
            if (parent is RectTransform p) return p.rect;
            var size = rootSize ?? Vector2.Zero;
            return new Rect(0, 0, size.X, size.Y);
        }
    }

    private Vector2 AnchorReference
    {
        get
        {
            if (parent is not RectTransform && rootSize is not null) return Vector2.Zero;
            var pr = ParentRect;
            var a = anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue;
            return pr.min + pr.size * a;
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get
        {
            if (parent is not RectTransform && rootSize is { } rs) return rs;
            var pr = ParentRect;
            return pr.size * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivotValue * size, size);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            var p = AnchorReference + anchoredPos;
            return new Vector3(p.X, p.Y, LocalPositionRaw.Z);
        }
        set
        {
            anchoredPos = new Vector2(value.X, value.Y) - AnchorReference;
            SetLocalPositionRaw(new Vector3(0, 0, value.Z));
            SetDirty();
        }
    }

    protected override void ApplyLocalPositionAfterReparent(Vector3 local)
    {
        anchoredPos = new Vector2(local.X, local.Y) - AnchorReference;
        SetLocalPositionRaw(new Vector3(0, 0, local.Z));
    }

    public Vector2 offsetMin
    {
        get => anchoredPos - sizeDeltaValue * pivotValue;
        set
        {
            var delta = value - offsetMin;
            sizeDeltaValue -= delta;
            anchoredPos += delta * (Vector2.One - pivotValue);
            SetDirty();
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPos + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var delta = value - offsetMax;
            sizeDeltaValue += delta;
            anchoredPos += delta * pivotValue;
            SetDirty();
        }
    }

    /// <summary>Fills the parent: anchors 0..1 and zero offsets.</summary>
    public void Stretch()
    {
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        anchoredPos = Vector2.Zero;
        sizeDeltaValue = Vector2.Zero;
        SetDirty();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect.size;
        var anchorSpan = i == 0 ? anchorMaxValue.X - anchorMinValue.X : anchorMaxValue.Y - anchorMinValue.Y;
        var sd = sizeDeltaValue;
        if (i == 0) sd.X = size - (i == 0 ? parentSize.X : parentSize.Y) * anchorSpan;
        else sd.Y = size - parentSize.Y * anchorSpan;
        sizeDelta = sd;
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    /// <summary>Anchors to one parent edge and sets the inset from it and the size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var amin = anchorMinValue;
        var amax = anchorMaxValue;
        var sd = sizeDeltaValue;
        var ap = anchoredPos;
        if (axis == 0) { amin.X = amax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1 - pivotValue.X) : inset + size * pivotValue.X; }
        else { amin.Y = amax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1 - pivotValue.Y) : inset + size * pivotValue.Y; }
        anchorMinValue = amin;
        anchorMaxValue = amax;
        sizeDeltaValue = sd;
        anchoredPos = ap;
        SetDirty();
    }

    /// <summary>Local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>World corners without an array: bottom-left, top-left, top-right, bottom-right (z dropped).</summary>
    public void GetWorldCorners(out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        var r = rect;
        var m = localToWorldMatrix;
        p0 = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        p1 = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        p2 = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        p3 = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>Bumped whenever this rect or an ancestor moved or resized.</summary>
    public int ChangeStamp => changeStamp;

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The axis-aligned bounds of the world corners (screen pixels for an overlay canvas).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            var r = rect;
            var m = localToWorldMatrix;
            c[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
            c[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
            c[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
            c[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in c)
            {
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>True when a world (screen) point falls inside the rectangle, rotation included.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!TryScreenToLocal(world, null, out var local)) return false;
        var r = rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>
    /// The point of this rect's plane under a screen point, in local units. Without a camera the view looks
    /// straight down the z axis (screen-space canvases); a tilted rect is hit where the view line meets its plane.
    /// </summary>
    public bool TryScreenToLocal(Vector2 screen, IUiCamera? camera, out Vector2 local)
    {
        var m = localToWorldMatrix;
        if (camera is null)
        {
            // world.xy = u·row1.xy + v·row2.xy + translation.xy, solved for (u, v).
            var a = m.M11; var b = m.M21; var c = m.M12; var d = m.M22;
            var det = a * d - b * c;
            if (MathF.Abs(det) < 1e-12f) { local = default; return false; }
            var x = screen.X - m.M41;
            var y = screen.Y - m.M42;
            local = new Vector2((d * x - b * y) / det, (a * y - c * x) / det);
            return true;
        }
        var near = camera.ScreenToWorldPoint(new Vector3(screen, 0f));
        var far = camera.ScreenToWorldPoint(new Vector3(screen, 1f));
        var normal = new Vector3(m.M31, m.M32, m.M33);
        var origin = m.Translation;
        var dir = far - near;
        var denom = Vector3.Dot(normal, dir);
        if (MathF.Abs(denom) < 1e-12f) { local = default; return false; }
        var t = Vector3.Dot(normal, origin - near) / denom;
        var hit = near + dir * t;
        if (!Matrix4x4.Invert(m, out var inv)) { local = default; return false; }
        local = Vector3.Transform(hit, inv).XY();
        return true;
    }

    protected internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is not RectTransform o) return;
        anchorMinValue = o.anchorMinValue;
        anchorMaxValue = o.anchorMaxValue;
        pivotValue = o.pivotValue;
        anchoredPos = o.anchoredPos;
        sizeDeltaValue = o.sizeDeltaValue;
        rootSize = o.rootSize;
        SetLocalPositionRaw(new Vector3(0, 0, o.LocalPositionRaw.Z));
        SetDirty();
    }
}
