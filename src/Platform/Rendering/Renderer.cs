using System.Numerics;

namespace Platform;

/// <summary>An axis-aligned box in world space: centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2;
    public Vector3 Min => Center - Size / 2;
    public Vector3 Max => Center + Size / 2;

    public static Bounds MinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// Vertices and triangles a renderer gives for one camera, in world space; reused from draw to draw, so a
/// steady scene allocates nothing.
/// </summary>
public sealed class SceneGeometry
{
    public Vector3[] Positions = new Vector3[64];
    public Vector2[] Uvs = new Vector2[64];
    public Color32[] Colors = new Color32[64];
    public int[] Indices = new int[96];
    public int VertexCount;
    public int IndexCount;

    public void Clear() => VertexCount = IndexCount = 0;

    public void Reserve(int vertices, int indices)
    {
        int v = VertexCount + vertices;
        if (v > Positions.Length)
        {
            int n = Math.Max(v, Positions.Length * 2);
            Array.Resize(ref Positions, n);
            Array.Resize(ref Uvs, n);
            Array.Resize(ref Colors, n);
        }
        int i = IndexCount + indices;
        if (i > Indices.Length) Array.Resize(ref Indices, Math.Max(i, Indices.Length * 2));
    }

    /// <summary>Adds a vertex (room reserved first) and gives its index.</summary>
    public int Add(Vector3 position, Vector2 uv, Color32 color)
    {
        int k = VertexCount++;
        Positions[k] = position;
        Uvs[k] = uv;
        Colors[k] = color;
        return k;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices[IndexCount++] = a;
        Indices[IndexCount++] = b;
        Indices[IndexCount++] = c;
    }

    /// <summary>A quad of four vertices given in order around it.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}

/// <summary>
/// Base of everything drawn outside canvases. The assigned materials may be shared by several renderers;
/// the first read of <see cref="InstanceMaterial"/> or <see cref="InstanceMaterials"/> gives this renderer
/// copies of its own, which are drawn from then on. Cameras draw renderers on the layers of their culling
/// mask together with their canvases, ordered by sorting-layer rank, sorting order, render queue, distance
/// (farther first) and creation.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_all = new();
    private Material?[] _materials = new Material?[1];
    private Material?[]? _own;
    private string _sortingLayerName = "Default";

    protected Renderer()
    {
        s_all.Add(this);
    }

    /// <summary>The live renderers in creation order; destroyed ones leave as they are met.</summary>
    internal static List<Renderer> All
    {
        get
        {
            s_all.RemoveAll(static r => r.IsDestroyed);
            return s_all;
        }
    }

    /// <summary>The material drawn when none is assigned.</summary>
    protected virtual Material DefaultMaterial => DefaultUnlit;

    private static Material? s_unlit;

    internal static Material DefaultUnlit => EngineObject.IsNone(s_unlit) ? s_unlit = new Material(Shader.Unlit) { Name = "Default-Unlit" } : s_unlit!;

