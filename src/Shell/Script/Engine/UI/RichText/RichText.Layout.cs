using System.Numerics;
using System.Text;
using UIText = Platform.Text;

namespace MyRichText;

/// <summary>
/// The layout: queued items become display objects on numbered lines, split where a run does not fit,
/// old lines drop out past the line count or the height, and the lines stack from the bottom up.
/// </summary>
public partial class RichText
{
    public enum AligmentH { Left = 0, Middle = 1, Right = 2 }

    public enum AligmentV { Upper = 0, Middle = 1, Lower = 2 }

    public enum DeleteRicheText { Front = 0, Back = 1 }

    /// <summary>One line of laid-out objects, left to right.</summary>
    public class RichTextLine
    {
        public readonly List<RichTextObj> objs = new();
        public int line;
        public float width, height;

        public int Count => objs.Count;

        public RichTextObj GetAt(int index) => objs[index];

        public void RemoveAt(int index) => objs.RemoveAt(index);

        public void Add(RichTextObj obj) => objs.Add(obj);

        /// <summary>Width is the sum, height the tallest object, never below <paramref name="newLineHeight"/>.</summary>
        public void setWidthHeight(float newLineHeight)
        {
            float w = 0, h = 0;
            foreach (RichTextObj o in objs)
            {
                o.setWidthHeight(newLineHeight);
                w += o.width;
                h = Math.Max(h, o.height);
            }
            width = w;
            height = Math.Max(h, newLineHeight);
        }
    }

    /// <summary>One laid-out piece: a run (or a piece of a split run), a line break or an image.</summary>
    public class RichTextObj
    {
        public RichItem item = null!;
        public RectTransform? rectTranfrom;
        public Component? component;
        public int line;
        public float width, height;

        // What the item writes, kept until its text changes: the markup as a stretch of the last text built.
        internal string? markupIn, content;
        internal int markupAt, markupLength;

        public void setName()
        {
            if (!EngineObject.IsNone(rectTranfrom)) rectTranfrom!.SceneObject.Name = $"{line}_{item.Index}";
        }

        internal void setWidthHeight(float fontSize)
        {
            switch (item.Type)
            {
                case RichItemType.RICH_ITEM_TEXT when component is UIText t && !t.IsDestroyed:
                    width = t.PreferredWidth;
                    height = t.PreferredHeight;
                    break;
                case RichItemType.RICH_ITEM_NEWLINE:
                    width = 0;
                    height = fontSize;
                    break;
                case RichItemType.RICH_ITEM_IMAGE or RichItemType.RICH_ITEM_DYNAMICIMAGE when !EngineObject.IsNone(rectTranfrom):
                    Vector2 size = rectTranfrom!.Rect.Size;
                    Vector3 scale = rectTranfrom.LocalScale;
                    width = size.X * scale.X;
                    height = size.Y * scale.Y;
                    break;
                default:
                    width = height = 0;
                    break;
            }
        }

        internal void TextChanged()
        {
            markupIn = content = null;
        }
    }

    public Action<int, string>? OnLinkClick;

    public Action? OnUpdate;

    private string? _content;
    private string? _text;
    private int _maxline = 200;
    private int _lineSpace = 5;
    [Serialized] private bool isWrap = true;
    [Serialized] private float maxWidth;
    [Serialized] private float maxHeight = -1;
    internal float _leftSpaceWidth;
    private float _contentWidth, _contentHeight;
    private int _currMinLine = 1, _currMaxLine;
    private AligmentH _aligmentHorizontal = AligmentH.Left;
    private AligmentV _aligmentVertical = AligmentV.Lower;
    public bool isLoadingImg, isLoadingFont;
    internal readonly List<RichTextLine> _elementRenders = new();
    internal readonly List<RichDynamicObj> _dynamicRenders = new();
    private readonly StringBuilder _textBuilder = new(), _contentBuilder = new();

    public string? Content { get => _content; set => _content = value; }

    public string? Text { get => _text; set => _text = value; }

    [Serialized]
    public int Maxline { get => _maxline; set => _maxline = Math.Max(1, value); }

    [Serialized]
    public int LineSpace { get => _lineSpace; set => _lineSpace = value; }

    public bool Wrap
    {
        get => isWrap;
        set
        {
            isWrap = value;
            Initialize();
        }
    }

    public float MaxWidth
    {
        get => maxWidth;
        set
        {
            // no width at all would never fit a character: it takes the box width
            maxWidth = float.IsNaN(value) ? 0 : value;
            Initialize();
        }
    }

    public float MaxHeight
    {
        get => maxHeight;
        set
        {
            maxHeight = float.IsNaN(value) ? -1 : value;
            Initialize();
        }
    }

    public int CurrMinLine { get => _currMinLine; set => _currMinLine = value; }

    public int CurrMaxLine { get => _currMaxLine; set => _currMaxLine = value; }

