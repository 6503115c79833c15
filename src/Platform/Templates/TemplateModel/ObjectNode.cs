/*
 * Holds one object of a template tree, its components and child objects, plus the pair that ties a
 * field to its saved value.
 */
using System.Numerics;

namespace Platform;

internal sealed class ObjectNode
{
    public int Id;
    public string Name = string.Empty;
    public bool Active = true;
    public int Layer;
    public string Tag = "Untagged";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public ComponentNode Transform = null!;
    public readonly List<ComponentNode> Components = new();
    public readonly List<ObjectNode> Children = new();

    /// <summary>
    /// Counts this node plus its descendants, so a childless node gives 1.
    /// </summary>
    public int CountObjects()
    {
        int n = 1;
        foreach (ObjectNode c in Children) n += c.CountObjects();
        return n;
    }
}

internal readonly record struct FieldValue(SerialField Field, Value Value);
