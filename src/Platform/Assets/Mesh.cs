using System.Text.Json;

namespace Platform;

/// <summary>Vertex positions and triangle indices, stored as JSON {"vertices":[x,y,z,…],"triangles":[…]}.</summary>
public sealed class Mesh : Asset
{
    private float[] _vertices = Array.Empty<float>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh() { MarkLoaded(); }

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

    protected override void Decode(byte[] data, IAssetSource source)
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

    protected override void Release()
    {
        _vertices = Array.Empty<float>();
        _triangles = Array.Empty<int>();
    }
}

/// <summary>The {"asset":"&lt;asset path&gt;"} form by which one stored asset names another, as templates do.</summary>
internal static class StoredRef
{
    public static string? Read(JsonElement owner, string property) =>
        owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(property, out JsonElement r)
        && r.ValueKind == JsonValueKind.Object && r.TryGetProperty("asset", out JsonElement n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()
            : null;
}
