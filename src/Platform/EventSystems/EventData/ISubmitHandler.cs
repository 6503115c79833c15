/*
 * Receives submit events; calling Use on the data does not stop Execute reaching later handlers.
 */
namespace Platform;

public interface ISubmitHandler : IEventHandler { void OnSubmit(EventData eventData); }
