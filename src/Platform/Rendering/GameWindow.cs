using System.Text;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlShader = Raylib_cs.Shader;

namespace Platform;

/// <summary>
/// The game window and its renderer. Each <see cref="Render"/> clears the screen once (the window clears
/// only when no camera does), draws the window cameras in depth order (each with its canvases and
/// renderers interleaved), then the overlay canvases, then the immediate-mode GUI's record, and serves
/// pending screenshots. Graphics go to the GPU through a <see cref="VertexBatch"/>: each keeps its
/// triangles in world space until it changes, and a pass is one upload and one draw call per run of equal
/// texture, shader and clip. The model's coordinates (pixels from the
/// bottom left, y up) are also GL's, so the only flip is for window read-backs, which come top-down.
/// One window per process at a time.
/// </summary>
public sealed unsafe partial class GameWindow : IGraphicsDevice, IDisposable
{
    private readonly Dictionary<Texture, (RlTexture Tex, int Version, int W, int H)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private static GameWindow? s_open;
    private bool _closed;
    private bool _inFrame;
    // Reused each frame, so drawing an unchanged scene allocates nothing for its lists.
    private readonly List<DrawItem> _cameraItems = new(), _overlayItems = new();
    private readonly List<SceneEntry> _entries = new();
    private readonly SceneGeometry _geometry = new();
    private readonly List<Camera> _cameras = new();
    private readonly VertexBatch _batch = new();
    private readonly (int W, int H) _screenBefore = (Player.ScreenWidth, Player.ScreenHeight);

    private GameWindow() { }

    private const string NoDisplay = "could not open a window: no display (run under xvfb-run where there is none)";

    /// <summary>The open window, if any.</summary>
    public static GameWindow? Current => s_open;

    /// <summary>Opens the window (or, with <paramref name="hidden"/>, an invisible one for tests).</summary>
    public static GameWindow Open(int width, int height, string title, bool hidden = false)
    {
        if (s_open != null) throw new InvalidOperationException("a window is already open");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        // The native window layer does not survive a failed start (it goes on to call GL functions it never
        // loaded and crashes the process), so check for a display first, and keep that connection open until
        // the window layer has its own: an X server resets when its last client leaves, and a window layer
        // connecting during that reset is refused.
        IntPtr probe = OperatingSystem.IsLinux() ? ConnectDisplay() : IntPtr.Zero;
        try
        {
            if (probe == NoServer) throw new InvalidOperationException(NoDisplay);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (hidden) Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            if (probe != IntPtr.Zero && probe != NoServer) XCloseDisplay(probe);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException(NoDisplay);
        Raylib.SetExitKey(KeyboardKey.Null); // only the close button quits
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // glyph loading warns about every tall glyph
        var w = new GameWindow();
        s_open = w;
        Graphics.Device = w;
        w.SyncScreenSize();
        return w;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    private static readonly IntPtr NoServer = -1;

    /// <summary>
    /// A connection to the X server, to be closed once the window is open; zero when there is nothing to
    /// ask (a Wayland session, no X library), <see cref="NoServer"/> when no server answers.
    /// </summary>
    private static IntPtr ConnectDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return IntPtr.Zero;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return NoServer;
        try
        {
            // A server that is resetting (its last client, say the previous window, just left) refuses
            // connections for a moment: ask again for a little while before calling it absent.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                IntPtr d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) return d;
                if (waited.ElapsedMilliseconds > 3000) return NoServer;
                #pragma warning disable RS0030 // the display probe runs once, before the first frame
                Thread.Sleep(20);
                #pragma warning restore RS0030
            }
        }
        catch (DllNotFoundException)
        {
            return IntPtr.Zero; // no X library to ask: let the window layer try
        }
    }

    /// <summary>Set when the user pressed the window's close button.</summary>
    public bool CloseRequested => !_closed && Raylib.WindowShouldClose();

    /// <summary>Asks for a new client size; the screen size follows once the window layer reports it.</summary>
    public void Resize(int width, int height)
    {
        ThrowIfClosed();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        Raylib.SetWindowSize(width, height);
        Raylib.PollInputEvents();
        SyncScreenSize();
    }

