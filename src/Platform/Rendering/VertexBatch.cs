using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform;

/// <summary>One vertex as the GPU takes it: position, texture coordinate, colour (24 bytes, interleaved).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color32 Color;
}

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

/// <summary>
/// Vertices gathered for one pass and drawn with one upload and one draw call per run of equal state
/// (texture, shader and its values, clip). Runs break only where one of those changes, so the drawing
/// order is kept. Everything is reused between frames: a frame that draws no more than the last allocates
/// nothing.
/// </summary>
internal sealed unsafe class VertexBatch : IDisposable
{
    /// <summary>
    /// The shader a run draws with (id 0: the default one) and its uniform places; the grey shader's two
    /// values are part of it, so graphics greyed differently break the run.
    /// </summary>
    internal readonly record struct ShaderState(uint Id, int MvpLoc, int DiffuseLoc, int TextureLoc, int ShowGrayLoc, int RateLoc, float ShowGray, float Rate);

    private readonly record struct Run(uint Texture, bool Sampled, ShaderState Shader, Rect? Clip, int Start, int Count);

    /// <summary>
    /// The texture coordinate of vertices that sample nothing (graphics without a texture draw white): the UI
    /// shader gives them white, so they join the run of any texture beside them.
    /// </summary>
    public const float NoTexture = -1e6f;

