using System.Numerics;

namespace Platform;

public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData eventData); }
