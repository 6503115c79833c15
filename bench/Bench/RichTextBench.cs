/*
 * Measures four parts of the rich text and text effect code, each in its own class with a
 * hand-written or engine baseline: parsing markup, writing runs back to markup, building an
 * outlined text mesh, and validating typed characters. The classes share no fields; each prepares
 * its input in Setup, so the timed methods only consume it. The benchmarks return a length, count
 * or sum so that their work has a used result.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using MyRichText;
using Platform;

namespace Bench;

/// <summary>
/// Parsing a 2,000-character markup of 40 elements with plain text between them, beside a scan that finds
/// the same tag positions with ordinal IndexOf and cuts the same substrings.
/// </summary>
[MemoryDiagnoser]
public class RichMarkupParseBench
{
    private MyRichText.RichText _rt = null!;
    private string _markup = "";

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _rt = new SceneObject("rich").AddComponent<MyRichText.RichText>();
        var sb = new StringBuilder();
        for (int i = 0; i < 40; i++)
        {
            sb.Append("plain words ").Append(i).Append(' ');
            // Even elements are text runs and odd ones images, so a reader has to switch between
            // the two tag kinds at every element.
            if (i % 2 == 0) sb.Append("<richText size=\"24\" color=\"255,0,0\" linkId=\"").Append(i).Append("\">a linked run</richText>");
            else sb.Append("<richImage scale=\"1.5\">ui/emoji/").Append(i).Append(".png</richImage>");
        }
        while (sb.Length < 2000) sb.Append(" tail");
        _markup = sb.ToString();
    }

    [Benchmark(Baseline = true)]
    public int IndexOfScan()
    {
        string s = _markup;
        // pos is where the next search starts. cut sums the lengths of the substrings, which keeps
        // the cutting from being work without a result.
        int pos = 0, cut = 0;
        while (pos < s.Length)
        {
            int ts = s.IndexOf("<richText", pos, StringComparison.Ordinal);
            int te = ts < 0 ? -1 : s.IndexOf("</richText>", ts, StringComparison.Ordinal);
            int iS = s.IndexOf("<richImage", pos, StringComparison.Ordinal);
            int ie = iS < 0 ? -1 : s.IndexOf("</richImage>", iS, StringComparison.Ordinal);
            // The text element wins when it is complete and no complete image starts before it.
            // After element 0 the next text is element 2 but the next image is element 1, so iS <
            // ts and the image is taken.
            bool text = ts >= 0 && te >= 0 && (iS < 0 || ie < 0 || iS > ts);
            int start = text ? ts : iS >= 0 && ie >= 0 ? iS : -1;
            // No complete element is left, so the whole remainder counts as plain text.
            if (start < 0)
            {
                cut += s.Substring(pos).Length;
                break;
            }
            int endTag = text ? te : ie;
            if (start > pos) cut += s.Substring(pos, start - pos).Length;
            // The search stops at the closing tag, so gt is the end of the opening tag and the
            // content runs from gt + 1 up to endTag.
            int gt = s.IndexOf('>', start, endTag - start);
            cut += s.Substring(gt + 1, endTag - gt - 1).Length;
            // Steps over the closing tag: 11 characters for the text element, 12 for the image.
            // These must change with the tag names.
            pos = endTag + (text ? 11 : 12);
        }
        return cut;
    }

    [Benchmark]
    public int Parse()
    {
        // Only setText is timed; no Update follows, unlike in the layout benchmarks.
        _rt.setText(_markup);
        return _rt.PendingItems.Count;
    }
}

/// <summary>Writing 1,000 runs with ToString, beside appending the same pieces to one StringBuilder.</summary>
[MemoryDiagnoser]
public class RichWriteBench
{
    private RichItemText[] _runs = [];
    private readonly StringBuilder _sb = new();

    [GlobalSetup]
    public void Setup()
    {
        _runs = Enumerable.Range(0, 1000).Select(i =>
        {
            var r = new RichItemText { Text = "run number " + i, FontColor = new Color(1, 0.5f, 0) };
            r.FontSize = 20;
            // Runs 0, 3, 6 and so on carry a link, 334 of the 1,000, so both shapes of the opening
            // tag get written.
            if (i % 3 == 0) r.setLink(i, "ctx");
            return r;
        }).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int AppendPieces()
    {
        // Clear keeps capacity for reuse, so later calls mostly pay for the appends and the one
        // final string.
        StringBuilder sb = _sb.Clear();
        foreach (RichItemText r in _runs)
        {
            // The attributes are constants matching the runs from Setup: size 20, and colour (1,
            // 0.5, 0) as 255,127,0, where 0.5 * 255 = 127.5 is cut to 127. Change them together
            // with Setup.
            sb.Append("<richText").Append(" One=\"").Append("False").Append('"').Append(" size=\"").Append(20f).Append('"')
              .Append(" color=\"").Append(255).Append(',').Append(127).Append(',').Append(0).Append(',').Append(255).Append('"');
            if (r.Link) sb.Append(" linkId=\"").Append(r.LinkId).Append('"').Append(" linkContext=\"").Append(r.LinkContext).Append('"');
            sb.Append('>').Append(r.Text).Append("</richText>");
        }
        return sb.ToString().Length;
    }

    [Benchmark]
    public int WriteRuns()
    {
        int n = 0;
        foreach (RichItemText r in _runs) n += r.ToString().Length;
        return n;
    }
}

/// <summary>The box outline at its defaults on a 100-character text, beside the engine's four-copy outline.</summary>
[MemoryDiagnoser]
public class BoxOutlineBench
{
    private Text _outlined = null!, _boxed = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        // Twelve repeats of nine characters give 108, cut to exactly 100.
        string s = string.Concat(Enumerable.Repeat("Outline0 ", 12))[..100];
        _outlined = Make(s);
        _outlined.SceneObject.AddComponent<Outline>();
        _boxed = Make(s);
        _boxed.SceneObject.AddComponent<BoxOutline>();
    }

    private static Text Make(string s)
    {
        var t = new SceneObject("t").AddComponent<Text>();
        t.RectTransform.SizeDelta = new System.Numerics.Vector2(2000, 100);
        t.Content = s;
        return t;
    }

    [Benchmark(Baseline = true)]
    public int EngineOutline()
    {
        // Rebuild comes before GetMesh in both benchmarks, so the two sides time the same steps
        // and differ only in the effect component on the text.
        _outlined.Rebuild();
        return _outlined.GetMesh().CurrentVertCount;
    }

    [Benchmark]
    public int Box()
    {
        _boxed.Rebuild();
        return _boxed.GetMesh().CurrentVertCount;
    }
}

/// <summary>The emoji validator on characters that are not emoji: it should allocate nothing.</summary>
[MemoryDiagnoser]
public class EmojiValidatorBench
{
    private EmojiInput _emoji = null!;
    private const string Typed = "hello world, plain chat";

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var o = new SceneObject("chat");
        o.AddComponent<RectTransform>();
        o.AddComponent<InputField>();
        _emoji = o.AddComponent<EmojiInput>();
        _emoji.AddEmojiCode("1f600");
    }

    [Benchmark(Baseline = true)]
    public int Loop()
    {
        int n = 0;
        foreach (char c in Typed) n += c;
        return n;
    }

    [Benchmark]
    public int Validate()
    {
        int n = 0;
        // Starts at 1, so there is always a character before the index: 22 calls for the 23
        // characters, against 23 additions in the baseline.
        for (int i = 1; i < Typed.Length; i++) n += _emoji.OnValidateInput(Typed, i, Typed[i]);
        return n;
    }
}