    private const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 t = fragTexCoord.x < -1e5 ? vec4(1.0) : texture(texture0, fragTexCoord);
            finalColor = t * colDiffuse * fragColor;
        }
        """;

    private Raylib_cs.Shader? _ui;

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int AttribPosition = 0, AttribTexcoord = 1, AttribColor = 3;

    private DrawVertex[] _vertices = new DrawVertex[6 * 256];
    private int _count;
    private readonly List<Run> _runs = new();
    // GPU buffers in turn, one a frame, each written from its start onward through the frame: no upload
    // lands on vertices a draw of this frame or of the two before may still be reading.
    private struct GpuBuffer
    {
        public uint Vao, Vbo;
        public int Capacity;
    }

    private readonly GpuBuffer[] _gpu = new GpuBuffer[3];
    private int _turn, _cursor;

    /// <summary>Draw calls made since the count was last zeroed.</summary>
    public int DrawCalls;

    public static byte Mul(byte c, float f) => (byte)Math.Clamp(MathF.Round(c * f), 0, 255);

    /// <summary>Room for <paramref name="n"/> more vertices under a run of this state; write them, then <see cref="Commit"/>.</summary>
    public Span<DrawVertex> Reserve(int n)
    {
        if (_count + n > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_count + n, _vertices.Length * 2));
        return _vertices.AsSpan(_count, n);
    }

    /// <summary>
    /// Takes the <paramref name="n"/> vertices last reserved into a run of this state. Vertices that do not
    /// sample (<paramref name="sampled"/> false: <see cref="NoTexture"/> coordinates, default shader only)
    /// go with whatever texture the run beside them has.
    /// </summary>
    public void Commit(int n, uint texture, in ShaderState shader, Rect? clip, bool sampled = true)
    {
        if (n <= 0) return;
        int last = _runs.Count - 1;
        if (last >= 0)
        {
            Run r = _runs[last];
            if ((r.Texture == texture || !sampled || !r.Sampled) && r.Shader == shader && Nullable.Equals(r.Clip, clip))
            {
                _runs[last] = r with { Texture = r.Sampled ? r.Texture : texture, Sampled = r.Sampled || sampled, Count = r.Count + n };
                _count += n;
                return;
            }
        }
        _runs.Add(new Run(texture, sampled, shader, clip, _count, n));
        _count += n;
    }

    public void Add(ReadOnlySpan<DrawVertex> vertices, uint texture, in ShaderState shader, Rect? clip, bool sampled = true)
    {
        vertices.CopyTo(Reserve(vertices.Length));
        Commit(vertices.Length, texture, shader, clip, sampled);
    }

    /// <summary>Draws what was gathered through a view-projection matrix (row vectors), and starts over.</summary>
    public void Flush(in Matrix4x4 viewProjection)
    {
        if (_runs.Count == 0)
        {
            _count = 0;
            return;
        }
        Rlgl.DrawRenderBatchActive(); // whatever the immediate batch holds goes first
        ref GpuBuffer gpu = ref _gpu[_turn];
        if (gpu.Vao != 0 && _cursor + _count > gpu.Capacity && _count <= gpu.Capacity)
        {
            // full (passes drawn outside frames add up): the next buffer, rather than one without end
            NextFrame();
            gpu = ref _gpu[_turn];
        }
        EnsureRoom(ref gpu, _cursor + _count);
        int baseVertex = _cursor;
        fixed (DrawVertex* p = _vertices) Rlgl.UpdateVertexBuffer(gpu.Vbo, p, _count * sizeof(DrawVertex), baseVertex * sizeof(DrawVertex));
        _cursor += _count;
        // GL reads the matrix column by column; ours multiply row vectors
        Matrix4x4 mvp = Matrix4x4.Transpose(viewProjection);
        Rlgl.EnableVertexArray(gpu.Vao);
        Rlgl.ActiveTextureSlot(0);
        uint texture = uint.MaxValue;
        Rect? clip = null;
        bool scissor = false;
        for (int i = 0; i < _runs.Count; i++)
        {
            Run r = _runs[i];
            ShaderState s = r.Shader;
            if (i == 0 || s != _runs[i - 1].Shader)
            {
                uint id = s.Id;
                int mvpLoc = s.MvpLoc, diffuseLoc = s.DiffuseLoc, textureLoc = s.TextureLoc;
                if (id == 0)
                {
                    Raylib_cs.Shader ui = _ui ??= Raylib.LoadShaderFromMemory(null, UiFragment);
                    id = ui.Id;
                    mvpLoc = ui.Locs[(int)ShaderLocationIndex.MatrixMvp];
                    diffuseLoc = ui.Locs[(int)ShaderLocationIndex.ColorDiffuse];
                    textureLoc = ui.Locs[(int)ShaderLocationIndex.MapAlbedo];
                }
                Rlgl.EnableShader(id);
                Rlgl.SetUniformMatrix(mvpLoc, mvp);
                Vector4 white = Vector4.One;
                Rlgl.SetUniform(diffuseLoc, &white, (int)ShaderUniformDataType.Vec4, 1);
                int unit = 0;
                Rlgl.SetUniform(textureLoc, &unit, (int)ShaderUniformDataType.Int, 1);
                if (s.Id != 0)
                {
                    float gray = s.ShowGray, rate = s.Rate;
                    Rlgl.SetUniform(s.ShowGrayLoc, &gray, (int)ShaderUniformDataType.Float, 1);
                    Rlgl.SetUniform(s.RateLoc, &rate, (int)ShaderUniformDataType.Float, 1);
                }
            }
            if (r.Texture != texture)
            {
                texture = r.Texture;
                Rlgl.EnableTexture(texture);
            }
            if (i == 0 || !Nullable.Equals(clip, r.Clip))
            {
                clip = r.Clip;
                if (clip is { } c)
                {
                    if (!scissor) Rlgl.EnableScissorTest();
                    scissor = true;
                    int x0 = (int)MathF.Floor(c.XMin), y0 = (int)MathF.Floor(c.YMin);
                    int x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
                    Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
                else if (scissor)
                {
                    Rlgl.DisableScissorTest();
                    scissor = false;
                }
            }
            Rlgl.DrawVertexArray(baseVertex + r.Start, r.Count);
            DrawCalls++;
        }
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _runs.Clear();
        _count = 0;
    }

    /// <summary>Moves on to the next GPU buffer, written from its start: called once a frame.</summary>
    public void NextFrame()
    {
        _turn = (_turn + 1) % _gpu.Length;
        _cursor = 0;
    }

    // A buffer that grows is made anew; the draws already queued keep the old one until they are done.
    private static void EnsureRoom(ref GpuBuffer gpu, int vertices)
    {
        if (gpu.Vao != 0 && vertices <= gpu.Capacity) return;
        int capacity = Math.Max(vertices, Math.Max(gpu.Capacity * 2, 6 * 1024));
        if (gpu.Vao == 0) gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        uint old = gpu.Vbo;
        gpu.Vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(DrawVertex), true);
        int stride = sizeof(DrawVertex);
        Rlgl.SetVertexAttribute(AttribPosition, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(AttribPosition);
        Rlgl.SetVertexAttribute(AttribTexcoord, 2, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(AttribTexcoord);
        Rlgl.SetVertexAttribute(AttribColor, 4, GlUnsignedByte, true, stride, 20);
        Rlgl.EnableVertexAttribute(AttribColor);
        Rlgl.DisableVertexArray();
        if (old != 0) Rlgl.UnloadVertexBuffer(old);
        gpu.Capacity = capacity;
    }

    public void Dispose()
    {
        if (_ui is { } ui) Raylib.UnloadShader(ui);
        _ui = null;
        for (int i = 0; i < _gpu.Length; i++)
        {
            if (_gpu[i].Vbo != 0) Rlgl.UnloadVertexBuffer(_gpu[i].Vbo);
            if (_gpu[i].Vao != 0) Rlgl.UnloadVertexArray(_gpu[i].Vao);
            _gpu[i] = default;
        }
    }
}
