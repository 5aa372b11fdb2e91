using System.Numerics;

namespace Dirod2.Engine;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation step (the arrow keys) sent to the selected object.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }
    public Vector2 moveVector;
    public MoveDirection moveDir = MoveDirection.None;

    /// <summary>Starts the event data over for a new step: not used, no direction.</summary>
    public void Clear()
    {
        Reset();
        moveVector = Vector2.Zero;
        moveDir = MoveDirection.None;
    }
}

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;
    public EventSystem eventSystem { get; }
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;
    public Entity? selectedObject => eventSystem.currentSelectedGameObject;
}

/// <summary>What a hit test found: the object, its graphic and how high it is drawn.</summary>
public struct RaycastResult
{
    public Entity? gameObject;
    public Graphic? graphic;
    public Vector2 screenPosition;
    /// <summary>0 is the topmost hit.</summary>
    public int index;
    public bool isValid => gameObject is not null;
    public override readonly string ToString() => gameObject?.name ?? "(none)";
}

/// <summary>The primary pointer as the event handlers see it; positions in screen pixels.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button;
    public int clickCount;
    public float clickTime;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public Entity? pointerEnter;
    public Entity? pointerPress;
    public Entity? rawPointerPress;
    public Entity? pointerDrag;
    public Entity? lastPress;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public readonly List<Entity> hovered = new();
    public IUiCamera? pressEventCamera => null;
    public IUiCamera? enterEventCamera => null;
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;
}

/// <summary>Sends events to the handlers on an object (enabled behaviours of an active object).</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> dropHandler = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, e) => h.OnScroll(e);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> updateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ISubmitHandler, BaseEventData> submitHandler = static (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> cancelHandler = static (h, e) => h.OnCancel(e);
    public static readonly Action<IMoveHandler, AxisEventData> moveHandler = static (h, e) => h.OnMove(e);

    private static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Calls every handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when one was called.</summary>
    public static bool Execute<T, TData>(Entity? target, TData data, Action<T, TData> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.activeInHierarchy) return false;
        var comps = target.components;
        var any = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !Live(comps[i])) continue;
            any = true;
            try { functor(h, data); }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
        return any;
    }

    /// <summary>Sends to the nearest object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static Entity? ExecuteHierarchy<T, TData>(Entity? root, TData data, Action<T, TData> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, data, functor);
        return handler;
    }

    public static bool CanHandle<T>(Entity e) where T : class, IEventSystemHandler
    {
        foreach (var c in e.components)
            if (c is T && Live(c)) return true;
        return false;
    }

    public static Entity? GetEventHandler<T>(Entity? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t is not null; t = t.parent)
            if (CanHandle<T>(t.entity)) return t.entity;
        return null;
    }
}

