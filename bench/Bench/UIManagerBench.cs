/*
 * Two benchmarks measure UI manager work against the least code that does a comparable job. Each
 * setup resets the engine, silences the console log and builds its scene once, so the measured
 * methods only query or relabel existing objects. The raycast pair shares one screen point, and
 * the layer pair shares one tree, whose layers go back to 0 at the end of each call so that the
 * next call has changes to make again.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// The UI manager's raycast query over a window of 2,000 raycast-target graphics beside the canvas's
/// raycaster called directly with the same event data and list: within 1.2x, no allocation after warm-up.
/// </summary>
[MemoryDiagnoser]
public class UIManagerBench
{
    private readonly List<RaycastResult> _results = new();
    private GraphicRaycaster _raycaster = null!;
    private PointerEventData _data = null!;
    private readonly Vector3 _point = new(365, 645, 0);

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        Player.ScreenWidth = 720;
        Player.ScreenHeight = 1280;
        new SceneObject("UIManager").AddComponent<UIManager>();
        UIManager.ChangeToUIMode();
        var window = new SceneObject("Window");
        RectTransform wr = window.AddComponent<RectTransform>();
        wr.AnchorMin = Vector2.Zero;
        wr.AnchorMax = Vector2.One;
        UIManager.Instance!.AddUI(wr, false);
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("g" + i) { Layer = 5 };
            RectTransform r = o.AddComponent<RectTransform>();
            r.SetParent(wr, false);
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Pivot = Vector2.Zero;
            // Forms 40 columns 18 units apart and 50 rows 25 units apart, so the 40 by 40 graphics
            // overlap. With window units equal to pixels, the point (365, 645) falls in two of
            // them: columns 19 and 20 (x 342 and 360) of row 25 (y 625), which are i = 1019 and
            // 1020.
            r.AnchoredPosition = new Vector2(i % 40 * 18, i / 40 * 25);
            r.SizeDelta = new Vector2(40, 40);
            o.AddComponent<Image>();
        }
        Engine.Step(0.016f);
        _raycaster = UIManager.uiCanvas!.SceneObject.GetComponent<GraphicRaycaster>()!;
        _data = new PointerEventData(EventSystem.Current) { Position = new Vector2(_point.X, _point.Y) };
        // Runs the query once unmeasured, so that work done only on first use stays out of the
        // allocation figure.
        UIManager.GetTopRaycastByPosition(_point, null, null);
    }

    [Benchmark(Baseline = true)]
    public int DirectRaycast()
    {
        _results.Clear();
        _raycaster.Raycast(_data, _results);
        return _results.Count;
    }

    [Benchmark]
    public SceneObject? TopRaycastByPosition() => UIManager.GetTopRaycastByPosition(_point, null, null);
}

/// <summary>The layer pass of the UI manager over a 5,000-object window beside a plain recursive walk (within 1.5x).</summary>
[MemoryDiagnoser]
public class UIManagerLayerBench
{
    private Transform _big = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        var big = new SceneObject("Big");
        _big = big.Transform;
        var level = new List<Transform> { _big };
        int made = 1;
        // Builds the tree level by level with up to eight children per parent. The levels hold 1,
        // 8, 64, 512 and 4,096 objects, 4,681 in all, and the last 319 form a sixth level; the
        // root counts because made starts at 1.
        while (made < 5000)
        {
            var next = new List<Transform>();
            foreach (Transform parent in level)
                for (int k = 0; k < 8 && made < 5000; k++, made++)
                {
                    var c = new SceneObject("c");
                    c.Transform.SetParent(parent, false);
                    next.Add(c.Transform);
                }
            level = next;
        }
    }

    [Benchmark(Baseline = true)]
    public int PlainLayerWalk()
    {
        Walk(_big, 5);
        Walk(_big, 0);
        return _big.SceneObject.Layer;
    }

    [Benchmark]
    public int SetLayerMask()
    {
        UIManager.SetLayerMask(_big, false);
        Walk0(_big);
        return _big.SceneObject.Layer;
    }

    /// <summary>
    /// An inactive object ends the walk for its whole subtree, while one whose layer is above
    /// UIMaskLayerChange keeps that layer but still has its children visited.
    /// </summary>
    private static void Walk(Transform t, int layer)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (o.Layer <= UIManager.UIMaskLayerChange) o.Layer = layer;
        foreach (Transform c in t.Children) Walk(c, layer);
    }

    // Back to layer 0 so that each round sets every layer again, as the baseline's second walk does.
    private static void Walk0(Transform t) => Walk(t, 0);
}
