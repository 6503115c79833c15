using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>The nine alignments of a text in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>One laid-out line: its first character (UTF-16 index), top edge (y up) and height.</summary>
public readonly record struct UILineInfo(int StartCharIdx, float TopY, float Height);

/// <summary>
/// Lays a string out from font metrics: one quad per UTF-16 character, spaces, line breaks and rich-text
/// tag characters included (those are empty quads), vertices top-left, top-right, bottom-right,
/// bottom-left. Lines break at line feeds and, when wrapping, at spaces or between Chinese characters,
/// or inside a word that is wider than the rectangle.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>The largest size a size tag can ask for.</summary>
    public const int MaxTagSize = 200;

    /// <summary>
    /// The longest tag recognised, from its '&lt;' to its '&gt;' included; a longer one is shown as text. Keeps the
    /// look-ahead for a tag's end bounded, so markup is read in one pass whatever the text holds.
    /// </summary>
    public static int MaxTagLength { get; set; } = 256;

    private readonly List<UIVertex> _verts = new();
    private readonly List<UILineInfo> _lines = new();
    // Reused between runs, so measuring a warm text allocates nothing.
    // Per-character records live only during one layout: one buffer per thread serves every generator, so a
    // text's first mesh costs no buffer of its own; a layout started while it is in use takes its own.
    [ThreadStatic] private static Item[]? t_items;
    [ThreadStatic] private static bool t_itemsBusy;
    private const int MaxKeptItems = 1 << 16;
    private readonly List<(int Start, int End)> _spans = new();
    private readonly List<float> _heights = new(), _ascents = new(), _widths = new();
    private readonly Stack<bool> _bold = new(), _italic = new();
    private readonly Stack<Color> _colors = new();
    private readonly Stack<int> _sizes = new();

    public IReadOnlyList<UIVertex> Vertices => _verts;

    public IReadOnlyList<UILineInfo> Lines => _lines;

    public int LineCount => _lines.Count;

    public int CharacterCount { get; private set; }

    /// <summary>
    /// Width of the widest line as measured (its trailing spaces included, as <see cref="GetPreferredWidth(string, TextGenerationSettings)"/>)
    /// and height of all lines of the last layout.
    /// </summary>
    public Vector2 Extents { get; private set; }

    private struct Item
    {
        public int Codepoint;   // 0: draws nothing (tag, low surrogate)
        public bool Break;      // a line feed
        public int Size;
        public bool Bold, Italic;
        public Color Color;
        public GlyphMetrics Glyph;
        public float Advance;   // in text units
        public float Px;        // the advance in pixels, as measuring adds it up
    }

    /// <summary>
    /// Width the text wants on one line per line feed, no wrapping; a line's trailing spaces count, so texts
    /// placed one after another keep the spaces between them. Measures only: no glyph drawn, no vertex made.
    /// </summary>
    public float GetPreferredWidth(string text, TextGenerationSettings s)
    {
        _verts.Clear();
        _lines.Clear();
        return MeasureWidth((text ?? string.Empty).AsSpan(), s);
    }

    /// <summary>The preferred width of <paramref name="text"/>[start..start+length) as a text of its own, without copying it.</summary>
    public float GetPreferredWidth(string text, int start, int length, TextGenerationSettings s)
    {
        _verts.Clear();
        _lines.Clear();
        return MeasureWidth(text.AsSpan(start, length), s);
    }

    /// <summary>
    /// The pixels that each prefix of the text adds up to when measured: <paramref name="prefix"/>[i] for
    /// text[..i], so that any piece text[a..b) measures <see cref="WidthOfPixels"/>(prefix[b] - prefix[a]) exactly
    /// as <see cref="GetPreferredWidth(string, int, int, TextGenerationSettings)"/> does. False, with nothing
    /// filled, when that does not hold: the text has a line feed or a tag (a piece would read it otherwise),
    /// or advances whose sums could round.
    /// </summary>
    public bool TryGetPrefixPixels(string text, TextGenerationSettings s, List<double> prefix)
    {
        prefix.Clear();
        ReadOnlySpan<char> t = text.AsSpan();
        if (t.Contains('\n')) return false;
        if (s.RichText)
            for (int at = t.IndexOf('<'); at >= 0; at = NextLt(t, at))
                if (TryTag(t, at, out _, out TagKind kind, out bool closing, out ReadOnlySpan<char> value) && IsApplicable(kind, closing, value)) return false;
        Font font = s.Font;
        float ps = PixelScaleOf(s);
        bool bold = (s.FontStyle & FontStyle.Bold) != 0;
        int px = Math.Max(1, (int)MathF.Round(s.FontSize * ps));
        Dictionary<int, float> table = font.AdvanceTable(px, bold);
        double sum = 0;
        prefix.Add(0);
        for (int i = 0; i < t.Length; i++)
        {
            char ch = t[i];
            int cp = ch;
            float adv = 0;
            if (char.IsSurrogate(ch))
            {
                if (char.IsHighSurrogate(ch) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1])) cp = char.ConvertToUtf32(ch, t[i + 1]);
                else if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(t[i - 1])) cp = -1;
            }
            if (ch != '\r' && cp >= 0)
            {
                if (!table.TryGetValue(cp, out adv)) adv = font.GetAdvance(cp, px, bold);
                // whole, half and finer binary fractions of a pixel add up without rounding
                if (adv < 0 || adv * 64 != MathF.Floor(adv * 64))
                {
                    prefix.Clear();
                    return false;
                }
            }
            sum += adv;
            prefix.Add(sum);
        }
        return sum < 1L << 40 || Fail(prefix);

        static bool Fail(List<double> p)
        {
            p.Clear();
            return false;
        }
    }

    /// <summary>Text units of a pixel sum from <see cref="TryGetPrefixPixels"/>.</summary>
    public static float WidthOfPixels(double pixels, in TextGenerationSettings s) => (float)(pixels / PixelScaleOf(s));

    private static float PixelScaleOf(in TextGenerationSettings s) => s.PixelScale > 0 ? s.PixelScale : 1f;

    private static int NextLt(ReadOnlySpan<char> t, int at)
    {
        int next = t[(at + 1)..].IndexOf('<');
        return next < 0 ? -1 : at + 1 + next;
    }

    /// <summary>Height the text wants, wrapped at the rectangle's width when wrapping is on. Measures only.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings s)
    {
        // without wrapping, lines end only at line feeds: their heights need no advances
        if (s.HorizontalOverflow == HorizontalWrapMode.Overflow)
        {
            _verts.Clear();
            _lines.Clear();
            return MeasureHeight((text ?? string.Empty).AsSpan(), s);
        }
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        Run(text, s, build: false);
        return Extents.Y;
    }

    /// <summary>Lays the text out with its vertices and lines.</summary>
    public void Populate(string? text, TextGenerationSettings s) => Run(text, s, build: true);

    /// <summary>
    /// Lays the text out as <see cref="Populate"/> does, its quads written straight into <paramref name="into"/>
    /// from index <paramref name="at"/> on (the list ends after them): a mesh filled without a copy in between.
    /// The lines are kept here; <see cref="Vertices"/> stays empty.
    /// </summary>
    internal void PopulateInto(string? text, TextGenerationSettings s, List<UIVertex> into, int at) => Run(text, s, build: true, into, at);

    // Measuring takes the cached advances and line metrics; building also places the glyphs.
    private void Run(string? text, TextGenerationSettings s, bool build, List<UIVertex>? into = null, int at = 0)
    {
        text ??= string.Empty;
        _verts.Clear();
        _lines.Clear();
        CharacterCount = text.Length;
        bool shared = !t_itemsBusy;
        Item[] buffer = shared ? t_items ?? [] : [];
        if (buffer.Length < text.Length)
        {
            buffer = new Item[Math.Max(text.Length, buffer.Length * 2)];
            // a huge text's records are not kept for ever
            if (shared && buffer.Length <= MaxKeptItems) t_items = buffer;
        }
        if (shared) t_itemsBusy = true;
        try
        {
            Lay(text, buffer, s, build, into ?? _verts, into == null ? 0 : at);
        }
        finally
        {
            if (shared) t_itemsBusy = false;
        }
    }

    private void Lay(string text, Item[] buffer, TextGenerationSettings s, bool build, List<UIVertex> verts, int at)
    {
        Span<Item> items = Parse(text, buffer, s);
        Font font = s.Font;
        float ps = s.PixelScale > 0 ? s.PixelScale : 1f;
        int Px(int size) => Math.Max(1, (int)MathF.Round(size * ps));
        (float, float) Metrics(int size)
        {
            var (a, lh) = font.LineMetrics(Px(size));
            return (a / ps, lh / ps);
        }
        foreach (ref Item it in items)
        {
            if (it.Codepoint == 0)
            {
                it.Glyph = default;
                it.Advance = 0;
            }
            else if (build)
            {
                it.Glyph = font.GetGlyph(it.Codepoint, Px(it.Size), it.Bold);
                it.Px = it.Glyph.Advance;
                it.Advance = it.Px / ps;
            }
            else
            {
                it.Px = font.GetAdvance(it.Codepoint, Px(it.Size), it.Bold);
                it.Advance = it.Px / ps;
            }
        }

        // line breaking: lines as [start, end) over items
        List<(int Start, int End)> lines = _spans;
        lines.Clear();
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float width = s.Rect.Width;
        int start = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref Item it = ref items[i];
            if (it.Break)
            {
                lines.Add((start, i + 1));
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            float adv = it.Codepoint == 0 ? 0 : it.Advance;
            bool space = it.Codepoint == ' ' || it.Codepoint == '\t' || it.Codepoint == 0x3000;
            if (wrap && !space && x + adv > width + 0.01f && i > start && adv > 0)
            {
                int cut = lastBreak > start ? lastBreak : i;
                lines.Add((start, cut));
                start = cut;
                lastBreak = -1;
                x = 0;
                for (int j = start; j < i; j++) x += items[j].Codepoint == 0 ? 0 : items[j].Advance;
            }
            x += adv;
            if (space) lastBreak = i + 1;
            else if (IsCjk(it.Codepoint))
            {
                if (i > start) lastBreak = Math.Max(lastBreak, i);
                lastBreak = Math.Max(lastBreak, i + 1);
            }
        }
        lines.Add((start, items.Length));

        (float baseAscent, float baseLine) = Metrics(s.FontSize);
        float spacing = s.LineSpacing <= 0 ? 1f : s.LineSpacing;
        List<float> heights = _heights, ascents = _ascents, widths = _widths;
        heights.Clear();
        ascents.Clear();
        widths.Clear();
        float total = 0, widest = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            float asc = baseAscent, lh = baseLine;
            float w = 0, wNoTrail = 0;
            double px = 0;
            for (int i = lines[l].Start; i < lines[l].End; i++)
            {
                ref Item it = ref items[i];
                if (it.Codepoint == 0) continue;
                if (it.Size != s.FontSize)
                {
                    var m = Metrics(it.Size);
                    asc = MathF.Max(asc, m.Item1);
                    lh = MathF.Max(lh, m.Item2);
                }
                w += it.Advance;
                px += it.Px;
                if (it.Codepoint != ' ' && it.Codepoint != 0x3000) wNoTrail = w;
            }
            ascents.Add(asc);
            heights.Add(lh * spacing);
            // alignment leaves the trailing spaces out; the measured width keeps them
            widths.Add(wNoTrail);
            total += heights[l];
            widest = MathF.Max(widest, (float)(px / ps));
        }
        Extents = new Vector2(widest, total);
        if (!build) return;

        int h = (int)s.Alignment % 3, v = (int)s.Alignment / 3;
        Rect r = s.Rect;
        float top = v switch
        {
            0 => r.YMax,
            1 => r.Center.Y + total / 2,
            _ => r.YMin + total,
        };
        // the quads go straight into the vertex list: no array in between
        CollectionsMarshal.SetCount(verts, at + items.Length * 4);
        Span<UIVertex> quads = CollectionsMarshal.AsSpan(verts)[at..];
        float y = top;
        for (int l = 0; l < lines.Count; l++)
        {
            var (ls, le) = lines[l];
            _lines.Add(new UILineInfo(ls, y, heights[l]));
            bool visible = s.VerticalOverflow == VerticalWrapMode.Overflow || y - heights[l] >= r.YMin - 0.01f || l == 0 && heights[l] <= r.Height;
            float baseline = y - ascents[l];
            float pen = h switch
            {
                0 => r.XMin,
                1 => r.Center.X - widths[l] / 2,
                _ => r.XMax - widths[l],
            };
            for (int i = ls; i < le; i++)
            {
                ref Item it = ref items[i];
                GlyphMetrics g = it.Glyph;
                var c = (Color32)it.Color;
                if (it.Codepoint == 0 || g.Empty || !visible)
                {
                    var p = new Vector3(pen, baseline, 0);
                    for (int k = 0; k < 4; k++) quads[i * 4 + k] = new UIVertex(p, c, Vector2.Zero);
                }
                else
                {
                    float x0 = pen + g.OffsetX / ps, x1 = x0 + g.Width / ps, y1 = baseline + g.Top / ps, y0 = y1 - g.Height / ps;
                    float slant = it.Italic ? it.Size * 0.2f : 0f;
                    float topShift = slant * (y1 - baseline) / Math.Max(1, it.Size);
                    float botShift = slant * (y0 - baseline) / Math.Max(1, it.Size);
                    // uvs are atlas pixels here; converted once the atlas has its final size
                    quads[i * 4 + 0] = new UIVertex(new Vector3(x0 + topShift, y1, 0), c, new Vector2(g.AtlasX, g.AtlasY + g.Height));
                    quads[i * 4 + 1] = new UIVertex(new Vector3(x1 + topShift, y1, 0), c, new Vector2(g.AtlasX + g.Width, g.AtlasY + g.Height));
                    quads[i * 4 + 2] = new UIVertex(new Vector3(x1 + botShift, y0, 0), c, new Vector2(g.AtlasX + g.Width, g.AtlasY));
                    quads[i * 4 + 3] = new UIVertex(new Vector3(x0 + botShift, y0, 0), c, new Vector2(g.AtlasX, g.AtlasY));
                }
                if (it.Codepoint != 0) pen += it.Advance;
            }
            y -= heights[l];
        }
        float aw = font.Atlas.Width, ah = font.Atlas.Height;
        for (int i = 0; i < quads.Length; i++) quads[i].Uv0 = new Vector2(quads[i].Uv0.X / aw, quads[i].Uv0.Y / ah);
    }

    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>The style a text starts in, with the tag stacks emptied: every pass over a text begins here.</summary>
    private Style StartStyle(in TextGenerationSettings s)
    {
        _bold.Clear();
        _italic.Clear();
        _colors.Clear();
        _sizes.Clear();
        return new Style((s.FontStyle & FontStyle.Bold) != 0, (s.FontStyle & FontStyle.Italic) != 0, s.Color, s.FontSize);
    }

    /// <summary>Per UTF-16 unit: code point (0 for tag characters and low surrogates) and style.</summary>
    private Span<Item> Parse(string text, Item[] buffer, TextGenerationSettings s)
    {
        Span<Item> items = buffer.AsSpan(0, text.Length);
        Style st = StartStyle(s);
        for (int i = 0; i < text.Length; i++)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, i, out int end, out TagKind kind, out bool closing, out ReadOnlySpan<char> value))
            {
                if (ApplyTag(kind, closing, value, ref st, s))
                {
                    for (int j = i; j <= end; j++) items[j] = new Item { Size = st.Size, Color = st.Color };
                    i = end;
                    continue;
                }
            }
            char ch = text[i];
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[i + 1]);
            else if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(text[i - 1])) cp = 0;
            bool brk = ch == '\n';
            if (brk || ch == '\r') cp = 0;
            items[i] = new Item { Codepoint = cp, Break = brk, Size = st.Size, Bold = st.Bold, Italic = st.Italic, Color = st.Color };
        }
        return items;
    }

    private struct Style(bool bold, bool italic, Color color, int size)
    {
        public bool Bold = bold, Italic = italic;
        public Color Color = color;
        public int Size = size;
    }

    private enum TagKind { None, Bold, Italic, Color, Size }

    /// <summary>Applies a known tag to the style; false for a tag that is shown as text.</summary>
    private bool ApplyTag(TagKind kind, bool closing, ReadOnlySpan<char> value, ref Style st, in TextGenerationSettings s)
    {
        switch (kind)
        {
            case TagKind.Bold when closing: st.Bold = _bold.Count > 0 ? _bold.Pop() : (s.FontStyle & FontStyle.Bold) != 0; return true;
            case TagKind.Bold: _bold.Push(st.Bold); st.Bold = true; return true;
            case TagKind.Italic when closing: st.Italic = _italic.Count > 0 ? _italic.Pop() : (s.FontStyle & FontStyle.Italic) != 0; return true;
            case TagKind.Italic: _italic.Push(st.Italic); st.Italic = true; return true;
            case TagKind.Color when closing: st.Color = _colors.Count > 0 ? _colors.Pop() : s.Color; return true;
            case TagKind.Color when Color.TryParseHtml(value.ToString(), out Color c): _colors.Push(st.Color); st.Color = c; return true;
            case TagKind.Size when closing: st.Size = _sizes.Count > 0 ? _sizes.Pop() : s.FontSize; return true;
            case TagKind.Size when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0:
                // typed markup reaches every client: a huge size would cost layout and raster time everywhere
                _sizes.Push(st.Size);
                st.Size = Math.Min(n, MaxTagSize);
                return true;
            default:
                return false;
        }
    }

    // Whether ApplyTag takes the tag, whatever the style: only its name and value decide.
    private static bool IsApplicable(TagKind kind, bool closing, ReadOnlySpan<char> value) => kind switch
    {
        TagKind.Bold or TagKind.Italic => true,
        TagKind.Color => closing || Color.TryParseHtml(value.ToString(), out _),
        TagKind.Size => closing || int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0,
        _ => false,
    };

    /// <summary>
    /// The widest line without wrapping in one pass over the text: the same pixel sums as a full layout, taken
    /// from the font's advance tables, with no per-character records; trailing spaces count.
    /// </summary>
    private float MeasureWidth(ReadOnlySpan<char> text, in TextGenerationSettings s)
    {
        Font font = s.Font;
        float ps = PixelScaleOf(s);
        Style st = StartStyle(s);
        int px = Math.Max(1, (int)MathF.Round(st.Size * ps));
        bool tableBold = st.Bold;
        Dictionary<int, float> table = font.AdvanceTable(px, tableBold);
        float widest = 0;
        double w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && s.RichText && TryTag(text, i, out int end, out TagKind kind, out bool closing, out ReadOnlySpan<char> value)
                && ApplyTag(kind, closing, value, ref st, s))
            {
                int npx = Math.Max(1, (int)MathF.Round(st.Size * ps));
                if (npx != px || st.Bold != tableBold)
                {
                    px = npx;
                    tableBold = st.Bold;
                    table = font.AdvanceTable(px, tableBold);
                }
                i = end;
                continue;
            }
            int cp = ch;
            if (char.IsSurrogate(ch))
            {
                if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[i + 1]);
                else if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(text[i - 1])) continue;
            }
            if (ch == '\n')
            {
                widest = MathF.Max(widest, (float)(w / ps));
                w = 0;
                continue;
            }
            if (ch == '\r') continue;
            if (!table.TryGetValue(cp, out float adv)) adv = font.GetAdvance(cp, px, tableBold);
            w += adv;
        }
        return MathF.Max(widest, (float)(w / ps));
    }

    /// <summary>
    /// The height of all lines of a text that does not wrap, in one pass: the same line heights and sum as a
    /// full layout, where a line is as tall as the tallest size drawn on it, never below the text's own.
    /// </summary>
    private float MeasureHeight(ReadOnlySpan<char> text, in TextGenerationSettings s)
    {
        Font font = s.Font;
        float ps = PixelScaleOf(s);
        Style st = StartStyle(s);
        float LineHeight(int size) => font.LineMetrics(Math.Max(1, (int)MathF.Round(size * ps))).LineHeight / ps;
        float baseLine = LineHeight(s.FontSize);
        float spacing = s.LineSpacing <= 0 ? 1f : s.LineSpacing;
        float total = 0, lh = baseLine;
        int lastSize = s.FontSize;
        float lastHeight = baseLine;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && s.RichText && TryTag(text, i, out int end, out TagKind kind, out bool closing, out ReadOnlySpan<char> value)
                && ApplyTag(kind, closing, value, ref st, s))
            {
                i = end;
                continue;
            }
            if (ch == '\n')
            {
                total += lh * spacing;
                lh = baseLine;
                continue;
            }
            // characters that draw nothing take no part, as in the layout
            if (ch == '\r' || char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(text[i - 1]) || st.Size == s.FontSize) continue;
            if (st.Size != lastSize)
            {
                lastSize = st.Size;
                lastHeight = LineHeight(st.Size);
            }
            lh = MathF.Max(lh, lastHeight);
        }
        return total + lh * spacing;
    }

    /// <summary>
    /// A tag at <paramref name="at"/>: its '&gt;' within <see cref="MaxTagLength"/> characters, an optional '/', a
    /// name (b, i, color or size in any letter case) and, for an opening tag, an optional '=' value with its
    /// quotes trimmed. Looks at no character past the bound and copies nothing.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> t, int at, out int end, out TagKind kind, out bool closing, out ReadOnlySpan<char> value)
    {
        kind = TagKind.None;
        value = default;
        closing = false;
        int window = Math.Min(t.Length - at - 1, Math.Max(0, MaxTagLength - 1));
        int gt = window <= 0 ? -1 : t.Slice(at + 1, window).IndexOf('>');
        end = gt < 0 ? -1 : at + 1 + gt;
        if (end < 0) return false;
        ReadOnlySpan<char> body = t[(at + 1)..end];
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            value = body[(eq + 1)..].Trim("\"'");
            body = body[..eq];
        }
        kind = NameIs(body, "b") ? TagKind.Bold
            : NameIs(body, "i") ? TagKind.Italic
            : NameIs(body, "color") ? TagKind.Color
            : NameIs(body, "size") ? TagKind.Size
            : TagKind.None;
        return kind != TagKind.None;
    }

    // The name lower-cased character by character, as the invariant culture does, equals a lower-case name.
    private static bool NameIs(ReadOnlySpan<char> body, string name)
    {
        if (body.Length != name.Length) return false;
        for (int i = 0; i < body.Length; i++)
            if (char.ToLowerInvariant(body[i]) != name[i]) return false;
        return true;
    }
}
