using System.Numerics;

namespace Platform;

/// <summary>
/// Vertices and triangles a renderer gives for one camera, in world space; reused from draw to draw, so a
/// steady scene allocates nothing.
/// </summary>
public sealed class SceneGeometry
{
    public Vector3[] Positions = new Vector3[64];
    public Vector2[] Uvs = new Vector2[64];
    public Color32[] Colors = new Color32[64];
    public int[] Indices = new int[96];
    public int VertexCount;
    public int IndexCount;

    public void Clear() => VertexCount = IndexCount = 0;

    public void Reserve(int vertices, int indices)
    {
        int v = VertexCount + vertices;
        if (v > Positions.Length)
        {
            int n = Math.Max(v, Positions.Length * 2);
            Array.Resize(ref Positions, n);
            Array.Resize(ref Uvs, n);
            Array.Resize(ref Colors, n);
        }
        int i = IndexCount + indices;
        if (i > Indices.Length) Array.Resize(ref Indices, Math.Max(i, Indices.Length * 2));
    }

    /// <summary>Adds a vertex (room reserved first) and gives its index.</summary>
    public int Add(Vector3 position, Vector2 uv, Color32 color)
    {
        int k = VertexCount++;
        Positions[k] = position;
        Uvs[k] = uv;
        Colors[k] = color;
        return k;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices[IndexCount++] = a;
        Indices[IndexCount++] = b;
        Indices[IndexCount++] = c;
    }

    /// <summary>A quad of four vertices given in order around it.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}
