using System.Numerics;
using Dirod2.Engine;
using VuntoBook2.Books;

namespace VuntoBook2.UI;

/// <summary>
/// Hands touches on the shown page to the page's own elements: a pointer whose screen hit is a page raycaster is
/// moved to the point it maps to on the page, and presses, releases and clicks go to what lies there, through the
/// elements' own handlers (so a button that is not interactable stays unpressed). Pointers over anything else are
/// the event system's.
/// </summary>
public sealed class BookInputModule : Behaviour
{
    public Book? book;

    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly Dictionary<int, Vector2> screenPositions = new();
    private readonly List<RaycastResult> pageHits = new();

    private const int MouseLeftId = -1;

    protected override void Update() => Process();

    public void Process()
    {
        if (!ProcessTouchEvents()) ProcessMouseEvent();
    }

    /// <summary>Every touch, remapped onto the page; true when any touch exists.</summary>
    public bool ProcessTouchEvents()
    {
        var count = Input.touchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            var data = PointerData(touch.fingerId, touch.position, touch.deltaPosition);
            ProcessPointerEvent(data);
            Handle(data, touch.phase == TouchPhase.Began, touch.phase is TouchPhase.Ended or TouchPhase.Canceled);
            if (touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) continue;
            pointers.Remove(touch.fingerId);
            screenPositions.Remove(touch.fingerId);
        }
        return count > 0;
    }

    /// <summary>
    /// The mouse's left, right and middle buttons, each remapped onto the page. The three share one point: the
    /// screen and the page are searched once, for the left button, and the others take its hits.
    /// </summary>
    private void ProcessMouseEvent()
    {
        PointerEventData? left = null;
        for (var b = 0; b < 3; b++)
        {
            var data = GetMousePointerEventData(MouseLeftId - b, left);
            left ??= data;
            Handle(data, Input.GetMouseButtonDown(b), Input.GetMouseButtonUp(b));
        }
    }

    /// <summary>The pointer data of a mouse button (-1 left, -2 right, -3 middle), remapped onto the page.</summary>
    public PointerEventData GetMousePointerEventData(int id) => GetMousePointerEventData(id, null);

    private PointerEventData GetMousePointerEventData(int id, PointerEventData? hitsOf)
    {
        var position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var last = screenPositions.GetValueOrDefault(id, position);
        var data = PointerData(id, position, position - last, hitsOf?.pointerCurrentRaycast);
        data.button = id switch
        {
            MouseLeftId - 1 => PointerEventData.InputButton.Right,
            MouseLeftId - 2 => PointerEventData.InputButton.Middle,
            _ => PointerEventData.InputButton.Left,
        };
        if (hitsOf is null) ProcessPointerEvent(data);
        else if (onPage.Contains(hitsOf))
        {
            // As ProcessPointerEvent would find it: the same page point, moved from this button's last screen point.
            data.position = hitsOf.position;
            data.delta = data.position - last;
            onPage.Add(data);
        }
        return data;
    }

    /// <summary>A pointer over a page raycaster takes the point it maps to on the page, and the page's hit there.</summary>
    public void ProcessPointerEvent(PointerEventData pointerData)
    {
        if (pointerData.pointerCurrentRaycast.gameObject?.GetComponent<BookPageRaycaster>() is not { } raycaster) return;
        raycaster.Raycast(pointerData, pageHits);
        var previous = pointerData.position - pointerData.delta;
        pointerData.position = raycaster.LastPointerPosition;
        pointerData.delta = pointerData.position - previous;
        pointerData.pointerCurrentRaycast = pageHits.Count > 0 ? pageHits[0] : default;
        onPage.Add(pointerData);
    }

    // The pointers remapped in this frame; only they are this module's to press and release.
    private readonly HashSet<PointerEventData> onPage = new(ReferenceEqualityComparer.Instance);

    /// <summary>The pointer's data at <paramref name="position"/>, with the screen's hit there (or <paramref name="hit"/>, found already).</summary>
    private PointerEventData PointerData(int id, Vector2 position, Vector2 delta, RaycastResult? hit = null)
    {
        if (!pointers.TryGetValue(id, out var data))
            pointers[id] = data = new PointerEventData(EventSystem.current!) { pointerId = id };
        screenPositions[id] = position;
        data.position = position;
        data.delta = delta;
        data.button = PointerEventData.InputButton.Left;
        data.pointerCurrentRaycast = hit ?? ScreenHit(position);
        onPage.Remove(data);
        return data;
    }

    private static RaycastResult ScreenHit(Vector2 position) =>
        EventSystem.current!.Raycast(position) is { } hit ? new RaycastResult { gameObject = hit, screenPosition = position } : default;

    private void Handle(PointerEventData data, bool pressed, bool released)
    {
        var over = onPage.Contains(data) ? data.pointerCurrentRaycast.gameObject : null;
        // A turn under way owns the page.
        if (pressed && onPage.Contains(data) && !Book.IsDragging && book is not { IsAutoPageCurl: true })
        {
            data.eligibleForClick = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            data.pointerPress = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            data.rawPointerPress = over;
        }
        if (!released || data.pointerPress is null) return;
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        if (data.eligibleForClick && ReferenceEquals(data.pointerPress, ExecuteEvents.GetEventHandler<IPointerClickHandler>(over)))
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
    }
}
