using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The "Graph" screen's window from the built-in folder in a real window: a line made from its authored
/// connection template shows over the board at the raised sorting order, in its own colours.
/// </summary>
[Collection("LayoutWindow")]
public class GraphScreenWindowTests : ShellTestBase
{
    private readonly GameWindow _window;
    private readonly BuiltinScreens _screens;

    public GraphScreenWindowTests(LayoutWindowFixture fixture)
    {
        _window = fixture.Window;
        _screens = new BuiltinScreens();
    }

    public override void Dispose()
    {
        ConnectionManager.SortingOrder = 0;
        _screens.Dispose();
        base.Dispose();
    }

    private SceneObject Load()
    {
        _window.ResizeAndWait(360, 640);
        SceneObject? screen = _screens.LoadWindow("UI/Windows/GraphScreen.prefab");
        Assert.NotNull(screen);
        return screen!;
    }

    private static int Brightest(Texture2D shot, Vector2 at)
    {
        int best = 0;
        for (int y = (int)at.Y - 2; y <= (int)at.Y + 2; y++)
            for (int x = (int)at.X - 2; x <= (int)at.X + 2; x++)
            {
                Color32 c = shot.GetPixel32(x, y);
                best = Math.Max(best, Math.Min(c.R, Math.Min(c.G, c.B)));
            }
        return best;
    }

    [Fact]
    public void A_line_from_the_authored_template_draws_over_the_board()
    {
        SceneObject screen = Load();
        Transform board = screen.Transform.Find("Board")!;
        ConnectionManager.ResetSortingOrder(1);
        Connection c = ConnectionManager.CreateConnection((RectTransform)board.Find("A")!, (RectTransform)board.Find("C")!)!;
        c.points[0].direction = ConnectionDirection.South;
        c.points[1].direction = ConnectionDirection.North;
        ConnectionManager.AddConnection(c);
        c.RefreshConnection();
        Frames(2);
        Texture2D shot = _window.RenderToTexture();

        Assert.Equal(48, c.line!.PointCount);
        Vector2 Pixel(Vector3 world) => RectTransformUtility.WorldToScreenPoint(UIManager.uiCamera, world);
        // the middle of the line is light (its colours run from light blue to light orange); the board beside it is dark
        Assert.True(Brightest(shot, Pixel(c.GetBezierPoint(0.5f, 0))) > 140, "no line over the board");
        Assert.True(Brightest(shot, Pixel(c.GetBezierPoint(0.5f, 0)) + new Vector2(40, 0)) < 60, "the board is not dark beside the line");
    }
}
