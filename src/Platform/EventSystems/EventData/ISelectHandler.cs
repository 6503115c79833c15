/*
 * Receives the select sent after Selected changes; calling EventSystem.Select again from here does
 * nothing.
 */
namespace Platform;

public interface ISelectHandler : IEventHandler { void OnSelect(EventData eventData); }
