using System.Numerics;
using Platform;

namespace Shell.Tests.Scene;

/// <summary>A 400 × 300 screen, a main camera 10 units back looking along +z, and a scene canvas drawn by it.</summary>
public abstract class SceneUiTestBase : ShellTestBase
{
    private readonly int _w = Player.ScreenWidth, _h = Player.ScreenHeight;
    protected readonly Camera Main;
    protected readonly Canvas SceneCanvas;

    protected SceneUiTestBase()
    {
        UI.UIManagerTests.ResetStatics();
        Player.ScreenWidth = 400;
        Player.ScreenHeight = 300;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        Main = cam.AddComponent<Camera>();
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        SceneCanvas = root.AddComponent<Canvas>();
        SceneCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        SceneCanvas.WorldCamera = Main;
        SceneCanvas.PlaneDistance = 5;
        UIManager.sceneRoot = root;
        UIManager.sceneCanvas = SceneCanvas;
        Canvas.ForceUpdateCanvases();
    }

    public override void Dispose()
    {
        Player.ScreenWidth = _w;
        Player.ScreenHeight = _h;
        UI.UIManagerTests.ResetStatics();
        base.Dispose();
    }

    /// <summary>Where a world point lands on the 400 × 300 canvas (one unit a pixel, origin at the centre), worked out by hand.</summary>
    protected static Vector2 Projected(Vector3 world)
    {
        float depth = world.Z + 10, tan = MathF.Tan(30 * MathF.PI / 180);
        return new Vector2(world.X / (depth * tan * 4 / 3) * 200, world.Y / (depth * tan) * 150);
    }

    protected static Transform Target(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }
}
