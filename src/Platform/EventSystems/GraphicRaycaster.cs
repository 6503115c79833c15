using System.Numerics;

namespace Platform;

/// <summary>What else may block a graphic raycast; kept for templates, with no effect (there is no physics).</summary>
public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }

/// <summary>
/// Finds the graphics of its canvas under a screen point. It works over the draw list, so it sees what
/// is drawn: active and enabled graphics the camera shows, clipped by the masks above them, and the one
/// drawn last, on top, comes first.
/// </summary>
public class GraphicRaycaster : Behaviour
{
    private static readonly List<GraphicRaycaster> s_all = new();
    private static int s_generation = -1;
    private readonly List<DrawItem> _items = new();

    public GraphicRaycaster() => All().Add(this);

    [Serialized]
    public bool IgnoreReversedGraphics { get; set; } = true;

    [Serialized]
    public BlockingObjects BlockingObjects { get; set; } = BlockingObjects.None;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>The camera that draws the canvas; none for an overlay canvas.</summary>
    public Camera? Camera => Canvas?.DrawingCamera;

    internal static List<GraphicRaycaster> All()
    {
        if (s_generation != Engine.Generation)
        {
            s_generation = Engine.Generation;
            s_all.Clear();
        }
        return s_all;
    }

    internal static void Prune()
    {
        List<GraphicRaycaster> all = All();
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].IsDestroyed) all.RemoveAt(i);
    }

    /// <summary>Appends the hits at the event's position, topmost first; clears nothing.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        Canvas? canvas = Canvas;
        if (canvas == null || !IsActiveAndEnabled || !canvas.IsActiveAndEnabled) return;
        Camera? cam = Camera;
        if (cam == null) DrawList.Overlay(_items);
        else DrawList.ForCamera(cam, _items);
        RaycastItems(_items, cam, eventData.Position, results, only: this);
    }

    /// <summary>The raycaster that answers for a graphic: the enabled one on the graphic's own canvas.</summary>
    private static GraphicRaycaster? For(Canvas canvas)
    {
        IReadOnlyList<Component> comps = canvas.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is GraphicRaycaster { IsDestroyed: false, Enabled: true } r) return r;
        return null;
    }

    /// <summary>
    /// One pass over a camera's draw list, last drawn first: the cheap tests for every graphic, the rest
    /// only for those under the point. With <paramref name="only"/>, just that raycaster's graphics.
    /// </summary>
    internal static void RaycastItems(List<DrawItem> items, Camera? cam, Vector2 point, List<RaycastResult> results, GraphicRaycaster? only = null,
        Rect[]? bounds = null)
    {
        if (bounds != null && bounds.Length < items.Count) bounds = null;
        float camDepth = cam == null ? float.PositiveInfinity : cam.Depth;
        Ray ray = cam == null ? default : cam.ScreenPointToRay(point);
        Vector3 camForward = cam == null ? Vector3.UnitZ : cam.Transform.Forward;
        ReadOnlySpan<DrawItem> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = span.Length - 1; i >= 0; i--)
        {
            // a table of screen bounds, when there is one, rejects most graphics from 16 bytes each
            if (bounds != null)
            {
                Rect b = bounds[i];
                if (point.X < b.X || point.Y < b.Y || point.X > b.X + b.Width || point.Y > b.Y + b.Height) continue;
            }
            ref readonly DrawItem item = ref span[i];
            // the item's own data first: reaching into each graphic costs more than the geometry
            if (item.Clip is { } clip && !clip.Contains(point)) continue;
            Matrix4x4 m = item.LocalToWorld;
            var origin = new Vector3(m.M41, m.M42, m.M43);
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            Vector3 world;
            float distance = 0;
            if (cam == null)
            {
                world = new Vector3(point, origin.Z);
            }
            else
            {
                Vector3 normal = Vector3.Cross(ax, ay);
                float denom = Vector3.Dot(ray.Direction, normal);
                if (MathF.Abs(denom) < 1e-12f) continue;
                distance = Vector3.Dot(origin - ray.Origin, normal) / denom;
                if (distance < 0) continue; // behind the camera
                world = ray.GetPoint(distance);
            }
            if (!Local(ax, ay, world - origin, out Vector2 local)) continue;
            Rect r = item.Rect;
            float x0 = MathF.Min(r.XMin, r.XMax), x1 = MathF.Max(r.XMin, r.XMax);
            float y0 = MathF.Min(r.YMin, r.YMax), y1 = MathF.Max(r.YMin, r.YMax);
            if (local.X < x0 || local.X > x1 || local.Y < y0 || local.Y > y1) continue;
            // the rarer checks only for graphics under the point
            Graphic g = item.Graphic;
            if (!g.RaycastTarget || g.SceneObject.Transform is not RectTransform) continue;
            Canvas? canvas = Canvas.Of(g.SceneObject);
            if (canvas == null || !canvas.IsActiveAndEnabled) continue;
            GraphicRaycaster? raycaster = only != null ? (ReferenceEquals(only.Canvas, canvas) ? only : null) : For(canvas);
            if (raycaster == null || !raycaster.IsActiveAndEnabled) continue;
            if (raycaster.IgnoreReversedGraphics && Vector3.Dot(Vector3.Transform(Vector3.UnitZ, g.Transform.Rotation), camForward) < 0) continue;
            if (!BlocksRaycasts(g.SceneObject)) continue;
            (int rank, int order) = canvas.EffectiveSorting;
            results.Add(new RaycastResult
            {
                Object = g.SceneObject,
                Raycaster = raycaster,
                Distance = distance,
                ScreenPosition = point,
                WorldPosition = world,
                Depth = i,
                SortingLayer = rank,
                SortingOrder = order,
                CameraDepth = camDepth,
            });
        }
    }

    /// <summary>Each item's screen bounds within its clip, for the quick rejection of <see cref="RaycastItems"/>.</summary>
    internal static void BuildBounds(List<DrawItem> items, Camera? cam, ref Rect[] into)
    {
        if (into.Length < items.Count) into = new Rect[Math.Max(items.Count, into.Length * 2)];
        ReadOnlySpan<DrawItem> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly DrawItem item = ref span[i];
            Matrix4x4 m = item.LocalToWorld;
            Rect r = item.Rect;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool behind = false;
            for (int k = 0; k < 4; k++)
            {
                var corner = Vector3.Transform(new Vector3(k is 0 or 1 ? r.XMin : r.XMax, k is 0 or 3 ? r.YMin : r.YMax, 0), m);
                Vector2 p;
                if (cam == null) p = new Vector2(corner.X, corner.Y);
                else
                {
                    Vector3 sp = cam.WorldToScreenPoint(corner);
                    behind |= sp.Z <= 0 && !cam.Orthographic;
                    p = new Vector2(sp.X, sp.Y);
                }
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            // a perspective camera with corners behind it: no quick rejection for this one
            Rect b = behind || !float.IsFinite(x0 + y0 + x1 + y1)
                ? new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2)
                : Rect.MinMax(x0 - 0.5f, y0 - 0.5f, x1 + 0.5f, y1 + 0.5f);
            if (item.Clip is { } clip)
                b = Rect.MinMax(MathF.Max(b.XMin, clip.XMin), MathF.Max(b.YMin, clip.YMin), MathF.Min(b.XMax, clip.XMax), MathF.Min(b.YMax, clip.YMax));
            into[i] = b;
        }
    }

    private static bool Local(Vector3 ax, Vector3 ay, Vector3 d, out Vector2 local)
    {
        float a = Vector3.Dot(ax, ax), b = Vector3.Dot(ax, ay), c = Vector3.Dot(ay, ay);
        float det = a * c - b * b;
        if (MathF.Abs(det) < 1e-20f)
        {
            local = default;
            return false;
        }
        float px = Vector3.Dot(ax, d), py = Vector3.Dot(ay, d);
        local = new Vector2((c * px - b * py) / det, (a * py - b * px) / det);
        return true;
    }

    /// <summary>False under an enabled canvas group that lets hits through.</summary>
    internal static bool BlocksRaycasts(SceneObject o)
    {
        for (Transform? t = o.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup { Enabled: true, IsDestroyed: false } g) continue;
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) return true;
        }
        return true;
    }
}
