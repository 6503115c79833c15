/// <summary>
/// Widens the gaps between the letters of a text by hundredths of its font size, line by line and
/// kept to the text's alignment, and reports the wider size to layout.
/// </summary>
public class LetterSpacing : BaseMeshEffect, ILayoutElement
{
    [Serialized]
    public float m_spacing;

    // Line starts come from a generator of our own: the text's cached one would rebuild the mesh we are in.
    private readonly TextGenerator _lines = new();
    private readonly List<UIVertex> _stream = new();

    public float spacing
    {
        get => m_spacing;
        set
        {
            if (m_spacing == value) return;
            m_spacing = value;
            Version++;
            Graphic?.SetVerticesDirty();
            if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    private Text? TextComponent => SceneObject.GetComponent<Text>();

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float MinWidth => TextComponent?.MinWidth ?? 0;

    public float PreferredWidth
    {
        get
        {
            Text? t = TextComponent;
            if (t == null) return 0;
            // an empty text has no gap to widen
            int gaps = Math.Max(0, t.Content.Length - 1);
            return t.PreferredWidth + m_spacing * t.FontSize / 100f * gaps;
        }
    }

    public float FlexibleWidth => TextComponent?.FlexibleWidth ?? -1;

    public float MinHeight => TextComponent?.MinHeight ?? 0;

    public float PreferredHeight => TextComponent?.PreferredHeight ?? 0;

    public float FlexibleHeight => TextComponent?.FlexibleHeight ?? -1;

    public int LayoutPriority => TextComponent?.LayoutPriority ?? 0;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        Text? text = TextComponent;
        if (text == null) return;
        vh.GetUIVertexStream(_stream);
        string s = text.Content;
        _lines.Populate(s, text.GetGenerationSettings(text.RectTransform.Rect));
        IReadOnlyList<UILineInfo> lines = _lines.Lines;
        float o = m_spacing * text.FontSize / 100f;
        float a = text.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0f,
        };
        int g = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            int start = lines[li].StartCharIdx;
            int end = li + 1 < lines.Count ? lines[li + 1].StartCharIdx - 1 : s.Length;
            int count = end - start;
            float lineOffset = (count - 1) * o * a;
            for (int j = 0; j < count; j++)
            {
                if (6 * g + 5 >= _stream.Count) goto done;
                float dx = o * j - lineOffset;
                for (int k = 6 * g; k <= 6 * g + 5; k++)
                {
                    UIVertex v = _stream[k];
                    v.Position.X += dx;
                    _stream[k] = v;
                }
                g++;
            }
            g++;
        }
    done:
        vh.AddUIVertexTriangleStream(_stream);
    }
}
