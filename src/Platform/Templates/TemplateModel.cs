using System.Numerics;

namespace Platform;

/// <summary>A template in memory: object trees with checked types and typed field values.</summary>
internal sealed class TemplateData
{
    public readonly List<ObjectNode> Roots = new();

    public int CountObjects() => Roots.Sum(r => r.CountObjects());
}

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

    public int CountObjects()
    {
        int n = 1;
        foreach (ObjectNode c in Children) n += c.CountObjects();
        return n;
    }
}

internal sealed class ComponentNode
{
    public int Id;
    public Type Type = typeof(Transform);
    public bool Enabled = true;
    public FieldValue[] Fields = [];
}

internal readonly record struct FieldValue(SerialField Field, Value Value);

/// <summary>A saved field value.</summary>
internal abstract class Value;

internal sealed class NullValue : Value
{
    public static readonly NullValue Instance = new();
}

/// <summary>Primitives, strings, enums and vectors: immutable, shared by every copy.</summary>
internal sealed class PlainValue(object boxed) : Value
{
    public object Boxed { get; } = boxed;
}

internal sealed class ListValue(Value[] items) : Value
{
    public Value[] Items { get; } = items;
}

internal sealed class RecordValue(FieldValue[] fields) : Value
{
    public FieldValue[] Fields { get; } = fields;
}

/// <summary>An object or component of the same template, by its local id.</summary>
internal sealed class LocalRef(int id) : Value
{
    public int Id { get; } = id;
}

/// <summary>An asset, by path; the asset itself once resolved.</summary>
internal sealed class AssetRef(string path, Type type, EngineObject? asset) : Value
{
    public string Path { get; } = path;
    public Type Type { get; } = type;
    public EngineObject? Asset { get; } = asset;
}

/// <summary>An object outside a copied live tree: copies keep pointing at it. Never written out.</summary>
internal sealed class ExternalRef(EngineObject target) : Value
{
    public EngineObject Target { get; } = target;
}
