using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The vertex buffer a graphic fills and the mesh effects rewrite: vertices plus a triangle index list.
/// Quads are four vertices (top-left, top-right, bottom-right, bottom-left for text) and two triangles.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _verts.Count;

    /// <summary>Moves on with every change, so a drawn copy of the mesh knows when it is stale.</summary>
    internal int Version { get; private set; }

    public int CurrentIndexCount => _indices.Count;

    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
        Version++;
    }

    /// <summary>Makes room for this many vertices and indices in all, so adding them grows no list.</summary>
    public void EnsureCapacity(int vertices, int indices)
    {
        _verts.EnsureCapacity(vertices);
        _indices.EnsureCapacity(indices);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _verts[i];

    public UIVertex GetUIVertex(int i) => _verts[i];

    public void SetUIVertex(UIVertex vertex, int i)
    {
        _verts[i] = vertex;
        Version++;
    }

    public void AddVert(UIVertex v)
    {
        _verts.Add(v);
        Version++;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => AddVert(new UIVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        int n = _verts.Count;
        if ((uint)a >= n || (uint)b >= n || (uint)c >= n) throw new ArgumentOutOfRangeException(nameof(a), "triangle index outside the vertices");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
        Version++;
    }

    /// <summary>Adds four vertices in order and the two triangles 0-1-2 and 2-3-0.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int start = _verts.Count;
        foreach (UIVertex v in quad) _verts.Add(v);
        Version++;
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>The two triangles 0-1-2 and 2-3-0 of each of <paramref name="quads"/> quads written from vertex <paramref name="first"/> on.</summary>
    internal void AddQuadTriangles(int first, int quads)
    {
        if (quads <= 0) return;
        if (first < 0 || first + quads * 4 > _verts.Count) throw new ArgumentOutOfRangeException(nameof(first), "triangle index outside the vertices");
        int at = _indices.Count;
        CollectionsMarshal.SetCount(_indices, at + quads * 6);
        Span<int> ix = CollectionsMarshal.AsSpan(_indices)[at..];
        for (int q = 0, v = first; q < quads; q++, v += 4)
        {
            Span<int> t = ix.Slice(q * 6, 6);
            t[0] = v;
            t[1] = v + 1;
            t[2] = v + 2;
            t[3] = v + 2;
            t[4] = v + 3;
            t[5] = v;
        }
        Version++;
    }

    /// <summary>The mesh as a triangle list: three vertices per triangle (six per quad).</summary>
    public List<UIVertex> GetUIVertexStream()
    {
        var stream = new List<UIVertex>(_indices.Count);
        foreach (int i in _indices) stream.Add(_verts[i]);
        return stream;
    }

    public void GetUIVertexStream(List<UIVertex> into)
    {
        into.Clear();
        into.AddRange(GetUIVertexStream());
    }

    /// <summary>Replaces the mesh with a triangle list.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        if (stream.Count % 3 != 0) throw new ArgumentException("a triangle list has three vertices per triangle", nameof(stream));
        Clear();
        for (int i = 0; i < stream.Count; i++)
        {
            _verts.Add(stream[i]);
            _indices.Add(i);
        }
        Version++;
    }

    internal List<UIVertex> Vertices => _verts;
}
