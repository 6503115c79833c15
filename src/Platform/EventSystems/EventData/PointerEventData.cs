using System.Numerics;

namespace Platform;

/// <summary>The state of one pointer (a mouse button or a finger) as the UI events see it.</summary>
public class PointerEventData : EventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>Mouse buttons -1, -2, -3; a touch its finger id.</summary>
    public int PointerId { get; set; } = -1;

    public PointerButton Button { get; set; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel notches of this frame; one notch is 1.</summary>
    public Vector2 ScrollDelta { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    public bool Dragging { get; set; }

    public bool ClickPending { get; set; }

    public bool UsesDragThreshold { get; set; } = true;

    public RaycastResult CurrentRaycast { get; set; }

    public RaycastResult PressRaycast { get; set; }

    public Camera? PressCamera { get; set; }

    public Camera? EnterCamera { get; set; }

    /// <summary>The object under the pointer (the current raycast's).</summary>
    public SceneObject? Entered { get; set; }

    public SceneObject? Pressed { get; set; }

    public SceneObject? RawPressed { get; set; }

    public SceneObject? Dragged { get; set; }

    /// <summary>The hovered chain, outermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} pressed {Pressed?.Name ?? "none"} dragged {Dragged?.Name ?? "none"} over {CurrentRaycast}";
}
