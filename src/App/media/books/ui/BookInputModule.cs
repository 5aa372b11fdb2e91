using System.Numerics;
using Dirod2.Engine;
using VuntoBook2.Books;

namespace VuntoBook2.UI;

/// <summary>
/// The book scene's input module. It sends the selected object its update, move and submit events, and hands
/// touches on the shown page to the page's own elements: a pointer whose screen hit is a page raycaster is moved
/// to the point it maps to on the page, and enter and exit, press, release, click and drag go to what lies there,
/// through the event system's own routing and the elements' own handlers (so a button that is not interactable
/// stays unpressed). Pointers over anything else are the event system's.
/// </summary>
public sealed class BookInputModule : Behaviour
{
    public Book? book;

    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly Dictionary<int, Vector2> screenPositions = new();
    private readonly List<RaycastResult> pageHits = new();
    private BaseEventData? selectedData;
    private AxisEventData? axisData;

    private const int MouseLeftId = -1;

    protected override void OnEnable()
    {
        if (EventSystem.current is { } es) es.inputModule = this;
    }

    protected override void OnDisable()
    {
        if (EventSystem.current is { } es && ReferenceEquals(es.inputModule, this)) es.inputModule = null;
        // Nothing on the page stays hovered or pressed by a pointer this module no longer follows.
        foreach (var data in pointers.Values) Leave(data);
        pointers.Clear();
        screenPositions.Clear();
    }

    protected override void Update() => Process();

    public void Process()
    {
        if (EventSystem.current is { } es && es.currentSelectedGameObject is { } selected)
        {
            var used = SendUpdateEventToSelectedObject(es, selected);
            if (es.sendNavigationEvents)
            {
                if (!used) used = SendMoveEventToSelectedObject(es, selected);
                if (!used) SendSubmitEventToSelectedObject(es, selected);
            }
        }
        if (!ProcessTouchEvents()) ProcessMouseEvent();
    }

    private bool SendUpdateEventToSelectedObject(EventSystem es, Entity selected)
    {
        var data = selectedData ??= new BaseEventData(es);
        data.Reset();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>An arrow key that went down this frame moves the selection; false when there was none or it was not used.</summary>
    private bool SendMoveEventToSelectedObject(EventSystem es, Entity selected)
    {
        var move = new Vector2(
            (Input.GetKeyDown(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKeyDown(KeyCode.LeftArrow) ? 1 : 0),
            (Input.GetKeyDown(KeyCode.UpArrow) ? 1 : 0) - (Input.GetKeyDown(KeyCode.DownArrow) ? 1 : 0));
        if (move == Vector2.Zero) return false;
        var data = axisData ??= new AxisEventData(es);
        data.Clear();
        data.moveVector = move;
        data.moveDir = MathF.Abs(move.X) >= MathF.Abs(move.Y)
            ? move.X > 0 ? MoveDirection.Right : MoveDirection.Left
            : move.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
        ExecuteEvents.Execute(selected, data, ExecuteEvents.moveHandler);
        return data.used;
    }

    private void SendSubmitEventToSelectedObject(EventSystem es, Entity selected)
    {
        var data = selectedData ??= new BaseEventData(es);
        data.Reset();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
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
            // The touches are the primary pointer's: its frame holds a tap's press and release both.
            var frame = Input.GetPointer(0);
            Route(data, frame, hovers: true);
            if (!frame.released) continue;
            // A lifted finger hovers nothing.
            Leave(data);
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
            Route(data, Input.GetPointer(b), hovers: left is null);
            left ??= data;
        }
    }

    /// <summary>
    /// A pointer's frame on the page, through the event system's routing. A turn under way owns the page; the idle
    /// hint's lifted corner does not: a press on the page ends the hint and reaches what it lands on.
    /// </summary>
    private void Route(PointerEventData data, PointerFrame frame, bool hovers)
    {
        var over = Over(data);
        if (frame.pressed && over is not null && book is { IsHintingPageTurn: true, IsAutoPageCurl: false } b) b.StopTurnPageHint(abort: true);
        var takesPress = over is not null && !Book.IsDragging && book is not { IsAutoPageCurl: true };
        EventSystem.current!.RoutePointer(data, over, frame, takesPress, hovers);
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

    /// <summary>What the pointer is over on the page; nothing when it is off the page.</summary>
    private Entity? Over(PointerEventData data) => onPage.Contains(data) ? data.pointerCurrentRaycast.gameObject : null;

    private void Leave(PointerEventData data)
    {
        if (data.pointerEnter is not null) EventSystem.HandlePointerExitAndEnter(data, null);
    }
}
