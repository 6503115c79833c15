using System.Numerics;

namespace Platform;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels, with no camera.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>A real object at the plane distance in front of its camera, filling the view.</summary>
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>
/// Root of a tree of UI graphics. A root canvas drawn by a camera is placed every frame (after the
/// per-frame callbacks) at its plane distance in front of the camera, turned with it and scaled so that
/// its rectangle, the screen size over the scale factor, fills the view. A nested canvas with
/// <see cref="OverrideSorting"/> sorts on its own; otherwise it draws as part of its parent canvas.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private string _sortingLayerName = "Default";

    public Canvas()
    {
        CanvasUpdater.Add(this);
    }

    [Serialized]
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    [Serialized]
    public Camera? WorldCamera { get; set; }

    [Serialized]
    public float PlaneDistance { get; set; } = 100f;

    [Serialized]
    public bool OverrideSorting { get; set; }

    [Serialized]
    public int SortingOrder { get; set; }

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

    [Serialized]
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit; the canvas scaler sets it.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "scale factor must be positive");
    }

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest enabled canvas above this one's object.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            Transform? parent = Transform.Parent;
            return parent == null ? null : Of(parent.SceneObject);
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Sorts on its own: a root, or a nested canvas with override sorting.</summary>
    public bool SortsAlone => IsRootCanvas || OverrideSorting;

    /// <summary>The order and layer it actually sorts by: its own when it sorts alone, else its parent's.</summary>
    public (int LayerRank, int Order) EffectiveSorting
    {
        get
        {
            Canvas c = this;
            while (!c.SortsAlone) c = c.ParentCanvas!;
            return (SortingLayer.GetLayerValueFromName(c._sortingLayerName), c.SortingOrder);
        }
    }

    /// <summary>The camera that draws it: its world camera for camera and world modes.</summary>
    public Camera? DrawingCamera
    {
        get
        {
            Canvas root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay || EngineObject.IsNone(root.WorldCamera) ? null : root.WorldCamera;
        }
    }

    /// <summary>The nearest enabled canvas on this object or above it.</summary>
    public static Canvas? Of(SceneObject o)
    {
        for (Transform? t = o.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { Enabled: true, IsDestroyed: false } c) return c;
        }
        return null;
    }

    /// <summary>Places every root canvas now (the engine does it once per frame).</summary>
    public static void ForceUpdateCanvases()
    {
        CanvasUpdater.UpdateAll();
        LayoutRebuilder.RunPending();
    }

    /// <summary>Lays the root canvas out for the screen: scale factor, rectangle and placement.</summary>
    internal void Place()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace) return;
        if (SceneObject.GetComponent<CanvasScaler>() is { Enabled: true } scaler) scaler.Apply(this);
        if (Transform is not RectTransform rt) rt = SceneObject.AddComponent<RectTransform>();
        Camera? cam = RenderMode == RenderMode.ScreenSpaceCamera && !EngineObject.IsNone(WorldCamera) ? WorldCamera : null;
        float pw = cam?.PixelWidth ?? Player.ScreenWidth, ph = cam?.PixelHeight ?? Player.ScreenHeight;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(pw, ph) / _scaleFactor;
        if (cam == null)
        {
            // overlay: canvas units times the scale factor are screen pixels, origin at the bottom left
            rt.Position = new Vector3(pw / 2, ph / 2, 0);
            rt.Rotation = Quaternion.Identity;
            rt.LocalScale = new Vector3(_scaleFactor, _scaleFactor, _scaleFactor);
            return;
        }
        float viewHeight = cam.Orthographic
            ? 2f * cam.OrthographicSize
            : 2f * PlaneDistance * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f);
        float s = viewHeight / MathF.Max(rt.SizeDelta.Y, 1e-6f);
        rt.Rotation = cam.Transform.Rotation;
        rt.Position = cam.Transform.Position + cam.Transform.Forward * PlaneDistance;
        Vector3 parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        rt.LocalScale = new Vector3(s / Nz(parentScale.X), s / Nz(parentScale.Y), s / Nz(parentScale.Z));
    }

    private static float Nz(float v) => v == 0 ? 1 : v;
}