    /// <summary>The first assigned material (shared); writing it drops this renderer's own copy of it.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            if (_own is { Length: > 0 }) _own[0] = null;
        }
    }

    /// <summary>A copy of the assigned materials; writing replaces them and drops the own copies.</summary>
    [Serialized]
    public Material?[] Materials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value == null ? new Material?[1] : (Material?[])value.Clone();
            _own = null;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first read; writing sets it as the own copy.</summary>
    public Material InstanceMaterial
    {
        get => InstanceMaterials[0];
        set
        {
            EnsureOwn();
            _own![0] = value;
        }
    }

    /// <summary>This renderer's own copies, one per assigned material, made on first read and kept.</summary>
    public Material[] InstanceMaterials
    {
        get
        {
            EnsureOwn();
            var list = new Material[_own!.Length];
            for (int i = 0; i < list.Length; i++) list[i] = OwnAt(i);
            return list;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _own = new Material?[Math.Max(value.Length, _materials.Length)];
            for (int i = 0; i < value.Length; i++) _own[i] = value[i];
        }
    }

    private void EnsureOwn()
    {
        int n = Math.Max(1, _materials.Length);
        if (_own == null) _own = new Material?[n];
        else if (_own.Length < n) Array.Resize(ref _own, n);
    }

    private Material OwnAt(int i)
    {
        if (_own![i] is { } m && !m.IsDestroyed) return m;
        Material? shared = i < _materials.Length ? _materials[i] : null;
        Material copy = new(EngineObject.IsNone(shared) ? DefaultMaterial : shared!);
        copy.Name = copy.Name + " (Instance)";
        return _own[i] = copy;
    }

    /// <summary>What is drawn: the own copy when there is one, else the assigned material, else the default.</summary>
    public Material DrawnMaterial
    {
        get
        {
            if (_own is { Length: > 0 } && _own[0] is { IsDestroyed: false } own) return own;
            Material? m = _materials.Length > 0 ? _materials[0] : null;
            return EngineObject.IsNone(m) ? DefaultMaterial : m!;
        }
    }

    /// <summary>The texture drawn: the drawn material's main texture unless the renderer brings its own.</summary>
    internal virtual Texture? DrawnTexture => DrawnMaterial.MainTexture;

    [Serialized]
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = SortingLayer.IDToName(SortingLayer.NameToID(value));
    }

    public int SortingLayerID
    {
        get => SortingLayer.NameToID(_sortingLayerName);
        set => _sortingLayerName = SortingLayer.IDToName(value);
    }

    internal int SortingLayerRank => SortingLayer.GetLayerValueFromName(_sortingLayerName);

    [Serialized]
    public int SortingOrder { get; set; }

    /// <summary>World bounds of what it draws; a point at its position when it draws nothing.</summary>
    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);

    /// <summary>Writes what it draws for a camera, in world space; false when there is nothing to draw.</summary>
    internal virtual bool BuildGeometry(Camera camera, SceneGeometry into) => false;

    /// <summary>World bounds of local points under a matrix.</summary>
    protected static Bounds BoundsOf(ReadOnlySpan<Vector3> points, in Matrix4x4 toWorld)
    {
        if (points.Length == 0) return new Bounds(Vector3.Transform(Vector3.Zero, toWorld), Vector3.Zero);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 p in points)
        {
            Vector3 w = Vector3.Transform(p, toWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.MinMax(min, max);
    }
}

/// <summary>Draws its mesh, unlit, with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn; several renderers may share one.</summary>
    [Serialized]
    public Mesh? Mesh { get; set; }

    public override Bounds Bounds
    {
        get
        {
            if (EngineObject.IsNone(Mesh) || Mesh!.VertexCount == 0) return base.Bounds;
            Bounds local = Mesh.Bounds;
            Span<Vector3> corners = stackalloc Vector3[8];
            Vector3 a = local.Min, b = local.Max;
            for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
            return BoundsOf(corners, Transform.LocalToWorldMatrix);
        }
    }

    internal override bool BuildGeometry(Camera camera, SceneGeometry into)
    {
        if (EngineObject.IsNone(Mesh)) return false;
        Mesh mesh = Mesh!;
        float[] v = mesh.Vertices;
        int[] tris = mesh.Triangles;
        int n = v.Length / 3;
        if (n == 0 || tris.Length < 3) return false;
        Vector2[] uvs = mesh.Uvs;
        Color[] colors = mesh.Colors;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        into.Reserve(n, tris.Length - tris.Length % 3);
        int first = into.VertexCount;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Vector3.Transform(new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2]), m);
            into.Add(p, i < uvs.Length ? uvs[i] : Vector2.Zero, i < colors.Length ? (Color32)colors[i] : new Color32(255, 255, 255, 255));
        }
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            into.Triangle(first + a, first + b, first + c);
        }
        return into.IndexCount > 0;
    }
}

/// <summary>Sorting only: trails are not drawn.</summary>
public sealed class TrailRenderer : Renderer
{
}

/// <summary>A box for 2D contacts: size and offset in local units; data only.</summary>
public sealed class BoxCollider2D : Behaviour
{
    [Serialized]
    public Vector2 Size { get; set; } = Vector2.One;

    [Serialized]
    public Vector2 Offset { get; set; }
}

/// <summary>A box for 3D contacts: size and centre in local units; data only.</summary>
public sealed class BoxCollider3D : Behaviour
{
    [Serialized]
    public Vector3 Size { get; set; } = Vector3.One;

    [Serialized]
    public Vector3 Center { get; set; }
}
