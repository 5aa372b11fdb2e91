/*
 * Routes user-interface events to listeners held in a list. Each handler method passes its event
 * data and matching type to one dispatcher, which scans the entries and invokes those whose type
 * is equal. Entries come from Add or straight from the public list, and the list is read afresh at
 * each event, so changes count from the next event on.
 */
namespace Dirod2.Engine;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll,
    UpdateSelected, Select, Deselect, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel, Move,
}

/// <summary>Calls listeners for chosen events on its object, without a script of its own (a slider's press, drag and release).</summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler, IMoveHandler
{
    /// <summary>
    /// The type can be changed after the entry is listed, because dispatch compares it at event
    /// time. Left unset, it is PointerEnter, the enum's zero value.
    /// </summary>
    public sealed class Entry
    {
        public EventTriggerType eventID;
        public UIEvent<BaseEventData> callback { get; } = new();
    }

    public List<Entry> triggers { get; } = new();

    /// <summary>Adds an entry for <paramref name="type"/> with one listener.</summary>
    public Entry Add(EventTriggerType type, Action<BaseEventData> listener)
    {
        // A new entry is made even if the type already has one: two calls for Drag give two
        // entries, fired in the order added. Keep the returned entry to take it out of the list
        // later.
        var e = new Entry { eventID = type };
        e.callback.AddListener(listener);
        triggers.Add(e);
        return e;
    }

    private void Fire(EventTriggerType type, BaseEventData data)
    {
        // Count is read on each pass, so a listener may add entries while this runs, where a
        // foreach would throw.
        for (var i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].callback.Invoke(data);
    }

    /// <summary>
    /// Listeners receive the data typed as BaseEventData and must cast it to reach pointer details.
    /// </summary>
    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Fire(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnDrop(PointerEventData e) => Fire(EventTriggerType.Drop, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
    public void OnUpdateSelected(BaseEventData e) => Fire(EventTriggerType.UpdateSelected, e);
    public void OnSelect(BaseEventData e) => Fire(EventTriggerType.Select, e);
    public void OnDeselect(BaseEventData e) => Fire(EventTriggerType.Deselect, e);
    public void OnSubmit(BaseEventData e) => Fire(EventTriggerType.Submit, e);
    public void OnCancel(BaseEventData e) => Fire(EventTriggerType.Cancel, e);
    public void OnMove(AxisEventData e) => Fire(EventTriggerType.Move, e);
}
