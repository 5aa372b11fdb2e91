/*
 * Watches one half of an open book and turns a swipe that starts there into begin, move and end
 * calls on the Book. Each Update reads touches first and the mouse only when no touch was handled.
 * Both paths share the press flag, the drag state and the IsTurnSwipe test, and both go through
 * BeginDrag, DragTo and EndDrag, which keep that state in step with the calls to the Book. A
 * finger id of -1 marks a drag held by the mouse.
 */
using System.Numerics;
using Dirod2.Engine;

namespace VuntoBook2.Books;

/// <summary>
/// One side of the book: a quick swipe towards the spine that began inside it becomes a page drag.
/// Speeds are in inches per second.
/// </summary>
public sealed class BookPageTurnRegion : Behaviour
{
    public enum PageSide { Left = 0, Right = 1 }

    /// <summary>
    /// The least cosine between the swipe and the direction to the spine: 0.65 allows about 49
    /// degrees to either side.
    /// </summary>
    public const float DragPageDirectionThreshold = 0.65f;

    public PageSide page = PageSide.Right;
    public float dragThreshold = 1f;
    public IUiCamera? regionCamera;
    public Entity? inputBlocker;
    /// <summary>The screen's dots per inch; 0 (unknown) counts as 96.</summary>
    public float? dpiOverride;

    private RectTransform? rectTransform;
    private Book? book;
    private float screenDpi = 96f;
    private bool pressedInRegion;
    private bool isDragging;
    private Vector2 lastDragPoint;
    private int draggingFingerID = -1;
    private Vector2 lastMousePosition;
    private float lastMouseUpdate;
    private Vector2 lastTouchPosition;

    public PageSide Page => page;
    public Vector2 DragDireciton => page == PageSide.Right ? new Vector2(-1, 0) : new Vector2(1, 0);
    public bool IsDragging => isDragging;

    protected override void Awake()
    {
        rectTransform = (RectTransform)transform;
        book = GetComponentInParent<Book>(true);
        ReadDpi();
    }

    private void ReadDpi()
    {
        // An override wins over the screen's value, even when it is 0, which then becomes 96.
        // Reading it again on each update picks up a changed override or display.
        var dpi = dpiOverride ?? Screen.dpi;
        screenDpi = dpi == 0 ? 96f : dpi;
    }

    /// <summary>
    /// Awake writes the same field from its parent lookup, so whichever runs later decides the
    /// book.
    /// </summary>
    public void SetBook(Book b) => book = b;

    protected override void Update()
    {
        ReadDpi();
        var dt = Time.unscaledDeltaTime;
        // Touches are read even during an automatic turn, to keep the last position current; the
        // mouse is left alone until the turn is over.
        if (!ProcessTouches(dt) && book is not { IsAutoPageCurl: true }) ProcessMouse();
    }

    /// <summary>Whether a swipe of <paramref name="delta"/> pixels over <paramref name="dt"/> seconds starts a drag.</summary>
    public bool IsTurnSwipe(Vector2 delta, float dt, bool inclusive)
    {
        if (dt <= 0f || delta == Vector2.Zero) return false;
        ReadDpi();
        // Pixels become inches per second. At 96 dpi, 10 pixels in 0.05 s is 200 pixels, or about
        // 2.1 inches, per second, which passes the default threshold of 1. The zero checks above
        // keep the division and Normalize from giving invalid numbers.
        var velocity = delta / dt / screenDpi;
        if (Vector2.Dot(Vector2.Normalize(velocity), DragDireciton) < DragPageDirectionThreshold) return false;
        var speed2 = velocity.LengthSquared();
        var min2 = dragThreshold * dragThreshold;
        return inclusive ? speed2 >= min2 : speed2 > min2;
    }

    private bool Contains(Vector2 p) => RectTransformUtility.RectangleContainsScreenPoint(rectTransform!, p, regionCamera);

