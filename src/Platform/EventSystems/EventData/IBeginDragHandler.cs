/*
 * Receives the begin-drag event that ExecuteEvents.BeginDrag passes to enabled components on
 * active objects.
 */
namespace Platform;

public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData eventData); }
