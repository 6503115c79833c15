using System.Numerics;
using Game;
using Platform;

namespace Shell.Tests;

/// <summary>The first start-up window of a run, on a 16:9 screen: it lies inside the fitted portrait canvas root from the frame it appears.</summary>
public class FirstWindowFitTests : StartupTestBase
{
    private const float Dt = 1f / 60;
    private readonly (int, int) _screen = (Player.ScreenWidth, Player.ScreenHeight);

    public override void Dispose()
    {
        (Player.ScreenWidth, Player.ScreenHeight) = _screen;
        base.Dispose();
    }

    private static (float X0, float X1) ScreenSpan(Transform t)
    {
        Vector3[] c = ((RectTransform)t).GetWorldCorners();
        float[] xs = c.Select(p => RectTransformUtility.WorldToScreenPoint(UIManager.uiCamera, p).X).ToArray();
        return (xs.Min(), xs.Max());
    }

    [Fact]
    public void TheUnpackWindowIsPlacedInsideTheFittedCanvasRootInItsFirstFrame()
    {
        (Player.ScreenWidth, Player.ScreenHeight) = (1280, 720);
        using var content = new BuiltContent("127.0.0.1:9", "fit-id", "fit-key");
        using var host = new GameHost(new GameOptions { Headless = true, Content = content.Folder, DataRoot = Dir.Path, Player = PlatformCode.AndroidPlayer });
        host.Boot(Clock);
        Transform? band = null;
        for (int i = 0; i < 600 && band == null; i++)
        {
            host.Frame(Dt);
            band = UIManager.uiCanvas?.Transform.Find("CanvasRoot")?.Find("DownLoad")?.Find("Band");
        }
        Assert.True(band != null, "the unpack window appears");
        (float r0, float r1) = ScreenSpan(band!.Parent!.Parent!);
        (float b0, float b1) = ScreenSpan(band);
        // the design's portrait width at the screen's height: 720 x 9 / 16 pixels, in the middle
        Assert.Equal(405, r1 - r0, 1f);
        Assert.True(b0 >= r0 - 1 && b1 <= r1 + 1, $"the window spans {b0}..{b1}, the canvas root {r0}..{r1}");
        // and it stays so
        for (int i = 0; i < 10; i++) host.Frame(Dt);
        Assert.Equal((b0, b1), ScreenSpan(band));
    }
}
