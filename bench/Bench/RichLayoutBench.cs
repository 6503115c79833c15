using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>Rich texts laid out on an overlay canvas, with the engine's own measuring as the baseline.</summary>
internal static class RichStage
{
    public static MyRichText.RichText Make(float width)
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("rich");
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(width, 50);
        MyRichText.RichText r = o.AddComponent<MyRichText.RichText>();
        r.Start();
        return r;
    }

    // 40 runs, Chinese and Latin mixed, about 2,000 characters of markup.
    public static (string Markup, string[] Runs) Corpus()
    {
        var sb = new StringBuilder();
        var runs = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            string run = i % 2 == 0 ? "chat words number " + i + " and more" : "你好世界，这是第" + i + "行聊天";
            runs.Add(run);
            if (i % 4 == 0) sb.Append("<richText size=\"24\" color=\"255,0,0\">").Append(run).Append("</richText>");
            else sb.Append(run);
        }
        return (sb.ToString(), runs.ToArray());
    }
}

/// <summary>A cold layout of the corpus wrapped at 300, beside measuring each run once.</summary>
[MemoryDiagnoser]
public class RichColdLayoutBench
{
    private MyRichText.RichText _rt = null!;
    private Text _probe = null!;
    private string _markup = "";
    private string[] _runs = [];
    private int _objects;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _rt = RichStage.Make(300);
        (_markup, _runs) = RichStage.Corpus();
        _probe = new SceneObject("probe").AddComponent<Text>();
        _probe.FontSize = 20;
        // warm glyphs for both sides
        MeasureRuns();
        Layout();
        _objects = _rt.Transform.ChildCount;
    }

    [Benchmark(Baseline = true)]
    public float MeasureRuns()
    {
        float w = 0;
        foreach (string r in _runs) w += _probe.GetPreferredWidth(r);
        return w;
    }

    [Benchmark]
    public float Layout()
    {
        _rt.setText(_markup);
        _rt.Update();
        return _rt.ContentHeight;
    }

    /// <summary>The engine's floor under any layout: as many child objects as the layout makes, made and destroyed.</summary>
    [Benchmark]
    public int DisplayObjectsOnly()
    {
        Transform parent = _rt.Transform;
        var made = new SceneObject[_objects];
        for (int i = 0; i < made.Length; i++)
        {
            var o = new SceneObject("x");
            RectTransform rt = o.AddComponent<RectTransform>();
            o.AddComponent<Text>().Content = _runs[i % _runs.Length];
            o.AddComponent<ContentSizeFitter>();
            rt.SetParent(parent, false);
            made[i] = o;
        }
        foreach (SceneObject o in made) EngineObject.DestroyImmediate(o);
        return made.Length;
    }
}

/// <summary>One line appended to a chat of 200 lines, beside the cold layout of those 200 lines.</summary>
[MemoryDiagnoser]
public class RichAppendBench
{
    private MyRichText.RichText _chat = null!, _cold = null!;
    private string _lines = "";

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _lines = string.Join("\n", Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? "player " + i + ": hello there" : "玩家" + i + "：你好"));
        _cold = RichStage.Make(300);
        _chat = RichStage.Make(300);
        _chat.Maxline = 200;
        _chat.addText(_lines);
        _chat.Update();
        ColdLayout();
    }

    [Benchmark(Baseline = true)]
    public float ColdLayout()
    {
        _cold.setText(_lines);
        _cold.Update();
        return _cold.ContentHeight;
    }

    [Benchmark]
    public float AppendLine()
    {
        _chat.addText("\nplayer: one more line");
        _chat.Update();
        return _chat.ContentHeight;
    }

    [Benchmark]
    public float IdleFrame()
    {
        _chat.Update();
        return _chat.ContentHeight;
    }
}
