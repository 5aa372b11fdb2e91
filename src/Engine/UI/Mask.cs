using System.Numerics;

namespace Dirod2.Engine;

/// <summary>
/// Clips everything below it to its rect. The rect may be rotated and pivoted: clipping then cuts the
/// drawn quads against the turned rectangle, and pointer hits outside it don't reach the children.
/// </summary>
public class Mask : Behaviour, ICanvasRaycastFilter
{
    /// <summary>Whether the mask's own graphic is drawn (the clip applies either way).</summary>
    public bool showMaskGraphic = true;

    public RectTransform rectTransform => (RectTransform)transform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? camera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, camera);
}

/// <summary>A rectangular clip without a graphic of its own.</summary>
public class RectMask2D : Mask
{
}
