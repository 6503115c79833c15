using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The gallery's "Clicks" screen drawn in the shared real window at a size other than the design size:
/// mouse input injected at the counter's on-screen pixel, computed through the canvas scaler and the UI
/// camera, and the capture read where its label lies.
/// </summary>
[Collection("LayoutWindow")]
public class ClicksScreenWindowTests : GalleryTestBase
{
    private const int W = 600, H = 900;
    private readonly GameWindow _window;

    // No storage fixture: its asynchronous start and stop would move the tests after it off the thread
    // that holds the window's drawing context. The sample boots without a storage all the same.
    public ClicksScreenWindowTests(LayoutWindowFixture fixture)
        : base("127.0.0.1:9")
    {
        _window = fixture.Window;
    }

    private void SizeWindow()
    {
        _window.ResizeAndWait(W, H);
        Assert.Equal((W, H), (Player.ScreenWidth, Player.ScreenHeight));
    }

    private Texture2D Shot()
    {
        Host.Frame(Dt);
        _window.Render();
        return _window.RenderToTexture();
    }

    /// <summary>The pixels that differ between two captures inside an element's on-screen rectangle.</summary>
    private static int Changed(Texture2D a, Texture2D b, SceneObject element)
    {
        Vector2 lo = PixelOf(element, 0, 0), hi = PixelOf(element, 1, 1);
        int n = 0;
        for (int y = Math.Max(0, (int)lo.Y); y < Math.Min(a.Height, (int)hi.Y); y++)
            for (int x = Math.Max(0, (int)lo.X); x < Math.Min(a.Width, (int)hi.X); x++)
                if (!a.GetPixel32(x, y).Equals(b.GetPixel32(x, y))) n++;
        return n;
    }

    [Fact]
    public void A_click_at_the_counters_pixel_shows_the_new_count_and_a_release_three_pixels_outside_its_edge_does_not()
    {
        SizeWindow();
        BootToGallery();
        // the gallery's touch effect would draw over the label where the presses are
        UIClickEffect.SetClickEffectEnable(false);
        OpenScreen("Clicks");
        SceneObject screen = Under("ClicksScreen")!;
        SceneObject counter = screen.Transform.Find("Counter")!.SceneObject;
        SceneObject label = counter.Transform.Find("Label")!.SceneObject;
        Text text = label.GetComponent<Text>()!;
        Assert.NotEqual((720, 1280), (Player.ScreenWidth, Player.ScreenHeight));
        Texture2D before = Shot();
        Assert.Equal("clicks: 0", text.Content);

        Vector2 centre = PixelOf(counter);
        Assert.InRange(centre.X, 0, W);
        Assert.InRange(centre.Y, H / 2f, H); // the counter sits in the upper half
        ClickAt(centre);
        Texture2D after = Shot();
        Assert.Equal("clicks: 1", text.Content);
        Assert.True(Changed(before, after, label) > 20, "the counter label changed on screen");

        // pressed just inside the right edge, released 3 pixels outside it: no click
        Vector2 edge = PixelOf(counter, 1, 0.5f);
        int downs = 0;
        counter.GetComponent<VClick>()!.onDown = _ => downs++;
        InputInjection.MoveMouse(new Vector2(edge.X - 1, edge.Y));
        InputInjection.PressMouse(0);
        Host.Frame(Dt);
        InputInjection.MoveMouse(new Vector2(edge.X + 3, edge.Y));
        Host.Frame(Dt);
        InputInjection.ReleaseMouse(0);
        Host.Frame(Dt);
        Texture2D last = Shot();
        Assert.Equal(1, downs); // the press reached the counter
        Assert.Equal("clicks: 1", text.Content);
        Assert.Equal(0, Changed(after, last, label));
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }

    public override void Dispose()
    {
        UIClickEffect.SetClickEffectEnable(true);
        base.Dispose();
    }
}