    public float ContentWidth { get => _contentWidth; set => _contentWidth = value; }

    public float ContentHeight { get => _contentHeight; set => _contentHeight = value; }

    [Serialized]
    public AligmentH AligmentHorizontal { get => _aligmentHorizontal; set => _aligmentHorizontal = value; }

    [Serialized]
    public AligmentV AligmentVertical { get => _aligmentVertical; set => _aligmentVertical = value; }

    private RectTransform Box => SceneObject.GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    // ---- life cycle -----------------------------------------------------------------------------

    // Its own start replaces the base registration: the owner id stays 0.
    public override void Start() => init();

    public override void OnDestroy()
    {
        // loads still out are dropped when they answer
        _generation++;
        _fontGeneration++;
        ReleaseAnimations();
        base.OnDestroy();
    }

    /// <summary>Fixes the box size from <see cref="MaxWidth"/> and <see cref="MaxHeight"/>.</summary>
    public void Initialize()
    {
        RectTransform box = Box;
        Vector2 size = box.Rect.Size;
        if (maxWidth == 0) maxWidth = size.X;
        if (maxHeight == 0) maxHeight = size.Y;
        if (isWrap)
        {
            if (maxWidth <= 0) maxWidth = size.X;
            Resize(box, new Vector2(maxWidth, maxHeight > 0 ? maxHeight : size.Y));
        }
        else
        {
            if (maxHeight <= 0) maxHeight = size.Y;
            Resize(box, new Vector2(maxWidth > 0 ? maxWidth : size.X, maxHeight));
        }
        _leftSpaceWidth = maxWidth;
    }

    // Keeps the pivot's place: with point anchors the anchored position stays and only the size changes.
    internal static void Resize(RectTransform rt, Vector2 size)
    {
        Vector2 d = size - rt.Rect.Size;
        if (d != Vector2.Zero) rt.SizeDelta += d;
    }

    public void init()
    {
        Initialize();
        _currMinLine = _currMaxLine = 1;
        foreach (RichTextLine l in _elementRenders)
            foreach (RichTextObj o in l.objs) DestroyObj(o);
        _elementRenders.Clear();
        _elementRenders.Add(new RichTextLine { line = 1 });
    }

    /// <summary>Removes everything shown and queued; loads still out for the old content are dropped.</summary>
    public void clearAll()
    {
        _elementQueue.Clear();
        _elementRenders.Clear();
        ReleaseAnimations();
        _dynamicRenders.Clear();
        _generation++;
        isLoadingImg = false;
        _text = string.Empty;
        Transform t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(t.GetChild(i).SceneObject);
        _formatTextDirty = true;
        init();
    }

    public void setText(RichItem? item) => clearAll();

    public void addText(RichItem? item) { }

    public static string? GetLinkContent(int linkId, string? linkContent, string? text) => null;

    public override void Update()
    {
        if (isLoadingImg || isLoadingFont) return;
        bool dirty = _formatTextDirty;
        if (dirty)
        {
            int handled = 0;
            while (handled < _elementQueue.Count)
            {
                RichItem item = _elementQueue[handled++];
                HandleItem(item);
                if (isLoadingImg) break;
            }
            _elementQueue.RemoveRange(0, handled);
            LayOut();
        }
        // cleared before the callback: what the callback queues or deletes is laid out next frame
        _formatTextDirty = false;
        frushRenderers();
        if (dirty) OnUpdate?.Invoke();
    }

    private void HandleItem(RichItem item)
    {
        switch (item)
        {
            case RichItemDynamicImage or RichItemImage:
                handleItemImage((RichItemImage)item);
                break;
            case RichItemText run:
                handleItemText(run);
                break;
            case RichItemNewLine:
                changeNewLine();
                addRichObj(new RichTextObj { item = item });
                break;
        }
    }

    // Measure, apply the limits, place.
    private void LayOut()
    {
        setLineWidthHeight();
        checkMaxWidthHeight();
        formarRenderers();
    }

    // ---- items ----------------------------------------------------------------------------------

    private RichTextLine? CurrentLine => _elementRenders.Count == 0 ? null : _elementRenders[^1];

    // Fresh while less than one unit of its width is used.
    private bool IsFresh => maxWidth < _leftSpaceWidth + 1;

    internal void addRichObj(RichTextObj obj)
    {
        RichTextLine? line = CurrentLine;
        if (line == null)
        {
            DestroyObj(obj);
            return;
        }
        obj.line = line.line;
        obj.setName();
        handleUnderLine(obj);
        if (obj.item is RichItemDynamicImage && !EngineObject.IsNone(obj.rectTranfrom)) addDynamicRenderer(obj);
        line.Add(obj);
    }

    // Measures the pieces of the run being laid out: widths of the run's text from given offsets.
    private readonly List<double> _prefix = new();
    private static readonly TextGenerator s_measure = new();

