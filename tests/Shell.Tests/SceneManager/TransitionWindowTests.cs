/*
 * Drives the scene-transition covers in a real window and checks chosen pixels of captured frames.
 * Each test starts a load through Manager, advances time with Frame or Engine.Step, then compares
 * captures with expected colours through At and Near. The window is shared, so the constructor
 * sets its size again before a test draws. Sky is the colour the camera clears to, so a Sky pixel
 * means that no cover is drawn at that point.
 */
using Platform;
using Shell.Tests.UI;

namespace Shell.Tests;

/// <summary>The covers drawn in a real window (a virtual screen under ./test), checked by pixels.</summary>
[Collection("LayoutWindow")]
public class TransitionWindowTests : TransitionTestBase
{
    private const int W = 640, H = 480;
    private static readonly Color32 Sky = new(51, 102, 204), Fill = new(40, 190, 80), Blind = new(30, 34, 60);
    private readonly GameWindow _window;

    public TransitionWindowTests(LayoutWindowFixture fixture)
    {
        // one window for the whole test process: the native layer does not take many opens well
        _window = fixture.Window;
        _window.ResizeAndWait(W, H);
        // The background 0.2, 0.4, 0.8 times 255 gives 51, 102, 204, which is Sky. The camera is
        // persistent because the tests load another scene and still expect Sky afterwards.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.4f, 0.8f);
        Engine.MarkPersistent(cam.SceneObject);
    }

    // GUI coordinates come from the top left; captures from the bottom left.
    private static Color32 At(Texture2D shot, int x, int y) => shot.GetPixel32(x, H - 1 - y);

    private static bool Near(Color32 a, Color32 b, int tolerance = Pixels.Tolerance) => Pixels.Near(a, b, tolerance);

    /// <summary>
    /// Steps before it captures, so the picture shows the state after the step.
    /// </summary>
    private Texture2D Frame()
    {
        Engine.Step(Dt);
        return _window.RenderToTexture();
    }

    // fill-coloured pixels inside the slider's rectangle: 0.1 W, 0.95 H - 48, 0.8 W wide, the background's 40 rows
    private static int SliderFillPixels(Texture2D shot)
    {
        int n = 0;
        for (int y = (int)(0.95f * H - 48); y < (int)(0.95f * H - 8); y++)
            for (int x = (int)(0.1f * W); x < (int)(0.9f * W); x++)
                if (Near(At(shot, x, y), Fill, 20)) n++;
        return n;
    }

    [Fact]
    public void The_progress_bar_darkens_holds_with_its_slider_and_uncovers_without_it()
    {
        Assert.Equal((W, H), (Player.ScreenWidth, Player.ScreenHeight));
        Manager.LoadScreen("Second", true);
        var probes = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Color32 p = At(Frame(), W / 2, H / 2);
            probes.Add(p.R + p.G + p.B);
        }
        // Each sum of the three channels must be strictly below the one before; two equal frames
        // in a row fail.
        Assert.True(probes.Zip(probes.Skip(1)).All(q => q.Second < q.First), "the middle darkens frame by frame: " + string.Join(", ", probes));

        for (int i = 0; i < 6; i++) Engine.Step(Dt);
        Assert.Equal(SMTransitionState.Hold, Find<SMProgressBar>()!.state);
        Texture2D held = _window.RenderToTexture();
        // The rectangle holds about 512 by 40, or 20480, pixels, so 1000 asks for roughly a
        // twentieth of it to be filled.
        Assert.True(SliderFillPixels(held) > 1000, $"only {SliderFillPixels(held)} fill pixels in the slider while holding");
        Assert.True(Near(At(held, 300, (int)(0.95f * H - 48) + 22), Fill, 20), $"fill pixel is {At(held, 300, (int)(0.95f * H - 48) + 22)}");

        // The cover stays in Hold until this flag drops; one step later it must be in In with the
        // slider gone.
        SMTransition.waitLoad = false;
        Texture2D uncovering = Frame();
        Assert.Equal(SMTransitionState.In, Find<SMProgressBar>()!.state);
        Assert.Equal(0, SliderFillPixels(uncovering));
        RunOut();
        Assert.True(Near(At(_window.RenderToTexture(), W / 2, H / 2), Sky), "uncovered at the end");
    }

    [Fact]
    public void The_blinds_close_in_bands_with_the_scene_between_them()
    {
        Manager.LoadScreen("Second", "Prefabs/Misc/SMTransitions/SMBlindsTransition");
        Frame();
        Texture2D shot = Frame(); // effect time 0.25: band 0 half closed, band 2 a fifth, band 5 not yet
        var blinds = Find<SMBlindsTransition>()!;
        Assert.Equal(0.25f, blinds.effectTime);
        Assert.Equal((10, 48f), (blinds.numberOfBlinds, blinds.actualBlindsHeight));
        // A band closes from its middle outwards. Band 0 spans rows 0 to 48, and half closed it
        // covers 12 to 36, so 24 and 14 are Blind and 8 is Sky.
        Assert.True(Near(At(shot, W / 2, 24), Blind), $"band 0 middle is {At(shot, W / 2, 24)}");
        Assert.True(Near(At(shot, W / 2, 14), Blind));
        Assert.True(Near(At(shot, W / 2, 8), Sky), $"band 0 edge is {At(shot, W / 2, 8)}");
        // Band 2 spans 96 to 144; a fifth is 9.6 rows, about 115 to 125, so 120 is covered and 110
        // is not.
        Assert.True(Near(At(shot, W / 2, 120), Blind), $"band 2 middle is {At(shot, W / 2, 120)}");
        Assert.True(Near(At(shot, W / 2, 110), Sky));
        Assert.True(Near(At(shot, W / 2, 5 * 48 + 24), Sky), "band 5 is open");
    }
}
