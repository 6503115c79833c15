/*
 * Turns a mesh, which may be shared, into world-space triangles appended to the caller's buffer,
 * and gives the world box around it, both worked out anew from the transform's matrix on each
 * call.
 */
using System.Numerics;

namespace Platform;

/// <summary>Draws its mesh, unlit, with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn; several renderers may share one.</summary>
    [Serialized]
    public Mesh? Mesh { get; set; }

    public override Bounds Bounds
    {
        get
        {
            if (EngineObject.IsNone(Mesh) || Mesh!.VertexCount == 0) return base.Bounds;
            Bounds local = Mesh.Bounds;
            Span<Vector3> corners = stackalloc Vector3[8];
            Vector3 a = local.Min, b = local.Max;
            // Bits 0, 1 and 2 of i pick min or max on x, y and z, so i = 5 gives (max, min, max);
            // under rotation any corner can be the extreme one.
            for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
            return BoundsOf(corners, Transform.LocalToWorldMatrix);
        }
    }

    internal override bool BuildGeometry(Camera camera, SceneGeometry into)
    {
        if (EngineObject.IsNone(Mesh)) return false;
        Mesh mesh = Mesh!;
        float[] v = mesh.Vertices;
        int[] tris = mesh.Triangles;
        int n = v.Length / 3;
        if (n == 0 || tris.Length < 3) return false;
        Vector2[] uvs = mesh.Uvs;
        Color[] colors = mesh.Colors;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        into.Reserve(n, tris.Length - tris.Length % 3);
        // Mesh indices count from the mesh's own first vertex, so they are shifted past vertices
        // already in the buffer.
        int first = into.VertexCount;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Vector3.Transform(new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2]), m);
            into.Add(p, i < uvs.Length ? uvs[i] : Vector2.Zero, i < colors.Length ? (Color32)colors[i] : new Color32(255, 255, 255, 255));
        }
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // As uint a negative index becomes huge, so one comparison rejects both ends and drops
            // the whole triangle.
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            into.Triangle(first + a, first + b, first + c);
        }
        return into.IndexCount > 0;
    }
}
