using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Conversions between screen pixels and rect transforms.</summary>
public static class RectTransformUtility
{
    /// <summary>The local point (relative to the pivot) of a screen point on the rect's plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IUiCamera? camera, out Vector2 localPoint) =>
        rect.TryScreenToLocal(screenPoint, camera, out localPoint);

    /// <summary>The world point of a screen point on the rect's plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, IUiCamera? camera, out Vector3 worldPoint)
    {
        if (!rect.TryScreenToLocal(screenPoint, camera, out var local)) { worldPoint = default; return false; }
        worldPoint = rect.TransformPoint(new Vector3(local, 0));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IUiCamera? camera = null)
    {
        if (!rect.TryScreenToLocal(screenPoint, camera, out var local)) return false;
        var r = rect.rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>Screen pixels of a world point (identity for screen-space canvases without a camera).</summary>
    public static Vector2 WorldToScreenPoint(IUiCamera? camera, Vector3 world) =>
        camera is null ? world.XY() : camera.WorldToScreenPoint(world).XY();

    /// <summary>Rounds a screen-space rect to whole pixels.</summary>
    public static Rect PixelAdjustRect(RectTransform rect, Canvas? canvas)
    {
        var w = rect.WorldRect;
        if (canvas is null || !canvas.pixelPerfect) return rect.rect;
        var x0 = MathF.Round(w.xMin); var y0 = MathF.Round(w.yMin);
        var x1 = MathF.Round(w.xMax); var y1 = MathF.Round(w.yMax);
        var s = rect.lossyScale;
        var r = rect.rect;
        return new Rect(r.x, r.y, (x1 - x0) / (s.X == 0 ? 1 : s.X), (y1 - y0) / (s.Y == 0 ? 1 : s.Y));
    }
}
