using System.Globalization;
using System.Text;
using Script.NewResourceFramework.Lua;

namespace MyRichText;

/// <summary>
/// Shows runs of text, images and links given as markup. This part cuts the markup into items and queues
/// them; the layout works the queue off later.
/// </summary>
public partial class RichText : ResourceBehaviour
{
    public const string RICHTEXT_START = "<richText";
    public const string RICHTEXT_END = "</richText>";
    public const string RICHIMAGE_START = "<richImage";
    public const string RICHIMAGE_END = "</richImage>";
    public const string RICHTEXT_ONE = "One";
    public const string RICHTEXT_FONTNAME = "fontName";
    public const string RICHTEXT_SIZE = "size";
    public const string RICHTEXT_STYLE = "style";
    public const string RICHTEXT_COLOR = "color";
    public const string RICHTEXT_OUTLINECOLOR = "outlineColor";
    public const string RICHTEXT_OUTLINEDISTANCEX = "outlineDistanceX";
    public const string RICHTEXT_OUTLINEDISTANCEY = "outlineDistanceY";
    public const string RICHTEXT_OUTLINEUSEGRAPHICALPHA = "outlineUseGraphicAlpha";
    public const string RICHTEXT_SHADOWCOLOR = "shadowColor";
    public const string RICHTEXT_SHADOWDISTANCEX = "shadowDistanceX";
    public const string RICHTEXT_SHADOWDISTANCEY = "shadowDistanceY";
    public const string RICHTEXT_SHADOWUSEGRAPHICALPHA = "shadowUseGraphicAlpha";
    public const string RICHTEXT_GRADIENTTOPCOLOR = "gradientTopColor";
    public const string RICHTEXT_GRADIENTBOTTOMCOLOR = "gradientBottomColor";
    public const string RICHTEXT_LINKID = "linkId";
    public const string RICHTEXT_LINKCONTEXT = "linkContext";
    public const string RICHTEXT_UNDERLINECOLOR = "underLineColor";
    public const string RICHIMG_SCALE = "scale";
    public const string RICHIMG_DELTATIME = "deltaTime";
    internal const string UNDERLINE_NAME = "UnderLine";

    private string _fontName = "Arial";
    private float _fontSize = 20;
    private FontStyle _fontStyle = FontStyle.Normal;
    private Color _fontColor = new(0, 0, 0, 1);

    internal int _index;
    internal readonly List<RichItem> _elementQueue = new();
    internal bool _formatTextDirty;

    [Serialized]
    public string FontName
    {
        get => _fontName;
        set
        {
            _fontName = value;
            loadFont();
        }
    }

    [Serialized]
    public float FontSize { get => _fontSize; set => _fontSize = value; }

    [Serialized]
    public FontStyle FontStyle { get => _fontStyle; set => _fontStyle = value; }

    [Serialized]
    public Color FontColor { get => _fontColor; set => _fontColor = value; }

    /// <summary>The most characters one <see cref="setText(string)"/> or <see cref="addText(string)"/> takes by default.</summary>
    public const int DefaultMaxTextLength = 16384;

    private int _maxTextLength = DefaultMaxTextLength;

    /// <summary>
    /// The most characters one <see cref="setText(string)"/> or <see cref="addText(string)"/> takes: what other
    /// players send arrives through them, so a longer text is cut, never between the halves of a pair, with a warning.
    /// </summary>
    [Serialized]
    public int MaxTextLength { get => _maxTextLength; set => _maxTextLength = Math.Max(0, value); }

    /// <summary>Items parsed and not yet laid out.</summary>
    public IReadOnlyList<RichItem> PendingItems => _elementQueue;

    /// <summary>Clears everything, then parses the markup into the queue.</summary>
    public void setText(string? text)
    {
        clearAll();
        addText(text);
    }

