using System.Numerics;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>Following the finger: the arrow along the line, each reached point and the move to the next.</summary>
public partial class TraceGameManager
{
    public Vector2 ArrowPosition
    {
        get => arrow?.transform.localPosition.XY() ?? Vector2.Zero;
        set
        {
            if (arrow is not null) arrow.transform.localPosition = new Vector3(value, arrow.transform.localPosition.Z);
        }
    }

    public void ArrowMove(Vector2 pos)
    {
        if (stage == GameStage.Paint2) ArrowMove1(pos + tempPos);
        else if (stage == GameStage.Paint1) ArrowMove0(pos + tempPos);
    }

    /// <summary>The first paint: the arrow slides along the segment to the next point, never backwards.</summary>
    public void ArrowMove0(Vector2 m)
    {
        if (nowPoint >= maxPoint - 1) return;
        if (MarkerActive(nowStroke, 0))
        {
            DeletePoint(nowStroke, 0);
            RestartStopwatch();
            saveLastDraw = 0;
        }
        var p = MarkerPosition(nowStroke, nowPoint);
        var q = MarkerPosition(nowStroke, nowPoint + 1);
        var l = Vector2.Distance(p, q);
        var r = GetPositionInLine(p, q, m);
        var t = l > 0f ? Vector2.Distance(p, r) / l : 1f;
        var target = Vector2.Lerp(p, q, Mathf.Clamp01(t));
        var a = Vector2.Distance(p, target);
        if (Vector2.Distance(ArrowPosition, m) >= ArrowDropDistance)
        {
            // The finger left the arrow: the child must take it again.
            arrow?.SetClick(false);
            return;
        }
        // Past the next point the arrow stays clamped on it (a cannot grow): that must still reach it, or a
        // finger that stopped exactly on the point would leave the stroke unfinishable.
        if (!(Vector2.Distance(p, m) < minDistance && (a > forwardDistance || t > 1f && a >= forwardDistance))) return;
        forwardDistance = a;
        ArrowPosition = target;
        CreateDraw(target, false);
        if (maxPoint == nowPoint + 2)
        {
            if (t <= 0.7f) return;
            ArrowPosition = q;
            CreateDraw(q, true);
            TraceDataCollection(1, GetLine());
            DeletePoint(nowStroke, nowPoint + 1);
            SetNextPoint();
            saveLastDraw = 0;
        }
        else if (t > 1f)
        {
            TraceDataCollection(1, GetLine());
            saveLastDraw = drawManager.Count(nowStroke);
            DeletePoint(nowStroke, nowPoint + 1);
            SetNextPoint();
            RestartStopwatch();
        }
    }

    /// <summary>The second paint: the arrow follows the finger, which must pass near each point in turn.</summary>
    public void ArrowMove1(Vector2 m)
    {
        ArrowPosition = m;
        var d = Vector2.Distance(MarkerPosition(nowStroke, nowPoint), m);
        if (nowPoint == 0 && !drawManager.ContainsKey(nowStroke))
        {
            if (d >= StartDistance) return;
            RestartStopwatch();
            CreateDraw(m, false);
            saveLastDraw = drawManager.Count(nowStroke) - 1;
            drawManager.SetLastIndex(nowStroke);
            DeletePoint(nowStroke, nowPoint);
            SetNextPoint();
        }
        else if (d > FailDistance || drawManager.GetCountDifference(nowStroke) > MaxSegmentsBetweenPoints)
        {
            CreateDraw(m, true);
            TraceDataCollection(0, GetLine());
            arrow?.SetClick(false);
            drawManager.DeleteToLastPoint(nowStroke);
            // The line goes back to the last reached point, and the arrow with it.
            var kept = drawManager.DrawDic[nowStroke];
            var index = Math.Clamp(drawManager.GetLastIndex(nowStroke) - 1, 0, kept.Count - 1);
            var back = kept.Count > 0 ? kept[index].transform.localPosition.XY() : MarkerPosition(nowStroke, Math.Max(0, nowPoint - 1));
            drawObject = NewSegment(back);
            ArrowPosition = back;
        }
        else if (d >= ReachDistance) CreateDraw(m, false);
        else
        {
            if (maxPoint == nowPoint + 1)
            {
                m = MarkerPosition(nowStroke, nowPoint);
                ArrowPosition = m;
            }
            CreateDraw(m, false);
            TraceDataCollection(1, GetLine());
            saveLastDraw = drawManager.Count(nowStroke);
            drawManager.SetLastIndex(nowStroke);
            DeletePoint(nowStroke, nowPoint);
            SetNextPoint();
            RestartStopwatch();
        }
    }

    /// <summary>p1 plus the projection of p − p1 on the line through p1 and p2 (not clamped to the segment).</summary>
    public static Vector2 GetPositionInLine(Vector2 p1, Vector2 p2, Vector2 p)
    {
        var dir = p2 - p1;
        var len2 = dir.LengthSquared();
        return len2 <= 0f ? p1 : p1 + dir * (Vector2.Dot(p - p1, dir) / len2);
    }

    public void SetNextPoint()
    {
        nowPoint += 1;
        GetMaxDistance(nowStroke);
        if (stage == GameStage.Paint2 && nowPoint == maxPoint)
        {
            arrow?.SetClick(false);
            StartRoutine(NextStroke());
        }
        else if (stage == GameStage.Paint1 && nowPoint == maxPoint - 1)
        {
            arrow?.SetClick(false);
            arrow?.StartSetPoint(false);
            StartRoutine(NextStroke());
        }
    }

    public void GetMaxDistance(int index)
    {
        minDistance = 100000f;
        forwardDistance = 0f;
    }
}
