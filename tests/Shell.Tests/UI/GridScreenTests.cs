using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The gallery's "Grid" screen, reached through the sample's Main: cells clicked by injected mouse input
/// link with their neighbours, and a marker walks the waypoint graph; headless at 1/60 s.
/// </summary>
public class GridScreenTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public GridScreenTests(SignedStorage storage)
        : base(storage)
    {
    }

    private static readonly string[] LineNames = ["up", "down", "left", "right", "leftup", "rightup", "leftdown", "rightdown"];

    private static string[] Shown(ExploreGrid cell) => LineNames.Where(l => cell.Transform.Find(l)!.SceneObject.ActiveSelf).ToArray();

    private void Click(ExploreGrid cell) => ClickAt(PixelOf(cell.SceneObject));

    [Fact]
    public void Clicked_neighbours_link_far_cells_do_not_and_the_marker_walks_the_graph()
    {
        BootToGallery();
        OpenScreen("Grid");
        SceneObject screen = Under("GridScreen")!;
        Text status = screen.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!;
        ExploreGridCluster grid = screen.Transform.Find("Cells")!.SceneObject.GetComponent<ExploreGridCluster>()!;
        ExploreGrid Cell(int i) => grid.waypoints[i];

        // twelve cells from the built-in template, three columns one step apart, named from 0
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i.ToString()), grid.waypoints.Select(c => c.SceneObject.Name));
        Assert.Equal(new Vector2(-233, 156), ((RectTransform)Cell(0).Transform).AnchoredPosition);
        Assert.Equal(new Vector2(233, -156), ((RectTransform)Cell(11).Transform).AnchoredPosition);
        Assert.All(grid.waypoints, c => Assert.Empty(Shown(c)));
        // hidden lines are on the UI layer already: the window's layer pass skips what is hidden
        int ui = Layers.NameToLayer("UI");
        Assert.All(grid.waypoints, c => Assert.All(LineNames, l => Assert.Equal(ui, c.Transform.Find(l)!.SceneObject.Layer)));
        Assert.Equal("click two neighbouring cells", status.Content);

        // 0 then its east neighbour 1: linked both ways, a line on each
        Click(Cell(0));
        Assert.Equal("cell 0 picked: click a neighbour", status.Content);
        Click(Cell(1));
        Assert.Equal("linked 0 and 1", status.Content);
        Assert.Same(Cell(1), Cell(0).Right);
        Assert.Same(Cell(0), Cell(1).Left);
        Assert.Equal(["right"], Shown(Cell(0)));
        Assert.Equal(["left"], Shown(Cell(1)));

        // 3 then 5, two columns apart: nothing; then 7, one step down to the right: linked diagonally
        Click(Cell(3));
        Click(Cell(5));
        Assert.Equal("cell 3 picked: click a neighbour", status.Content);
        Assert.Empty(Cell(3).outs);
        Assert.Empty(Shown(Cell(5)));
        Click(Cell(7));
        Assert.Equal("linked 3 and 7", status.Content);
        Assert.Equal(["rightdown"], Shown(Cell(3)));
        Assert.Equal(["leftup"], Shown(Cell(7)));

        // the graph: a centre leading to three places that lead back, the odds beside each node
        Transform nodes = screen.Transform.Find("Graph")!.Find("Nodes")!;
        string Odds(string name) => nodes.Find("Odds" + name)!.SceneObject.GetComponent<Text>()!.Content;
        Assert.Equal("1: 34%  2: 33%  3: 33%", Odds("0"));
        Assert.Equal("0: 100%", Odds("1"));
        Assert.Equal("0: 100%", Odds("3"));
        Assert.Equal(3, screen.Transform.Find("Graph")!.Find("Links")!.ChildCount);

        // every second the marker walks one link: out to a place, back to the centre
        Transform marker = nodes.Find("Marker")!;
        var walks = new List<string>();
        int seen = Logged.Count;
        for (int f = 0; f < 60 * 6 + 5; f++)
        {
            Host.Frame(Dt);
            foreach (var l in Logged.Skip(seen).ToList())
                if (l.Message.StartsWith("Grid: the marker walks to ", StringComparison.Ordinal)) walks.Add(l.Message[^1..]);
            seen = Logged.Count;
        }
        Assert.Equal(6, walks.Count);
        for (int i = 0; i < walks.Count; i++)
            Assert.Equal(i % 2 == 1, walks[i] == "0");
        Assert.Equal(((RectTransform)nodes.Find(walks[^1])!).AnchoredPosition, ((RectTransform)marker).AnchoredPosition);

        // leaving stops the walk with the screen
        PressBack();
        Assert.Null(Under("GridScreen"));
        int after = Logged.Count;
        for (int f = 0; f < 120; f++) Host.Frame(Dt);
        Assert.DoesNotContain(Logged.Skip(after), l => l.Message.StartsWith("Grid: the marker", StringComparison.Ordinal));
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }
}