    /// <summary>
    /// Widths of pieces of one run's text in its display settings: from the prefix sums of its glyph advances
    /// when the text has no tag or line feed (a piece then measures as the difference), else each piece is
    /// measured on its own. Either way a piece's width is what its display text will measure.
    /// </summary>
    private readonly struct PieceWidths
    {
        private readonly string _text;
        private readonly TextGenerationSettings _settings;
        private readonly List<double>? _prefix;

        public PieceWidths(string text, TextGenerationSettings settings, List<double> prefix)
        {
            _text = text;
            _settings = settings;
            _prefix = s_measure.TryGetPrefixPixels(text, settings, prefix) ? prefix : null;
        }

        public bool FromPrefixSums => _prefix != null;

        public float Of(int start, int end) => _prefix != null
            ? TextGenerator.WidthOfPixels(_prefix[end] - _prefix[start], _settings)
            : s_measure.GetPreferredWidth(_text, start, end - start, _settings);

        /// <summary>
        /// From the estimate n down, one cut at a time (never between the halves of a pair), the first piece of
        /// s[from..] that fits the room; 0 when not even the first character does. Widths from prefix sums
        /// only grow with the length, so the same cut is found by halving.
        /// </summary>
        public int FitDown(string s, int from, int n, float room)
        {
            if (_prefix == null)
            {
                for (int m = n; ;)
                {
                    if (Of(from, from + m) <= room) return m;
                    int fewer = m >= 2 ? SafeCut(s, from, m - 1) : 0;
                    if (fewer < 1) return 0;
                    m = fewer;
                }
            }
            if (Of(from, from + n) <= room) return n;
            int lo = 0, hi = n; // the piece of lo fits (or lo is 0), that of hi does not
            while (hi - lo > 1)
            {
                int mid = lo + (hi - lo) / 2;
                if (Of(from, from + mid) <= room) lo = mid;
                else hi = mid;
            }
            return lo >= 1 ? SafeCut(s, from, lo) : 0;
        }
    }

    private void handleItemText(RichItemText run)
    {
        RichTextObj? obj = createText(run, out UIText? text);
        if (obj == null || text == null) return;
        if (!isWrap)
        {
            addRichObj(obj);
            return;
        }
        // The pieces are laid out from offsets into the run's text: only the piece taken is cut out of it.
        string full = run.Text ?? string.Empty;
        var widths = new PieceWidths(full, text.GetGenerationSettings(default), _prefix);
        int from = 0;
        while (true)
        {
            int length = full.Length - from;
            float w = widths.Of(from, full.Length);
            int n;
            bool fits = false;
            while (true)
            {
                if (w <= _leftSpaceWidth)
                {
                    n = length;
                    fits = true;
                    break;
                }
                n = SafeCut(full, from, EstimateCount(_leftSpaceWidth, w, length));
                bool retry = false;
                if (n >= 1)
                {
                    int fit = widths.FitDown(full, from, n, _leftSpaceWidth);
                    if (fit >= 1) n = fit;
                    else if (IsFresh) n = FirstCharLength(full, from);
                    else retry = true;
                }
                else if (IsFresh)
                {
                    n = FirstCharLength(full, from);
                }
                else
                {
                    retry = true;
                }
                if (!retry) break;
                changeNewLine();
            }
            string piece = n == full.Length ? full : full.Substring(from, n);
            if (obj == null)
            {
                run.Text = piece;
                obj = createText(run, out text);
                if (obj == null || text == null) return;
            }
            run.Text = text!.Content = piece;
            addRichObj(obj);
            if (fits)
            {
                _leftSpaceWidth -= w;
                return;
            }
            changeNewLine();
            from += n;
            if (from >= full.Length) return;
            run = new RichItemText(run) { Index = run.Index, One = run.One };
            obj = null;
            text = null;
        }
    }
    private static int EstimateCount(float room, float width, int length)
    {
        float n = room / width * length;
        if (float.IsNaN(n) || n <= 0) return 0;
        return n >= length ? length : (int)n;
    }

    // A cut never falls between the two halves of a pair: it moves one unit back.
    internal static int SafeCut(string s, int n) => SafeCut(s, 0, n);

    // The same for a cut n units into the piece s[from..].
    private static int SafeCut(string s, int from, int n)
    {
        int at = from + n;
        if (n > 0 && at < s.Length && char.IsHighSurrogate(s[at - 1]) && char.IsLowSurrogate(s[at])) return n - 1;
        return n;
    }

    // What a fresh line takes at least: one character, a whole pair when it starts one.
    private static int FirstCharLength(string s) => FirstCharLength(s, 0);

    private static int FirstCharLength(string s, int from) =>
        s.Length - from >= 2 && char.IsHighSurrogate(s[from]) && char.IsLowSurrogate(s[from + 1]) ? 2 : Math.Min(1, s.Length - from);
}
