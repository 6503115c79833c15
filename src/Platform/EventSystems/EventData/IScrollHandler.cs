/*
 * Receives wheel events, with the frame's notches in the event data's ScrollDelta.
 */
namespace Platform;

public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData eventData); }
