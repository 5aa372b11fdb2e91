/*
 * Two draggable controls that show their state only by moving the anchors of child rects. Slider
 * holds a value between two bounds; Scrollbar holds a 0..1 position plus the share of the track
 * its handle covers. In both, a pointer position becomes a fraction of the track and goes through
 * the value setter into Set, which limits it, stores it, redraws and then raises onValueChanged.
 * Changes to bounds, step count or SetValueWithoutNotify take the same path without the event.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>A value between a minimum and a maximum, set by dragging along its fill area.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float minValueField;
    private float maxValueField = 1f;
    private float valueField;
    private bool wholeNumbersField;
    private Direction directionField;

    public RectTransform? fillRect;
    public RectTransform? handleRect;

    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// The stored value is limited to the new range silently. UpdateVisuals is still needed because
    /// Set returns early on an unchanged value: 5 in 0..10 stays 5 when the maximum becomes 20, yet
    /// its position drops from 0.5 to 0.25.
    /// </summary>
    public float minValue { get => minValueField; set { minValueField = value; Set(valueField, false); UpdateVisuals(); } }
    public float maxValue { get => maxValueField; set { maxValueField = value; Set(valueField, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => wholeNumbersField; set { wholeNumbersField = value; Set(valueField, false); UpdateVisuals(); } }
    public Direction direction { get => directionField; set { directionField = value; UpdateVisuals(); } }

    public float value
    {
        get => wholeNumbersField ? MathF.Round(valueField) : valueField;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal bounds leave no range to measure, so the position is 0.
        get => Mathf.Approximately(minValueField, maxValueField) ? 0 : Mathf.InverseLerp(minValueField, maxValueField, value);
        set => this.value = Mathf.Lerp(minValueField, maxValueField, value);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // The bounds are sorted first because Math.Clamp throws when its minimum exceeds its
        // maximum, which can happen while the two are set one after the other.
        var lo = MathF.Min(minValueField, maxValueField);
        var hi = MathF.Max(minValueField, maxValueField);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbersField ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        // An unchanged value raises no event, so a listener that writes the same value back does
        // not loop.
        if (valueField == v) return;
        valueField = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private int Axis => directionField is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => directionField is Direction.RightToLeft or Direction.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Stretches the fill to the value and moves the handle there.</summary>
    public void UpdateVisuals()
    {
        var n = normalizedValue;
        if (fillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Reversed fill keeps its far edge at 1 and moves the near one: at n = 0.3 it spans
            // 0.7..1, otherwise 0..0.3.
            if (Reversed) SetAxis(ref min, Axis, 1 - n); else SetAxis(ref max, Axis, n);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var p = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis, while across it the handle stays
            // anchored to the full 0..1.
            SetAxis(ref min, Axis, p);
            SetAxis(ref max, Axis, p);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>
    /// Anchors are relative to the parent, so measuring the pointer in the handle's parent puts the
    /// handle where the pointer is.
    /// </summary>
    private RectTransform? ClickArea => (handleRect?.parent ?? fillRect?.parent) as RectTransform ?? transform as RectTransform;

    private void UpdateDrag(PointerEventData e)
    {
        var area = ClickArea;
        if (area is null || !area.TryScreenToLocal(e.position, null, out var local)) return;
        var r = area.rect;
        // With xMin -100 and width 200, a local X of -50 gives 0.25. The tiny floor avoids
        // dividing by zero in a collapsed rect.
        var t = Axis == 0 ? (local.X - r.xMin) / MathF.Max(r.width, 1e-6f) : (local.Y - r.yMin) / MathF.Max(r.height, 1e-6f);
        t = Mathf.Clamp01(t);
        normalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable() || e.button != PointerEventData.InputButton.Left) return;
        base.OnPointerDown(e);
        // A press alone moves the value, before any drag starts.
        UpdateDrag(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || e.button != PointerEventData.InputButton.Left) return;
        UpdateDrag(e);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
}

/// <summary>A handle in a track: a position 0..1 and the visible share (size).</summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float valueField;
    private float sizeField = 0.2f;
    private int steps;
    /// <summary>
    /// Grab point relative to the handle's centre, set when a drag begins and subtracted on each
    /// move so the handle does not jump to the pointer.
    /// </summary>
    private Vector2 offset;

    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public UIEvent<float> onValueChanged { get; } = new();

    public float value
    {
        // Steps count the positions, ends included: with 5 steps, 0.3 * 4 rounds to 1 and gives
        // 0.25. Zero or one step means continuous.
        get => steps > 1 ? MathF.Round(valueField * (steps - 1)) / (steps - 1) : valueField;
        set => Set(value, true);
    }

    public float size { get => sizeField; set { sizeField = Mathf.Clamp01(value); UpdateVisuals(); } }
    public int numberOfSteps { get => steps; set { steps = value; Set(valueField, false); } }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Mathf.Clamp01(v);
        if (steps > 1) v = MathF.Round(v * (steps - 1)) / (steps - 1);
        // Redraws even when the value is unchanged, but raises no event.
        if (valueField == v) { UpdateVisuals(); return; }
        valueField = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    public void UpdateVisuals()
    {
        if (handleRect is null) return;
        // The handle travels only over the track it doesn't cover: value 0.5 with size 0.2 moves
        // it 0.4, so it spans 0.4..0.6.
        var movement = value * (1 - sizeField);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        float lo = Reversed ? 1 - movement - sizeField : movement, hi = lo + sizeField;
        if (Axis == 0) { min.X = lo; max.X = hi; } else { min.Y = lo; max.Y = hi; }
        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
    }

    private RectTransform? Track => handleRect?.parent as RectTransform;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        // Cleared first so that a failed conversion doesn't keep the previous drag's offset.
        offset = Vector2.Zero;
        if (handleRect is not null && handleRect.TryScreenToLocal(e.position, null, out var local)) offset = local - handleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || Track is not { } track || !track.TryScreenToLocal(e.position, null, out var local)) return;
        var r = track.rect;
        local -= offset;
        var handleLen = (Axis == 0 ? r.width : r.height) * sizeField;
        var len = (Axis == 0 ? r.width : r.height) - handleLen;
        // A handle as long as the track has nowhere to go, and the division below needs a positive
        // length.
        if (len <= 0) return;
        // From the handle's centre to its near edge: on a track 100 long with size 0.2, a centre
        // at 50 gives 40 of 80, so t = 0.5.
        var pos = (Axis == 0 ? local.X - r.xMin : local.Y - r.yMin) - handleLen / 2f;
        var t = Mathf.Clamp01(pos / len);
        value = Reversed ? 1 - t : t;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
}
