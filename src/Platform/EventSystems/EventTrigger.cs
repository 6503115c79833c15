namespace Platform;

/// <summary>The event kinds an <see cref="EventTrigger"/> entry can answer.</summary>
public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, DragPrepare, BeginDrag, Drag, EndDrag,
    Drop, Scroll, Select, Deselect, UpdateSelected, Cancel, Submit,
}

/// <summary>
/// Receives every UI event of its object. Each handler's base runs the entries of its kind in list order;
/// a subclass that overrides a handler without calling the base runs no entries for it.
/// </summary>
public class EventTrigger : ScriptComponent, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IDragPrepareHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ICancelHandler, ISubmitHandler
{
    public sealed class Entry
    {
        public Entry(EventTriggerType kind) => Kind = kind;

        public EventTriggerType Kind { get; set; }

        public UiEvent<EventData> Callback { get; } = new();
    }

    public List<Entry> Entries { get; } = new();

    /// <summary>Adds an entry of a kind with one callback.</summary>
    public Entry Add(EventTriggerType kind, Action<EventData> callback)
    {
        var e = new Entry(kind);
        e.Callback.Add(callback);
        Entries.Add(e);
        return e;
    }

    private void Run(EventTriggerType kind, EventData data)
    {
        // a copy: a callback may add or remove entries
        foreach (Entry e in Entries.ToArray())
            if (e.Kind == kind) e.Callback.Raise(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnDragPrepare(PointerEventData eventData) => Run(EventTriggerType.DragPrepare, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public virtual void OnSelect(EventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(EventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public virtual void OnUpdateSelected(EventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnCancel(EventData eventData) => Run(EventTriggerType.Cancel, eventData);
    public virtual void OnSubmit(EventData eventData) => Run(EventTriggerType.Submit, eventData);
}
