/// <summary>A vertical colour gradient over a text: per character, or once across all its lines.</summary>
public class MyGradient : BaseMeshEffect
{
    private Color32 _top = new(255, 255, 255, 255);
    private Color32 _bottom = new(0, 0, 0, 255);
    /// <summary>
    /// True colours each character on its own; false spreads one gradient over the whole mesh.
    /// </summary>
    private bool _multiLine = true;

    [Serialized]
    public Color32 topColor { get => _top; set { _top = value; Version++; } }

    [Serialized]
    public Color32 bottomColor { get => _bottom; set { _bottom = value; Version++; } }

    [Serialized]
    public bool MultiLine { get => _multiLine; set { _multiLine = value; Version++; } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        int n = vh.CurrentVertCount;
        if (n == 0) return;
        if (_multiLine)
        {
            for (int i = 0; i < n; i++)
            {
                UIVertex v = vh.GetUIVertex(i);
                // Relies on four vertices per character with the upper two first: vertex 5 gives 5
                // % 4 = 1 and takes the top colour, vertex 6 gives 2 and takes the bottom one.
                v.Color = i % 4 < 2 ? _top : _bottom;
                vh.SetUIVertex(v, i);
            }
            return;
        }
        // Starting from the opposite extremes lets the first vertex set both bounds; the mesh is
        // known to have one here.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float y = vh.GetUIVertex(i).Position.Y;
            if (y < lowest) lowest = y;
            if (y > highest) highest = y;
        }
        float range = highest - lowest;
        for (int i = 0; i < n; i++)
        {
            UIVertex v = vh.GetUIVertex(i);
            // a flat mesh has no bottom: it takes the top colour rather than 0 / 0
            float t = range > 0 ? Math.Clamp((v.Position.Y - lowest) / range, 0f, 1f) : 1f;
            // Replaces the vertex colour outright, alpha included, so a tint already in the mesh
            // is lost.
            v.Color = new Color32(Mix(_bottom.R, _top.R, t), Mix(_bottom.G, _top.G, t), Mix(_bottom.B, _top.B, t), Mix(_bottom.A, _top.A, t));
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>
    /// The byte difference is an int and may be negative. With t held to 0..1 the result stays
    /// between the two bytes, so the cast cannot wrap; fractions are cut, so 0 to 255 at 0.5 gives
    /// 127.
    /// </summary>
    private static byte Mix(byte bottom, byte top, float t) => (byte)(int)(bottom + (top - bottom) * t);
}
