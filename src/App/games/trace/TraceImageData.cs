using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// Reads a trace path texture into strokes of points: every pixel that is not pure white is one point, its
/// green byte the stroke and its blue byte the point's place in the stroke; positions are relative to the
/// texture's centre, rows counted from the bottom.
/// </summary>
public sealed class TraceImageData
{
    /// <summary>One point of a stroke.</summary>
    public readonly struct PointPos(int x, int y, int id)
    {
        public readonly int x = x;
        public readonly int y = y;
        public readonly int id = id;

        public int PosX => x;
        public int PosY => y;
        public int Id => id;
    }

    private static readonly Color32 White = new(255, 255, 255, 255);

    private Texture2D? objectData;
    private readonly Dictionary<int, List<PointPos>> pointDic = new();

    public Texture2D? ObjectData { set => objectData = value; }

    public IReadOnlyDictionary<int, List<PointPos>> PointDic => pointDic;

    /// <summary>Scans the texture column by column and fills the strokes; the number of distinct strokes found.</summary>
    public int GetPixelData()
    {
        pointDic.Clear();
        if (objectData is null) return 0;
        var w = objectData.width;
        var h = objectData.height;
        ReadOnlySpan<Color32> px = objectData.GetPixels32();
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
            {
                var c = px[y * w + x];
                if (c.Equals(White)) continue;
                if (!pointDic.TryGetValue(c.g, out var stroke)) pointDic[c.g] = stroke = new List<PointPos>();
                stroke.Add(new PointPos(x - w / 2, y - h / 2, c.b));
            }
        return pointDic.Count;
    }
}
