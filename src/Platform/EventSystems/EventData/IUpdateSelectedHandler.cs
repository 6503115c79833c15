/*
 * Receives update-selected events, whose data gives the current selection through SelectedObject.
 */
namespace Platform;

public interface IUpdateSelectedHandler : IEventHandler { void OnUpdateSelected(EventData eventData); }
