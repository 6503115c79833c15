using System.Numerics;

namespace Platform;

/// <summary>One hit of a raycast.</summary>
public struct RaycastResult
{
    public SceneObject? Object;
    public GraphicRaycaster? Raycaster;
    public float Distance;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;
    /// <summary>The hit's place in the draw order: a larger depth is drawn later, on top.</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    // across raycasters: the camera's drawing depth (overlay last), then the place in its list
    internal float CameraDepth;

    public readonly bool IsValid => Object != null && !Object.IsDestroyed && Raycaster != null && !Raycaster.IsDestroyed;

    public override readonly string ToString() => IsValid ? $"{Object!.Name} (depth {Depth})" : "none";
}
