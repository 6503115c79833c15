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

/// <summary>
/// A 2,000-character chat message with emoji and links laid out 300 wide with the meshes of every child,
/// beside a plain text of the same characters wrapped at 300 with its mesh.
/// </summary>
[MemoryDiagnoser]
public class RichChatMessageBench
{
    private MyRichText.RichText _rt = null!;
    private Text _plain = null!;
    private string _markup = "";

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _rt = RichStage.Make(300);
        var sb = new StringBuilder();
        string[] words = ["hello", "there", "你好", "世界", "😀", "❤", "✈", "good", "game", "🎉", "再来", "one"];
        for (int i = 0; sb.Length < 2000; i++)
        {
            if (i % 25 == 24) sb.Append("<richText linkId=\"").Append(i).Append("\" linkContext=\"item:").Append(i)
                .Append("\" color=\"255,204,0\" underLineColor=\"255,204,0\">[Sword ").Append(i).Append("]</richText> ");
            else sb.Append(words[i * 7 % words.Length]).Append(' ');
        }
        _markup = sb.ToString();
        Layout();
        _plain = new SceneObject("plain").AddComponent<Text>();
        _plain.RectTransform.SetParent(_rt.Transform.Parent, false);
        _plain.RectTransform.SizeDelta = new System.Numerics.Vector2(300, 2000);
        _plain.FontSize = 20;
        _plain.Content = _rt.Content ?? "";
        PlainLayout();
    }

    [Benchmark(Baseline = true)]
    public int PlainLayout()
    {
        _plain.Rebuild();
        return _plain.GetMesh().CurrentVertCount;
    }

    [Benchmark]
    public int Layout()
    {
        _rt.setText(_markup);
        _rt.Update();
        int verts = 0;
        foreach (Graphic g in _rt.SceneObject.GetComponentsInChildren<Graphic>(true)) verts += g.GetMesh().CurrentVertCount;
        return verts;
    }
}

/// <summary>
/// Hostile chat messages given to a 300-wide rich text of 200 lines: setText and one update with the meshes
/// of every child, as the default bound cuts them and with no bound at all.
/// </summary>
[MemoryDiagnoser]
public class RichHostileBench
{
    private MyRichText.RichText _rt = null!;
    private string _text = "";

    public static IEnumerable<string> Inputs() => ["nested", "unclosed", "word", "image", "lt"];

    [ParamsSource(nameof(Inputs))]
    public string Input { get; set; } = "";

    [Params(true, false)]
    public bool Bounded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _rt = RichStage.Make(300);
        _rt.Maxline = 200;
        if (!Bounded) _rt.MaxTextLength = int.MaxValue;
        _text = Input switch
        {
            "nested" => string.Concat(Enumerable.Repeat("<richText>", 10000)) + "x" + string.Concat(Enumerable.Repeat("</richText>", 10000)),
            "unclosed" => string.Concat(Enumerable.Repeat("<richText size=\"30\">a", 10000)),
            "word" => new string('w', 100000),
            "image" => string.Concat(Enumerable.Repeat("<richText", 4000)) + "9\" deltaTime=\"0.5\">a,,b</richImage>",
            _ => new string('<', 36000),
        };
    }

    [Benchmark]
    public int SetTextAndFrame()
    {
        _rt.setText(_text);
        _rt.Update();
        int verts = 0;
        foreach (Graphic g in _rt.SceneObject.GetComponentsInChildren<Graphic>(true)) verts += g.GetMesh().CurrentVertCount;
        return verts;
    }
}
