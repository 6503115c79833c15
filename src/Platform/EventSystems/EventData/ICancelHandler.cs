/*
 * Receives cancel events, which carry plain EventData and so no pointer position.
 */
namespace Platform;

public interface ICancelHandler : IEventHandler { void OnCancel(EventData eventData); }
