using System.Numerics;

namespace Platform;

/// <summary>
/// A graphic's mesh as drawn last: world-space triangles with the tint and alpha applied, kept until the
/// mesh, the matrix or the tint changes, so an unchanged graphic is copied into the batch as it stands.
/// </summary>
internal sealed class DrawnMesh
{
    public DrawVertex[] Vertices = [];
    public int Count;
    public VertexHelper? Mesh;
    public int MeshVersion;
    public Matrix4x4 World;
    public Color Tint;
    public float Alpha;
    public Vector2 UvOffset;
    public bool Sampled;

    /// <summary>Brings the copy up to date with the graphic's mesh; false when it already was.</summary>
    public bool Update(VertexHelper mesh, in Matrix4x4 world, Color tint, float alpha, Vector2 uvOffset, bool sampled)
    {
        if (ReferenceEquals(mesh, Mesh) && mesh.Version == MeshVersion && world == World && tint == Tint && alpha == Alpha && uvOffset == UvOffset && sampled == Sampled)
            return false;
        Sampled = sampled;
        Mesh = mesh;
        MeshVersion = mesh.Version;
        World = world;
        Tint = tint;
        Alpha = alpha;
        UvOffset = uvOffset;
        IReadOnlyList<int> idx = mesh.Indices;
        List<UIVertex> verts = mesh.Vertices;
        int n = idx.Count;
        if (Vertices.Length < n) Vertices = new DrawVertex[n];
        float ta = tint.A * alpha;
        for (int k = 0; k < n; k++)
        {
            UIVertex v = verts[idx[k]];
            ref DrawVertex d = ref Vertices[k];
            d.Position = Vector3.Transform(v.Position, world);
            d.Uv = sampled ? new Vector2(v.Uv0.X + uvOffset.X, v.Uv0.Y + uvOffset.Y) : new Vector2(VertexBatch.NoTexture);
            d.Color = new Color32(VertexBatch.Mul(v.Color.R, tint.R), VertexBatch.Mul(v.Color.G, tint.G), VertexBatch.Mul(v.Color.B, tint.B), VertexBatch.Mul(v.Color.A, ta));
        }
        Count = n;
        return true;
    }
}
