/*
 * Compares four costs on one scene built in Setup: a bare rectangle loop, a full raycast through
 * the event system, the hit tests alone, and a frame of the event system with no input. Setup
 * resets the engine, builds the canvases through Make, forces their layout, then derives what the
 * benchmarks read: the rectangles, the pointer, the draw list and its bounds. Those are captured
 * once, so a change to the scene after that point would leave them stale.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// A raycast at one point over 2,000 graphics (ten overlay canvases with nested canvases and masks) beside a
/// plain loop testing the same 2,000 screen rectangles: within 3x. An idle frame of the event system over
/// the same graphics allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    private readonly List<Rect> _rects = new();
    private readonly List<RaycastResult> _results = new();
    private EventSystem _system = null!;
    private PointerEventData _data = null!;
    private readonly List<DrawItem> _frameItems = new();
    private Rect[] _bounds = [];

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        Player.ScreenWidth = 1280;
        Player.ScreenHeight = 720;
        var es = new SceneObject("EventSystem");
        _system = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>().ForceActive();
        for (int c = 0; c < 10; c++)
        {
            var root = new SceneObject("canvas" + c);
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>().SortingOrder = c;
            root.AddComponent<GraphicRaycaster>();
            // Twenty panels of one image plus nine items make 200 graphics per canvas, 2,000 over
            // ten. Panels are 60 by 70 and start at x = p * 60, y = c * 70, so they fill 1200 by
            // 700 of the 1280 by 720 screen without overlapping.
            for (int p = 0; p < 20; p++)
            {
                SceneObject panel = Make("panel", root.Transform, p * 60, c * 70, 60, 70);
                if (p % 2 == 0) panel.AddComponent<RectMask2D>();
                Transform parent = panel.Transform;
                // Panels 0, 5, 10 and 15 get a nested canvas stretched over them. Its order of 100
                // + c lies above the root orders 0 to 9.
                if (p % 5 == 0)
                {
                    var nested = new SceneObject("nested");
                    var rt = nested.AddComponent<RectTransform>();
                    rt.SetParent(panel.Transform, false);
                    rt.AnchorMin = Vector2.Zero;
                    rt.AnchorMax = Vector2.One;
                    rt.SizeDelta = Vector2.Zero;
                    var nc = nested.AddComponent<Canvas>();
                    nc.OverrideSorting = true;
                    nc.SortingOrder = 100 + c;
                    nested.AddComponent<GraphicRaycaster>();
                    parent = nested.Transform;
                }
                for (int k = 0; k < 9; k++) Make("item", parent, (k % 3) * 20, (k / 3) * 20, 20, 20);
            }
        }
        Canvas.ForceUpdateCanvases();
        foreach (Graphic g in Engine.FindComponents<Graphic>()) _rects.Add(DrawList.ScreenRect(g.RectTransform, null));
        // The point falls in column 10 (600 to 660) and row 5 (350 to 420), at (45, 5) inside the
        // panel. That is item 2, under both a mask and a nested canvas, so the deepest nesting
        // gets tested.
        _data = new PointerEventData(_system) { Position = new Vector2(645, 355) };
        Engine.Step(0.016f);
        DrawList.Overlay(_frameItems);
        GraphicRaycaster.BuildBounds(_frameItems, null, ref _bounds);
    }

    private static SceneObject Make(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // With anchors and pivot at zero, x and y place the lower left corner relative to that of
        // the parent.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        o.AddComponent<Image>();
        return o;
    }

    [Benchmark(Baseline = true)]
    public int PlainRectangleLoop()
    {
        int hits = 0;
        Vector2 p = _data.Position;
        foreach (Rect r in _rects)
            if (r.Contains(p)) hits++;
        return hits;
    }

    [Benchmark]
    public int Raycast()
    {
        _system.RaycastAll(_data, _results);
        return _results.Count;
    }

    /// <summary>The hit tests alone, over the frame's draw list and its bounds table built once.</summary>
    [Benchmark]
    public int RaycastOverDrawList()
    {
        // Emptying the shared list keeps hits of an earlier call out of the returned count.
        _results.Clear();
        GraphicRaycaster.RaycastItems(_frameItems, null, _data.Position, _results, bounds: _bounds);
        return _results.Count;
    }

    /// <summary>The event system's part of a frame with no input: the input phase and the input module.</summary>
    [Benchmark]
    public int IdleEventSystemFrame()
    {
        Input.BeginFrame();
        EventSystem.ProcessFrame();
        return GameTime.FrameCount;
    }
}
