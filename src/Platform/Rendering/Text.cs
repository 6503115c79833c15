namespace Platform;

/// <summary>A string drawn in its rectangle with a font (the default font when none is set).</summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private HorizontalWrapMode _hOverflow;
    private VerticalWrapMode _vOverflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    // The mesh generator is made on first use: many texts are measured and never drawn, or destroyed before.
    private TextGenerator? _generator;

    private TextGenerator Generator => _generator ??= new TextGenerator();

    // Measuring keeps nothing between calls, so one scratch generator per thread serves every text and
    // stays warm. A measure started while it is busy (from a log handler, say) takes a fresh one.
    [ThreadStatic] private static TextGenerator? t_measure;
    [ThreadStatic] private static bool t_measuring;

    private static float Measure(string text, in TextGenerationSettings s, bool height)
    {
        if (t_measuring) return height ? new TextGenerator().GetPreferredHeight(text, s) : new TextGenerator().GetPreferredWidth(text, s);
        t_measuring = true;
        try
        {
            TextGenerator g = t_measure ??= new TextGenerator();
            return height ? g.GetPreferredHeight(text, s) : g.GetPreferredWidth(text, s);
        }
        finally
        {
            t_measuring = false;
        }
    }

    [Serialized]
    public string Content { get => _text; set { value ??= string.Empty; if (_text == value) return; _text = value; Changed(); } }

    /// <summary>Its font; none draws with the default font.</summary>
    [Serialized]
    public Font? Font { get => _font; set { _font = value; Changed(); } }

    public Font EffectiveFont => EngineObject.IsNone(_font) ? Font.Default : _font!;

    [Serialized]
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); Changed(); } }

    [Serialized]
    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; Changed(); } }

    [Serialized]
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }

    [Serialized]
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; Changed(); } }

    [Serialized]
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { _vOverflow = value; SetVerticesDirty(); } }

    [Serialized]
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }

    [Serialized]
    public bool SupportRichText { get => _richText; set { _richText = value; Changed(); } }

    // What the sizes are measured with; the cached sizes hold while it stays the same.
    private (Font Font, float Scale) _measuredWith;
    private float _preferredWidth = -1, _preferredHeight = -1, _heightAtWidth = float.NaN;

    private void Changed()
    {
        SetVerticesDirty();
        _preferredWidth = _preferredHeight = -1;
        SetLayoutDirty();
    }

    private void CheckMeasure()
    {
        var with = (EffectiveFont, PixelScale);
        if (ReferenceEquals(with.EffectiveFont, _measuredWith.Font) && with.PixelScale == _measuredWith.Scale) return;
        _measuredWith = with;
        _preferredWidth = _preferredHeight = -1;
    }

    public override Texture? MainTexture => EffectiveFont.Atlas;

    /// <summary>Crisp text on scaled canvases: the canvas scale factor, capped so glyphs stay a sane size.</summary>
    private float PixelScale => Canvas is { } c ? Math.Clamp(c.ScaleFactor, 0.25f, 4f) : 1f;

    public TextGenerationSettings GetGenerationSettings(Rect rect) => new()
    {
        Font = EffectiveFont,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        Color = Color,
        Alignment = _alignment,
        HorizontalOverflow = _hOverflow,
        VerticalOverflow = _vOverflow,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        Rect = rect,
        PixelScale = PixelScale,
    };

    /// <summary>The generator of the last mesh: its lines and vertices.</summary>
    public TextGenerator CachedTextGenerator
    {
        get
        {
            GetMesh();
            return Generator;
        }
    }

    /// <summary>Width on one line per line feed; measured from cached advances, kept until a setting changes.</summary>
    public float PreferredWidth
    {
        get
        {
            CheckMeasure();
            if (_preferredWidth < 0) _preferredWidth = Measure(_text, GetGenerationSettings(default), height: false);
            return _preferredWidth;
        }
    }

    /// <summary>Height of all lines, wrapped at the rectangle's width when wrapping is on.</summary>
    public float PreferredHeight
    {
        get
        {
            CheckMeasure();
            Rect r = RectTransform.Rect;
            float width = _hOverflow == HorizontalWrapMode.Wrap ? r.Width : 0;
            if (_preferredHeight < 0 || width != _heightAtWidth)
            {
                _preferredHeight = Measure(_text, GetGenerationSettings(r), height: true);
                _heightAtWidth = width;
            }
            return _preferredHeight;
        }
    }

    public float MinWidth => 0;

    public float MinHeight => 0;

    public float FlexibleWidth => -1;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>Preferred size of any string in this text's font, size and style.</summary>
    public float GetPreferredWidth(string text) => Measure(text, GetGenerationSettings(RectTransform.Rect), height: false);

    public float GetPreferredHeight(string text) => Measure(text, GetGenerationSettings(RectTransform.Rect), height: true);

    protected override (Rect Rect, int A, int B, float C) MeshKey() => (RectTransform.Rect, EffectiveFont.AtlasGeneration, EffectiveFont.InstanceId, PixelScale);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Font font = EffectiveFont;
        int gen;
        do
        {
            gen = font.AtlasGeneration;
            Generator.Populate(_text, GetGenerationSettings(RectTransform.Rect));
        } while (gen != font.AtlasGeneration && font.AtlasGeneration - gen < 2);
        IReadOnlyList<UIVertex> v = Generator.Vertices;
        vh.EnsureCapacity(vh.CurrentVertCount + v.Count, vh.CurrentIndexCount + v.Count / 4 * 6);
        for (int i = 0; i + 3 < v.Count; i += 4) vh.AddUIVertexQuad([v[i], v[i + 1], v[i + 2], v[i + 3]]);
    }
}
