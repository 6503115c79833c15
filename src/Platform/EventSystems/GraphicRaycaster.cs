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

    internal static void Prune() => All().RemoveAll(static r => r.IsDestroyed);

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
        RaycastItems(_items, canvas, cam, eventData.Position, results);
    }

    internal void RaycastItems(List<DrawItem> items, Canvas canvas, Camera? cam, Vector2 point, List<RaycastResult> results)
    {
        float camDepth = cam == null ? float.PositiveInfinity : cam.Depth;
        Ray ray = cam == null ? default : cam.ScreenPointToRay(point);
        Vector3 camForward = cam == null ? Vector3.UnitZ : cam.Transform.Forward;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            DrawItem item = items[i];
            Graphic g = item.Graphic;
            if (!g.RaycastTarget) continue;
            if (item.Clip is { } clip && !clip.Contains(point)) continue;
            if (g.SceneObject.Transform is not RectTransform rt) continue;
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
            Rect r = rt.Rect;
            float x0 = MathF.Min(r.XMin, r.XMax), x1 = MathF.Max(r.XMin, r.XMax);
            float y0 = MathF.Min(r.YMin, r.YMax), y1 = MathF.Max(r.YMin, r.YMax);
            if (local.X < x0 || local.X > x1 || local.Y < y0 || local.Y > y1) continue;
            // the rarer checks only for graphics under the point
            if (!ReferenceEquals(Canvas.Of(g.SceneObject), canvas)) continue;
            if (IgnoreReversedGraphics && Vector3.Dot(Vector3.Transform(Vector3.UnitZ, g.Transform.Rotation), camForward) < 0) continue;
            if (!BlocksRaycasts(g.SceneObject)) continue;
            (int rank, int order) = g.Canvas?.EffectiveSorting ?? (0, 0);
            results.Add(new RaycastResult
            {
                Object = g.SceneObject,
                Raycaster = this,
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
