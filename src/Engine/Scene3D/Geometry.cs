using System.Numerics;

namespace Dirod2.Engine;

/// <summary>A half line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 lo, Vector3 hi)
    {
        extents = (hi - lo) * 0.5f;
        center = lo + extents;
    }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>Slab test; <paramref name="distance"/> is along the ray, 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        var lo = min;
        var hi = max;
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = ray.origin[axis];
            var d = ray.direction[axis];
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo[axis] || o > hi[axis]) return false;
                continue;
            }
            var t1 = (lo[axis] - o) / d;
            var t2 = (hi[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>The world box around this box moved by a matrix.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider.transform;
}

/// <summary>A shape that rays can hit.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>The shape's box in world space.</summary>
    public abstract Bounds bounds { get; }

    public bool isTrigger;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!bounds.IntersectRay(ray, out var d) || d > maxDistance) return false;
        hit = new RaycastHit { point = ray.GetPoint(d), distance = d, collider = this };
        return true;
    }
}

/// <summary>A box in the object's local space, tested against rays as its world bounds.</summary>
public class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds bounds => new Bounds(center, size).Transformed(transform.localToWorldMatrix);
}

/// <summary>Ray queries against the colliders of the loaded scenes.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The nearest collider hit on active objects whose layer is in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var colliders = EngineObject.FindObjectsOfType<Collider>()
            .Where(c => c.isActiveAndEnabled && (layerMask & (1 << c.entity.layer)) != 0);
        return Nearest(colliders, ray, maxDistance, out hit);
    }

    /// <summary>
    /// The collider under a screen point. Colliders inside a canvas live in screen pixels and are met by the ray
    /// straight into the screen; they are drawn over the world, so the nearest of them wins. Only when none is hit
    /// are the others tried with <paramref name="camera"/>'s ray (the main camera by default).
    /// </summary>
    public static bool RaycastScreen(Vector2 screenPoint, out RaycastHit hit, Camera? camera = null, int layerMask = DefaultRaycastLayers)
    {
        var colliders = EngineObject.FindObjectsOfType<Collider>()
            .Where(c => c.isActiveAndEnabled && (layerMask & (1 << c.entity.layer)) != 0)
            .ToLookup(c => c.GetComponentInParent<Canvas>() is not null);
        if (Nearest(colliders[true], new Ray(new Vector3(screenPoint, -1e6f), Vector3.UnitZ), float.PositiveInfinity, out hit)) return true;
        var cam = camera ?? Camera.main;
        return cam is not null && Nearest(colliders[false], cam.ScreenPointToRay(new Vector3(screenPoint, 0)), float.PositiveInfinity, out hit);
    }

    private static bool Nearest(IEnumerable<Collider> colliders, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var found = false;
        foreach (var c in colliders)
            if (c.Raycast(ray, out var h, maxDistance) && (!found || h.distance < hit.distance))
            {
                hit = h;
                found = true;
            }
        return found;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
            if (c.isActiveAndEnabled && (layerMask & (1 << c.entity.layer)) != 0 && c.Raycast(ray, out var h, maxDistance))
                hits.Add(h);
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }
}
