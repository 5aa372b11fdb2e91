using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The traced lines, per stroke: the committed segments in drawing order, their count, and the count when the
/// stroke's last point was reached (what a failed trace falls back to). Committed segments are inked into the
/// paint target; their own pictures are hidden.
/// </summary>
public sealed class TraceDrawManager
{
    private readonly Dictionary<int, List<Entity>> drawDic = new();
    private readonly Dictionary<int, int> dicCount = new();
    private readonly Dictionary<int, int> dicLastIndex = new();

    public TraceDrawManager(TraceInk? ink = null) => Ink = ink;

    public TraceInk? Ink { get; }
    public IReadOnlyDictionary<int, List<Entity>> DrawDic => drawDic;
    public IReadOnlyDictionary<int, int> DicCount => dicCount;

    public bool ContainsKey(int key) => drawDic.ContainsKey(key);

    public void DicAdd(int key)
    {
        drawDic[key] = new List<Entity>();
        dicCount[key] = 0;
        dicLastIndex[key] = 0;
    }

    public void ListAdd(int key, Entity obj)
    {
        if (!drawDic.TryGetValue(key, out var list))
        {
            Debug.LogError("the key is null");
            return;
        }
        list.Add(obj);
        dicCount[key] = list.Count;
        Ink?.Bake(obj);
    }

    public int Count(int key) => dicCount.GetValueOrDefault(key);

    public void SetLastIndex(int key) => dicLastIndex[key] = dicCount.GetValueOrDefault(key);

    public int GetLastIndex(int key) => dicLastIndex.GetValueOrDefault(key);

    public int GetCountDifference(int key) => dicCount.GetValueOrDefault(key) - dicLastIndex.GetValueOrDefault(key);

    /// <summary>Removes the stroke's segments drawn since its last reached point.</summary>
    public void DeleteToLastPoint(int key)
    {
        if (!drawDic.TryGetValue(key, out var list)) return;
        var last = GetLastIndex(key);
        for (var i = list.Count - 1; i >= 0 && i >= last; i--)
        {
            EngineObject.Destroy(list[i]);
            list.RemoveAt(i);
        }
        dicCount[key] = list.Count;
        Ink?.Redraw(drawDic.Values.SelectMany(l => l));
    }

    /// <summary>Removes every stroke's segments.</summary>
    public void DeleteAll()
    {
        for (var key = drawDic.Count - 1; key >= 0; key--)
        {
            if (!drawDic.TryGetValue(key, out var list)) continue;
            for (var i = list.Count - 1; i >= 0; i--) EngineObject.Destroy(list[i]);
            drawDic.Remove(key);
            dicCount.Remove(key);
            dicLastIndex.Remove(key);
        }
        Ink?.Redraw(drawDic.Values.SelectMany(l => l));
    }
}

/// <summary>
/// Inks committed line segments into a paint target shown over the drawing area: a segment is a stretched
/// picture (size (w + length, w), pivot half a thickness in from its start, turned towards its other end), and
/// is inked as round stamps of its thickness along its length.
/// </summary>
public sealed class TraceInk : IDisposable
{
    private readonly IPaintTarget target;
    private readonly Texture2D brush;
    private Color clearColor;

    /// <param name="width">The drawing area's width in canvas units, centred on the segments' origin.</param>
    public TraceInk(int width, int height, RawImage view)
    {
        target = Graphics.CreatePaintTarget(width, height);
        brush = Disc(64);
        Clear(Color.white);
        view.texture = target.texture;
        view.rectTransform.sizeDelta = new Vector2(width, height);
    }

    public IPaintTarget Target => target;

    /// <summary>Empties the target; the colour of the next line keeps anti-aliased edges from darkening.</summary>
    public void Clear(Color lineColor)
    {
        clearColor = new Color(lineColor.r, lineColor.g, lineColor.b, 0f);
        target.Clear(clearColor);
    }

    public void Redraw(IEnumerable<Entity> segments)
    {
        target.Clear(clearColor);
        foreach (var s in segments) Bake(s);
    }

    public void Bake(Entity segment)
    {
        if (segment.IsDestroyed || segment.rectTransform is not { } rt) return;
        var image = segment.GetComponent<Image>();
        var color = image?.color ?? Color.white;
        if (image is not null) image.enabled = false;
        var w = rt.sizeDelta.Y;
        if (w <= 0f) return;
        var length = Math.Max(0f, rt.sizeDelta.X - w);
        var angle = rt.localEulerAngles.Z * MathF.PI / 180f;
        var start = rt.localPosition.XY();
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var steps = Math.Max(1, (int)MathF.Ceiling(length / Math.Max(1f, w / 5f)));
        var origin = new Vector2(target.width / 2f, target.height / 2f);
        for (var i = 0; i <= steps; i++)
        {
            var c = origin + start + dir * (length * i / steps);
            target.Stamp(brush, new Rect(c.X - w / 2f, c.Y - w / 2f, w, w), color);
        }
    }

    private static Texture2D Disc(int size)
    {
        var r = size / 2f;
        return SpritePainter.White("TraceBrush", size, size, (x, y) => r - Vector2.Distance(new Vector2(x, y), new Vector2(r, r)));
    }

    public void Dispose()
    {
        target.Dispose();
        brush.Release();
    }
}
