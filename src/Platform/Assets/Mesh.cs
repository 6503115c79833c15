/*
 * Holds mesh geometry that is either set from code or decoded from stored JSON. Getters call
 * EnsureLoaded before they return a field, and Decode fills the fields from the source's bytes.
 * Writing vertices, directly or through SetVertices, also marks the mesh loaded and recomputes the
 * bounds. Arrays are handed in and out without copying, so a caller shares them with the mesh.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Vertex positions and triangle indices, with optional normals, texture coordinates and colours per vertex
/// (missing ones read as none), stored as JSON {"vertices":[x,y,z,…],"triangles":[…],"uvs":[u,v,…]}.
/// </summary>
public sealed class Mesh : Asset
{
    /// <summary>
    /// Flat storage: vertex i takes elements 3*i to 3*i+2, so vertex 2 is at 6, 7 and 8.
    /// </summary>
    private float[] _vertices = Array.Empty<float>();
    private int[] _triangles = Array.Empty<int>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private Bounds _bounds;

    /// <summary>
    /// A mesh made in code counts as loaded from the start, with empty arrays.
    /// </summary>
    public Mesh() { MarkLoaded(); }

    public Vector3[] Normals
    {
        get { EnsureLoaded(); return _normals; }
        set => _normals = value ?? Array.Empty<Vector3>();
    }

    /// <summary>Texture coordinates per vertex, (0, 0) the texture's bottom left.</summary>
    public Vector2[] Uvs
    {
        get { EnsureLoaded(); return _uvs; }
        set => _uvs = value ?? Array.Empty<Vector2>();
    }

    public Color[] Colors
    {
        get { EnsureLoaded(); return _colors; }
        set => _colors = value ?? Array.Empty<Color>();
    }

    /// <summary>Local bounds of the vertices, as of the last vertex write or <see cref="UpdateBounds"/>.</summary>
    public Bounds Bounds
    {
        get { EnsureLoaded(); return _bounds; }
        set => _bounds = value;
    }

    /// <summary>Vertex positions as vectors; writing sets them (and the bounds).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> points)
    {
        var v = new float[points.Length * 3];
        for (int i = 0; i < points.Length; i++) (v[3 * i], v[3 * i + 1], v[3 * i + 2]) = (points[i].X, points[i].Y, points[i].Z);
        // Goes through the property, which also marks the mesh loaded and updates the bounds.
        Vertices = v;
    }

    public Vector3 GetVertex(int i) => new(Vertices[3 * i], Vertices[3 * i + 1], Vertices[3 * i + 2]);

    public void UpdateBounds()
    {
        // Reads the field rather than the Vertices property because Decode calls this while
        // loading. Call it after changing elements of the vertex array in place, since only
        // assigning the array updates the bounds.
        int n = _vertices.Length / 3;
        if (n == 0)
        {
            _bounds = default;
            return;
        }
        // The inverted start values let the first vertex replace both corners. Vertices (0,0,0)
        // and (2,1,0) give min (0,0,0) and max (2,1,0). With no vertices the inverted box would
        // remain, hence the early return above.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = new Vector3(_vertices[3 * i], _vertices[3 * i + 1], _vertices[3 * i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _bounds = Bounds.MinMax(min, max);
    }

    /// <summary>Drops every vertex, triangle and per-vertex value.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<float>();
        _triangles = Array.Empty<int>();
        _normals = Array.Empty<Vector3>();
        _uvs = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _bounds = default;
        // An emptied mesh still counts as loaded; the empty arrays are its current content.
        MarkLoaded();
    }

    public int VertexCount { get { EnsureLoaded(); return _vertices.Length / 3; } }

    /// <summary>x, y, z per vertex.</summary>
    public float[] Vertices
    {
        get { EnsureLoaded(); return _vertices; }
        set
        {
            _vertices = value ?? Array.Empty<float>();
            MarkLoaded();
            UpdateBounds();
        }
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
        // The checks come before any field is assigned, so rejected data leaves the current arrays
        // untouched.
        if (v.Length % 3 != 0) throw new InvalidDataException("mesh vertices must come in threes");
        int count = v.Length / 3;
        // Nine vertex numbers make count 3, so indices must be 0 to 2 and uvs must hold either no
        // numbers or six.
        if (t.Any(i => i < 0 || i >= count)) throw new InvalidDataException("mesh triangle index out of range");
        float[] uv = root.TryGetProperty("uvs", out JsonElement ue) ? ue.EnumerateArray().Select(e => e.GetSingle()).ToArray() : Array.Empty<float>();
        if (uv.Length != 0 && uv.Length != count * 2) throw new InvalidDataException("mesh uvs must give two numbers per vertex");
        _vertices = v;
        _triangles = t;
        _uvs = new Vector2[uv.Length / 2];
        for (int i = 0; i < _uvs.Length; i++) _uvs[i] = new Vector2(uv[2 * i], uv[2 * i + 1]);
        // The stored form carries no normals or colours, so decoding resets both to empty.
        _normals = Array.Empty<Vector3>();
        _colors = Array.Empty<Color>();
        UpdateBounds();
    }

    protected override void Release()
    {
        _vertices = Array.Empty<float>();
        _triangles = Array.Empty<int>();
        _uvs = Array.Empty<Vector2>();
    }
}
