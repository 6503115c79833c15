/*
 * Drives the sample's windows screen through a shared real window and checks single pixels of the
 * rendered result. Each test calls Show, which resizes the window, starts the built-in screens,
 * loads the screen and host prefabs and returns a shot, and then reads colours from it with Probe.
 * Which prefab part was drawn on top is told by its flat colour alone. The window outlives each
 * test while the screens belong to one test, so Dispose releases only the screens.
 */
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The sample's "Windows" screen from the built-in folder in a real window: the canvas root's bands on a
/// tall screen, the black strips over a panel's overflow on a wide one, and the host window above them.
/// </summary>
[Collection("LayoutWindow")]
public class WindowsScreenWindowTests : ShellTestBase
{
    private static readonly Color32 Blue = new(32, 96, 192), Orange = new(255, 128, 0), Magenta = new(255, 0, 255), Black = new(0, 0, 0);
    private readonly GameWindow _window;
    private readonly BuiltinScreens _screens;

    public WindowsScreenWindowTests(LayoutWindowFixture fixture)
    {
        _window = fixture.Window;
        _screens = new BuiltinScreens();
    }

    public override void Dispose()
    {
        _screens.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The size comes first because the UI is started and laid out for it. Both loads report
    /// through callbacks, so frames are run until the two objects have arrived, and two more frames
    /// pass before the shot is taken.
    /// </summary>
    private Texture2D Show(int w, int h)
    {
        _window.ResizeAndWait(w, h);
        Assert.Equal((w, h), (Player.ScreenWidth, Player.ScreenHeight));

        UIManager ui = _screens.Start().UI;
        SceneObject? screen = null, host = null;
        ui.LoadUI("UI/Windows/WindowsScreen.prefab", o => screen = o);
        ui.LoadHostUI("UI/Windows/WindowsHost.prefab", o => host = o);
        BuiltinScreens.FramesUntil(() => screen != null && host != null);
        Assert.NotNull(screen);
        Assert.NotNull(host);
        // The search includes inactive children, so a hidden UICommonObj would fail this too.
        Assert.Empty(screen!.GetComponentsInChildren<UICommonObj>(true));
        Assert.NotNull(screen.Transform.Find("Slot")!.Find("Title"));
        Frames(2);
        return _window.RenderToTexture();
    }

    /// <summary>
    /// Coordinates are truncated to whole pixels with y counted from the bottom edge. Each colour
    /// channel may be off by up to 8, so small rendering differences do not fail the test.
    /// </summary>
    private static void Probe(Texture2D shot, float x, float y, Color32 expected, string what)
    {
        Color32 got = shot.GetPixel32((int)x, (int)y);
        Assert.True(Math.Abs(got.R - expected.R) <= 8 && Math.Abs(got.G - expected.G) <= 8 && Math.Abs(got.B - expected.B) <= 8,
            $"{what}: pixel ({(int)x}, {(int)y}) of {shot.Width}x{shot.Height} is {got}, expected {expected}");
    }

    [Fact]
    public void On_the_design_aspect_the_panel_fills_the_screen_and_no_strips_exist()
    {
        Texture2D shot = Show(360, 640);
        Assert.False(UIManager.CheckDeviceNeedSetPadding());
        Probe(shot, 288, 3, Blue, "bottom edge");
        Probe(shot, 288, 636, Blue, "top edge");
        Probe(shot, 180, 320, Orange, "middle panel");
    }

    [Fact]
    public void On_a_tall_screen_bands_of_background_lie_above_and_below_the_root()
    {
        Texture2D shot = Show(360, 800);
        // canvas 720 x 1600 units at half a pixel each: 160 units (80 pixels) of inset at each end
        Assert.Equal(160, AutoAdjustCanvasRoot.Inst!.Padding, 0.5f);
        // The root spans y = 80 to 720 here, so 40 and 760 are the middles of the two bands, while
        // 90 and 710 lie ten pixels inside the root.
        Probe(shot, 288, 40, Black, "bottom band");
        Probe(shot, 288, 760, Black, "top band");
        Probe(shot, 288, 90, Blue, "panel just inside the bottom inset");
        Probe(shot, 288, 710, Blue, "panel just inside the top inset");
    }

    [Fact]
    public void On_a_wide_screen_black_strips_cover_the_overflow_and_the_host_window_covers_a_strip()
    {
        Texture2D shot = Show(1280, 540);
        Assert.True(UIManager.CheckDeviceNeedSetPadding());
        float s = 1280f / UIManager.GetReferenceResolution().X; // pixels per canvas unit
        float left = 640 - 360 * s, right = 640 + 360 * s;     // the root's edges, 720 units apart
        Probe(shot, 640, 270, Orange, "panel inside the root");
        Probe(shot, left + 20 * s, 400, Blue, "full panel inside the left edge");
        // Offsets are in canvas units times s, so the probes stay on the same part of the layout
        // whatever the scale is.
        Probe(shot, left - 150 * s, 270, Black, "left strip over the panel's overflow");
        Probe(shot, right + 150 * s, 270, Black, "right strip over the panel's overflow");
        // This point also lies outside the root's left edge, where the strip is black at mid
        // height. Magenta here shows the host window being drawn above the strip.
        Probe(shot, left - 100 * s, 135, Magenta, "host window over the left strip");
        Probe(shot, left + 100 * s, 135, Magenta, "host window over the ordinary window");
    }
}
