using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// A vertical list that always comes to rest with one row on its centre marker. The rows lie under
/// <c>panel</c> at (0, −rowHeight × i); the panel and the marker share one parent. Stepped once per frame; a drag
/// moves the rows freely, letting go snaps the nearest row to the centre; a tap on a row reports
/// (tapped index, centred index). With <c>rowsUpward</c> the rows lie at (0, rowHeight × i) instead.
/// </summary>
public sealed class VerticalSnapScroller
{
    private const float GlideRate = 14f;

    private readonly RectTransform panel;
    private readonly RectTransform center;
    private readonly List<Entity> rows;
    private readonly Action<int, int>? onTap;
    private readonly float step;
    private bool dragging;

    public VerticalSnapScroller(RectTransform panel, IEnumerable<Entity> rows, RectTransform center, Action<int, int>? onTap, float rowHeight = 80f,
        bool rowsUpward = false)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(center);
        if (rowHeight <= 0) throw new ArgumentOutOfRangeException(nameof(rowHeight), "The row height must be positive.");
        this.panel = panel;
        this.center = center;
        this.rows = rows.ToList();
        this.onTap = onTap;
        RowHeight = rowHeight;
        // The panel moves against the rows' direction to bring a later row onto the centre.
        step = rowsUpward ? -rowHeight : rowHeight;
    }

    public float RowHeight { get; }
    public int Count => rows.Count;

    /// <summary>The row the list rests on (or is gliding to); −1 before <see cref="Start"/> and for an empty list.</summary>
    public int TargetIndex { get; private set; } = -1;

    /// <summary>The row nearest the centre marker right now; −1 for an empty list.</summary>
    public int CenteredIndex => rows.Count == 0 ? -1 : Math.Clamp((int)MathF.Round((panel.anchoredPosition.Y - center.anchoredPosition.Y) / step), 0, rows.Count - 1);

    /// <summary>The text of the centred row's first label.</summary>
    public string result => CenteredIndex < 0 ? "" : rows[CenteredIndex].GetComponentInChildren<Text>(includeInactive: true)?.text ?? "";

    /// <summary>Puts row <paramref name="index"/> (the first by default) on the centre at once.</summary>
    public void Start(int index = 0)
    {
        if (rows.Count == 0) return;
        TargetIndex = Math.Clamp(index, 0, rows.Count - 1);
        SetY(YOf(TargetIndex));
    }

    /// <summary>One frame: glides toward the target row unless a drag holds the list.</summary>
    public void Update(float dt)
    {
        if (dragging || TargetIndex < 0) return;
        var y = panel.anchoredPosition.Y;
        var goal = YOf(TargetIndex);
        var next = MathF.Abs(goal - y) < 0.5f ? goal : y + (goal - y) * MathF.Min(1f, dt * GlideRate);
        if (next != y) SetY(next);
    }

    /// <summary>Brings the row above the centred one to the centre.</summary>
    public void ScrollUp() => MoveTo(CenteredIndex - 1);

    /// <summary>Brings the row below the centred one to the centre.</summary>
    public void ScrollDown() => MoveTo(CenteredIndex + 1);

    public void MoveTo(int index)
    {
        if (rows.Count == 0) return;
        TargetIndex = Math.Clamp(index, 0, rows.Count - 1);
    }

    /// <summary>The row at <paramref name="index"/> was tapped.</summary>
    public void Tap(int index)
    {
        if (dragging || (uint)index >= (uint)rows.Count) return;
        onTap?.Invoke(index, CenteredIndex);
    }

    public void BeginDrag() => dragging = rows.Count > 0;

    /// <summary>Moves the rows by <paramref name="deltaY"/> canvas units (up is positive), kept within half a row of the ends.</summary>
    public void Drag(float deltaY)
    {
        if (!dragging) return;
        var (a, b) = (YOf(0), YOf(rows.Count - 1));
        var y = Math.Clamp(panel.anchoredPosition.Y + deltaY, MathF.Min(a, b) - RowHeight / 2, MathF.Max(a, b) + RowHeight / 2);
        SetY(y);
    }

    public void EndDrag()
    {
        if (!dragging) return;
        dragging = false;
        TargetIndex = CenteredIndex;
    }

    private float YOf(int index) => center.anchoredPosition.Y + step * index;

    private void SetY(float y) => panel.anchoredPosition = new Vector2(panel.anchoredPosition.X, y);
}

/// <summary>Hands drags on its object (and the rows above it) to a snap scroller, in canvas units.</summary>
public sealed class SnapDragArea : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public VerticalSnapScroller? scroller;

    public void OnBeginDrag(PointerEventData eventData) => scroller?.BeginDrag();

    public void OnDrag(PointerEventData eventData)
    {
        var scale = GetComponentInParent<Canvas>()?.rootCanvas.scaleFactor ?? 1f;
        scroller?.Drag(eventData.delta.Y / (scale > 0 ? scale : 1f));
    }

    public void OnEndDrag(PointerEventData eventData) => scroller?.EndDrag();
}
