/*
 * Times two per-frame UI updates against plain loops over the same objects. HudTextBench spawns
 * 500 texts from one template, then either runs the real Update methods or evaluates the curves
 * directly, using arrays that Setup took from the live entries. Both of its benchmarks write to
 * the same objects. ZOrderBench sorts its children once in Setup, so that UnchangedOrder measures
 * only the case where nothing has to move.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// 500 live HUD texts stepped through a frame (the holder's pass and every text's own step, as the engine
/// calls them), beside a plain loop that evaluates the same four curves and writes the same positions,
/// scales and alphas.
/// </summary>
[MemoryDiagnoser]
public class HudTextBench
{
    private const int Count = 500;
    /// <summary>
    /// Moved by hand with Advance. Setup stops advancing it once the texts exist, so they don't age
    /// past the end of their curves while the benchmarks repeat.
    /// </summary>
    private readonly ManualClock _clock = new() { FollowFrames = false };
    private UHudText _hud = null!;
    private UHudTextEntry[] _entries = null!;
    private Transform[] _objs = null!;
    private Text[] _texts = null!;
    private CanvasGroup[] _groups = null!;
    private float[] _starts = null!;
    private AnimationCurve _x = null!, _y = null!, _alpha = null!, _scale = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(_clock);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        UIManager.sceneRoot = canvas;
        var o = new SceneObject("HudText");
        o.AddComponent<RectTransform>();
        Text text = o.AddComponent<Text>();
        CanvasGroup group = o.AddComponent<CanvasGroup>();
        UHudTextEntry entry = o.AddComponent<UHudTextEntry>();
        entry.text = text;
        entry.LayoutRoot = group;
        // The template has to be taken before the object it is built from is destroyed on the next
        // line.
        ObjectTemplate template = ObjectTemplate.FromObject(o);
        EngineObject.DestroyImmediate(o);

        _hud = new SceneObject("hud").AddComponent<UHudText>();
        _hud.TextTemplate = template;
        _hud.uiRootAddFollowTarget = false;
        for (int i = 0; i < Count; i++)
        {
            // Advancing 0.0005 s after each text gives 500 different start times spread over 0.25
            // s, so the curves are evaluated at many points rather than one.
            _hud.NewText(i, Color.Red, 0, 0, 1, 1, 1, 1);
            _clock.Advance(0.0005);
        }
        Engine.Step(0);
        _entries = _hud.mList.ToArray();
        _objs = _entries.Select(e => e.obj!).ToArray();
        _texts = _entries.Select(e => e.text!).ToArray();
        _groups = _entries.Select(e => e.LayoutRoot!).ToArray();
        _starts = _entries.Select(e => e.starttime).ToArray();
        // The baseline uses the first entry's curves for all the texts, which matches the real
        // work only because they all come from one template.
        UHudTextEntry first = _entries[0];
        (_x, _y, _alpha, _scale) = (first.offsetCurveX, first.offsetCurveY, first.alphaCurve, first.scaleCurve);
        // With fewer entries than Count, the baseline's loop would run off the end of the arrays.
        if (_entries.Length != Count) throw new InvalidOperationException("texts missing");
    }

    [Benchmark(Baseline = true)]
    public float PlainCurves()
    {
        float now = GameTime.RealtimeSinceStartup;
        for (int i = 0; i < Count; i++)
        {
            float t = now - _starts[i];
            // A text lives until the last key of its longest curve; past that moment the loop
            // leaves it alone.
            float end = MathF.Max(MathF.Max(_x.LastKeyTime, _y.LastKeyTime), MathF.Max(_alpha.LastKeyTime, _scale.LastKeyTime));
            if (t > end) continue;
            _objs[i].LocalPosition = new Vector3(_x.Evaluate(t), _y.Evaluate(t), 0);
            float s = _scale.Evaluate(t);
            _objs[i].LocalScale = new Vector3(s, s, s);
            float a = _alpha.Evaluate(t);
            // Replaces only the alpha and keeps the text's own red, green and blue.
            _texts[i].Color = _texts[i].Color with { A = a };
            _groups[i].Alpha = a;
        }
        return _groups[0].Alpha;
    }

    [Benchmark]
    public float HudTexts()
    {
        // The holder's pass comes first, then each entry's own step, from the array captured in
        // Setup.
        _hud.Update();
        for (int i = 0; i < _entries.Length; i++) _entries[i].Update();
        return _groups[0].Alpha;
    }
}

/// <summary>Depth ordering over 200 children whose depths did not change, beside a plain pass over the children.</summary>
[MemoryDiagnoser]
public class ZOrderBench
{
    private const int Count = 200;
    private Transform _node = null!;
    private UIZOrderForSiblingIndex _order = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var node = new SceneObject("node");
        node.AddComponent<RectTransform>();
        _node = node.Transform;
        for (int i = 0; i < Count; i++)
        {
            var c = new SceneObject("c" + i);
            c.AddComponent<RectTransform>().SetParent(_node, false);
            // As 37 and 50 share no factor, the depths run through 0 to 49 in scattered order (0,
            // 37, 24, 11...), and with 200 children each depth occurs four times. The first sort
            // therefore has both disorder and ties to deal with.
            c.Transform.LocalPosition = new Vector3(0, 0, (i * 37) % 50);
        }
        _order = node.AddComponent<UIZOrderForSiblingIndex>();
        // Does the real ordering outside the measured time.
        _order.Update();
    }

    [Benchmark(Baseline = true)]
    public float PlainPass()
    {
        float sum = 0;
        for (int i = 0; i < _node.ChildCount; i++) sum += _node.GetChild(i).LocalPosition.Z;
        return sum;
    }

    [Benchmark]
    public int UnchangedOrder()
    {
        _order.Update();
        return _node.ChildCount;
    }
}
