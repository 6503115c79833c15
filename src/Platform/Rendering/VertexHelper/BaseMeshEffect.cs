namespace Platform;

/// <summary>Base of mesh effects; disabling one asks its graphic for a new mesh.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    /// <summary>Changes with every setting that changes the effect's output.</summary>
    public int Version { get; protected set; }

    public abstract void ModifyMesh(VertexHelper vh);
}
