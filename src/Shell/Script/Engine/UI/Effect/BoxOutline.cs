/// <summary>A thick outline: a grid of shifted, tinted copies of the mesh around it.</summary>
public class BoxOutline : ModifiedShadow
{
    public const int maxHalfSampleCount = 20;

    [Serialized]
    public int m_halfSampleCountX = 1;

    [Serialized]
    public int m_halfSampleCountY = 1;

    public int halfSampleCountX
    {
        get => m_halfSampleCountX;
        set { m_halfSampleCountX = Math.Clamp(value, 1, maxHalfSampleCount); Changed(); }
    }

    public int halfSampleCountY
    {
        get => m_halfSampleCountY;
        set { m_halfSampleCountY = Math.Clamp(value, 1, maxHalfSampleCount); Changed(); }
    }

    private void Changed()
    {
        Version++;
        Graphic? g = Graphic;
        if (g != null) g.SetVerticesDirty();
    }

    public override void ModifyVertices(List<UIVertex> verts)
    {
        if (!IsActiveAndEnabled) return;
        int n = verts.Count;
        // counts set straight into the fields (templates) are held to the same range
        int hx = Math.Clamp(m_halfSampleCountX, 1, maxHalfSampleCount), hy = Math.Clamp(m_halfSampleCountY, 1, maxHalfSampleCount);
        int needed = n * (2 * hx + 1) * (2 * hy + 1);
        if (verts.Capacity < needed) verts.Capacity = needed;
        Color32 ec = EffectColor;
        float dx = EffectDistance.X / hx, dy = EffectDistance.Y / hy;
        int start = 0;
        for (int x = -hx; x <= hx; x++)
        {
            for (int y = -hy; y <= hy; y++)
            {
                if (x == 0 && y == 0) continue;
                // the range [start, start + n) becomes this copy; its untouched vertices move on behind it
                for (int i = start; i < start + n; i++) verts.Add(verts[i]);
                var shift = new System.Numerics.Vector3(dx * x, dy * y, 0);
                for (int i = start; i < start + n; i++)
                {
                    UIVertex v = verts[i];
                    v.Position += shift;
                    byte alpha = UseGraphicAlpha ? (byte)(ec.A * v.Color.A / 255) : ec.A;
                    v.Color = ec with { A = alpha };
                    verts[i] = v;
                }
                start += n;
            }
        }
    }
}
