/*
 * Receives pointer-exit events, and may remove components because Execute walks a copy.
 */
namespace Platform;

public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData eventData); }
