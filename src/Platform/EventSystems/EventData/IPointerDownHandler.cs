/*
 * Receives pointer presses; a component that implements it makes CanHandle true for its object
 * while enabled.
 */
namespace Platform;

public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData eventData); }
