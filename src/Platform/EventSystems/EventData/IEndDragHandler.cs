/*
 * Receives the end of a drag through ExecuteEvents.EndDrag, unless its object is inactive or
 * destroyed.
 */
namespace Platform;

public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData eventData); }
