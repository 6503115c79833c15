/// <summary>
/// Forwards its object's UI pointer and selection events to script callbacks, and only there: the
/// event-trigger entries of the base are not run.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    /// <summary>
    /// Each callback receives the object carrying this listener, then the event data. These are
    /// plain delegate fields: assigning one replaces every handler set before, while += keeps them.
    /// </summary>
    public Action<SceneObject, PointerEventData>? onClick;
    public Action<SceneObject, PointerEventData>? onDown;
    public Action<SceneObject, PointerEventData>? onUp;
    public Action<SceneObject, PointerEventData>? onEnter;
    public Action<SceneObject, PointerEventData>? onExit;
    public Action<SceneObject, PointerEventData>? onBeginDrag;
    public Action<SceneObject, PointerEventData>? onDrag;
    public Action<SceneObject, PointerEventData>? onEndDrag;
    /// <summary>
    /// Cancel and the selection events carry no pointer, so these callbacks take the general event
    /// data.
    /// </summary>
    public Action<SceneObject, EventData>? onCancel;
    public Action<SceneObject, EventData>? onSelect;
    public Action<SceneObject, EventData>? onUpdateSelect;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Repeated calls for one object find the listener added earlier, so all callers share one
        // set of callbacks, and an assignment by one displaces another's handler.
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    /// <summary>
    /// With no callback set, the event is taken and nothing runs. Handlers run synchronously inside
    /// the event call, so an exception from one passes on to whoever raised the event.
    /// </summary>
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject, eventData);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject, eventData);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);
    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject, eventData);
    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject, eventData);
    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject, eventData);
    /// <summary>
    /// The selection handlers follow the same pattern with general event data; OnUpdateSelected
    /// feeds the field named onUpdateSelect.
    /// </summary>
    public override void OnSelect(EventData eventData) => onSelect?.Invoke(SceneObject, eventData);
    public override void OnUpdateSelected(EventData eventData) => onUpdateSelect?.Invoke(SceneObject, eventData);
    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(SceneObject, eventData);
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject, eventData);
    public override void OnCancel(EventData eventData) => onCancel?.Invoke(SceneObject, eventData);
}
