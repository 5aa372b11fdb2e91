using System.Numerics;

namespace Dirod2.Engine;

/// <summary>A user-interface element that draws and can catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    private Color colorValue = Color.white;

    public Color color { get => colorValue; set => colorValue = value; }

    /// <summary>When true the element is a target for pointer hits.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Adds this element's drawing to the list; <paramref name="alpha"/> is the inherited group alpha.</summary>
    public abstract void Populate(DrawList list, float alpha);

    /// <summary>True when a screen point hits this element (rotation included).</summary>
    public virtual bool HitTest(Vector2 screenPoint) => rectTransform.ContainsWorldPoint(screenPoint);

    protected static void ScreenCorners(RectTransform rt, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        p0 = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m).XY();
        p1 = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m).XY();
        p2 = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m).XY();
        p3 = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m).XY();
    }
}

/// <summary>A sprite or a plain colour filling its rect.</summary>
public class Image : Graphic
{
    public Sprite? sprite;

    public override void Populate(DrawList list, float alpha)
    {
        ScreenCorners(rectTransform, out var p0, out var p1, out var p2, out var p3);
        var c = color;
        c.a *= alpha;
        if (sprite is null) list.Quad(p0, p1, p2, p3, c);
        else list.Quad(p0, p1, p2, p3, c, sprite.texture, sprite.uv);
    }
}

/// <summary>Any texture filling its rect.</summary>
public class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    public override void Populate(DrawList list, float alpha)
    {
        ScreenCorners(rectTransform, out var p0, out var p1, out var p2, out var p3);
        var c = color;
        c.a *= alpha;
        list.Quad(p0, p1, p2, p3, c, texture, uvRect);
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A label.</summary>
public class Text : Graphic
{
    public string text = "";
    public Font? font;
    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.UpperLeft;

    public Text() => raycastTarget = false;

    public override void Populate(DrawList list, float alpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var measurer = EngineHost.Current?.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
        var rt = rectTransform;
        var scale = rt.lossyScale.X;
        var size = fontSize * scale;
        var textSize = measurer.Measure(text, font, size);
        var wr = rt.WorldRect;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var x = col switch { 0 => wr.xMin, 1 => wr.center.X - textSize.X / 2f, _ => wr.xMax - textSize.X };
        var top = row switch { 0 => wr.yMax, 1 => wr.center.Y + textSize.Y / 2f, _ => wr.yMin + textSize.Y };
        var c = color;
        c.a *= alpha;
        list.Text(text, new Vector2(x, top), size, c, font);
    }
}

/// <summary>Measures text for layout; the desktop backend gives real glyph sizes.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, Font? font, float size);
}

/// <summary>A font-less estimate used headless: half the size per character, lines of 1.2 × size.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(string text, Font? font, float size)
    {
        var lines = text.Split('\n');
        var widest = 0f;
        foreach (var l in lines)
        {
            var w = 0f;
            foreach (var ch in l) w += ch >= 0x1100 ? size : size * 0.5f;
            widest = MathF.Max(widest, w);
        }
        return new Vector2(widest, lines.Length * size * 1.2f);
    }
}
