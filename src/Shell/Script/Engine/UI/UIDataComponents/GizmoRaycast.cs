/// <summary>A touch area whose flag serves the editor's drawing only.</summary>
public class GizmoRaycast : JustRaycast
{
    public bool ShowParentName = true;
}
