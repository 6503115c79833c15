namespace Platform;

/// <summary>A component that rewrites its graphic's mesh after generation.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
