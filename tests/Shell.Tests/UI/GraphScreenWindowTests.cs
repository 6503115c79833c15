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
    private readonly string _oldBuiltin = BuiltinResources.Root;
    private readonly bool _oldNewResource = EngineGlobal.useNewResource;

    public GraphScreenWindowTests(LayoutWindowFixture fixture)
    {
        _window = fixture.Window;
        TypeRegistry.RegisterAssembly(typeof(UIManager).Assembly);
        UIManagerTests.ResetStatics();
    }

    public override void Dispose()
    {
        ConnectionManager.SortingOrder = 0;
        LoadManager.UseResourceOnly = false;
        EngineGlobal.useNewResource = _oldNewResource;
        BuiltinResources.Root = _oldBuiltin;
        UIManagerTests.ResetStatics();
        base.Dispose();
    }

    private SceneObject Load()
    {
        _window.Resize(360, 640);
        for (int i = 0; i < 200 && (Player.ScreenWidth != 360 || Player.ScreenHeight != 640); i++)
        {
            _window.Render();
            Thread.Sleep(5); // the window layer reports the new size once the X server has applied it
        }
        BuiltinResources.Root = Path.Combine(BuiltContent.RepositoryRoot, "content", "builtin");
        EngineGlobal.useNewResource = false;
        LoadManager.UseResourceOnly = true;
        new SceneObject("LoadManager").AddComponent<LoadManager>();
        UIManager ui = new SceneObject("UIManager").AddComponent<UIManager>();
        Frames(1);
        SceneObject? screen = null;
        ui.LoadUI("UI/Windows/GraphScreen.prefab", o => screen = o);
        for (int i = 0; i < 100 && screen == null; i++) Frames(1);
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
