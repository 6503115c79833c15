using System.Numerics;

namespace Platform;

/// <summary>One graphic to draw: its world matrix, the alpha it gets from renderer and groups, and its clip.</summary>
public readonly record struct DrawItem(Graphic Graphic, Matrix4x4 LocalToWorld, float Alpha, Rect? Clip);

/// <summary>
/// What is drawn and in which order. Cameras draw by depth (stable for equal depths). Within a camera,
/// every canvas that sorts alone (roots and nested canvases with override sorting) is a batch, ordered by
/// sorting-layer rank, then sorting order, then distance (farther first); inside a batch the hierarchy
/// is drawn depth first, each parent before its children. Clips are rectangles in target pixels, y up.
/// </summary>
public static class DrawList
{
    /// <summary>The enabled cameras that draw into the window, in drawing order.</summary>
    public static List<Camera> WindowCameras() =>
        Engine.FindComponents<Camera>().Where(c => c.IsActiveAndEnabled && EngineObject.IsNone(c.TargetTexture) && InDrawnScene(c.SceneObject))
            .Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();

    /// <summary>What one camera draws.</summary>
    public static List<DrawItem> ForCamera(Camera camera) =>
        Build(c => c.RootCanvas.RenderMode != RenderMode.ScreenSpaceOverlay && c.DrawingCamera == camera, camera);

    /// <summary>The overlay canvases, drawn over all cameras in screen pixels.</summary>
    public static List<DrawItem> Overlay() => Build(c => c.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay, null);

    private static List<DrawItem> Build(Func<Canvas, bool> drawnHere, Camera? camera)
    {
        var batches = new List<(int Rank, int Order, float Distance, int Seq, List<DrawItem> Items)>();
        int seq = 0;
        foreach (Canvas canvas in Engine.FindComponents<Canvas>())
        {
            if (!canvas.IsActiveAndEnabled || !canvas.SortsAlone || !drawnHere(canvas) || !InDrawnScene(canvas.SceneObject)) continue;
            var items = new List<DrawItem>();
            Rect? clip = ClipAbove(canvas.Transform, camera);
            Collect(canvas.SceneObject, canvas, camera, clip, items, isBatchRoot: true);
            var (rank, order) = canvas.EffectiveSorting;
            float distance = camera == null ? 0 : Vector3.Dot(canvas.Transform.Position - camera.Transform.Position, camera.Transform.Forward);
            batches.Add((rank, order, distance, seq++, items));
        }
        return batches.OrderBy(b => b.Rank).ThenBy(b => b.Order).ThenByDescending(b => b.Distance).ThenBy(b => b.Seq)
            .SelectMany(b => b.Items).ToList();
    }

    /// <summary>Only the loaded scenes and the persistent scene are drawn.</summary>
    public static bool InDrawnScene(SceneObject o)
    {
        Scene s = o.Scene;
        return s.IsPersistentScene ? ReferenceEquals(s, Engine.PersistentScene) : s.IsLoaded && Engine.LoadedScenes.Contains(s);
    }

    private static void Collect(SceneObject o, Canvas batch, Camera? camera, Rect? clip, List<DrawItem> into, bool isBatchRoot)
    {
        if (!o.ActiveInHierarchy) return;
        if (!isBatchRoot && o.GetComponents<Canvas>().Any(c => c.Enabled && c.OverrideSorting)) return; // its own batch
        bool seen = camera == null || camera.DrawsLayer(o.Layer);
        RectMask2D? mask = o.GetComponents<RectMask2D>().FirstOrDefault(m => m.Enabled);
        foreach (Graphic g in o.GetComponents<Graphic>())
        {
            if (!g.Enabled || !seen) continue;
            if (mask is Mask { ShowMaskGraphic: false }) continue;
            float alpha = g.RendererAlpha * CanvasGroup.AlphaOf(o);
            into.Add(new DrawItem(g, o.Transform.LocalToWorldMatrix, alpha, clip));
        }
        if (mask != null && o.Transform is RectTransform rt)
        {
            Rect r = ScreenRect(rt, camera);
            clip = clip is { } c ? c.Intersect(r) : r;
        }
        foreach (Transform child in o.Transform.Children.ToArray())
            Collect(child.SceneObject, batch, camera, clip, into, isBatchRoot: false);
    }

    /// <summary>The clip that masks above a nested canvas put on it.</summary>
    private static Rect? ClipAbove(Transform t, Camera? camera)
    {
        Rect? clip = null;
        for (Transform? p = t.Parent; p != null; p = p.Parent)
        {
            if (p is RectTransform rt && p.SceneObject.GetComponents<RectMask2D>().Any(m => m.Enabled))
            {
                Rect r = ScreenRect(rt, camera);
                clip = clip is { } c ? c.Intersect(r) : r;
            }
        }
        return clip;
    }

    /// <summary>The screen-pixel bounds of a rectangle's corners.</summary>
    public static Rect ScreenRect(RectTransform rt, Camera? camera)
    {
        Vector3[] w = rt.GetWorldCorners();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector3 p in w)
        {
            Vector2 s = RectTransformUtility.WorldToScreenPoint(camera, p);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
