/*
 * Builds the markers from the path's points and keeps them in pointDic by stroke and place.
 * CreatePoint makes them all hidden; SetPoint later reveals one stroke's markers and sets
 * maxPoint, by which the movement code knows the stroke's end. DeletePoint hands a reached marker
 * its removal, while MarkerPosition and FirstLeg read positions for the movement and the big
 * arrow.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The dotted markers of each stroke.</summary>
public partial class TraceGameManager
{
    /// <summary>Builds the hidden markers of every stroke; inner markers get a picture unlike their neighbour's.</summary>
    public void CreatePoint()
    {
        if (pointObj is null) return;
        var previous = SharedRandom.Range(0, 4);
        // Stops at the first missing stroke number, so strokes must run from 0 without a gap.
        for (var key = 0; imageDataManager.PointDic.TryGetValue(key, out var points); key++)
        {
            maxPoint = points.Count;
            if (!pointDic.TryGetValue(key, out var markers)) pointDic[key] = markers = new Dictionary<int, TracePoint>();
            for (var k = 0; k < maxPoint; k++)
            {
                var found = points.FindIndex(p => p.id == k);
                if (found < 0) continue;
                var p = points[found];
                var e = EngineObject.Instantiate(pointObj, pointParent);
                e.name = string.Format("Point{0}_{1}", key, k);
                e.transform.localPosition = new Vector3(p.x, p.y, 0);
                var marker = e.GetComponent<TracePoint>() ?? e.AddComponent<TracePoint>();
                if (k > 0 && k < maxPoint - 1)
                {
                    // A step of 1 or 2 modulo 4 cannot land on the same picture: from 3, a step of
                    // 2 gives 1.
                    previous = (previous + SharedRandom.Range(1, 3)) % 4;
                    marker.SetSprite(previous);
                }
                e.transform.localScale = Vector3.Zero;
                e.SetActive(false);
                markers[k] = marker;
            }
        }
    }

    /// <summary>
    /// A missing marker yields the arrow's own position, so callers need no null check.
    /// </summary>
    public Vector2 MarkerPosition(int stroke, int place) =>
        pointDic.TryGetValue(stroke, out var m) && m.TryGetValue(place, out var point) ? point.transform.localPosition.XY() : ArrowPosition;

    private bool MarkerActive(int stroke, int place) =>
        pointDic.TryGetValue(stroke, out var m) && m.TryGetValue(place, out var point) && point.Active;

    /// <summary>Shows the markers of a stroke one by one, then readies the arrow and runs <paramref name="act"/>.</summary>
    public IEnumerator SetPoint(int index, Action? act)
    {
        SoundManager.Play(At(soundEff, 0), true, SoundManager.Volume, 11, null);
        if (pointDic.TryGetValue(index, out var markers))
        {
            // CreatePoint leaves the last stroke's count here, so it is set again for the stroke
            // now shown.
            maxPoint = markers.Count;
            for (var i = 0; i < maxPoint; i++)
            {
                if (i > 0) yield return new WaitSeconds(MarkerStep);
                if (!markers.TryGetValue(i, out var marker)) continue;
                marker.SetPoint();
                if (i == 0) ArrowPosition = marker.transform.localPosition.XY();
            }
        }
        SoundManager.Stop(11);
        yield return new WaitSeconds(0.5f);
        // Resets the progress along the segment; ArrowMove0 would otherwise refuse moves shorter
        // than the old forwardDistance.
        GetMaxDistance(index);
        if (stage is GameStage.None or GameStage.Paint1) arrow?.StartSetPoint(true);
        else if (stage == GameStage.Paint2) Create3DArrow();
        if (act is null) yield break;
        yield return new WaitSeconds(0.5f);
        act();
    }

    /// <summary>
    /// The entry stays in pointDic, because ArrowMove0 still asks for the reached marker's position
    /// as the start of the next segment.
    /// </summary>
    public void DeletePoint(int stroke, int place)
    {
        SoundManager.PlayOneShot(At(soundEff, 1), 1f, 0, null);
        if (pointDic.TryGetValue(stroke, out var m) && m.TryGetValue(place, out var point)) point.DeletePoint();
    }

    /// <summary>The direction of the stroke's first straight run: towards the farthest marker whose predecessors all keep near the line to it.</summary>
    public Vector2 FirstLeg(int stroke)
    {
        const float Tolerance = 12f;
        var from = MarkerPosition(stroke, 0);
        var leg = Vector2.UnitY;
        if (!pointDic.TryGetValue(stroke, out var markers)) return leg;
        for (var k = 1; markers.ContainsKey(k); k++)
        {
            var d = MarkerPosition(stroke, k) - from;
            // A marker almost on the start, as in a closed stroke, gives no usable direction.
            if (d.Length() < 1f) continue;
            var n = Vector2.Normalize(d);
            for (var i = 1; i < k; i++)
            {
                var p = MarkerPosition(stroke, i) - from;
                // With n of length 1 the cross product is the distance from the line. For markers
                // (0,0), (0,50), (0,100), (60,100), the last gives n of about (0.51, 0.86) and
                // leaves (0,50) some 26 units off, so (0,1) is returned.
                if (MathF.Abs(n.X * p.Y - n.Y * p.X) > Tolerance) return leg;
            }
            leg = n;
        }
        return leg;
    }
}
