/*
 * Receives drag events; ExecuteEvents skips it while its Behaviour is disabled.
 */
namespace Platform;

public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData eventData); }
