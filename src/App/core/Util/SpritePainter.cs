using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The one way the app paints its own small pictures (buttons, badges, brushes, icons). Coordinates are the
/// texture's own: pixels from the bottom-left, y up, rows stored bottom-up; a pixel's centre is (x + 0.5, y + 0.5).
/// </summary>
public static class SpritePainter
{
    /// <summary>A texture with <paramref name="pixel"/>(x, y) at each pixel (x, y counted from the bottom-left).</summary>
    public static Texture2D Paint(string name, int width, int height, Func<int, int, Color32> pixel)
    {
        var tex = new Texture2D(width, height) { name = name };
        var px = new Color32[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                px[y * width + x] = pixel(x, y);
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>A white texture whose alpha is <paramref name="alpha"/> at each pixel centre, clamped to 0..1.</summary>
    public static Texture2D White(string name, int width, int height, Func<float, float, float> alpha) =>
        Paint(name, width, height, (x, y) => new Color32(255, 255, 255, Byte(alpha(x + 0.5f, y + 0.5f))));

    /// <summary>A square white texture whose alpha is <paramref name="alpha"/> over [-1, 1]² (y up) at each pixel centre.</summary>
    public static Texture2D WhiteUnit(string name, int size, Func<float, float, float> alpha) =>
        White(name, size, size, (x, y) => alpha(x / size * 2f - 1f, y / size * 2f - 1f));

    /// <summary>A sprite of the whole texture, pivot at its centre, with the same border on every side for slicing.</summary>
    public static Sprite ToSprite(Texture2D texture, float border = 0) =>
        Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f,
            new Vector4(border, border, border, border));

    /// <summary>
    /// How far a point lies from the nearest corner circle's centre of a rounded rectangle (0 on the straight parts):
    /// the point is inside where this is under <paramref name="radius"/>.
    /// </summary>
    public static float CornerDistance(float x, float y, float width, float height, float radius)
    {
        var cx = Math.Clamp(x, radius, width - radius);
        var cy = Math.Clamp(y, radius, height - radius);
        return MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
    }

    /// <summary>Coverage 0..1 as a byte.</summary>
    public static byte Byte(float coverage) => (byte)MathF.Round(Math.Clamp(coverage, 0f, 1f) * 255);
}