    /// <summary>Parses the markup and queues its items after those already there.</summary>
    public void addText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (text.Length > _maxTextLength)
        {
            int cut = SafeCut(text, _maxTextLength);
            Log.Warning($"RichText: a text of {text.Length} characters was cut to its first {cut} (MaxTextLength {_maxTextLength})");
            if (cut == 0) return;
            text = text.Substring(0, cut);
        }
        int pos = 0;
        // A tag found at or after pos is still the first one after a later pos: search again only once
        // pos has passed it (none found stays none).
        int ts = -2, te = -1, iS = -2, ie = -1;
        while (pos < text.Length)
        {
            if (ts == -2 || (ts >= 0 && ts < pos))
            {
                ts = text.IndexOf(RICHTEXT_START, pos, StringComparison.Ordinal);
                te = EndAtOrAfter(text, ts, RICHTEXT_END, te);
            }
            if (iS == -2 || (iS >= 0 && iS < pos))
            {
                iS = text.IndexOf(RICHIMAGE_START, pos, StringComparison.Ordinal);
                ie = EndAtOrAfter(text, iS, RICHIMAGE_END, ie);
            }
            bool textPair = ts >= 0 && te >= 0, imagePair = iS >= 0 && ie >= 0;
            int start, end;
            bool isText;
            if (textPair && (!imagePair || iS > ts))
            {
                start = ts;
                end = te + RICHTEXT_END.Length;
                isText = true;
            }
            else if (imagePair)
            {
                start = iS;
                end = ie + RICHIMAGE_END.Length;
                isText = false;
            }
            else
            {
                QueueRun(PlainRun(text.Substring(pos)));
                return;
            }
            if (start > pos) QueueRun(PlainRun(text.Substring(pos, start - pos)));
            if (isText) ParseTextElement(text, start, te);
            else ParseImageElement(text, start, ie);
            pos = end;
        }
    }

    /// <summary>
    /// The first end tag at or after a start (negative: none, or no start), given what the earlier start
    /// found (<paramref name="last"/>; int.MinValue: no end lies after it). The end found for an earlier start is
    /// still the first for a start before it, and once none is found none lies further on: no stretch of
    /// the text is searched twice.
    /// </summary>
    private static int EndAtOrAfter(string text, int start, string endTag, int last)
    {
        if (start < 0 || last == int.MinValue) return start < 0 ? -1 : int.MinValue;
        if (last >= start) return last;
        int end = text.IndexOf(endTag, start, StringComparison.Ordinal);
        // none from here on: remembered, so that later starts need not look again
        return end < 0 ? int.MinValue : end;
    }

    private RichItemText PlainRun(string s)
    {
        var run = new RichItemText
        {
            FontName = _fontName,
            FontSize = _fontSize,
            FontStyle = _fontStyle,
            FontColor = _fontColor,
        };
        run.Text = s;
        return run;
    }

    // s[start..] begins with the start tag; endTag is where the end tag begins
    private void ParseTextElement(string s, int start, int endTag)
    {
        int gt = s.IndexOf('>', start + RICHTEXT_START.Length, endTag - start - RICHTEXT_START.Length);
        if (gt < 0 || gt + 1 >= endTag) return;
        ReadOnlySpan<char> attrs = s.AsSpan(start + RICHTEXT_START.Length, gt - start - RICHTEXT_START.Length);
        RichItemText run = PlainRun(s.Substring(gt + 1, endTag - gt - 1));
        Span<int> found = stackalloc int[2 * TextAttributes.Length];
        FindValues(attrs, TextAttributes, s_textByLast, found);
        if (ReadBool(Value(attrs, found, 0)) is bool one) run.One = one;
        if (ReadString(Value(attrs, found, 1)) is string name) run.FontName = name;
        if (ReadFloat(Value(attrs, found, 2)) is float size) run.FontSize = size;
        if (ReadStyle(Value(attrs, found, 3)) is FontStyle style) run.FontStyle = style;
        if (ReadColor(Value(attrs, found, 4)) is Color color) run.FontColor = color;
        if (ReadColor(Value(attrs, found, 5)) is Color oc) run.setOutline(oc, 1, -1, true);
        if (ReadFloat(Value(attrs, found, 6)) is float ox) run.OutlineDistanceX = ox;
        if (ReadFloat(Value(attrs, found, 7)) is float oy) run.OutlineDistanceY = oy;
        if (ReadBool(Value(attrs, found, 8)) is bool oa) run.OutlineUseGraphicAlpha = oa;
        if (ReadColor(Value(attrs, found, 9)) is Color sc) run.setShadow(sc, 1, -1, true);
        if (ReadFloat(Value(attrs, found, 10)) is float sx) run.ShadowDistanceX = sx;
        if (ReadFloat(Value(attrs, found, 11)) is float sy) run.ShadowDistanceY = sy;
        if (ReadBool(Value(attrs, found, 12)) is bool sa) run.ShadowUseGraphicAlpha = sa;
        if (ReadColor(Value(attrs, found, 13)) is Color top && ReadColor(Value(attrs, found, 14)) is Color bottom)
            run.setGradient(top, bottom);
        if (ReadInt(Value(attrs, found, 15)) is int id) run.setLink(id, "");
        if (ReadString(Value(attrs, found, 16)) is string context) run.LinkContext = context;
        if (ReadColor(Value(attrs, found, 17)) is Color uc) run.setUnderLine(uc);
        QueueRun(run);
    }

    private void ParseImageElement(string s, int start, int endTag)
    {
        int gt = s.IndexOf('>', start + RICHIMAGE_START.Length, endTag - start - RICHIMAGE_START.Length);
        if (gt < 0 || gt + 1 >= endTag) return;
        ReadOnlySpan<char> attrs = s.AsSpan(start + RICHIMAGE_START.Length, gt - start - RICHIMAGE_START.Length);
        ReadOnlySpan<char> body = s.AsSpan(gt + 1, endTag - gt - 1);
        Span<int> found = stackalloc int[2 * ImageAttributes.Length];
        FindValues(attrs, ImageAttributes, s_imageByLast, found);
        float scale = ReadFloat(Value(attrs, found, 0)) ?? 1;
        if (!body.Contains(','))
        {
            Queue(new RichItemImage { FilePath = body.ToString(), Scale = scale });
            return;
        }
        string[] parts = body.ToString().Split(',');
        var dyn = new RichItemDynamicImage { FilePath = parts[0], Scale = scale, DeltaTime = ReadFloat(Value(attrs, found, 1)) ?? 0.2f };
        dyn.FilePaths.AddRange(parts);
        Queue(dyn);
    }

    // Each line feed ends the piece before it: pieces become copies, the part after the last feed is the run.
    private void QueueRun(RichItemText run)
    {
        string text = run.Text ?? "";
        int from = 0;
        for (int nl = text.IndexOf('\n'); nl >= 0; nl = text.IndexOf('\n', from))
        {
            if (nl > from) Queue(new RichItemText(run) { Text = text.Substring(from, nl - from) });
            Queue(new RichItemNewLine());
            from = nl + 1;
        }
        if (from >= text.Length) return;
        if (from > 0) run.Text = text.Substring(from);
        Queue(run);
    }

    private void Queue(RichItem item)
    {
        item.Index = _index++;
        _elementQueue.Add(item);
        _formatTextDirty = true;
    }

    // ---- attribute values ----------------------------------------------------------------------

    // In the order they are applied.
    private static readonly string[] TextAttributes =
    [
        RICHTEXT_ONE, RICHTEXT_FONTNAME, RICHTEXT_SIZE, RICHTEXT_STYLE, RICHTEXT_COLOR,
        RICHTEXT_OUTLINECOLOR, RICHTEXT_OUTLINEDISTANCEX, RICHTEXT_OUTLINEDISTANCEY, RICHTEXT_OUTLINEUSEGRAPHICALPHA,
        RICHTEXT_SHADOWCOLOR, RICHTEXT_SHADOWDISTANCEX, RICHTEXT_SHADOWDISTANCEY, RICHTEXT_SHADOWUSEGRAPHICALPHA,
        RICHTEXT_GRADIENTTOPCOLOR, RICHTEXT_GRADIENTBOTTOMCOLOR, RICHTEXT_LINKID, RICHTEXT_LINKCONTEXT, RICHTEXT_UNDERLINECOLOR,
    ];

    private static readonly string[] ImageAttributes = [RICHIMG_SCALE, RICHIMG_DELTATIME];

    /// <summary>
    /// For each name, where the value after its first occurrence followed by =" starts and how long it
    /// runs to the next double quote (-1: absent). One pass over the =" marks: a name matches a mark it ends at,
    /// and only the names ending in the character before the mark are compared.
    /// </summary>
    internal static void FindValues(ReadOnlySpan<char> attrs, string[] names, Span<int> found) =>
        FindValues(attrs, names, ByLastChar(names), found);

    private static void FindValues(ReadOnlySpan<char> attrs, string[] names, int[]?[] byLast, Span<int> found)
    {
        found.Fill(-1);
        int left = names.Length;
        // attribute texts are short: a plain loop beats a search call per mark
        for (int k = 1; k + 1 < attrs.Length && left > 0; k++)
        {
            if (attrs[k] != '=' || attrs[k + 1] != '"') continue;
            char last = attrs[k - 1];
            if (last >= 128 || byLast[last] is not int[] candidates) continue;
            int close = int.MinValue;
            foreach (int n in candidates)
            {
                string name = names[n];
                if (name.Length > k || found[2 * n] != -1 || !attrs.Slice(k - name.Length, name.Length).SequenceEqual(name)) continue;
                if (close == int.MinValue) close = attrs[(k + 2)..].IndexOf('"');
                // without a closing quote the attribute is absent, and no later mark can close either
                found[2 * n] = close < 0 ? -2 : k + 2;
                found[2 * n + 1] = close;
                left--;
            }
        }
    }

    private static readonly int[]?[] s_textByLast = ByLastChar(TextAttributes), s_imageByLast = ByLastChar(ImageAttributes);

    // The names' indices by their last character (names end in ASCII letters).
    private static int[]?[] ByLastChar(string[] names)
    {
        var table = new int[]?[128];
        for (int n = 0; n < names.Length; n++)
        {
            char c = names[n][^1];
            if (c < 128) table[c] = [.. table[c] ?? [], n];
        }
        return table;
    }

    private static ReadOnlySpan<char> Value(ReadOnlySpan<char> attrs, ReadOnlySpan<int> found, int n) =>
        found[2 * n] < 0 ? ReadOnlySpan<char>.Empty : attrs.Slice(found[2 * n], found[2 * n + 1]);

    // Absent and empty values read alike: no form accepts an empty value.
    internal static bool? ReadBool(ReadOnlySpan<char> v) => !v.IsEmpty && bool.TryParse(v, out bool b) ? b : null;

    internal static float? ReadFloat(ReadOnlySpan<char> v)
    {
        if (v.IsEmpty) return null;
        // most sizes and scales are whole numbers
        if (TryInt(v, out int whole) && Math.Abs(whole) < 1 << 24) return whole;
        if (TryShortDecimal(v, out float d)) return d;
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : null;
    }

    internal static int? ReadInt(ReadOnlySpan<char> v) => TryInt(v, out int i) ? i : null;

    // Blanks around, an optional sign, decimal digits: the invariant integer form, without the general parser.
    private static bool TryInt(ReadOnlySpan<char> v, out int value)
    {
        value = 0;
        (int a, int b) = WithoutBlanks(v);
        if (a == b) return false;
        bool negative = false;
        if (v[a] is '-' or '+')
        {
            negative = v[a] == '-';
            if (++a == b) return false;
        }
        if (b - a > 9) return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        int n = 0;
        for (int i = a; i < b; i++)
        {
            int d = v[i] - '0';
            if ((uint)d > 9) return false;
            n = n * 10 + d;
        }
        value = negative ? -n : n;
        return true;
    }

    private static readonly float[] s_pow10 = [1, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    // Blanks around, an optional sign, digits, a point, digits: with at most 7 digits in all the digits and
    // the power of ten are exact floats, so one division rounds as the general parser does.
    private static bool TryShortDecimal(ReadOnlySpan<char> v, out float value)
    {
        value = 0;
        (int a, int b) = WithoutBlanks(v);
        if (a == b) return false;
        bool negative = false;
        if (v[a] is '-' or '+')
        {
            negative = v[a] == '-';
            a++;
        }
        int point = v[a..b].IndexOf('.');
        if (point <= 0 || point == b - a - 1 || b - a - 1 > 7) return false;
        point += a;
        int n = 0;
        for (int i = a; i < b; i++)
        {
            if (i == point) continue;
            int d = v[i] - '0';
            if ((uint)d > 9) return false;
            n = n * 10 + d;
        }
        float f = n / s_pow10[b - point - 1];
        value = negative ? -f : f;
        return true;
    }

    private static bool IsBlank(char c) => c == ' ' || (c >= '\t' && c <= '\r');

    // The bounds of v without its leading and trailing blanks.
    private static (int Start, int End) WithoutBlanks(ReadOnlySpan<char> v)
    {
        int a = 0, b = v.Length;
        while (a < b && IsBlank(v[a])) a++;
        while (b > a && IsBlank(v[b - 1])) b--;
        return (a, b);
    }

    internal static string? ReadString(ReadOnlySpan<char> v) => v.Length > 0 ? v.ToString() : null;

    internal static FontStyle? ReadStyle(ReadOnlySpan<char> v)
    {
        if (v.IsEmpty) return null;
        return v switch
        {
            "Normal" => FontStyle.Normal,
            "Bold" => FontStyle.Bold,
            "Italic" => FontStyle.Italic,
            "BoldAndItalic" => FontStyle.BoldAndItalic,
            _ => null,
        };
    }

    internal static Color? ReadColor(ReadOnlySpan<char> v)
    {
        if (v.IsEmpty) return null;
        Span<float> ch = stackalloc float[4];
        ch[3] = 1;
        int n = 0;
        foreach (Range r in v.Split(','))
        {
            if (n == 4 || !TryInt(v[r], out int c)) return null;
            ch[n++] = c / 255f;
        }
        return n is 3 or 4 ? new Color(ch[0], ch[1], ch[2], ch[3]) : null;
    }

    // ---- markup from colours and texts ---------------------------------------------------------

    private static readonly RichItemText s_scratch = new();

    /// <summary>
    /// Markup from an array of colours and texts: a colour colours the text after it, a string starting
    /// with "&lt;" is taken as ready markup, any other string is a run in the defaults.
    /// </summary>
    public static string GetItemsContent(string? fontName, float size, object?[] entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var sb = new StringBuilder();
        RichItemText run = s_scratch;
        for (int i = 0; i < entries.Length; i++)
        {
            object? e = entries[i];
            Color? color = null;
            string text;
            if (e is Color c)
            {
                if (i + 1 >= entries.Length) break;
                object? next = entries[++i];
                text = next switch
                {
                    null => "",
                    string s => s,
                    _ => throw new ArgumentException("GetItemsContent: entry " + (i + 1) + " is not a text but " + next.GetType().Name),
                };
                color = c;
            }
            else if (e is string s)
            {
                if (s.StartsWith('<'))
                {
                    sb.Append(s);
                    continue;
                }
                text = s;
            }
            else
            {
                throw new ArgumentException("GetItemsContent: entry " + (i + 1) + " is " + (e == null ? "nil" : "a " + e.GetType().Name) + ", not a colour or a text");
            }
            run.One = false;
            run.Text = text;
            if (!string.IsNullOrEmpty(fontName)) run.FontName = fontName;
            else run.UseDefaultName();
            if (size != 0) run.FontSize = size;
            else run.UseDefaultFontSize();
            if (color is Color cc) run.FontColor = cc;
            else run.UseDefaultFontColor();
            run.WriteTo(sb);
        }
        return sb.ToString();
    }

    public static string GetItemsContentDefault(object?[] entries) => GetItemsContent(null, 0, entries);
}
