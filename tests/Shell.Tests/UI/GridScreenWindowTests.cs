using System.Numerics;
using Platform;
using Shell.Tests.LuaBridge;

namespace Shell.Tests.UI;

/// <summary>
/// The "Grid" screen built by its script in a real window: two cells linked by clicks show a line between
/// their centres, and two neighbours left unlinked show none.
/// </summary>
[Collection("LayoutWindow")]
public class GridScreenWindowTests : LuaTestBase
{
    private readonly GameWindow _window;
    private readonly BuiltinScreens _screens;

    public GridScreenWindowTests(LayoutWindowFixture fixture)
    {
        _window = fixture.Window;
        _screens = new BuiltinScreens();
    }

    public override void Dispose()
    {
        _screens.Dispose();
        base.Dispose();
    }

    private SceneObject Load()
    {
        _window.ResizeAndWait(360, 640);
        SceneObject? screen = _screens.LoadWindow("UI/Windows/GridScreen.prefab");
        Assert.NotNull(screen);
        Write("game/grid.lua", File.ReadAllText(Path.Combine(BuiltContent.RepositoryRoot, "content", "lua", "game", "grid.lua")));
        Lua.SetGlobal("screen", screen);
        Lua.DoString("require('game.grid').Build(screen)");
        return screen!;
    }

    private static Color32 At(Texture2D shot, Vector2 pixel) => shot.GetPixel32((int)MathF.Round(pixel.X), (int)MathF.Round(pixel.Y));

    private static Vector2 Pixel(Vector3 world) => RectTransformUtility.WorldToScreenPoint(UIManager.uiCamera, world);

    [Fact]
    public void Two_linked_cells_show_a_line_between_their_centres_and_unlinked_neighbours_none()
    {
        SceneObject screen = Load();
        ExploreGridCluster grid = screen.Transform.Find("Cells")!.SceneObject.GetComponent<ExploreGridCluster>()!;
        ExploreGrid Cell(int i) => grid.waypoints[i];
        void Click(int i) => Cell(i).GetComponent<VClick>()!.onClick!(Vector2.Zero);
        // 4 and its east neighbour 5 by two clicks, 9 and 7 up to the right; 0 and 1 stay apart
        Click(4);
        Click(5);
        Click(9);
        Click(7);
        Assert.Same(Cell(5), Cell(4).Right);
        Assert.Same(Cell(7), Cell(9).RightUp);
        Frames(2);
        Texture2D shot = _window.RenderToTexture();

        Vector2 Between(int a, int b, float t) => Vector2.Lerp(Pixel(Cell(a).Transform.Position), Pixel(Cell(b).Transform.Position), t);
        // the cells are 233 units apart; at 360 pixels wide that is about 117 pixels, the cells 28 wide
        Assert.InRange(Vector2.Distance(Between(4, 5, 0), Between(4, 5, 1)), 100, 130);
        foreach (float t in new[] { 0.3f, 0.5f, 0.7f })
        {
            foreach ((int a, int b) in new[] { (4, 5), (9, 7) })
            {
                Color32 line = At(shot, Between(a, b, t));
                Assert.True(line.R > 200 && line.G > 160 && line.B < 120, $"no line at {t} between the linked cells {a} and {b}: {line}");
            }
            Color32 none = At(shot, Between(0, 1, t));
            Assert.True(none.R < 40 && none.G < 40 && none.B < 40, $"something at {t} between the unlinked cells: {none}");
        }
        // the cells themselves are drawn, and the line is thin: just off it the background shows
        Color32 cell = At(shot, Between(0, 1, 0));
        Assert.True(cell.B > 150, $"cell 0 is not drawn: {cell}");
        Color32 beside = At(shot, Between(4, 5, 0.5f) + new Vector2(0, 6));
        Assert.True(beside.R < 40, $"the line is not thin: {beside}");
    }
}