    private void SyncScreenSize()
    {
        Player.ScreenWidth = Raylib.GetRenderWidth();
        Player.ScreenHeight = Raylib.GetRenderHeight();
    }

    /// <summary>Draws one frame of the loaded scenes and shows it.</summary>
    public void Render() => Frame(static w =>
    {
        ScreenCapture.ServePending(w);
        return 0;
    });

    /// <summary>Draws a frame and reads it back without showing it: for screenshots in tests.</summary>
    public Texture2D RenderToTexture() => Frame(static w => ScreenCapture.ReadWindow(w));

    // One drawing frame around the scene contents; afterDraw runs while the frame is still open.
    private T Frame<T>(Func<GameWindow, T> afterDraw)
    {
        ThrowIfClosed();
        SyncScreenSize();
        Raylib.BeginDrawing();
        _inFrame = true;
        try
        {
            DrawWindowContents();
            return afterDraw(this);
        }
        finally
        {
            _inFrame = false;
            Raylib.EndDrawing();
        }
    }

    /// <summary>The vertex batch's draw calls in the last frame drawn.</summary>
    internal int DrawCalls { get; private set; }

    private void DrawWindowContents()
    {
        _batch.DrawCalls = 0;
        _batch.NextFrame();
        Canvas.ForceUpdateCanvases();
        int w = Player.ScreenWidth, h = Player.ScreenHeight;
        List<Camera> cameras = _cameras;
        DrawList.WindowCameras(cameras);
        // the screen is cleared once: by a camera that clears, else by the window
        bool cleared = false;
        for (int i = 0; i < cameras.Count; i++)
            if (Clears(cameras[i])) cleared = true;
        if (!cleared) Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i], w, h);
        cameras.Clear();
        List<DrawItem> overlay = _overlayItems;
        DrawList.Overlay(overlay);
        if (overlay.Count > 0)
        {
            Matrix4x4 proj = Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -10000, 10000);
            Draw(overlay, 0, overlay.Count, proj);
        }
        DrawGui(w, h);
        DrawCalls = _batch.DrawCalls;
    }

    private void DrawCamera(Camera cam, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        if (Clears(cam))
        {
            Color32 bg = cam.BackgroundColor;
            Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
            Rlgl.ClearScreenBuffers();
        }
        DrawList.ForCameraScene(cam, _cameraItems, _entries);
        Matrix4x4 vp = cam.ViewProjectionMatrix;
        // canvases in a row share one pass (their items are one range, in order); a renderer ends it
        int first = -1, end = 0;
        foreach (SceneEntry e in _entries)
        {
            if (e.Renderer is { } r)
            {
                if (first >= 0) Draw(_cameraItems, first, end - first, vp);
                first = -1;
                DrawRenderer(r, cam, vp);
                continue;
            }
            if (first < 0) first = e.First;
            end = e.First + e.Count;
        }
        if (first >= 0) Draw(_cameraItems, first, end - first, vp);
    }

    private static bool Clears(Camera cam) => cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;

    /// <summary>Renders one camera now into its target texture, or the window when it has none.</summary>
    public void RenderCamera(Camera camera)
    {
        ThrowIfClosed();
        Canvas.ForceUpdateCanvases();
        if (EngineObject.IsNone(camera.TargetTexture))
        {
            if (!_inFrame) throw new InvalidOperationException("a camera without target texture draws only during a frame");
            DrawCamera(camera, Player.ScreenWidth, Player.ScreenHeight);
            return;
        }
        RenderTexture rt = camera.TargetTexture!;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(Target(rt));
        try
        {
            DrawCamera(camera, rt.Width, rt.Height);
        }
        finally
        {
            Raylib.EndTextureMode();
        }
    }

    private void Draw(List<DrawItem> items, int first, int count, Matrix4x4 viewProjection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        ReadOnlySpan<DrawItem> span = CollectionsMarshal.AsSpan(items).Slice(first, count);
        for (int i = 0; i < span.Length; i++) AddGraphic(in span[i]);
        _batch.Flush(viewProjection);
    }

    private void DrawRenderer(Renderer r, Camera cam, Matrix4x4 viewProjection)
    {
        SceneGeometry g = _geometry;
        g.Clear();
        if (!r.BuildGeometry(cam, g) || g.IndexCount == 0) return;
        Material mat = r.DrawnMaterial;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        bool additive = mat.Shader == Platform.Shader.ParticlesAdditive;
        if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
        try
        {
            Texture? tex = r.DrawnTexture;
            uint texId = EngineObject.IsNone(tex) ? Rlgl.GetTextureIdDefault() : TextureId(tex!);
            Color tint = mat.Color;
            (Vector2 offset, Vector2 scale) = mat.MainTextureTiling;
            Span<DrawVertex> into = _batch.Reserve(g.IndexCount);
            for (int k = 0; k < into.Length; k++)
            {
                int v = g.Indices[k];
                Color32 c = g.Colors[v];
                ref DrawVertex d = ref into[k];
                d.Position = g.Positions[v];
                d.Uv = g.Uvs[v] * scale + offset;
                d.Color = new Color32(VertexBatch.Mul(c.R, tint.R), VertexBatch.Mul(c.G, tint.G), VertexBatch.Mul(c.B, tint.B), VertexBatch.Mul(c.A, tint.A));
            }
            _batch.Commit(into.Length, texId, default, null);
            _batch.Flush(viewProjection);
        }
        finally
        {
            if (additive) Raylib.EndBlendMode();
        }
    }

    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float showGray;
        uniform float rate;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (showGray > 0.5) c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
            c.rgb = mix(c.rgb, vec3(1.0), clamp(rate, 0.0, 1.0));
            finalColor = c;
        }
        """;

    private RlShader? _gray;
    private int _grayShowLoc, _grayRateLoc;

    /// <summary>The UI grey and press-flash shader: "_ShowGray" 1 greys, "_Rate" brightens toward white by that fraction.</summary>
    private RlShader Gray()
    {
        if (_gray is { } ready) return ready;
        RlShader sh = Raylib.LoadShaderFromMemory(null, GrayFragment);
        _grayShowLoc = Raylib.GetShaderLocation(sh, "showGray");
        _grayRateLoc = Raylib.GetShaderLocation(sh, "rate");
        _gray = sh;
        return sh;
    }

    // A graphic's triangles go into the batch from its drawn copy, remade only when the graphic changed.
    private void AddGraphic(in DrawItem item)
    {
        Graphic g = item.Graphic;
        Material mat = g.Material;
        VertexHelper mesh = g.GetMesh();
        if (mesh.CurrentIndexCount == 0) return;
        Texture? tex = g.MainTexture;
        bool untextured = EngineObject.IsNone(tex);
        uint texId = untextured ? Rlgl.GetTextureIdDefault() : TextureId(tex!);
        VertexBatch.ShaderState shader = default;
        if (mat.Shader == Platform.Shader.UIGray)
        {
            RlShader sh = Gray();
            shader = new VertexBatch.ShaderState(sh.Id, sh.Locs[(int)ShaderLocationIndex.MatrixMvp], sh.Locs[(int)ShaderLocationIndex.ColorDiffuse],
                sh.Locs[(int)ShaderLocationIndex.MapAlbedo], _grayShowLoc, _grayRateLoc, mat.GetFloat("_ShowGray"), mat.GetFloat("_Rate"));
        }
        // white without a texture: under the UI shader such a graphic samples nothing and joins any run
        bool sampled = !untextured || shader.Id != 0;
        DrawnMesh drawn = g.Drawn ??= new DrawnMesh();
        drawn.Update(mesh, item.LocalToWorld, mat.Color, item.Alpha, mat.MainTextureOffset, sampled);
        _batch.Add(drawn.Vertices.AsSpan(0, drawn.Count), texId, in shader, item.Clip, sampled);
    }

    private uint TextureId(Texture t)
    {
        if (t is RenderTexture rt) return Target(rt).Texture.Id;
        if (t is not Texture2D t2) return Rlgl.GetTextureIdDefault();
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version && e.W == t.Width && e.H == t.Height) return e.Tex.Id;
        Color32[] px = t2.GetPixels32();
        (int from, int count) = t2.TakeChangedRows();
        fixed (Color32* p = px)
        {
            if (_textures.TryGetValue(t, out e) && e.W == t.Width && e.H == t.Height)
            {
                // a growing glyph atlas changes a few rows at a time: only those go up again
                if (count >= t.Height) Raylib.UpdateTexture(e.Tex, p);
                else if (count > 0) Raylib.UpdateTextureRec(e.Tex, new Rectangle(0, from, t.Width, count), p + from * t.Width);
            }
            else
            {
                if (_textures.TryGetValue(t, out e)) Raylib.UnloadTexture(e.Tex);
                // rows go up bottom-up, so texture coordinate v = 0 is the bottom row
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Tex = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.SetTextureWrap(e.Tex, t.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Raylib.SetTextureFilter(e.Tex, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        _textures[t] = (e.Tex, t.Version, t.Width, t.Height);
        return e.Tex.Id;
    }

    private RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out RenderTexture2D target)) return target;
        target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        if (target.Id == 0) throw new InvalidOperationException($"could not create a {rt.Width}×{rt.Height} render texture");
        _targets[rt] = target;
        return target;
    }

    public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        ThrowIfClosed();
        if (width <= 0 || height <= 0) return [];
        Rlgl.DrawRenderBatchActive();
        int fullW, fullH;
        Color32[] full;
        if (EngineObject.IsNone(source))
        {
            fullW = Player.ScreenWidth;
            fullH = Player.ScreenHeight;
            byte* top = Rlgl.ReadScreenPixels(fullW, fullH);
            full = new Color32[fullW * fullH];
            // the native read flips to top-down; back to bottom-up
            var src = new ReadOnlySpan<Color32>(top, fullW * fullH);
            for (int row = 0; row < fullH; row++) src.Slice((fullH - 1 - row) * fullW, fullW).CopyTo(full.AsSpan(row * fullW, fullW));
            Raylib.MemFree(top);
            // the window shows no transparency; cameras cleared to alpha 0 still look opaque
            for (int i = 0; i < full.Length; i++) full[i] = full[i] with { A = 255 };
        }
        else
        {
            RenderTexture2D t = Target(source!);
            fullW = source!.Width;
            fullH = source.Height;
            void* data = Rlgl.ReadTexturePixels(t.Texture.Id, fullW, fullH, PixelFormat.UncompressedR8G8B8A8);
            // framebuffer textures come bottom row first, as ours
            full = new ReadOnlySpan<Color32>(data, fullW * fullH).ToArray();
            Raylib.MemFree(data);
        }
        var result = new Color32[width * height];
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                int sx = x + col, sy = y + row;
                if (sx >= 0 && sy >= 0 && sx < fullW && sy < fullH) result[row * width + col] = full[sy * fullW + sx];
            }
        return result;
    }

    public void Release(Texture texture)
    {
        if (_closed) return;
        if (_textures.Remove(texture, out var e)) Raylib.UnloadTexture(e.Tex);
        if (texture is RenderTexture rt && _targets.Remove(rt, out RenderTexture2D target)) Raylib.UnloadRenderTexture(target);
    }

    private void ThrowIfClosed() => ObjectDisposedException.ThrowIf(_closed, this);

    public void Dispose()
    {
        if (_closed) return;
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Tex);
        foreach (RenderTexture2D t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _textures.Clear();
        _targets.Clear();
        if (_gray is { } gray) Raylib.UnloadShader(gray);
        _batch.Dispose();
        Raylib.CloseWindow();
        _closed = true;
        (Player.ScreenWidth, Player.ScreenHeight) = _screenBefore;
        if (ReferenceEquals(Graphics.Device, this)) Graphics.Device = null;
        s_open = null;
    }
}