/// <summary>
/// Routes the primary pointer and the keyboard to the user interface once per frame, before any Update:
/// enter/exit, down/up/click, drag (after a threshold), drop, scroll, selection, submit and cancel.
/// The topmost raycast target in draw order gets the event.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineHost host;
    private readonly List<Graphic> hits = new();
    private readonly BaseEventData baseData;
    private Entity? selected;
    private bool selecting;

    public EventSystem(EngineHost host)
    {
        this.host = host;
        pointer = new PointerEventData(this);
        baseData = new BaseEventData(this);
    }

    public static EventSystem Of(EngineHost host) => host.GetService<EventSystem>() ?? Create(host);

    // Apart from Of: a lambda capturing the host would allocate its closure on every call.
    private static EventSystem Create(EngineHost host) => host.GetOrAddService(() =>
    {
        var es = new EventSystem(host);
        host.AddFrameHook(FramePhase.Input, es.Process);
        return es;
    });

    /// <summary>The event system of the current host.</summary>
    public static EventSystem? current => EngineHost.Current is { } h ? Of(h) : null;

    public bool enabled = true;
    public bool sendNavigationEvents = true;
    /// <summary>
    /// A scene's own input module: while it is active and enabled it sends the selected object's events (update,
    /// move, submit, cancel) itself, and the event system leaves them out, so that none arrives twice in a frame.
    /// </summary>
    public Behaviour? inputModule;
    /// <summary>Pixels the pointer must move before a drag begins.</summary>
    public int pixelDragThreshold = 10;
    /// <summary>Two presses on the same object within this many seconds count as a double click.</summary>
    public float doubleClickTime = 0.3f;

    /// <summary>The primary pointer's data (as of the last processed frame).</summary>
    public PointerEventData pointer { get; }

    public Entity? currentSelectedGameObject => selected is { IsDestroyed: false } ? selected : null;
    public bool alreadySelecting => selecting;

    public void SetSelectedGameObject(Entity? target) => SetSelectedGameObject(target, baseData);

    public void SetSelectedGameObject(Entity? target, BaseEventData data)
    {
        if (selecting) return;
        if (ReferenceEquals(target, selected)) return;
        selecting = true;
        try
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.deselectHandler);
            selected = target;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>True when the pointer is over a user-interface raycast target.</summary>
    public bool IsPointerOverGameObject() => Raycast(host.Input.pointerPosition) is not null;

    /// <summary>The topmost raycast target's object at a screen point.</summary>
    public Entity? Raycast(Vector2 screenPoint)
    {
        UiDrawing.RaycastAll(host, screenPoint, hits);
        return hits.Count > 0 ? hits[0].entity : null;
    }

    /// <summary>Every hit at the pointer's position, topmost first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        UiDrawing.RaycastAll(host, data.position, hits);
        for (var i = 0; i < hits.Count; i++)
            results.Add(new RaycastResult { gameObject = hits[i].entity, graphic = hits[i], screenPosition = data.position, index = i });
    }

    /// <summary>One frame of event processing (runs in the input phase).</summary>
    public void Process()
    {
        if (!enabled) return;
        LayoutSystem.Of(host).Run();
        var input = host.Input;
        var data = pointer;
        data.Reset();
        var pos = input.pointerPosition;
        data.delta = pos - data.position;
        data.position = pos;
        data.scrollDelta = input.scrollDelta;
        data.button = PointerEventData.InputButton.Left;

        UiDrawing.RaycastAll(host, pos, hits);
        var hit = hits.Count > 0 ? hits[0] : null;
        data.pointerCurrentRaycast = hit is null ? default : new RaycastResult { gameObject = hit.entity, graphic = hit, screenPosition = pos };
        var over = hit?.entity;

        RoutePointer(data, over, input.GetPointer(0));

        if (data.IsScrolling() && over is not null)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);

        if (currentSelectedGameObject is { } sel && inputModule is not { isActiveAndEnabled: true, IsDestroyed: false })
        {
            baseData.Reset();
            ExecuteEvents.Execute(sel, baseData, ExecuteEvents.updateSelectedHandler);
            if (sendNavigationEvents && !baseData.used)
            {
                if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(sel, baseData, ExecuteEvents.submitHandler);
                if (input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(sel, baseData, ExecuteEvents.cancelHandler);
            }
        }
    }

    /// <summary>
    /// The one routing of a pointer's frame to the objects under it, for this system's pointer and for a module's own
    /// (a book's page): the press, then hover and drag, then the release. A press and release within one frame reach
    /// what they land on, once, and what was pressed is always let go. <paramref name="takesPress"/> false leaves a
    /// press unrouted (what is under it is busy); <paramref name="hovers"/> false sends no enter or exit (a second
    /// button of the same pointer).
    /// </summary>
    public void RoutePointer(PointerEventData data, Entity? over, PointerFrame frame, bool takesPress = true, bool hovers = true)
    {
        if (frame.pressed && takesPress) Press(data, over, hovers);
        if (!frame.released && hovers) HandlePointerExitAndEnter(data, over);
        if (frame.held || frame.wasDown) Drag(data);
        if (frame.released) Release(data, over, hovers);
    }

    private void Press(PointerEventData data, Entity? over, bool hovers)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        if (hovers) HandlePointerExitAndEnter(data, over);

        // Selection follows the press: the selectable under the pointer, or nothing.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectable, currentSelectedGameObject)) SetSelectedGameObject(selectable, data);

        var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = host.Clock.unscaledTime;
        if (newPressed is not null && ReferenceEquals(newPressed, data.lastPress) && now - data.clickTime < doubleClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = newPressed;
        data.lastPress = newPressed;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null) return;
        if (!data.dragging && (!data.useDragThreshold || (data.position - data.pressPosition).Length() >= pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // A drag is no click: what was pressed is let go.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag) && data.pointerPress is not null)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.IsPointerMoving()) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private void Release(PointerEventData data, Entity? over, bool hovers)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        else if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
        if (hovers) HandlePointerExitAndEnter(data, over);
    }

    /// <summary>Sends exit to what the pointer leaves and enter to what it comes over, below their common ancestor.</summary>
    public static void HandlePointerExitAndEnter(PointerEventData data, Entity? target)
    {
        if (data.pointerEnter is { IsDestroyed: true }) { data.pointerEnter = null; data.hovered.Clear(); }
        if (ReferenceEquals(data.pointerEnter, target)) return;
        // The deepest common ancestor keeps its hover; everything below it on the old path exits.
        Transform? common = null;
        if (data.pointerEnter is not null && target is not null)
            for (var t = target.transform; t is not null && common is null; t = t.parent)
                if (data.pointerEnter.transform.IsChildOf(t)) common = t;
        if (data.pointerEnter is not null)
        {
            for (var t = data.pointerEnter.transform; t is not null && t != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.entity, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.entity);
            }
        }
        data.pointerEnter = target;
        if (target is null) return;
        for (var t = target.transform; t is not null && t != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.entity, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.entity);
        }
    }
}
