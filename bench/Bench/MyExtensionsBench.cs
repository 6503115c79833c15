using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// Finding by name in a 10,000-object tree (10 × 10 × 10 × 10 under one root, the name on the last leaf),
/// beside a hand-written recursive search of the same tree.
/// </summary>
[MemoryDiagnoser]
public class FindInChildBench
{
    private Transform _root = null!;
    private string _name = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        _root = new SceneObject("root").Transform;
        Build(_root, 4, "n");
        // the name to find is data: a literal could be interned differently from the built names
        _name = string.Concat("n", "9999");
    }

    private static int s_made;

    private static void Build(Transform parent, int depth, string prefix)
    {
        for (int i = 0; i < 10; i++)
        {
            var o = new SceneObject(depth == 1 ? prefix + (s_made++).ToString(System.Globalization.CultureInfo.InvariantCulture) : "inner");
            o.Transform.SetParent(parent, false);
            if (depth > 1) Build(o.Transform, depth - 1, prefix);
        }
    }

    private static Transform? HandFind(Transform t, string name)
    {
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform c = children[i];
            if (string.Equals(c.SceneObject.Name, name, StringComparison.Ordinal)) return c;
            Transform? below = HandFind(c, name);
            if (below is not null) return below;
        }
        return null;
    }

    private static void HandCollect(Transform t, string name, List<Transform> into)
    {
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform c = children[i];
            if (string.Equals(c.SceneObject.Name, name, StringComparison.Ordinal)) into.Add(c);
            HandCollect(c, name, into);
        }
    }

    [Benchmark(Baseline = true)]
    public Transform? HandWrittenFind() => HandFind(_root, _name);

    [Benchmark]
    public Transform? FindInChild() => _root.FindInChild(_name);

    [Benchmark]
    public int HandWrittenCollect()
    {
        var list = new List<Transform>();
        HandCollect(_root, _name, list);
        return list.Count;
    }

    [Benchmark]
    public int FindAllChildrenWithName() => _root.FindAllChildrenWithName(_name)!.Count;
}

/// <summary>
/// Fading a window of 200 graphics (20 panels of 10 images) with <c>FadeTo</c>, beside starting the same
/// 200 graphic tweens directly; both with a zero duration, so one step of the tweens completes and drops them.
/// </summary>
[MemoryDiagnoser]
public class FadeToBench
{
    private SceneObject _window = null!;
    private Graphic[] _graphics = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        _window = new SceneObject("window");
        _window.AddComponent<RectTransform>();
        for (int p = 0; p < 20; p++)
        {
            var panel = new SceneObject("panel");
            panel.AddComponent<RectTransform>().SetParent(_window.Transform, false);
            for (int i = 0; i < 9; i++)
            {
                var item = new SceneObject("item");
                item.AddComponent<RectTransform>().SetParent(panel.Transform, false);
                item.AddComponent<Image>();
            }
            panel.AddComponent<Image>();
        }
        _graphics = _window.GetComponentsInChildren<Graphic>(true).ToArray();
        if (_graphics.Length != 200) throw new InvalidOperationException("the window should hold 200 graphics");
        _ = TweenRunner.Current;
    }

    [Benchmark(Baseline = true)]
    public int DirectTweens()
    {
        foreach (Graphic g in _graphics) Tweens.FadeGraphic(g, 0.5f, 0f);
        TweenRunner.RunFrame();
        return _graphics.Length;
    }

    [Benchmark]
    public int FadeTo()
    {
        _window.FadeTo(0.5f, 0f, null);
        TweenRunner.RunFrame();
        return _graphics.Length;
    }
}
