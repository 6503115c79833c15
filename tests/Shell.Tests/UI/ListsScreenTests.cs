using Game;
using Platform;

namespace Shell.Tests.UI;

/// <summary>The gallery's "Lists" screen, opened by a click on its entry; headless at 1/60 s.</summary>
public class ListsScreenTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public ListsScreenTests(SignedStorage storage)
        : base(storage)
    {
    }

    [Fact]
    public void TheListsScreenShowsTheListTheGridTheTabsTheCyclerAndTheMap()
    {
        BootToGallery();
        OpenScreen("Lists");
        SceneObject screen = Under("ListsScreen")!;
        Assert.NotNull(screen);
        UTableView rows = screen.Transform.Find("List")!.Find("Content")!.SceneObject.GetComponent<UTableView>()!;
        Assert.Equal(0, rows.LiveCells[0].index);
        Assert.Equal("0", rows.LiveCells[0].SceneObject.GetComponentsInChildren<Text>()[0].Content);
        UTableView grid = screen.Transform.Find("Grid")!.Find("Content")!.SceneObject.GetComponent<UTableView>()!;
        Assert.Equal(3, grid.LiveCells.Count(c => c.rowCol == 0));

        screen.Transform.Find("Jump")!.SceneObject.GetComponent<Toggle>()!.IsOn = true;
        Assert.Contains(5000, rows.LiveCells.Select(c => c.index));
        // cells made on the way stand on the screen's layer, where the UI camera draws and hits them
        Assert.All(rows.LiveCells, c => Assert.Equal(screen.Layer, c.SceneObject.Layer));
        Assert.Equal(screen.Layer, screen.Transform.Find("Map")!.SceneObject.Layer);

        var group = screen.Transform.Find("Tabs")!.SceneObject.GetComponent<TabToggleGroup>()!;
        group.ActiveToggle("Tab2");
        Assert.Equal("Tab2", group.GetCurrToggleName());
        Assert.True(screen.Transform.Find("Pages")!.Find("Page2")!.SceneObject.ActiveSelf);
        Assert.False(screen.Transform.Find("Pages")!.Find("Page1")!.SceneObject.ActiveSelf);
        // pages and icons made inactive stand on the screen's layer too, so they show once switched on
        Assert.All(screen.Transform.Find("Pages")!.Children, p => Assert.Equal(screen.Layer, p.SceneObject.Layer));
        Assert.All(screen.Transform.Find("Cycler")!.Children, i => Assert.Equal(screen.Layer, i.SceneObject.Layer));

        var cycler = screen.Transform.Find("Cycler")!.SceneObject;
        cycler.GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal(1, cycler.GetComponent<MultiObjectToggle>()!.SelectedIndex);

        var map = screen.Transform.Find("Map")!.SceneObject.GetComponent<MapScrollController>()!;
        Host.Frame(Dt);
        Assert.True(map.minScale > 0);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }
}
