/*
 * Receives pointer-enter events; an exception thrown here is logged and does not reach the sender.
 */
namespace Platform;

public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData eventData); }
