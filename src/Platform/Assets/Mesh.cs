using System.Text.Json;

namespace Platform;

/// <summary>Vertex positions and triangle indices, stored as JSON {"vertices":[x,y,z,…],"triangles":[…]}.</summary>
public sealed class Mesh : Asset
{
    private float[] _vertices = Array.Empty<float>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh() { MarkLoaded(); }

    internal Mesh(string name, Func<byte[]> source) : base(name) => SetSource(source);

    public int VertexCount { get { EnsureLoaded(); return _vertices.Length / 3; } }

    /// <summary>x, y, z per vertex.</summary>
    public float[] Vertices
    {
        get { EnsureLoaded(); return _vertices; }
        set { _vertices = value ?? Array.Empty<float>(); MarkLoaded(); }
    }

    public int[] Triangles
    {
        get { EnsureLoaded(); return _triangles; }
        set { _triangles = value ?? Array.Empty<int>(); MarkLoaded(); }
    }

    protected override void Decode(byte[] data)
    {
        using JsonDocument doc = JsonDocument.Parse(data);
        JsonElement root = doc.RootElement;
        float[] v = root.TryGetProperty("vertices", out JsonElement ve) ? ve.EnumerateArray().Select(e => e.GetSingle()).ToArray() : Array.Empty<float>();
        int[] t = root.TryGetProperty("triangles", out JsonElement te) ? te.EnumerateArray().Select(e => e.GetInt32()).ToArray() : Array.Empty<int>();
        if (v.Length % 3 != 0) throw new InvalidDataException("mesh vertices must come in threes");
        int count = v.Length / 3;
        if (t.Any(i => i < 0 || i >= count)) throw new InvalidDataException("mesh triangle index out of range");
        _vertices = v;
        _triangles = t;
    }

    protected override void DropData()
    {
        _vertices = Array.Empty<float>();
        _triangles = Array.Empty<int>();
    }
}

/// <summary>A shader name with a main colour and an optional main texture, stored as JSON.</summary>
public sealed class Material : Asset
{
    private readonly Func<string, Asset?>? _resolve;
    private string _shader = "Default";
    private float[] _color = { 1, 1, 1, 1 };
    private string? _textureRef;
    private Asset? _texture;

    public Material() { MarkLoaded(); }

    internal Material(string name, Func<byte[]> source, Func<string, Asset?> resolve) : base(name)
    {
        _resolve = resolve;
        SetSource(source);
    }

    public string ShaderName { get { EnsureLoaded(); return _shader; } set { _shader = value ?? "Default"; } }

    /// <summary>r, g, b, a.</summary>
    public float[] Color { get { EnsureLoaded(); return _color; } set { _color = value ?? new float[] { 1, 1, 1, 1 }; } }

    /// <summary>The main texture, resolved by reference on first use.</summary>
    public Asset? MainTexture
    {
        get
        {
            EnsureLoaded();
            if (EngineObject.IsNone(_texture) && _textureRef != null && _resolve != null) _texture = _resolve(_textureRef);
            return _texture;
        }
        set => _texture = value;
    }

    protected override void Decode(byte[] data)
    {
        using JsonDocument doc = JsonDocument.Parse(data);
        JsonElement root = doc.RootElement;
        if (root.TryGetProperty("shader", out JsonElement s) && s.ValueKind == JsonValueKind.String) _shader = s.GetString()!;
        if (root.TryGetProperty("color", out JsonElement c) && c.ValueKind == JsonValueKind.Array)
        {
            float[] col = c.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            if (col.Length == 4) _color = col;
        }
        _textureRef = AssetRef.Read(root, "texture");
    }

    protected override void DropData() => _texture = null;
}

/// <summary>The {"ref":"&lt;asset name&gt;"} form by which one stored asset names another.</summary>
public static class AssetRef
{
    public static string? Read(JsonElement owner, string property) =>
        owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(property, out JsonElement r)
        && r.ValueKind == JsonValueKind.Object && r.TryGetProperty("ref", out JsonElement n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()
            : null;
}
