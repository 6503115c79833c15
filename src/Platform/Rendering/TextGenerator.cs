using System.Globalization;
using System.Numerics;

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

/// <summary>What a text is laid out with.</summary>
public record struct TextGenerationSettings
{
    public Font Font;
    public int FontSize;
    public FontStyle FontStyle;
    public Color Color;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public float LineSpacing;
    public bool RichText;
    /// <summary>Screen pixels per text unit (the canvas scale factor): glyphs are rasterised at that many pixels.</summary>
    public float PixelScale;
    /// <summary>The rectangle to lay out in, local units.</summary>
    public Rect Rect;
}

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

    private readonly List<UIVertex> _verts = new();
    private readonly List<UILineInfo> _lines = new();
    // Reused between runs, so measuring a warm text allocates nothing.
    private Item[] _items = [];
    private readonly List<(int Start, int End)> _spans = new();
    private readonly List<float> _heights = new(), _ascents = new(), _widths = new();
    private readonly Stack<bool> _bold = new(), _italic = new();
    private readonly Stack<Color> _colors = new();
    private readonly Stack<int> _sizes = new();

    public IReadOnlyList<UIVertex> Vertices => _verts;

    public IReadOnlyList<UILineInfo> Lines => _lines;

    public int LineCount => _lines.Count;

    public int CharacterCount { get; private set; }

    /// <summary>Width of the widest line and height of all lines of the last layout.</summary>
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
    }

    /// <summary>Width the text wants on one line per line feed, no wrapping. Measures only: no glyph drawn, no vertex made.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings s)
    {
        _verts.Clear();
        _lines.Clear();
        return MeasureWidth(text ?? string.Empty, s);
    }

    /// <summary>Height the text wants, wrapped at the rectangle's width when wrapping is on. Measures only.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings s)
    {
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        Run(text, s, build: false);
        return Extents.Y;
    }

    /// <summary>Lays the text out with its vertices and lines.</summary>
    public void Populate(string? text, TextGenerationSettings s) => Run(text, s, build: true);

    // Measuring takes the cached advances and line metrics; building also places the glyphs.
    private void Run(string? text, TextGenerationSettings s, bool build)
    {
        text ??= string.Empty;
        _verts.Clear();
        _lines.Clear();
        CharacterCount = text.Length;
        Span<Item> items = Parse(text, s);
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
                it.Advance = it.Glyph.Advance / ps;
            }
            else
            {
                it.Advance = font.GetAdvance(it.Codepoint, Px(it.Size), it.Bold) / ps;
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
                if (it.Codepoint != ' ' && it.Codepoint != 0x3000) wNoTrail = w;
            }
            ascents.Add(asc);
            heights.Add(lh * spacing);
            widths.Add(wNoTrail);
            total += heights[l];
            widest = MathF.Max(widest, wNoTrail);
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
        var quads = new UIVertex[items.Length * 4];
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
        _verts.AddRange(quads);
    }

    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Per UTF-16 unit: code point (0 for tag characters and low surrogates) and style.</summary>
    private Span<Item> Parse(string text, TextGenerationSettings s)
    {
        if (_items.Length < text.Length) _items = new Item[Math.Max(text.Length, _items.Length * 2)];
        Span<Item> items = _items.AsSpan(0, text.Length);
        Stack<bool> bold = _bold, italic = _italic;
        Stack<Color> colors = _colors;
        Stack<int> sizes = _sizes;
        bold.Clear();
        italic.Clear();
        colors.Clear();
        sizes.Clear();
        var st = new Style((s.FontStyle & FontStyle.Bold) != 0, (s.FontStyle & FontStyle.Italic) != 0, s.Color, s.FontSize);
        for (int i = 0; i < text.Length; i++)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, i, out int end, out string name, out string? value, out bool closing))
            {
                if (ApplyTag(name, value, closing, ref st, s))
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

    /// <summary>Applies a known tag to the style; false for a tag that is shown as text.</summary>
    private bool ApplyTag(string name, string? value, bool closing, ref Style st, in TextGenerationSettings s)
    {
        switch (name)
        {
            case "b" when closing: st.Bold = _bold.Count > 0 ? _bold.Pop() : (s.FontStyle & FontStyle.Bold) != 0; return true;
            case "b": _bold.Push(st.Bold); st.Bold = true; return true;
            case "i" when closing: st.Italic = _italic.Count > 0 ? _italic.Pop() : (s.FontStyle & FontStyle.Italic) != 0; return true;
            case "i": _italic.Push(st.Italic); st.Italic = true; return true;
            case "color" when closing: st.Color = _colors.Count > 0 ? _colors.Pop() : s.Color; return true;
            case "color" when Color.TryParseHtml(value, out Color c): _colors.Push(st.Color); st.Color = c; return true;
            case "size" when closing: st.Size = _sizes.Count > 0 ? _sizes.Pop() : s.FontSize; return true;
            case "size" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0:
                // typed markup reaches every client: a huge size would cost layout and raster time everywhere
                _sizes.Push(st.Size);
                st.Size = Math.Min(n, MaxTagSize);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The widest line without wrapping in one pass over the text: the same sums as a full layout, taken from the
    /// font's advance tables, with no per-character records.
    /// </summary>
    private float MeasureWidth(string text, in TextGenerationSettings s)
    {
        Font font = s.Font;
        float ps = s.PixelScale > 0 ? s.PixelScale : 1f;
        _bold.Clear();
        _italic.Clear();
        _colors.Clear();
        _sizes.Clear();
        var st = new Style((s.FontStyle & FontStyle.Bold) != 0, (s.FontStyle & FontStyle.Italic) != 0, s.Color, s.FontSize);
        int px = Math.Max(1, (int)MathF.Round(st.Size * ps));
        bool tableBold = st.Bold;
        Dictionary<int, float> table = font.AdvanceTable(px, tableBold);
        float widest = 0, w = 0, noTrail = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && s.RichText && TryTag(text, i, out int end, out string name, out string? value, out bool closing)
                && ApplyTag(name, value, closing, ref st, s))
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
                widest = MathF.Max(widest, noTrail);
                w = noTrail = 0;
                continue;
            }
            if (ch == '\r') continue;
            if (!table.TryGetValue(cp, out float adv)) adv = font.GetAdvance(cp, px, tableBold);
            w += adv / ps;
            if (cp != ' ' && cp != 0x3000) noTrail = w;
        }
        return MathF.Max(widest, noTrail);
    }

    private static bool TryTag(string t, int at, out int end, out string name, out string? value, out bool closing)
    {
        end = t.IndexOf('>', at + 1);
        name = "";
        value = null;
        closing = false;
        if (end < 0) return false;
        string body = t.Substring(at + 1, end - at - 1);
        if (body.StartsWith('/'))
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            value = body[(eq + 1)..].Trim('"', '\'');
            body = body[..eq];
        }
        name = body.ToLowerInvariant();
        return name is "b" or "i" or "color" or "size";
    }
}
