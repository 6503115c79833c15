using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// One graphic to draw: its world matrix, the alpha it gets from renderer and groups, its clip, and its
/// rectangle in its own space (what the raycasts test, without walking up for it again).
/// </summary>
public readonly record struct DrawItem(Graphic Graphic, Matrix4x4 LocalToWorld, float Alpha, Rect? Clip, Rect Rect = default);

/// <summary>One step of a camera's drawing: a renderer, or a canvas batch as a range of draw items.</summary>
public readonly record struct SceneEntry(Renderer? Renderer, int First, int Count);

/// <summary>
/// What is drawn and in which order. Cameras draw by depth (stable for equal depths). Within a camera,
/// every canvas that sorts alone (roots and nested canvases with override sorting) is a batch, ordered by
/// sorting-layer rank, then sorting order, then distance (farther first); inside a batch the hierarchy
/// is drawn depth first, each parent before its children. Renderers on the camera's layers sort among the
/// batches by the same keys, with the material's render queue (canvases count as 3000) before distance
/// and creation last. Clips are rectangles in target pixels, y up.
/// The walk carries world matrices, rectangles and group alpha down the tree and reuses its buffers, so an
/// unchanged frame allocates nothing.
/// </summary>
public static class DrawList
{
    private readonly record struct Batch(int Rank, int Order, int Queue, float Distance, long Seq, Canvas? Canvas, Renderer? Renderer);

    private const int CanvasQueue = 3000;

    private static readonly List<Batch> s_batches = new();
    private static List<DrawItem> s_into = new();
    private static readonly Comparison<Batch> s_byKey = static (a, b) =>
    {
        int c = a.Rank.CompareTo(b.Rank);
        if (c == 0) c = a.Order.CompareTo(b.Order);
        if (c == 0) c = a.Queue.CompareTo(b.Queue);
        if (c == 0) c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };

    /// <summary>The enabled cameras that draw into the window, in drawing order.</summary>
    public static List<Camera> WindowCameras()
    {
        var list = new List<Camera>();
        WindowCameras(list);
        return list;
    }

    /// <summary>The same into a list of the caller's (cleared first).</summary>
    public static void WindowCameras(List<Camera> into)
    {
        Engine.FindComponents(into);
        int n = 0;
        for (int i = 0; i < into.Count; i++)
        {
            Camera c = into[i];
            if (c.IsActiveAndEnabled && EngineObject.IsNone(c.TargetTexture) && InDrawnScene(c.SceneObject)) into[n++] = c;
        }
        into.RemoveRange(n, into.Count - n);
        // insertion sort: stable, and there are only a few
        for (int i = 1; i < into.Count; i++)
        {
            Camera c = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].Depth > c.Depth; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }

    /// <summary>What one camera draws.</summary>
    public static List<DrawItem> ForCamera(Camera camera)
    {
        var list = new List<DrawItem>();
        ForCamera(camera, list);
        return list;
    }

    /// <summary>What one camera draws, into a list of the caller's (cleared first).</summary>
    public static void ForCamera(Camera camera, List<DrawItem> into) => Build(camera, overlay: false, into, null);

    /// <summary>
    /// What one camera draws with its renderers: the canvases' items into <paramref name="items"/> and the
    /// drawing order into <paramref name="entries"/> (both cleared first).
    /// </summary>
    public static void ForCameraScene(Camera camera, List<DrawItem> items, List<SceneEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Build(camera, overlay: false, items, entries);
    }

    /// <summary>The overlay canvases, drawn over all cameras in screen pixels.</summary>
    public static List<DrawItem> Overlay()
    {
        var list = new List<DrawItem>();
        Overlay(list);
        return list;
    }

    public static void Overlay(List<DrawItem> into) => Build(null, overlay: true, into, null);

