/*
 * Receives clicks; ExecuteEvents.GetEventHandler can search upwards for the nearest object
 * implementing it.
 */
namespace Platform;

public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData eventData); }
