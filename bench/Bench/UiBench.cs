/*
 * Three benchmarks time the UI's per-frame work: collecting and meshing graphics, measuring text,
 * and laying out a column. Each setup builds its scene on a manual clock and then runs the code
 * under test once, so the measurements start from filled caches and a settled layout. The first
 * two only read that state. The layout benchmark has to disturb it on each call, because a pass
 * with nothing changed would not show the cost of a rebuild.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// Draw list and meshes of 2,000 unchanged graphics (ten canvases, panels with children under them) beside a
/// loop that reads each graphic's cached mesh: the draw list within 1.5x, and nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class DrawListBench
{
    private readonly List<Graphic> _graphics = new();
    private readonly List<DrawItem> _items = new();
    private Camera _camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        _camera = new SceneObject("cam").AddComponent<Camera>();
        for (int c = 0; c < 10; c++)
        {
            var canvas = new SceneObject("canvas" + c).AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = _camera;
            // Sorting orders run from 10 down to 1 as the canvases are created, so creation order
            // is the reverse of sorting order and the draw list cannot simply keep it.
            canvas.SortingOrder = 10 - c;
            // Each canvas gets 20 panels of one image plus nine children, 200 graphics, which
            // makes 2,000 over the ten canvases.
            for (int p = 0; p < 20; p++)
            {
                Image panel = Make("panel", canvas.Transform);
                for (int k = 0; k < 9; k++) Make("item", panel.Transform);
            }
        }
        Canvas.ForceUpdateCanvases();
        // Builds each mesh after the canvases are up to date, so the benchmarks time reads of the
        // cache and not the first build.
        foreach (Graphic g in _graphics) g.GetMesh();
    }

    private Image Make(string name, Transform parent)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(40, 20);
        var img = o.AddComponent<Image>();
        _graphics.Add(img);
        return img;
    }

    [Benchmark(Baseline = true)]
    public int CachedMeshes()
    {
        int n = 0;
        foreach (Graphic g in _graphics) n += g.GetMesh().CurrentVertCount;
        return n;
    }

    [Benchmark]
    public int DrawListOnly()
    {
        DrawList.ForCamera(_camera, _items);
        return _items.Count;
    }

    [Benchmark]
    public int DrawListAndMeshes()
    {
        DrawList.ForCamera(_camera, _items);
        int n = 0;
        // Walks the list's own storage by reference to avoid copying each item. The list must not
        // grow or shrink during this loop, since the span would then no longer match it.
        foreach (ref readonly DrawItem item in CollectionsMarshal.AsSpan(_items)) n += item.Graphic.GetMesh().CurrentVertCount;
        return n;
    }
}

/// <summary>
/// Preferred width of 1,000 mixed Chinese and Latin runs (about 20,000 characters, glyphs warm) beside a
/// sum of the same advances from a dictionary: within 3x.
/// </summary>
[MemoryDiagnoser]
public class TextMeasureBench
{
    private readonly List<string> _runs = new();
    private readonly Dictionary<int, float> _advances = new();
    private Text _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        _text = new SceneObject("t").AddComponent<Text>();
        _text.FontSize = 24;
        // The fixed seed gives each process the same runs, which keeps the results of separate
        // benchmark processes comparable.
        var rng = new Random(7);
        for (int r = 0; r < 1000; r++)
        {
            var sb = new StringBuilder();
            // Next(31) yields 0 to 30, so a run has 10 to 40 characters. About a third are
            // lower-case Latin letters and the rest come from 300 code points starting at U+4E00,
            // so at most 326 distinct characters occur.
            int len = 10 + rng.Next(31);
            for (int i = 0; i < len; i++)
                sb.Append(rng.Next(3) == 0 ? (char)('a' + rng.Next(26)) : (char)(0x4E00 + rng.Next(300)));
            _runs.Add(sb.ToString());
        }
        Font font = _text.EffectiveFont;
        // Stores an advance for each character that occurs, at the size set on the text, so the
        // baseline's lookups never miss a key.
        foreach (string run in _runs)
            foreach (char ch in run)
                _advances[ch] = font.GetAdvance(ch, 24, false);
        foreach (string run in _runs) _text.GetPreferredWidth(run);
    }

    [Benchmark(Baseline = true)]
    public float DictionaryAdvances()
    {
        float total = 0;
        foreach (string run in _runs)
        {
            float w = 0;
            foreach (char ch in run) w += _advances[ch];
            total += w;
        }
        return total;
    }

    [Benchmark]
    public float PreferredWidths()
    {
        float total = 0;
        foreach (string run in _runs) total += _text.GetPreferredWidth(run);
        return total;
    }
}

/// <summary>The layout pass of a column of 200 texts after one text changed, beside a forced rebuild of all 200.</summary>
[MemoryDiagnoser]
public class LayoutPassBench
{
    private readonly List<Text> _texts = new();
    private RectTransform _column = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        _column = new SceneObject("column").AddComponent<RectTransform>();
        _column.SizeDelta = new Vector2(400, 8000);
        var group = _column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        for (int i = 0; i < 200; i++)
        {
            var rt = new SceneObject("row").AddComponent<RectTransform>();
            rt.SetParent(_column, false);
            var t = rt.SceneObject.AddComponent<Text>();
            t.Content = "row " + i + " 中文";
            _texts.Add(t);
        }
        Canvas.ForceUpdateCanvases();
    }

    [Benchmark(Baseline = true)]
    public void ForcedRebuildOfAll()
    {
        // Switches between 0 and 1 so that the new string differs from the one set by the call
        // before; assigning equal text might leave nothing to lay out.
        _flip ^= 1;
        foreach (Text t in _texts) t.Content = _flip == 0 ? "row a 中文" : "row b 中文";
        LayoutRebuilder.ForceRebuildLayoutImmediate(_column);
    }

    [Benchmark]
    public void PassAfterOneChange()
    {
        _flip ^= 1;
        // Touches a single row in the middle of the column, then takes the general canvas update
        // instead of naming the column to rebuild.
        _texts[100].Content = _flip == 0 ? "row a 中文" : "row b 中文";
        Canvas.ForceUpdateCanvases();
    }
}
