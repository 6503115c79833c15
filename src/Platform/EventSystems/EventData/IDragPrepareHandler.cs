namespace Platform;

/// <summary>The press that may become a drag.</summary>
public interface IDragPrepareHandler : IEventHandler { void OnDragPrepare(PointerEventData eventData); }
