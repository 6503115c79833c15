using System.Numerics;

namespace Platform;

public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData eventData); }
