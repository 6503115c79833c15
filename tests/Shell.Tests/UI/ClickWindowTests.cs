/*
 * Checks the path from injected mouse input through the engine to a VClick handler, and from there
 * back to drawn pixels. The test builds a canvas, a button and a counter label, then aims the
 * pointer at points computed from the button's own rectangle. Injected input is taken up by the
 * next Frame, which steps the engine before it draws, so a capture shows the state that step left.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>A click handler in a real window at a size other than the design size, clicked at its on-screen pixel.</summary>
public class ClickWindowTests : ShellTestBase
{
    private const int UILayer = 5;

    [Fact]
    public void A_click_at_the_buttons_pixel_counts_and_a_release_three_pixels_outside_does_not()
    {
        using GameWindow window = GameWindow.Open(540, 960, "clicks");
        Canvas canvas = ClickStage.WindowCanvas(UILayer);
        Camera ui = canvas.WorldCamera!;

        SceneObject button = ClickStage.Box("button", canvas, 100, 400, 300, 150);
        button.Layer = UILayer;
        button.GetComponent<Image>()!.Color = new Color(1, 1, 1);
        SceneObject label = new("counter") { Layer = UILayer };
        var text = label.AddComponent<Text>();
        RectTransform lt = text.RectTransform;
        lt.SetParent(canvas.Transform, false);
        lt.AnchorMin = lt.AnchorMax = lt.Pivot = Vector2.Zero;
        lt.AnchoredPosition = new Vector2(100, 800);
        lt.SizeDelta = new Vector2(500, 120);
        text.FontSize = 80;
        text.Color = new Color(1, 1, 1);
        text.Content = "0";
        // Keeps the label out of pointer hit tests.
        text.RaycastTarget = false;
        int count = 0;
        var click = button.AddComponent<VClick>();
        click.onClick = _ => text.Content = (++count).ToString();
        int downs = 0;
        click.onDown = _ => downs++;

        void Frame()
        {
            Engine.Step(0.02f);
            window.Render();
        }
        Frame();
        Assert.Same(ui, click.targetCamera);

        // the button's centre and right edge, through the canvas scaler and the UI camera
        RectTransform bt = button.GetComponent<RectTransform>()!;
        // Takes units of the button's own 300 by 150 rectangle, so (150, 75) is its centre. At 540
        // / 720 = 0.75 pixels a unit, the right edge lies 112.5 pixels from the centre.
        Vector2 Screen(float x, float y) => RectTransformUtility.WorldToScreenPoint(ui, bt.TransformPoint(new Vector3(x, y, 0)));
        Vector2 centre = Screen(150, 75), edge = Screen(300, 75);
        Assert.InRange(centre.X, 100, 440); // scaled: the design is 720 wide, the window 540
        Texture2D before = window.RenderToTexture();

        InputInjection.MoveMouse(centre);
        InputInjection.PressMouse(0);
        Frame();
        InputInjection.ReleaseMouse(0);
        Frame();
        Frame();
        Assert.Equal(1, count);
        Texture2D after = window.RenderToTexture();
        Assert.True(Differing(before, after) > 50, "the counter label changed on screen");

        InputInjection.MoveMouse(new Vector2(edge.X - 1, edge.Y));
        InputInjection.PressMouse(0);
        Frame();
        InputInjection.MoveMouse(new Vector2(edge.X + 3, edge.Y));
        Frame();
        InputInjection.ReleaseMouse(0);
        Frame();
        // One press at the centre and one at the edge. Without this check a press that missed the
        // button would also leave the count at 1.
        Assert.Equal(2, downs); // the edge press reached the handler
        Assert.Equal(1, count);
        Assert.Equal("1", text.Content);
    }

    /// <summary>
    /// Counts a pixel once however many channels differ. The loops use the bounds of a, so b must
    /// be at least as large.
    /// </summary>
    private static int Differing(Texture2D a, Texture2D b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (!a.GetPixel32(x, y).Equals(b.GetPixel32(x, y))) n++;
        return n;
    }
}
