/*
 * Receives drops; several implementers on one object are called in component order.
 */
namespace Platform;

public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData eventData); }
