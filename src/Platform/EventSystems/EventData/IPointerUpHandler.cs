/*
 * Receives pointer releases; Execute returns true once a handler was called, even if it threw.
 */
namespace Platform;

public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData eventData); }
