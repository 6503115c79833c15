using System.Numerics;

namespace Platform;

/// <summary>One vertex of a UI mesh.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector3 Normal;

    public static UIVertex Simple => new() { Color = new Color32(255, 255, 255, 255), Normal = -Vector3.UnitZ };

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv0 = uv;
        Normal = -Vector3.UnitZ;
    }
}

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

/// <summary>A component that rewrites its graphic's mesh after generation.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Base of mesh effects; disabling one asks its graphic for a new mesh.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    /// <summary>Changes with every setting that changes the effect's output.</summary>
    public int Version { get; protected set; }

    public abstract void ModifyMesh(VertexHelper vh);
}

/// <summary>One shifted copy of the mesh behind it.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);
    private bool _useGraphicAlpha = true;

    [Serialized]
    public Color EffectColor { get => _color; set { _color = value; Version++; } }

    [Serialized]
    public Vector2 EffectDistance { get => _distance; set { _distance = value; Version++; } }

    [Serialized]
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Version++; } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        List<UIVertex> stream = vh.GetUIVertexStream();
        var result = new List<UIVertex>(stream.Count * 2);
        AddCopy(stream, result, EffectDistance);
        result.AddRange(stream);
        vh.AddUIVertexTriangleStream(result);
    }

    protected void AddCopy(List<UIVertex> source, List<UIVertex> into, Vector2 shift)
    {
        Color32 ec = EffectColor;
        foreach (UIVertex v in source)
        {
            UIVertex c = v;
            c.Position += new Vector3(shift, 0);
            byte a = UseGraphicAlpha ? (byte)(ec.A * v.Color.A / 255) : ec.A;
            c.Color = ec with { A = a };
            into.Add(c);
        }
    }
}

/// <summary>Four shifted copies (the corners of the distance) behind the mesh.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        List<UIVertex> stream = vh.GetUIVertexStream();
        var result = new List<UIVertex>(stream.Count * 5);
        Vector2 d = EffectDistance;
        AddCopy(stream, result, new Vector2(d.X, d.Y));
        AddCopy(stream, result, new Vector2(d.X, -d.Y));
        AddCopy(stream, result, new Vector2(-d.X, d.Y));
        AddCopy(stream, result, new Vector2(-d.X, -d.Y));
        result.AddRange(stream);
        vh.AddUIVertexTriangleStream(result);
    }
}
