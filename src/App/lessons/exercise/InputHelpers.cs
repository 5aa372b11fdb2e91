/*
 * Offers pointer helpers: a swipe detector, rectangular drop areas with a draggable picture, and a
 * recorder of the pointer's path. Enabled areas register in the static UITriggerCollider.All; the
 * drag handler searches that list in LateUpdate and once more at the drop, then hands the area it
 * found to OnDragEnd. The recorder runs a sampling routine from StartDataCollection until the line
 * data is read, and GetLineDataString turns the points into JSON through RecordJson.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>Tells a quick horizontal swipe of the primary pointer: moving left runs the right action and back.</summary>
public class DragEvent : Behaviour
{
    public float distance = 10f;
    public float dragTime = 1f;
    public bool isLock;
    public float beginPos;
    public float beginDragTime;
    private Action? onLeftEvent;
    private Action? onRightEvent;

    public Action? OnLeftEvent { set => onLeftEvent = value; }
    public Action? OnRightEvent { set => onRightEvent = value; }
    public bool IsLock { get => isLock; set => isLock = value; }

    protected override void Update()
    {
        if (isLock || CommonGlobalStateData.IsPopupScene) return;
        var pointer = Input.GetPointer();
        if (pointer.pressed)
        {
            beginPos = pointer.position.X;
            beginDragTime = Time.realtimeSinceStartup;
        }
        if (!pointer.released) return;
        if (Time.realtimeSinceStartup - beginDragTime > dragTime) return;
        var x = pointer.position.X;
        // A press at x 300 released at 280 has moved 20 to the left and runs the right action;
        // released at 292 it has moved 8, within the distance of 10, and runs nothing.
        if (beginPos - x > distance) onRightEvent?.Invoke();
        else if (x - beginPos > distance) onLeftEvent?.Invoke();
    }
}

/// <summary>
/// A trigger area of a picture: the overlap of its rectangle with other pictures' areas stands in for the
/// physics trigger of a 2D body.
/// </summary>
public class UITriggerCollider : Behaviour
{
    public static readonly List<UITriggerCollider> All = new();

    public bool isTrigger = true;

    /// <summary>
    /// Without a RectTransform the area is a point of no size at the transform's position.
    /// </summary>
    public Rect WorldRect => transform is RectTransform rt ? rt.WorldRect : new Rect(transform.position.X, transform.position.Y, 0, 0);

    protected override void OnEnable() => All.Add(this);
    protected override void OnDisable() => All.Remove(this);

    public bool Overlaps(UITriggerCollider other) => WorldRect.Overlaps(other.WorldRect);
}

/// <summary>Drags a picture with the pointer and tells, at the drop, which trigger area it was over.</summary>
public class UIImageDragHandler : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int TopSiblingIndex = 1000;

    /// <summary>
    /// Means that the picture may be dragged, not that a drag is going on: Initialize sets it, and
    /// the drag callbacks and LateUpdate do nothing without it.
    /// </summary>
    private bool dragging;
    public UITriggerCollider? collider;
    public Action<UIImageDragHandler, UITriggerCollider?>? OnDragEnd;
    public UITriggerCollider? onCollider;
    public Vector3 beginPosition;

    public bool isDragging { get => dragging; set => dragging = value; }

    protected override void Awake()
    {
        collider = GetComponent<UITriggerCollider>() ?? entity.AddComponent<UITriggerCollider>();
        Initialize();
    }

    protected override void Start() => beginPosition = transform.localPosition;

    /// <summary>
    /// Clears OnDragEnd, and Awake calls it, so a listener has to be set afterwards.
    /// </summary>
    public void Initialize()
    {
        OnDragEnd = null;
        if (collider is not null)
        {
            collider.isTrigger = true;
            collider.enabled = true;
        }
        dragging = true;
    }

    /// <summary>
    /// True puts the picture back at beginPosition and ignores pos; false fixes it at pos, takes
    /// its collider out of the overlap search and drops the listener. Only Initialize enables the
    /// collider again.
    /// </summary>
    public void SetDraggingState(bool dragging, Vector3 pos)
    {
        this.dragging = dragging;
        if (dragging)
        {
            transform.localPosition = beginPosition;
            return;
        }
        transform.localPosition = pos;
        if (collider is not null) collider.enabled = false;
        OnDragEnd = null;
        onCollider = null;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        transform.SetSiblingIndex(TopSiblingIndex);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        transform.position = new Vector3(eventData.position, transform.position.Z);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        // The last move may have come after the latest LateUpdate, so the overlap is worked out
        // again before the listener hears of it.
        UpdateOverlap();
        OnDragEnd?.Invoke(this, onCollider);
    }

    // Trigger stay and exit, checked every frame while the picture may be dragged.
    protected override void LateUpdate()
    {
        if (dragging) UpdateOverlap();
    }

    private void UpdateOverlap()
    {
        if (collider is not { enabled: true }) return;
        // All is in the order of enabling, so among several overlapped areas the one enabled last
        // wins; with none the result is null.
        onCollider = UITriggerCollider.All.LastOrDefault(c => c != collider && c.isActiveAndEnabled && collider.Overlaps(c));
    }
}

/// <summary>Samples the pointer's path every 0.2 s in the units of a canvas, for learning data.</summary>
public class LineDataCollection : Behaviour
{
    public const float SampleSeconds = 0.2f;

    /// <summary>
    /// The field names here and in PosData become JSON keys, so renaming one changes the record.
    /// </summary>
    [Serializable]
    public class CountData
    {
        public List<PosData> line = new();
    }

    [Serializable]
    public class PosData
    {
        public string x = "";
        public string y = "";
    }

    public RectTransform? canvasRect;
    public List<Vector2> posList = new();
    private Routine? sampling;

    public RectTransform? CanvasRect { get => canvasRect; set => canvasRect = value; }

    public void StartDataCollection()
    {
        posList.Clear();
        StopSampling();
        sampling = StartRoutine(Sample());
    }

    private IEnumerator Sample()
    {
        while (true)
        {
            yield return new WaitSeconds(SampleSeconds);
            posList.Add(ChangePos(Input.mousePosition));
        }
    }

    private void StopSampling()
    {
        if (sampling is null) return;
        StopRoutine(sampling);
        sampling = null;
    }

    public Vector2 ChangePos(Vector3 pos)
    {
        var w = Screen.width;
        var h = Screen.height;
        var size = canvasRect?.rect.size ?? new Vector2(w, h);
        // Moves the origin to the screen's centre and scales to the canvas: on a 1000 × 500 screen
        // with a 2000 × 1000 canvas, (750, 125) becomes (500, -250).
        return new Vector2((pos.X - w / 2) / w * size.X, (pos.Y - h / 2) / h * size.Y);
    }

    public List<PosData> GetLineData()
    {
        // Reading ends the sampling; the points stay until the next StartDataCollection clears
        // them, so a second call gives the same values.
        StopSampling();
        return posList.Select(p => new PosData { x = GetDecimalPoint(p.X), y = GetDecimalPoint(p.Y) }).ToList();
    }

    public string GetLineDataString() => RecordJson.ToJson(new CountData { line = GetLineData() });

    /// <summary>Two decimals with group separators, in the device's culture.</summary>
    public static string GetDecimalPoint(float value) => value.ToString("N2", CultureInfo.CurrentCulture);
}