    private static void Build(Camera? camera, bool overlay, List<DrawItem> into, List<SceneEntry>? entries)
    {
        into.Clear();
        entries?.Clear();
        s_batches.Clear();
        List<Canvas> canvases = CanvasUpdater.Canvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.SortsAlone) continue;
            Canvas root = canvas.RootCanvas;
            bool isOverlay = root.RenderMode == RenderMode.ScreenSpaceOverlay;
            if (overlay != isOverlay || !overlay && canvas.DrawingCamera != camera || !InDrawnScene(canvas.SceneObject)) continue;
            var (rank, order) = canvas.EffectiveSorting;
            float distance = camera == null ? 0 : Vector3.Dot(canvas.Transform.Position - camera.Transform.Position, camera.Transform.Forward);
            s_batches.Add(new Batch(rank, order, CanvasQueue, distance, canvas.Order, canvas, null));
        }
        if (entries != null && camera != null) AddRenderers(camera);
        if (s_batches.Count > 1) s_batches.Sort(s_byKey);
        s_into = into;
        try
        {
            foreach (Batch b in s_batches)
            {
                if (b.Renderer != null)
                {
                    entries!.Add(new SceneEntry(b.Renderer, 0, 0));
                    continue;
                }
                int first = into.Count;
                Transform t = b.Canvas!.Transform;
                Rect? clip = ClipAbove(t, camera);
                float alpha = t.Parent == null ? 1f : CanvasGroup.AlphaOf(t.Parent.SceneObject);
                Rect parentRect = t.Parent is RectTransform prt ? prt.Rect : default;
                Matrix4x4 parentWorld = t.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
                Collect(b.Canvas.SceneObject, camera, clip, in parentWorld, parentRect, 0, alpha, isBatchRoot: true);
                if (entries != null && into.Count > first) entries.Add(new SceneEntry(null, first, into.Count - first));
            }
        }
        finally
        {
            s_into = s_noList;
            s_batches.Clear();
        }
    }

    private static void AddRenderers(Camera camera)
    {
        List<Renderer> all = Renderer.All;
        Vector3 eye = camera.Transform.Position, forward = camera.Transform.Forward;
        for (int i = 0; i < all.Count; i++)
        {
            Renderer r = all[i];
            if (!r.IsActiveAndEnabled || r is TrailRenderer || !camera.DrawsLayer(r.SceneObject.Layer) || !InDrawnScene(r.SceneObject)) continue;
            float distance = Vector3.Dot(r.Bounds.Center - eye, forward);
            s_batches.Add(new Batch(r.SortingLayerRank, r.SortingOrder, r.DrawnMaterial.RenderQueue, distance, r.Order, null, r));
        }
    }

    // Held between builds instead of the caller's list.
    private static readonly List<DrawItem> s_noList = new();

    /// <summary>Only the loaded scenes and the persistent scene are drawn.</summary>
    public static bool InDrawnScene(SceneObject o)
    {
        Scene s = o.Scene;
        if (s.IsPersistentScene) return ReferenceEquals(s, Engine.PersistentScene);
        if (!s.IsLoaded) return false;
        IReadOnlyList<Scene> loaded = Engine.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
            if (ReferenceEquals(loaded[i], s)) return true;
        return false;
    }

    private const byte RoleOther = 1, RoleGraphic = 2, RoleMask = 3, RoleCanvas = 4, RoleGroup = 5;

    private static byte RoleOf(Component c) => c switch
    {
        Graphic => RoleGraphic,
        RectMask2D => RoleMask,
        Canvas => RoleCanvas,
        CanvasGroup => RoleGroup,
        _ => RoleOther,
    };

    private static void Collect(SceneObject o, Camera? camera, Rect? clip, in Matrix4x4 parentWorld, Rect parentRect, int parentVersion, float parentAlpha, bool isBatchRoot)
    {
        if (!o.ActiveInHierarchy) return;
        List<Component> comps = o.ComponentList;
        RectMask2D? mask = null;
        float own = 1f;
        bool ignoreParents = false, graphics = false;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            byte role = c.DrawRole;
            if (role == 0) c.DrawRole = role = RoleOf(c);
            if (role == RoleOther || c.IsDestroyed) continue;
            switch (role)
            {
                case RoleGraphic:
                    graphics = true;
                    break;
                case RoleCanvas:
                    if (!isBatchRoot && Unsafe.As<Canvas>(c) is { Enabled: true, OverrideSorting: true }) return; // its own batch
                    break;
                case RoleMask:
                    if (mask == null && Unsafe.As<RectMask2D>(c).Enabled) mask = Unsafe.As<RectMask2D>(c);
                    break;
                case RoleGroup:
                    var g = Unsafe.As<CanvasGroup>(c);
                    if (!g.Enabled || ignoreParents) break;
                    own *= g.Alpha;
                    if (g.IgnoreParentGroups) ignoreParents = true;
                    break;
            }
        }
        float alpha = ignoreParents ? own : own * parentAlpha;
        Transform t = o.Transform;
        // an unchanged transform under an unchanged parent keeps last frame's matrix and rectangle
        int version = t.DrawnPlacement(parentVersion, in parentWorld, parentRect, out Rect rect);
        ref readonly Matrix4x4 world = ref t.DrawnWorld;
        if (graphics && (camera == null || camera.DrawsLayer(o.Layer)) && mask is not Mask { ShowMaskGraphic: false })
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c.DrawRole != RoleGraphic || c.IsDestroyed) continue;
                var gr = Unsafe.As<Graphic>(c);
                if (!gr.Enabled) continue;
                // written in place: an item is large, and adding it would copy it twice
                int n = s_into.Count;
                CollectionsMarshal.SetCount(s_into, n + 1);
                CollectionsMarshal.AsSpan(s_into)[n] = new DrawItem(gr, world, gr.RendererAlpha * alpha, clip, rect);
            }
        if (mask != null && t is RectTransform)
        {
            Rect r = ScreenRect(rect, world, camera);
            clip = clip is { } cl ? cl.Intersect(r) : r;
        }
        List<Transform> children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i].SceneObject, camera, clip, in world, rect, version, alpha, isBatchRoot: false);
    }

    /// <summary>The clip that masks above a nested canvas put on it.</summary>
    private static Rect? ClipAbove(Transform t, Camera? camera)
    {
        Rect? clip = null;
        for (Transform? p = t.Parent; p != null; p = p.Parent)
        {
            if (p is not RectTransform rt) continue;
            IReadOnlyList<Component> comps = p.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not RectMask2D { Enabled: true, IsDestroyed: false }) continue;
                Rect r = ScreenRect(rt, camera);
                clip = clip is { } c ? c.Intersect(r) : r;
                break;
            }
        }
        return clip;
    }

    /// <summary>The screen-pixel bounds of a rectangle's corners.</summary>
    public static Rect ScreenRect(RectTransform rt, Camera? camera) => ScreenRect(rt.Rect, rt.LocalToWorldMatrix, camera);

    // Corner by corner, so a mask costs no array each frame.
    private static Rect ScreenRect(Rect local, in Matrix4x4 world, Camera? camera)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3(i is 0 or 1 ? local.XMin : local.XMax, i is 0 or 3 ? local.YMin : local.YMax, 0);
            Vector2 s = RectTransformUtility.WorldToScreenPoint(camera, Vector3.Transform(corner, world));
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
