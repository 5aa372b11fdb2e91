/*
 * Draws the line that trails the arrow. The movement code calls CreateDraw as the arrow advances,
 * and the loose segment in drawObject is restretched until it is long enough. It then goes to
 * drawManager, which inks it, and another begins there.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The traced line, drawn as stretched segments.</summary>
public partial class TraceGameManager
{
    private Entity NewSegment(Vector2 pos)
    {
        var e = drawObj is not null ? EngineObject.Instantiate(drawObj, drawParent) : Entity.CreateUI("Segment", drawParent);
        e.name = "Segment";
        e.SetActive(true);
        e.transform.localPosition = new Vector3(pos, 0);
        return e;
    }

    /// <summary>Stretches the segment being drawn from the stroke's last committed one to <paramref name="pos"/>; commits it past 20 units or when <paramref name="last"/>.</summary>
    public void CreateDraw(Vector2 pos, bool last)
    {
        if (!drawManager.ContainsKey(nowStroke))
        {
            // A dot opens the stroke, so the next segment has a committed end to measure from.
            // DicAdd must come before ListAdd, which rejects an unknown key.
            var dot = NewSegment(pos);
            drawManager.DicAdd(nowStroke);
            drawManager.ListAdd(nowStroke, dot);
            drawObject = NewSegment(pos);
            last = false;
        }
        var list = drawManager.DrawDic[nowStroke];
        var e = list.Count > 0 ? list[^1].transform.localPosition.XY() : pos;
        var dist = Vector2.Distance(e, pos);
        drawObject ??= NewSegment(pos);
        if (drawObject.rectTransform is { } rt)
        {
            var w = drawObj?.rectTransform?.sizeDelta.Y ?? rt.sizeDelta.Y;
            rt.localPosition = new Vector3(pos, 0);
            rt.sizeDelta = new Vector2(w + dist, w);
            // Half a thickness in from the start: with w 20 and dist 30 the size is 50 and the
            // pivot 0.2, so 10 units stick out past both ends.
            rt.pivot = new Vector2(w * 0.5f / (w + dist), 0.5f);
            rt.localEulerAngles = new Vector3(0, 0, MathF.Atan2(e.Y - pos.Y, e.X - pos.X) * 57.29578f);
        }
        if (!(dist > CommitDistance || last)) return;
        drawManager.ListAdd(nowStroke, drawObject);
        drawObject = last ? null : NewSegment(pos);
    }
}
