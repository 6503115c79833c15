/*
 * Times the sample gallery in a real window against raw Raylib drawing of the same quads. Setup
 * builds the content, opens the window, boots the host and steps frames until the gallery's list
 * has entries, then RecordQuads flattens the visible meshes into _quads and Upload makes a raw
 * copy of each texture they use. RawRaylibQuads replays that list, while the three gallery
 * benchmarks run the window's drawing, the engine's frames, or both, on the state Setup left.
 * Cleanup frees the copied textures before the window goes.
 */
using System.Numerics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Game;
using Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Bench;

/// <summary>
/// Frames of the sample gallery's list in a real 1280×720 window (run under xvfb-run where there is no
/// display), unpaced, beside raw Raylib-cs drawing the same quads with the same textures through
/// DrawTexturePro after one clear. Reported per frame: the ratio is the inverse of the frames-per-second
/// ratio. Target: the gallery at least 0.95x raw's frames per second. Its engine frames alone, without
/// drawing, show what the scripts and UI add beside the drawing.
/// </summary>
[InvocationCount(1)]
[MedianColumn]
public class GalleryFpsBench
{
    /// <summary>
    /// Each benchmark method loops over this many frames and reports OperationsPerInvoke = Frames,
    /// so the printed times are per frame. At Dt = 1/60, one invocation steps 300 / 60 = 5 seconds
    /// of game time.
    /// </summary>
    private const int Frames = 300, W = 1280, H = 720;
    private const float Dt = 1f / 60;
    private string _root = null!;
    private GameHost? _host;
    private GameWindow? _window;
    private readonly List<(RlTexture Tex, Rectangle Src, Rectangle Dst, RlColor Tint)> _quads = new();
    /// <summary>
    /// Drawn for graphics whose texture is null or not a Texture2D. It is kept so that each such
    /// graphic finds the same object in _uploaded and shares one upload.
    /// </summary>
    private Platform.Texture2D? _white;
    /// <summary>
    /// Keyed by object identity, so a texture shared by many quads is uploaded once. Its values are
    /// also the list of what Cleanup must unload.
    /// </summary>
    private readonly Dictionary<Platform.Texture, RlTexture> _uploaded = new(ReferenceEqualityComparer.Instance);

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = null;
        _root = Directory.CreateTempSubdirectory("gallery-fps").FullName;
        string content = Path.Combine(_root, "content");
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ContentBuilder.Program.Build(Path.Combine(BenchContent.Repo(), "content"), content, "1.0.0.1.1", key, null, "Android", VcmDLL.encryptFile,
            new StorageAccess("127.0.0.1:9", "bench-id", "bench-key"));
        _window = GameWindow.Open(W, H, "gallery bench");
        _host = new GameHost(new GameOptions { Headless = true, Content = content, DataRoot = Path.Combine(_root, "data") });
        _host.Boot(new ManualClock());
        // The list appears only after some number of frames, so this polls for it. The limit turns
        // a gallery that never loads into an error instead of an endless loop.
        for (int i = 0; ; i++)
        {
            if (i > 5000) throw new InvalidOperationException("the gallery never showed its list");
            _host.Frame(Dt);
            _window.Render();
            if (UIManager.GetUIRoot()?.Find("Gallery")?.Find("List")?.Find("Entries") is { ChildCount: > 0 }) break;
        }
        // One more second of game time (60 frames of 1/60) passes before the quads are recorded.
        for (int i = 0; i < 60; i++)
        {
            _host.Frame(Dt);
            _window.Render();
        }
        // Needs the open window, since Raylib can load textures only once a graphics context
        // exists.
        RecordQuads();
        Console.WriteLine($"// {_quads.Count} quads, {_uploaded.Count} textures, {_window.DrawCalls} draw calls a frame, screen {Player.ScreenWidth}x{Player.ScreenHeight}");
    }

    // The gallery's quads as window rectangles (y down) and texture regions, for the raw loop.
    private void RecordQuads()
    {
        var items = new List<DrawItem>();
        var entries = new List<SceneEntry>();
        var passes = new List<(Camera?, List<DrawItem>)>();
        foreach (Camera cam in DrawList.WindowCameras())
        {
            DrawList.ForCameraScene(cam, items, entries);
            // The same items list goes into the next camera's call, so each pass keeps its own
            // copy.
            passes.Add((cam, [.. items]));
        }
        // The overlay has no camera and is added last, so its quads end up last in _quads and the
        // raw loop paints them over the rest.
        passes.Add((null, DrawList.Overlay()));
        foreach (var (cam, passItems) in passes)
        {
            foreach (DrawItem item in passItems)
            {
                VertexHelper mesh = item.Graphic.GetMesh();
                Platform.Texture? tex = item.Graphic.MainTexture;
                RlTexture rl = Upload(tex);
                // two triangles a quad, whether the mesh is quads or an effect's triangle list
                IReadOnlyList<int> idx = mesh.Indices;
                // Six indices make one quad, so 12 indices give q = 0 and q = 6. A remainder of
                // fewer than six is skipped.
                for (int q = 0; q + 5 < idx.Count; q += 6)
                {
                    // The extremes start inverted so that the first corner replaces them all.
                    // After six corners they hold the upright box around the quad, on screen and
                    // in texture coordinates.
                    float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                    float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
                    for (int k = 0; k < 6; k++)
                    {
                        UIVertex v = mesh.GetUIVertex(idx[q + k]);
                        Vector2 s = RectTransformUtility.WorldToScreenPoint(cam, Vector3.Transform(v.Position, item.LocalToWorld));
                        x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                        y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
                        u0 = MathF.Min(u0, v.Uv0.X); u1 = MathF.Max(u1, v.Uv0.X);
                        v0 = MathF.Min(v0, v.Uv0.Y); v1 = MathF.Max(v1, v.Uv0.Y);
                    }
                    // DrawTexturePro takes one tint for the whole rectangle, so the colour of the
                    // quad's first corner stands for all of it.
                    Color32 c = mesh.GetUIVertex(idx[q]).Color;
                    // Texture coordinates become texels: u from 0.25 to 0.75 on a texture 256 wide
                    // gives x = 64 and width 128. Screen y is flipped, because Raylib counts from
                    // the top: a quad between y = 100 and y = 150 gets its top edge at 720 - 150 =
                    // 570 and height 50.
                    _quads.Add((rl, new Rectangle(u0 * rl.Width, v0 * rl.Height, (u1 - u0) * rl.Width, (v1 - v0) * rl.Height),
                        new Rectangle(x0, H - y1, x1 - x0, y1 - y0), new RlColor(c.R, c.G, c.B, c.A)));
                }
            }
        }
    }

    private unsafe RlTexture Upload(Platform.Texture? tex)
    {
        // Assigns both variables, so below this line tex is never null and is the same object as
        // t2, whose pixels are read.
        if (tex is not Platform.Texture2D t2) tex = t2 = _white ??= Platform.Texture2D.FromColor(Platform.Color.White);
        if (_uploaded.TryGetValue(tex, out RlTexture known)) return known;
        Color32[] px = t2.GetPixels32();
        // The image points straight into the managed array, which must stay pinned until
        // LoadTextureFromImage has sent the pixels to the graphics card. The garbage collector
        // owns that memory, so the image is not handed to UnloadImage.
        fixed (Color32* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RlTexture rl = Raylib.LoadTextureFromImage(img);
            // sampled as the window samples it
            Raylib.SetTextureWrap(rl, t2.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            Raylib.SetTextureFilter(rl, t2.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            _uploaded[tex] = rl;
            return rl;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Textures belong to the window's graphics context and have to be unloaded while it still
        // exists.
        foreach (RlTexture t in _uploaded.Values) Raylib.UnloadTexture(t);
        _host?.Dispose();
        _window?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void RawRaylibQuads()
    {
        for (int f = 0; f < Frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            foreach (var (tex, src, dst, tint) in _quads) Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
            Raylib.EndDrawing();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void GalleryDrawing()
    {
        // No engine frame runs in between, so the same state of the scene is drawn each time.
        for (int f = 0; f < Frames; f++) _window!.Render();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void GalleryEngineOnly()
    {
        for (int f = 0; f < Frames; f++) _host!.Frame(Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void GalleryWholeFrames()
    {
        for (int f = 0; f < Frames; f++)
        {
            _host!.Frame(Dt);
            _window!.Render();
        }
    }
}
