using System.Numerics;

namespace Dirod2.Engine;

/// <summary>A chain of cubic Bézier segments: anchor, control, control, anchor, control, control, anchor…</summary>
public sealed class BezierPath
{
    private readonly List<Vector3> points = new();

    /// <summary>Points in the order anchor, control, control, anchor…; the count must be 3n + 1.</summary>
    public BezierPath(IEnumerable<Vector3> points)
    {
        this.points.AddRange(points);
        if (this.points.Count < 4 || (this.points.Count - 1) % 3 != 0)
            throw new ArgumentException("A Bézier path needs 3n + 1 points (n ≥ 1).", nameof(points));
    }

    public int NumSegments => (points.Count - 1) / 3;
    public IReadOnlyList<Vector3> Points => points;

    public static Vector3 EvaluateCubic(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        var u = 1 - t;
        return u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d;
    }

    /// <summary>
    /// Points along the path <paramref name="spacing"/> apart (measured along the curve), starting at the first
    /// anchor; <paramref name="resolution"/> sets how finely each segment is walked.
    /// </summary>
    public Vector3[] CalculateEvenlySpacedPoints(float spacing, float resolution = 1f)
    {
        if (spacing <= 0) throw new ArgumentOutOfRangeException(nameof(spacing), "Spacing must be positive.");
        var result = new List<Vector3> { points[0] };
        var previous = points[0];
        var sinceLast = 0f;
        for (var s = 0; s < NumSegments; s++)
        {
            var a = points[s * 3]; var b = points[s * 3 + 1]; var c = points[s * 3 + 2]; var d = points[s * 3 + 3];
            var controlNet = Vector3.Distance(a, b) + Vector3.Distance(b, c) + Vector3.Distance(c, d);
            var estimated = Vector3.Distance(a, d) + controlNet / 2f;
            var divisions = Math.Max(1, (int)MathF.Ceiling(estimated * MathF.Max(resolution, 0.01f) * 10));
            for (var i = 1; i <= divisions; i++)
            {
                var p = EvaluateCubic(a, b, c, d, i / (float)divisions);
                sinceLast += Vector3.Distance(previous, p);
                while (sinceLast >= spacing)
                {
                    var over = sinceLast - spacing;
                    var dir = previous == p ? Vector3.Zero : Vector3.Normalize(previous - p);
                    var placed = p + dir * over;
                    result.Add(placed);
                    sinceLast = over;
                    previous = placed;
                }
                previous = p;
            }
        }
        return result.ToArray();
    }
}
