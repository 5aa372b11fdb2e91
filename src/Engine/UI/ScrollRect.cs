/*
 * Moves a content rect behind a viewport by changing its anchoredPosition, in answer to drags, the
 * wheel, scrollbars and normalized positions. The input handlers place the content at once;
 * LateUpdate adds the glide and the spring back, then compares bounds and position with those of
 * its last pass and, if they differ, updates the scrollbars and raises onValueChanged.
 * ContentBounds and CalculateOffset supply the edge test shared by dragging, wheel and glide.
 * OnDrag has no effect until OnBeginDrag has recorded the start points it measures from.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>A content rect dragged or scrolled inside a viewport: elastic or clamped edges and inertia.</summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    public UIEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>
    /// Content speed in anchored units per second: estimated in LateUpdate during a drag, then used
    /// up there after the release.
    /// </summary>
    public Vector2 velocity;
    private const float WheelStep = 20f;
    private bool dragging;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 prevPosition;
    private Rect prevContent, prevView;
    private bool scrollbarsHooked;

    private RectTransform ViewRect => viewport ?? (RectTransform)transform;

    protected override void OnEnable()
    {
        // Hooks the bars once, so enabling again doesn't add a second listener; a bar has to be
        // assigned before the first enable to be hooked.
        if (!scrollbarsHooked)
        {
            horizontalScrollbar?.onValueChanged.AddListener(v => SetNormalized(0, v, true));
            verticalScrollbar?.onValueChanged.AddListener(v => SetNormalized(1, v, true));
            scrollbarsHooked = true;
        }
        // Starts the comparison from the current place, so a move made while disabled isn't taken
        // for drag speed.
        if (content is not null) prevPosition = content.anchoredPosition;
    }

    /// <summary>The content's bounds in the viewport's local space.</summary>
    private Rect ContentBounds()
    {
        if (content is null) return default;
        var view = ViewRect;
        var r = content.rect;
        // Goes from content space through world space to viewport space, so scales between the two
        // rects are accounted for.
        var m = content.localToWorldMatrix * view.worldToLocalMatrix;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var bounds = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        // Content smaller than the view keeps its pivot's place.
        var vr = view.rect;
        var pivot = content.pivot;
        var x = bounds.x; var y = bounds.y; var w = bounds.width; var h = bounds.height;
        // Widens the bounds to the view's size, split by the pivot: content 100 wide in a view of
        // 200 with pivot 0.5 gets x lowered by 50 and width 200. The edge tests then treat small
        // content as if it filled the view.
        if (w < vr.width) { x -= (vr.width - w) * pivot.X; w = vr.width; }
        if (h < vr.height) { y -= (vr.height - h) * pivot.Y; h = vr.height; }
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// Returns the shift that closes a gap between view and content after the content has moved by
    /// delta, or zero when there is none. With the view from -50 to 50 and the content from -40 to
    /// 160, the left gap gives an offset of -10. As the bounds are at least as large as the view,
    /// only one side per axis can have a gap.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content is null) return Vector2.Zero;
        var view = ViewRect.rect;
        var b = ContentBounds();
        var min = b.min + delta;
        var max = b.max + delta;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (min.X > view.xMin) offset.X = view.xMin - min.X;
            else if (max.X < view.xMax) offset.X = view.xMax - max.X;
        }
        if (vertical)
        {
            if (max.Y < view.yMax) offset.Y = view.yMax - max.Y;
            else if (min.Y > view.yMin) offset.Y = view.yMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Damps an overshoot so that it approaches the view size without reaching it: 100 units in a
    /// view of 100 give (1 - 1 / 1.55) * 100, about 35.5. The sign of the overshoot is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A press stops a running glide even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (content is null || !isActiveAndEnabled) return;
        // Pointer and content starts are stored together; OnDrag works from this pair instead of
        // adding up steps, so damping from one event doesn't build up in the next.
        ViewRect.TryScreenToLocal(e.position, null, out pointerStart);
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || content is null || !ViewRect.TryScreenToLocal(e.position, null, out var local)) return;
        var position = contentStart + (local - pointerStart) * ParentToContentScale();
        // The bounds reflect where the content is now, so the offset is asked for the step from
        // there to the wanted position.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = ViewRect.rect;
            // The full offset has already put the content on the edge; this lets it out again by
            // the damped part.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) => dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (content is null || !isActiveAndEnabled) return;
        var delta = e.scrollDelta;
        // Turns the wheel's sign round: a scrollDelta.Y of 1 at sensitivity 1 lowers the content
        // by 20 units, as y grows upwards.
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            // With one scroll axis, the stronger wheel direction drives it, so a sideways wheel
            // also scrolls a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        // One wheel notch moves 20 units at sensitivity 1.
        var position = content.anchoredPosition + delta * scrollSensitivity * WheelStep;
        // Elastic content may overshoot here; LateUpdate pulls it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentPosition(position);
    }

    private float ParentToContentScale()
    {
        // Pointer deltas are in viewport units; the content moves in its parent's units.
        if (content?.parent is not RectTransform p || p == ViewRect) return 1f;
        // Divides the parent's scale by the viewport's and returns the inverse: parent scale 2 and
        // viewport scale 1 give 0.5, so 10 viewport units move the content 5. The lower limit
        // avoids dividing by a zero scale.
        var s = p.lossyScale.X / MathF.Max(ViewRect.lossyScale.X, 1e-6f);
        return s == 0 ? 1f : 1f / s;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (content is null) return;
        var p = content.anchoredPosition;
        // A disabled axis keeps its present coordinate, whatever the caller computed for it.
        if (horizontal) p.X = position.X;
        if (vertical) p.Y = position.Y;
        content.anchoredPosition = p;
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        // Unscaled time keeps the motion independent of the time scale.
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                // The refs write straight into the velocity field and the local position, so one
                // loop body serves both axes.
                ref var v = ref axis == 0 ? ref velocity.X : ref velocity.Y;
                ref var pos = ref axis == 0 ? ref position.X : ref position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // The target is the edge, pos + off. SmoothDamp carries on from the glide's
                    // velocity, so passing an edge blends into the spring.
                    pos = Mathf.SmoothDamp(pos, pos + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // Decay by elapsed time, not by frame: at a rate of 0.135, a speed of 1000 is
                    // down to 135 after one second.
                    v *= MathF.Pow(decelerationRate, dt);
                    // Treats less than 1 unit per second as rest; otherwise the decay would go on
                    // with ever smaller values.
                    if (MathF.Abs(v) < 1) v = 0;
                    pos += v * dt;
                }
                else v = 0;
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        if (dragging && inertia && dt > 0)
        {
            var newVelocity = (content.anchoredPosition - prevPosition) / dt;
            // Blends the measured speed in by dt * 10, which smooths jitter: 20% at dt 0.02, all
            // of it from dt 0.1. Holding the pointer still lets the speed fade before release.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        var cb = ContentBounds();
        var vb = ViewRect.rect;
        if (cb != prevContent || vb != prevView || content.anchoredPosition != prevPosition)
        {
            UpdateScrollbars();
            // cb was measured before the listeners run, so one that moves the content causes
            // another event in the next pass.
            onValueChanged.Invoke(normalizedPosition);
            prevContent = cb;
            prevView = vb;
        }
        // Has to come last, as both the speed estimate and the change test above need the previous
        // value.
        prevPosition = content.anchoredPosition;
    }

    private void UpdateScrollbars()
    {
        var cb = ContentBounds();
        var vb = ViewRect.rect;
        // Setting the bar without notifying keeps it from calling back into SetNormalized.
        horizontalScrollbar?.SetValueWithoutNotify(horizontalNormalizedPosition);
        if (horizontalScrollbar is not null && cb.width > 0) horizontalScrollbar.size = Mathf.Clamp01(vb.width / cb.width);
        verticalScrollbar?.SetValueWithoutNotify(verticalNormalizedPosition);
        if (verticalScrollbar is not null && cb.height > 0) verticalScrollbar.size = Mathf.Clamp01(vb.height / cb.height);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X, true); SetNormalized(1, value.Y, true); }
    }

    /// <summary>0 shows the left edge of the content, 1 the right.</summary>
    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value, true); }

    /// <summary>0 shows the bottom of the content, 1 the top.</summary>
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value, true); }

    /// <summary>Moves the content without raising <see cref="onValueChanged"/>.</summary>
    public void SetNormalizedPositionWithoutNotify(Vector2 value)
    {
        SetNormalized(0, value.X, false);
        SetNormalized(1, value.Y, false);
    }

    private float GetNormalized(int axis)
    {
        var cb = ContentBounds();
        var vb = ViewRect.rect;
        var cs = axis == 0 ? cb.width : cb.height;
        var vs = axis == 0 ? vb.width : vb.height;
        var cmin = axis == 0 ? cb.xMin : cb.yMin;
        var vmin = axis == 0 ? vb.xMin : vb.yMin;
        // Content that fits has no scroll range; returning 0 or 1 avoids dividing by nearly zero.
        if (cs <= vs + 0.001f) return cmin > vmin ? 1 : 0;
        // Share of the hidden length lying before the view: view start 0 and size 100, content
        // start -50 and size 300 give 50 / 200 = 0.25.
        return (vmin - cmin) / (cs - vs);
    }

    private void SetNormalized(int axis, float value, bool notify)
    {
        if (content is null) return;
        var cb = ContentBounds();
        var vb = ViewRect.rect;
        var cs = axis == 0 ? cb.width : cb.height;
        var vs = axis == 0 ? vb.width : vb.height;
        var cmin = axis == 0 ? cb.xMin : cb.yMin;
        var vmin = axis == 0 ? vb.xMin : vb.yMin;
        // Inverse of GetNormalized: 0.25 with view start 0 and sizes 300 and 100 puts the
        // content's start at -50. The value isn't clamped, so values outside 0..1 go past the
        // edges.
        var wanted = vmin - value * (cs - vs);
        var delta = wanted - cmin;
        if (MathF.Abs(delta) < 0.0001f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        content.anchoredPosition = p;
        if (!notify)
        {
            // Records the new place as already seen, so LateUpdate finds no difference and raises
            // no event; the scrollbars must therefore be updated here. With notify set, the event
            // comes from the next LateUpdate instead.
            prevPosition = p;
            prevContent = ContentBounds();
            prevView = vb;
            UpdateScrollbars();
        }
    }
}
