using System.Numerics;

namespace Platform;

/// <summary>
/// The UI event system. The current one (the first enabled on an active object) lets its input module
/// turn the pointers into UI events once per frame; while it is disabled no pointer event is sent, and
/// enabling it starts from a clean pointer state.
/// </summary>
public class EventSystem : ScriptComponent
{
    private static readonly List<EventSystem> s_systems = new();
    private static int s_generation = -1;
    private static readonly List<RaycastResult> s_results = new();
    private static readonly Dictionary<Camera, List<DrawItem>> s_cameraItems = new(ReferenceEqualityComparer.Instance);
    private static readonly List<DrawItem> s_overlayItems = new();
    private static readonly HashSet<Camera> s_built = new(ReferenceEqualityComparer.Instance);
    private static bool s_overlayBuilt, s_seenOverlay, s_inPass;
    private static readonly HashSet<Camera> s_seen = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _selected;
    private bool _selecting;

    private static readonly Comparison<RaycastResult> s_topFirst = static (a, b) =>
    {
        int c = b.CameraDepth.CompareTo(a.CameraDepth);
        return c != 0 ? c : b.Depth.CompareTo(a.Depth);
    };

    public EventSystem() => Systems().Add(this);

    private static List<EventSystem> Systems()
    {
        if (s_generation != Engine.Generation)
        {
            s_generation = Engine.Generation;
            s_systems.Clear();
        }
        return s_systems;
    }

    /// <summary>The first enabled event system on an active object; null when there is none.</summary>
    public static EventSystem? Current
    {
        get
        {
            List<EventSystem> all = Systems();
            for (int i = 0; i < all.Count; i++)
                if (all[i].IsAttached && all[i].IsActiveAndEnabled) return all[i];
            return null;
        }
    }

    /// <summary>Pixels a pressed pointer moves before a drag begins.</summary>
    [Serialized]
    public int DragThreshold { get; set; } = 10;

    public StandaloneInputModule? InputModule => IsDestroyed ? null : SceneObject.GetComponent<StandaloneInputModule>();

    /// <summary>The selected object; none once it is destroyed.</summary>
    public SceneObject? Selected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>Selects an object: deselect goes to the one before, select to the new one.</summary>
    public void Select(SceneObject? target, EventData? eventData = null)
    {
        if (_selecting) return; // a select handler that selects again must not recurse
        if (target is { IsDestroyed: true }) target = null;
        if (ReferenceEquals(target, Selected)) return;
        _selecting = true;
        try
        {
            eventData ??= new EventData(this);
            SceneObject? old = Selected;
            _selected = null;
            ExecuteEvents.Execute(old, eventData, ExecuteEvents.Deselect);
            _selected = target;
            ExecuteEvents.Execute(target, eventData, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    public override void OnEnable() => InputModule?.ResetPointers();

    public override void OnDisable() => InputModule?.ResetPointers();

    public override void OnDestroy() => Systems().Remove(this);

    /// <summary>Every enabled raycaster's hits at the event's position, topmost first across canvases and cameras.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        s_seen.Clear();
        s_seenOverlay = false;
        if (!s_inPass)
        {
            s_built.Clear();
            s_overlayBuilt = false;
        }
        GraphicRaycaster.Prune();
        List<GraphicRaycaster> raycasters = GraphicRaycaster.All();
        // one pass per camera that draws a canvas with a raycaster, over that camera's draw list
        for (int i = 0; i < raycasters.Count; i++)
        {
            GraphicRaycaster r = raycasters[i];
            if (!r.IsAttached || !r.IsActiveAndEnabled || r.Canvas is not { } canvas || !canvas.IsActiveAndEnabled) continue;
            Camera? cam = canvas.DrawingCamera;
            if (cam == null ? s_seenOverlay : !s_seen.Add(cam)) continue;
            if (cam == null) s_seenOverlay = true;
            List<DrawItem> items = ItemsFor(cam);
            GraphicRaycaster.RaycastItems(items, cam, eventData.Position, results, bounds: BoundsFor(cam));
        }
        if (results.Count > 1) results.Sort(s_topFirst);
    }

    private static readonly Dictionary<Camera, Rect[]> s_cameraBounds = new(ReferenceEqualityComparer.Instance);
    private static Rect[] s_overlayBounds = [];

    // Built with the draw list, so it is as fresh as that list.
    private static Rect[] BoundsFor(Camera? cam) => cam == null ? s_overlayBounds : s_cameraBounds.GetValueOrDefault(cam) ?? [];

    // One draw list per camera and frame, shared by the raycasters that camera draws.
    private static List<DrawItem> ItemsFor(Camera? cam)
    {
        if (cam == null)
        {
            if (!s_overlayBuilt)
            {
                DrawList.Overlay(s_overlayItems);
                GraphicRaycaster.BuildBounds(s_overlayItems, null, ref s_overlayBounds);
                s_overlayBuilt = true;
            }
            return s_overlayItems;
        }
        if (!s_cameraItems.TryGetValue(cam, out List<DrawItem>? list))
        {
            if (s_cameraItems.Count > 64) // cameras come and go
            {
                s_cameraItems.Clear();
                s_cameraBounds.Clear();
            }
            s_cameraItems[cam] = list = new List<DrawItem>();
        }
        if (s_built.Add(cam))
        {
            DrawList.ForCamera(cam, list);
            Rect[] b = s_cameraBounds.GetValueOrDefault(cam) ?? [];
            GraphicRaycaster.BuildBounds(list, cam, ref b);
            s_cameraBounds[cam] = b;
        }
        return list;
    }

    /// <summary>The frame's pointer events, run by the engine after the starts and before the per-frame callbacks.</summary>
    internal static void ProcessFrame()
    {
        EventSystem? es = Current;
        if (es == null) return;
        StandaloneInputModule? module = es.InputModule;
        if (module == null || !module.IsActiveAndEnabled) return;
        // the pointers of one pass share the draw lists, built once for the pass
        s_built.Clear();
        s_overlayBuilt = false;
        s_inPass = true;
        try
        {
            module.Process(es);
        }
        finally
        {
            s_inPass = false;
        }
    }

    internal List<RaycastResult> FrameResults => s_results;

    internal static void ResetWorld()
    {
        s_systems.Clear();
        s_generation = Engine.Generation + 1; // the engine's counter moves on right after the reset
        s_results.Clear();
        s_cameraItems.Clear();
        s_cameraBounds.Clear();
        s_overlayItems.Clear();
        s_built.Clear();
    }
}
