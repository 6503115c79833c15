/*
 * Receives the deselect that EventSystem.Select sends while Selected already reads null.
 */
namespace Platform;

public interface IDeselectHandler : IEventHandler { void OnDeselect(EventData eventData); }
