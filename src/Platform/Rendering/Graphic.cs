using System.Numerics;

namespace Platform;

/// <summary>
/// Base of UI graphics. The mesh is generated into a <see cref="VertexHelper"/> in graphic-local space,
/// then every enabled mesh-effect component of the object rewrites it, in component order. The mesh is
/// kept until a dirty mark, a change of the rectangle or of the effects asks for a new one.
/// Renderer alpha is apart from the colour's alpha and multiplies it when drawn.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Material? _material;
    private bool _verticesDirty = true;
    // Made when the mesh is first asked for: a graphic destroyed before it is drawn never needs them.
    private VertexHelper? _mesh;
    private List<Component>? _modifiers;
    private (Rect Rect, int A, int B, float C, int Effects, int Count) _meshKey;
    private bool _haveMesh;
    private (float From, float To, float Start, float Duration, bool Unscaled)? _fade;

    /// <summary>The window's drawn copy of the mesh; none headless.</summary>
    internal DrawnMesh? Drawn;

    [Serialized]
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Changes only the colour's alpha.</summary>
    public void SetAlpha(float a) => Color = _color with { A = a };

    /// <summary>Its own material, else the default UI material.</summary>
    public Material Material
    {
        get => EngineObject.IsNone(_material) ? DefaultMaterial : _material!;
        set
        {
            _material = value;
            SetMaterialDirty();
        }
    }

    // The material of its own only: the default is not saved.
    [Serialized("material")]
    private Material? OwnMaterial { get => _material; set => Material = value!; }

    public virtual Material DefaultMaterial => Material.UIDefault;

    [Serialized]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The renderer's alpha, apart from the colour.</summary>
    [Serialized]
    public float RendererAlpha { get; set; } = 1f;

    /// <summary>The texture the mesh samples; none draws with white.</summary>
    public virtual Texture? MainTexture => Material.MainTexture;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public Canvas? Canvas => Canvas.Of(SceneObject);

    public void SetVerticesDirty() => _verticesDirty = true;

    public void SetMaterialDirty() { }

    /// <summary>Asks the nearest layout controller to lay out again.</summary>
    public void SetLayoutDirty()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Fades the renderer alpha to a value over a duration (0: at once).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0)
        {
            _fade = null;
            RendererAlpha = alpha;
            return;
        }
        _fade = (RendererAlpha, alpha, ignoreTimeScale ? GameTime.UnscaledTime : GameTime.Time, duration, ignoreTimeScale);
        CanvasUpdater.AddFade(this);
    }

    /// <summary>Advances the fade; false once there is none left.</summary>
    internal bool TickFade()
    {
        if (_fade is not { } f) return false;
        float now = f.Unscaled ? GameTime.UnscaledTime : GameTime.Time;
        float t = Math.Clamp((now - f.Start) / f.Duration, 0f, 1f);
        RendererAlpha = f.From + (f.To - f.From) * t;
        if (t >= 1f) _fade = null;
        return _fade != null;
    }

    /// <summary>Fills the buffer with this graphic's own vertices, in local space.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = RectTransform.Rect;
        AddQuad(vh, r, new Rect(0, 0, 1, 1), Color);
    }

    /// <summary>A quad in the order bottom-left, top-left, top-right, bottom-right.</summary>
    protected static void AddQuad(VertexHelper vh, Rect pos, Rect uv, Color32 color)
    {
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(pos.XMin, pos.YMin, 0), color, new Vector2(uv.XMin, uv.YMin));
        vh.AddVert(new Vector3(pos.XMin, pos.YMax, 0), color, new Vector2(uv.XMin, uv.YMax));
        vh.AddVert(new Vector3(pos.XMax, pos.YMax, 0), color, new Vector2(uv.XMax, uv.YMax));
        vh.AddVert(new Vector3(pos.XMax, pos.YMin, 0), color, new Vector2(uv.XMax, uv.YMin));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>What else, beyond dirty marks, the mesh depends on: the rectangle and up to three more values.</summary>
    protected virtual (Rect Rect, int A, int B, float C) MeshKey() => (RectTransform.Rect, 0, 0, 0);

    /// <summary>The final mesh, after the effects.</summary>
    public VertexHelper GetMesh()
    {
        List<Component> modifiers = _modifiers ??= new List<Component>();
        VertexHelper mesh = _mesh ??= new VertexHelper();
        modifiers.Clear();
        var effects = new HashCode();
        IReadOnlyList<Component> comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is not IMeshModifier || c is not Behaviour { Enabled: true } || c.IsDestroyed) continue;
            modifiers.Add(c);
            effects.Add(c.InstanceId);
            effects.Add((c as BaseMeshEffect)?.Version ?? 0);
        }
        var (rect, a, b, extra) = MeshKey();
        var key = (rect, a, b, extra, effects.ToHashCode(), modifiers.Count);
        if (_verticesDirty || !_haveMesh || key != _meshKey)
        {
            _haveMesh = true;
            mesh.Clear();
            OnPopulateMesh(mesh);
            foreach (Component m in modifiers.ToArray()) ((IMeshModifier)m).ModifyMesh(mesh);
            _meshKey = key;
            _verticesDirty = false;
        }
        return mesh;
    }

    /// <summary>Rebuilds the mesh on next use.</summary>
    public void Rebuild() => _verticesDirty = true;

    /// <summary>Whether a screen point hits this graphic's rectangle through a camera (none: overlay).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}

/// <summary>A graphic that draws nothing but still takes hits.</summary>
public sealed class EmptyGraphic : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) { }
}
