using System.Numerics;

namespace Platform;

/// <summary>A box for 3D contacts: size and centre in local units; data only.</summary>
public sealed class BoxCollider3D : Behaviour
{
    [Serialized]
    public Vector3 Size { get; set; } = Vector3.One;

    [Serialized]
    public Vector3 Center { get; set; }
}
