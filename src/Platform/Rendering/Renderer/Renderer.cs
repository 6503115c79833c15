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