    private bool ProcessTouches(float dt)
    {
        var count = Input.touchCount;
        // The touches are the primary pointer's: its frame holds a tap's press and release both.
        var pointer = Input.GetPointer();
        for (var i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            if (isDragging)
            {
                // Once a drag has begun only its own finger moves the page; others are passed
                // over.
                if (t.fingerId != draggingFingerID) continue;
                FollowFinger(t, pointer.released);
                return true;
            }
            if (pointer.pressed)
            {
                pressedInRegion = Contains(t.position);
                lastTouchPosition = t.position;
            }
            if (!pressedInRegion) continue;
            // Falls back on the stored position when the touch reports no movement. On the press
            // frame that position was just set, so the fallback is zero and starts no swipe.
            var delta = t.deltaPosition != Vector2.Zero ? t.deltaPosition : t.position - lastTouchPosition;
            lastTouchPosition = t.position;
            // Book-keeping of an automatic turn: the finger waits, it does not take the page.
            if (book is { IsAutoPageCurl: true }) continue;
            if (IsTurnSwipe(delta, dt, inclusive: false))
            {
                isDragging = true;
                draggingFingerID = t.fingerId;
                BeginDrag(t.position);
                return true;
            }
            // Cleared after the swipe test, so a flick pressed and released within one frame can
            // still begin a drag.
            if (pointer.released) pressedInRegion = false;
        }
        // Reached when the dragging finger is no longer among the touches: the drag ends at its
        // last known point. A mouse drag has id -1 and is left for ProcessMouse.
        if (isDragging && draggingFingerID != -1) EndDrag(lastDragPoint);
        return count > 0;
    }

    private void FollowFinger(Touch t, bool lifted)
    {
        if (lifted)
        {
            EndDrag(t.position);
            return;
        }
        if (t.position != lastDragPoint)
        {
            DragTo(t.position);
        }
    }

    private void ProcessMouse()
    {
        var p = Input.mousePosition.XY();
        var delta = p - lastMousePosition;
        var now = Time.realtimeSinceStartup;
        // Measured from the last mouse reading, not the last frame. After frames in which the
        // mouse was skipped, the distance and the time still cover the same gap, so the speed
        // stays true.
        var dt = now - lastMouseUpdate;
        lastMousePosition = p;
        lastMouseUpdate = now;
        var pointer = Input.GetPointer();
        if (isDragging)
        {
            if (!pointer.held) EndDrag(p);
            else if (delta != Vector2.Zero) DragTo(p);
            return;
        }
        if (pointer.pressed) pressedInRegion = Contains(p);
        if (pointer.held && pressedInRegion && IsTurnSwipe(delta, dt, inclusive: true))
        {
            isDragging = true;
            draggingFingerID = -1;
            BeginDrag(p);
        }
    }

    private void BeginDrag(Vector2 p)
    {
        lastDragPoint = p;
        OnBeginDrag(p);
    }

    private void DragTo(Vector2 p)
    {
        lastDragPoint = p;
        OnDrag(p);
    }

    private void EndDrag(Vector2 p)
    {
        // The state is cleared before the Book is told, so code called from there already sees
        // IsDragging as false. Another drag needs a new press inside the region.
        isDragging = false;
        draggingFingerID = -1;
        pressedInRegion = false;
        lastDragPoint = Vector2.Zero;
        OnEndDrag(p);
    }

    public void OnBeginDrag(Vector2 point)
    {
        // Switched even without a book, and OnEndDrag switches it back, so each begin needs its
        // matching end or the blocker stays on.
        inputBlocker?.SetActive(true);
        if (book is null) return;
        if (page == PageSide.Right) book.OnBeginRightPageDrag(point, false);
        else book.OnBeginLeftPageDrag(point);
    }

    public void OnDrag(Vector2 point) => book?.OnPageDrag(point);

    public void OnEndDrag(Vector2 point)
    {
        inputBlocker?.SetActive(false);
        book?.OnEndPageDrag();
    }
}
