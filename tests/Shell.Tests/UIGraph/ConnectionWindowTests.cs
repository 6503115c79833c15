/*
 * Draws connections in a real window and compares lit pixels with the computed curve. The
 * collection fixture opens one window and shares it between the tests, and each test makes its own
 * camera and connection. The camera maps one world unit to one pixel with the origin at the
 * centre, so curve positions and pixel distances can be compared directly. One test checks the
 * whole line, the other a line that LineRendererAnimation is still growing.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UIGraph;

public sealed class ConnectionWindowFixture : IDisposable
{
    public const int Width = 640, Height = 480;

    public ConnectionWindowFixture() => Window = GameWindow.Open(Width, Height, "connections");

    public GameWindow Window { get; }

    public void Dispose() => Window.Dispose();
}

[CollectionDefinition("Connection window")]
public sealed class ConnectionWindowCollection : ICollectionFixture<ConnectionWindowFixture> { }

/// <summary>Connections drawn in a real window: one world unit a pixel under an orthographic camera.</summary>
[Collection("Connection window")]
public class ConnectionWindowTests : ShellTestBase
{
    private readonly GameWindow _window;

    public ConnectionWindowTests(ConnectionWindowFixture fixture) => _window = fixture.Window;

    private static Camera MakeCamera()
    {
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.Orthographic = true;
        // The orthographic size is half the visible height, so 240 shows 480 units over 480
        // pixels. Moving the camera back to z = -10 puts the lines, which lie at z = 0, in front
        // of it.
        cam.OrthographicSize = ConnectionWindowFixture.Height / 2f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    /// <summary>
    /// The ends are (-190, -120) and (190, 120), and the long weights of 250 bend the curve into an
    /// S through the origin. The width is set on the line and is 6 pixels on screen.
    /// </summary>
    private static Connection Joined(int resolution)
    {
        RectTransform a = ConnectionTests.Rect("a", new Vector2(-220, -120), new Vector2(60, 60));
        RectTransform b = ConnectionTests.Rect("b", new Vector2(220, 120), new Vector2(60, 60));
        Connection c = ConnectionTests.Between(a, b);
        c.points[0].direction = ConnectionDirection.East;
        c.points[0].weight = 250;
        c.points[1].direction = ConnectionDirection.West;
        c.points[1].weight = 250;
        c.resolution = resolution;
        c.line!.StartWidth = c.line.EndWidth = 6;
        c.RefreshConnection();
        return c;
    }

    /// <summary>
    /// Looks at the 3 by 3 pixels around the projected point, so rounding to a whole pixel cannot
    /// miss the line. Red alone is enough, as the background is black.
    /// </summary>
    private static bool Lit(Texture2D shot, Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        int x0 = (int)MathF.Round(s.X), y0 = (int)MathF.Round(s.Y);
        for (int y = y0 - 1; y <= y0 + 1; y++)
            for (int x = x0 - 1; x <= x0 + 1; x++)
                if (shot.GetPixel32(x, y).R > 200) return true;
        return false;
    }

    [Fact]
    public void TheLineRunsAlongTheCurveAndNowhereElse()
    {
        Camera cam = MakeCamera();
        Connection c = Joined(200);
        Engine.Step(0.02f);
        Texture2D shot = _window.RenderToTexture();

        foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
            Assert.True(Lit(shot, cam, c.GetBezierPoint(t, 0)), $"no line at t = {t}");
        var curve = Enumerable.Range(0, 200).Select(i => cam.WorldToScreenPoint(c.line!.GetPoint(i))).Select(v => new Vector2(v.X, v.Y)).ToArray();
        int lit = 0;
        for (int y = 0; y < ConnectionWindowFixture.Height; y += 2)
            for (int x = 0; x < ConnectionWindowFixture.Width; x += 2)
            {
                if (shot.GetPixel32(x, y).R < 60) continue;
                lit++;
                // The distance is taken to the samples, not to the segments between them. The
                // limit of 8 therefore leaves room beyond the half width of 3 for the gaps and for
                // soft edges.
                float nearest = curve.Min(p => Vector2.Distance(p, new Vector2(x, y)));
                Assert.True(nearest < 8, $"pixel ({x}, {y}) is lit {nearest:0.0} px from the curve");
            }
        // Without this an empty picture would pass the loop above, as no lit pixel would be
        // checked.
        Assert.True(lit > 100, $"{lit} lit pixels");
    }

    [Fact]
    public void AGrowingLineReachesTheMatchingSamples()
    {
        Camera cam = MakeCamera();
        Connection c = Joined(20);
        var anim = c.SceneObject.AddComponent<LineRendererAnimation>();
        // The long delay keeps the animation from starting by itself during the test. A duration
        // of 20 for 20 points makes one point a second.
        anim.delayTime = 1000;
        anim.duration = 20;
        Engine.Step(0.25f);
        // Taken before the animation starts, because starting it cuts the line down to its first
        // point.
        Vector3[] samples = Enumerable.Range(0, 20).Select(c.line!.GetPoint).ToArray();
        anim.StartAnimation();
        int steps = 0;
        foreach (int quarter in new[] { 5, 10, 15 })
        {
            // The step count carries over between rounds, so the shots are taken 5, 10 and 15
            // seconds after the start. After 5 seconds six points are shown, the last being sample
            // 5.
            for (; steps < 4 * quarter; steps++) Engine.Step(0.25f); // one point a second
            Texture2D shot = _window.RenderToTexture();
            Assert.Equal(quarter + 1, c.line.PointCount);
            Assert.True(Lit(shot, cam, (samples[quarter - 1] + samples[quarter]) / 2), $"the line does not reach sample {quarter}");
            // Three samples ahead is far enough that the line's own width cannot light the pixels
            // looked at.
            Assert.False(Lit(shot, cam, samples[quarter + 3]), $"the line runs on to sample {quarter + 3}");
        }
    }
}
