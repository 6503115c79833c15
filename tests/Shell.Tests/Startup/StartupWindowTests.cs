/*
 * Runs the whole program for 200 frames with a screenshot and checks the picture by pixel: the
 * panel's colour, the clear screen outside it and enough light pixels for text.
 */
using Platform;

namespace Shell.Tests;

/// <summary>The program in its window (a virtual screen under ./test) on the built sample content.</summary>
public class StartupWindowTests : StartupTestBase
{
    [Fact]
    public void TheScreenshotAfterMainShowsTheScriptsPanelWithItsText()
    {
        using var content = new BuiltContent("127.0.0.1:9", "window-id", "window-key");
        string shotPath = Dir["shot.png"];

        Assert.Equal(0, Game.Program.Main(["--frames", "200", "--content", content.Folder, "--screenshot", shotPath]));

        Assert.Contains(Logged, l => l.Message == "Main: hello from the packed scripts");
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
        int w = shot.Width, h = shot.Height;
        Color32 panel = shot.GetPixel32(40, h / 2);
        Assert.True(Near(panel, new Color32(32, 96, 192)), $"pixel (40, {h / 2}) is {panel}");
        Assert.True(Near(shot.GetPixel32(40, h / 6), new Color32(0, 0, 0)), "outside the panel the screen is clear");
        int text = 0;
        // Scans the middle third less four rows at either edge, for example y 244 to 475 at height
        // 720. The panel's red 32 and green 96 stay below the threshold of 160, so its own colour
        // is not counted as text.
        for (int y = h / 3 + 4; y < 2 * h / 3 - 4; y++)
            for (int x = 0; x < w; x++)
                if (shot.GetPixel32(x, y) is { R: > 160, G: > 160, B: > 160 }) text++;
        Assert.True(text > 100, $"only {text} light pixels in the panel");
    }

    private static bool Near(Color32 a, Color32 b) => Pixels.Near(a, b);
}
