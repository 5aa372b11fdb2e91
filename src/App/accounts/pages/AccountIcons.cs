/*
 * Paints the account page's two icons from distance formulas. The first read of a picture draws it
 * and keeps it in a static field for later reads. Each alpha function cuts details out of a solid
 * body by subtracting clamped coverages.
 */
using System.Numerics;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>The two pictures of the account page: a phone and an envelope, white on clear, tinted by the image.</summary>
internal static class AccountIcons
{
    private const int Size = 96;
    [ProcessWide]
    private static Sprite? phone, email;

    public static Sprite Phone => phone ??= Draw("AccountIconPhone", PhoneAlpha);
    public static Sprite Email => email ??= Draw("AccountIconEmail", EnvelopeAlpha);

    private static Sprite Draw(string name, Func<float, float, float> alpha) => SpritePainter.ToSprite(SpritePainter.White(name, Size, Size, alpha));

    /// <summary>Coverage of a rounded box (signed distance turned into a soft edge).</summary>
    private static float Box(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        var qx = MathF.Abs(x - cx) - hw + r;
        var qy = MathF.Abs(y - cy) - hh + r;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        var d = outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        // Half a pixel inside the edge gives 1, on it 0.5, half a pixel outside 0; values beyond
        // that leave 0..1, so callers clamp.
        return 0.5f - d;
    }

    private static float Line(float x, float y, Vector2 a, Vector2 b, float width)
    {
        var p = new Vector2(x, y);
        // Clamping t keeps the nearest point on the segment, which rounds the ends; a and b must
        // differ, as their squared distance divides.
        var t = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
        return width / 2 + 0.5f - Vector2.Distance(p, a + t * (b - a));
    }

    private static float PhoneAlpha(float x, float y)
    {
        var body = Math.Clamp(Box(x, y, 48, 48, 24, 40, 8), 0, 1);
        var screen = Math.Clamp(Box(x, y, 48, 52, 18, 28, 2), 0, 1);
        var button = Math.Clamp(Box(x, y, 48, 15, 4, 4, 4), 0, 1);
        // The button leaves 0.1 at its centre: 1 - 0 - 0.9.
        return body - screen * body - button * body * 0.9f;
    }

    private static float EnvelopeAlpha(float x, float y)
    {
        var body = Math.Clamp(Box(x, y, 48, 48, 40, 28, 6), 0, 1);
        // Max, not a sum: where the strokes meet at (48, 44) both are 1, and a sum would give
        // alpha -1.
        var flap = MathF.Max(Math.Clamp(Line(x, y, new Vector2(12, 72), new Vector2(48, 44), 5), 0, 1),
            Math.Clamp(Line(x, y, new Vector2(84, 72), new Vector2(48, 44), 5), 0, 1));
        return body - flap * body;
    }
}
