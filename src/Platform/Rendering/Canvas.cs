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

/// <summary>Sets its root canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

    public enum ScreenMatchMode { MatchWidthOrHeight = 0 }

    [Serialized]
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    [Serialized]
    public float ScaleFactor { get; set; } = 1f;

    [Serialized]
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    [Serialized]
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between them a logarithmic blend.</summary>
    [Serialized]
    public float MatchWidthOrHeight { get; set; }

    [Serialized]
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        Vector2 r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / r.X), logH = MathF.Log2(screenHeight / r.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    internal void Apply(Canvas canvas)
    {
        Camera? cam = canvas.RenderMode == RenderMode.ScreenSpaceCamera && !EngineObject.IsNone(canvas.WorldCamera) ? canvas.WorldCamera : null;
        float f = ComputeScaleFactor(cam?.PixelWidth ?? Player.ScreenWidth, cam?.PixelHeight ?? Player.ScreenHeight);
        canvas.ScaleFactor = f > 0 && float.IsFinite(f) ? f : 1f;
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}

/// <summary>Multiplies the alpha of every graphic below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    [Serialized]
    public float Alpha { get; set; } = 1f;

    [Serialized]
    public bool Interactable { get; set; } = true;

    [Serialized]
    public bool BlocksRaycasts { get; set; } = true;

    [Serialized]
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the enabled groups on an object and above it.</summary>
    public static float AlphaOf(SceneObject o)
    {
        float a = 1f;
        for (Transform? t = o.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup { Enabled: true, IsDestroyed: false } g) continue;
                a *= g.Alpha;
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }
}

/// <summary>Clips the graphics below it to its rectangle.</summary>
public class RectMask2D : Behaviour
{
}

/// <summary>A mask; drawn here as a rectangular clip like <see cref="RectMask2D"/>.</summary>
public sealed class Mask : RectMask2D
{
    /// <summary>Whether the mask's own graphic is drawn.</summary>
    [Serialized]
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>The canvas phase of the frame: places the root canvases and runs graphic fades; the lists know their generation.</summary>
internal static class CanvasUpdater
{
    private static int s_listGeneration = -1;
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Graphic> s_fading = new();
    private static int s_fadeGeneration = -1;

    internal static void Add(Canvas c)
    {
        Canvases().Add(c);
    }

    /// <summary>Every live canvas in creation order, so drawing needs no scan of all components.</summary>
    internal static List<Canvas> Canvases()
    {
        if (s_listGeneration != Engine.Generation)
        {
            s_listGeneration = Engine.Generation;
            s_canvases.Clear();
        }
        else
        {
            s_canvases.RemoveAll(static c => c.IsDestroyed);
        }
        return s_canvases;
    }

    /// <summary>Fades run only for the graphics that have one, not by a search of every component.</summary>
    internal static void AddFade(Graphic g)
    {
        if (s_fadeGeneration != Engine.Generation)
        {
            s_fadeGeneration = Engine.Generation;
            s_fading.Clear();
        }
        if (!s_fading.Contains(g)) s_fading.Add(g);
    }

    public static void UpdateAll()
    {
        List<Canvas> canvases = Canvases();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled && canvases[i].IsRootCanvas) canvases[i].Place();
        if (s_fadeGeneration != Engine.Generation) s_fading.Clear();
        for (int i = s_fading.Count - 1; i >= 0; i--)
        {
            Graphic g = s_fading[i];
            // fades advance on active objects only, as before; a finished or destroyed one leaves the list
            if (g.IsDestroyed) s_fading.RemoveAt(i);
            else if (g.SceneObject.ActiveInHierarchy && !g.TickFade()) s_fading.RemoveAt(i);
        }
    }
}
