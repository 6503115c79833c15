using System.Numerics;

/// <summary>Procedural quads, their split into triangle cells, and the incentre of a triangle.</summary>
public static class MeshGenerator
{
    public static Mesh CreateSquareMesh(float width, float height, float u = 1, float v = 1)
    {
        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(width, 0, 0), new Vector3(0, height, 0), new Vector3(width, height, 0)]);
        mesh.Triangles = [0, 2, 1, 2, 3, 1];
        var n = new Vector3(0, 0, -1);
        mesh.Normals = [n, n, n, n];
        mesh.Uvs = [new Vector2(0, 0), new Vector2(u, 0), new Vector2(0, v), new Vector2(u, v)];
        return mesh;
    }

    /// <summary>Cuts a four-vertex mesh into <paramref name="row"/> × <paramref name="col"/> cells of two triangles each; none for any other mesh.</summary>
    public static List<Mesh>? SplitMesh(Mesh mesh, int row, int col)
    {
        if (mesh.VertexCount != 4)
        {
            Log.Error("Not Square Mesh");
            return null;
        }
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = mesh.GetVertex(i);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        float w = maxX - minX, h = maxY - minY;
        float cw = w / col, ch = h / row;
        var list = new List<Mesh>();
        for (int r = 0; r < row; r++)
        {
            for (int c = 0; c < col; c++)
            {
                float x = c * cw, y = r * ch;
                list.AddRange(CreateTriangleMeshes(x, y, cw, ch, new Vector2(x / w, y / h), new Vector2((x + cw) / w, (y + ch) / h)));
            }
        }
        return list;
    }

    /// <summary>The two one-triangle halves of the cell at (x, y), with texture coordinates from lb to rt.</summary>
    public static List<Mesh> CreateTriangleMeshes(float x, float y, float width, float height, Vector2 lb, Vector2 rt)
    {
        var upper = new Mesh();
        upper.SetVertices([new Vector3(x, y, 0), new Vector3(x, y + height, 0), new Vector3(x + width, y + height, 0)]);
        upper.Triangles = [0, 1, 2];
        upper.Uvs = [new Vector2(lb.X, lb.Y), new Vector2(lb.X, rt.Y), new Vector2(rt.X, rt.Y)];
        var lower = new Mesh();
        lower.SetVertices([new Vector3(x, y, 0), new Vector3(x + width, y + height, 0), new Vector3(x + width, y, 0)]);
        lower.Triangles = [0, 1, 2];
        lower.Uvs = [new Vector2(lb.X, lb.Y), new Vector2(rt.X, rt.Y), new Vector2(rt.X, lb.Y)];
        return [upper, lower];
    }

    /// <summary>The incentre of the triangle of the first three vertices, in x and y (z 0).</summary>
    public static Vector3 GetTriangleInner(Mesh mesh)
    {
        Vector3 a = mesh.GetVertex(0), b = mesh.GetVertex(1), c = mesh.GetVertex(2);
        float la = Vector3.Distance(b, c), lb = Vector3.Distance(a, c), lc = Vector3.Distance(a, b);
        float p = la + lb + lc;
        return new Vector3((la * a.X + lb * b.X + lc * c.X) / p, (la * a.Y + lb * b.Y + lc * c.Y) / p, 0);
    }
}
