/*
 * While active, rebuilds the mesh as five layers: four tinted copies made by the inherited
 * AddCopy, then the unchanged source.
 */
using System.Numerics;

namespace Platform;

/// <summary>Four shifted copies (the corners of the distance) behind the mesh.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        List<UIVertex> stream = vh.GetUIVertexStream();
        var result = new List<UIVertex>(stream.Count * 5);
        Vector2 d = EffectDistance;
        AddCopy(stream, result, new Vector2(d.X, d.Y));
        AddCopy(stream, result, new Vector2(d.X, -d.Y));
        AddCopy(stream, result, new Vector2(-d.X, d.Y));
        AddCopy(stream, result, new Vector2(-d.X, -d.Y));
        // Triangles draw in list order, so the source goes last to cover the copies.
        result.AddRange(stream);
        vh.AddUIVertexTriangleStream(result);
    }
}
