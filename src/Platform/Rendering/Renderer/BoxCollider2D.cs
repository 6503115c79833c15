using System.Numerics;

namespace Platform;

/// <summary>A box for 2D contacts: size and offset in local units; data only.</summary>
public sealed class BoxCollider2D : Behaviour
{
    [Serialized]
    public Vector2 Size { get; set; } = Vector2.One;

    [Serialized]
    public Vector2 Offset { get; set; }
}
