using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The "Scene" screen's stage and window from the built-in folder in a real window, with the targets where the
/// stage puts them (no panning): bar fills, which of two overlapping bars is on top, a HUD text's growth and the
/// thumbnail's orientation, all read back as pixels.
/// </summary>
[Collection("LayoutWindow")]
public class SceneScreenWindowTests : ShellTestBase
{
    private readonly GameWindow _window;
    private readonly BuiltinScreens _screens;

    public SceneScreenWindowTests(LayoutWindowFixture fixture)
    {
        _window = fixture.Window;
        _screens = new BuiltinScreens();
        RenderTextureGenerator.RenderTextureCamera = null;
    }

    public override void Dispose()
    {
        RenderTextureGenerator.RenderTextureCamera = null;
        _screens.Dispose();
        base.Dispose();
    }

    private Transform Stage()
    {
        _window.ResizeAndWait(360, 640);
        Assert.Equal((360, 640), (Player.ScreenWidth, Player.ScreenHeight));
        (LoadManager lm, UIManager ui) = _screens.Start();
        SceneObject? screen = null, stage = null;
        ui.LoadUI("UI/Windows/SceneScreen.prefab", o => screen = o);
        lm.LoadAsyncInstantiate("UI/Windows/Scene/Stage.prefab", o => stage = o, 0, false);
        BuiltinScreens.FramesUntil(() => screen != null && stage != null);
        Assert.NotNull(screen);
        Assert.NotNull(stage);
        UIManager.ChangeToSceneMode();
        Camera cam = UIManager.sceneCamera!;
        // as the screen's script does: a bar per target, its depth from the camera
        foreach (int i in new[] { 1, 2, 3 })
        {
            Transform t = stage!.Transform.Find("Target" + i)!;
            SceneObject bar = t.SceneObject.GetComponent<UHeadUI>()!.Init()!;
            bar.Name = "Bar" + i;
            Vector3 p = bar.Transform.LocalPosition;
            bar.Transform.LocalPosition = new Vector3(p.X, p.Y, t.Position.Z - cam.Transform.Position.Z);
        }
        return stage!.Transform;
    }

    private static UHeadUI Head(Transform stage, int i) => stage.Find("Target" + i)!.SceneObject.GetComponent<UHeadUI>()!;

    // A rectangle's screen pixels through the scene camera, (0, 0) its bottom left and (1, 1) its top right.
    private static Vector2 Pixel(Transform t, float fx, float fy)
    {
        var rt = (RectTransform)t;
        Rect r = rt.Rect;
        Vector3 world = rt.TransformPoint(new Vector3(r.X + r.Width * fx, r.Y + r.Height * fy, 0));
        return RectTransformUtility.WorldToScreenPoint(UIManager.sceneCamera, world);
    }

    private static Rect ScreenRect(Transform t)
    {
        Vector2 a = Pixel(t, 0, 0), b = Pixel(t, 1, 1);
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    private static Color32 At(Texture2D shot, Vector2 p) => shot.GetPixel32((int)p.X, (int)p.Y);

    private static bool IsRed(Color32 c) => c.R > 180 && c.G < 80 && c.B < 80;

    private static bool IsFrame(Color32 c) => c.R < 50 && c.G < 50 && c.B < 50;

    [Fact]
    public void Bars_fill_to_their_percent_the_nearer_bar_is_on_top_texts_grow_and_the_thumbnail_is_upright()
    {
        Transform stage = Stage();
        Head(stage, 1).HpChange(0.5f);
        Head(stage, 3).HpChange(0f);
        Frames(2);
        Texture2D shot = _window.RenderToTexture();

        // half a bar of red, then the frame
        Transform hp1 = Head(stage, 1).head!.Transform.Find("Hp")!;
        foreach (float f in new[] { 0.1f, 0.4f }) Assert.True(IsRed(At(shot, Pixel(hp1, f, 0.5f))), $"{f}: {At(shot, Pixel(hp1, f, 0.5f))}");
        foreach (float f in new[] { 0.6f, 0.9f }) Assert.True(IsFrame(At(shot, Pixel(hp1, f, 0.5f))), $"{f}: {At(shot, Pixel(hp1, f, 0.5f))}");

        // the second target's full bar over the far third one's empty bar where they overlap
        Rect near = ScreenRect(Head(stage, 2).head!.Transform.Find("Hp")!), far = ScreenRect(Head(stage, 3).head!.Transform);
        Rect both = Rect.MinMax(MathF.Max(near.XMin, far.XMin) + 1, MathF.Max(near.YMin, far.YMin) + 1,
            MathF.Min(near.XMax, far.XMax) - 1, MathF.Min(near.YMax, far.YMax) - 1);
        Assert.True(both.Width > 2 && both.Height > 1, $"the bars do not overlap: {near} {far}");
        Vector2 inBoth = new(both.X + both.Width / 2, both.Y + both.Height / 2);
        Assert.True(IsRed(At(shot, inBoth)), $"overlap at {inBoth}: {At(shot, inBoth)}");

        // a floating text at 0.25 s is about one and a half times its first size
        UHudText hud = stage.Find("Target1")!.SceneObject.GetComponent<UHudText>()!;
        hud.NewText("88", new Color(1, 1, 0, 1), 40, 0, 1, 1, 1, 1);
        Engine.Step(0);
        Vector2 around = Pixel(hud.HudTextParent!, 0.5f, 0.5f);
        float first = InkHeight(_window.RenderToTexture(), around);
        Engine.Step(0.25f);
        float grown = InkHeight(_window.RenderToTexture(), around);
        Assert.True(first > 8, $"text height {first}");
        UHudTextEntry e = hud.mList[0];
        Assert.True(grown / first is > 1.35f and < 1.65f, $"{first} then {grown}; {e.obj!.SceneObject.ActiveSelf} {e.obj.LocalScale} {e.obj.LocalPosition} {e.text!.Color} {GameTime.RealtimeSinceStartup - e.starttime}");

        // the first target drawn alone into a texture: red, with its white marker at the top left
        var gen = new RenderTextureGenerator(128, 128);
        gen.GetTargetRenderTexture(UIManager.sceneCamera!, stage.Find("Target1")!.SceneObject);
        Texture2D thumb = gen.GetTexture2D();
        Color32 marker = thumb.GetPixel32(26, 102);
        Assert.True(marker.R > 200 && marker.G > 200 && marker.B > 200, $"marker {marker}");
        foreach ((int x, int y) in new[] { (102, 102), (26, 26), (102, 26), (64, 64) })
            Assert.True(IsRed(thumb.GetPixel32(x, y)), $"({x}, {y}): {thumb.GetPixel32(x, y)}");
        gen.Rt!.Release();
    }

    // Height of the box around the yellow pixels within 80 pixels of a point.
    private static float InkHeight(Texture2D shot, Vector2 around)
    {
        int low = int.MaxValue, high = int.MinValue;
        for (int y = Math.Max(0, (int)around.Y - 80); y < Math.Min(shot.Height, (int)around.Y + 80); y++)
            for (int x = Math.Max(0, (int)around.X - 80); x < Math.Min(shot.Width, (int)around.X + 80); x++)
            {
                Color32 c = shot.GetPixel32(x, y);
                if (c.R > 150 && c.G > 150 && c.B < 90 && Math.Abs(c.R - c.G) < 40)
                {
                    low = Math.Min(low, y);
                    high = Math.Max(high, y);
                }
            }
        return high < low ? 0 : high - low + 1;
    }
}
