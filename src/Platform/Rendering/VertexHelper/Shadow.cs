/*
 * Flattens the mesh to a triangle list, puts a shifted, recoloured copy ahead of the source and
 * writes both back through the helper, which replaces the old mesh.
 */
using System.Numerics;

namespace Platform;

/// <summary>One shifted copy of the mesh behind it.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);
    private bool _useGraphicAlpha = true;

    [Serialized]
    public Color EffectColor { get => _color; set { _color = value; Version++; } }

    [Serialized]
    public Vector2 EffectDistance { get => _distance; set { _distance = value; Version++; } }

    [Serialized]
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Version++; } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        List<UIVertex> stream = vh.GetUIVertexStream();
        var result = new List<UIVertex>(stream.Count * 2);
        AddCopy(stream, result, EffectDistance);
        result.AddRange(stream);
        vh.AddUIVertexTriangleStream(result);
    }

    protected void AddCopy(List<UIVertex> source, List<UIVertex> into, Vector2 shift)
    {
        Color32 ec = EffectColor;
        foreach (UIVertex v in source)
        {
            // A struct copy, so the source stays unshifted for later passes and the final append.
            UIVertex c = v;
            c.Position += new Vector3(shift, 0);
            // Integer product, divided before the cast, so it fits a byte: effect alpha 128 over
            // vertex alpha 100 gives 12800 / 255 = 50.
            byte a = UseGraphicAlpha ? (byte)(ec.A * v.Color.A / 255) : ec.A;
            c.Color = ec with { A = a };
            into.Add(c);
        }
    }
}
