namespace Platform;

/// <summary>A string drawn in its rectangle with a font (the default font when none is set).</summary>
public sealed class Text : Graphic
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
    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _measure = new();

    [Serialized]
    public string Content { get => _text; set { _text = value ?? string.Empty; SetVerticesDirty(); } }

    /// <summary>Its font; none draws with the default font.</summary>
    [Serialized]
    public Font? Font { get => _font; set { _font = value; SetVerticesDirty(); } }

    public Font EffectiveFont => EngineObject.IsNone(_font) ? Font.Default : _font!;

    [Serialized]
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetVerticesDirty(); } }

    [Serialized]
    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; SetVerticesDirty(); } }

    [Serialized]
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }

    [Serialized]
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; SetVerticesDirty(); } }

    [Serialized]
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { _vOverflow = value; SetVerticesDirty(); } }

    [Serialized]
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }

    [Serialized]
    public bool SupportRichText { get => _richText; set { _richText = value; SetVerticesDirty(); } }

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
            return _generator;
        }
    }

    public float PreferredWidth => _measure.GetPreferredWidth(_text, GetGenerationSettings(RectTransform.Rect));

    public float PreferredHeight => _measure.GetPreferredHeight(_text, GetGenerationSettings(RectTransform.Rect));

    /// <summary>Preferred size of any string in this text's font, size and style.</summary>
    public float GetPreferredWidth(string text) => _measure.GetPreferredWidth(text, GetGenerationSettings(RectTransform.Rect));

    public float GetPreferredHeight(string text) => _measure.GetPreferredHeight(text, GetGenerationSettings(RectTransform.Rect));

    protected override object MeshKey() => (RectTransform.Rect, EffectiveFont.AtlasGeneration, EffectiveFont.InstanceId, PixelScale);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Font font = EffectiveFont;
        int gen;
        do
        {
            gen = font.AtlasGeneration;
            _generator.Populate(_text, GetGenerationSettings(RectTransform.Rect));
        } while (gen != font.AtlasGeneration && font.AtlasGeneration - gen < 2);
        IReadOnlyList<UIVertex> v = _generator.Vertices;
        for (int i = 0; i + 3 < v.Count; i += 4) vh.AddUIVertexQuad([v[i], v[i + 1], v[i + 2], v[i + 3]]);
    }
}
