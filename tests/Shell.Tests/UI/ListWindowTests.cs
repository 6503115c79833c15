/*
 * Draws a scrolling list and a set of tab pages in a real window and reads pixels back to check
 * what is on screen. Each row is painted in a colour that encodes its index, so samples down the
 * left half tell which rows are shown and in what order, while the page colour in the right half
 * tells which tab is open. The layout is computed from the window's present size, and the engine
 * is stepped after a change before the capture that checks it.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>The list and the tabs drawn in the shared real window (a virtual screen under ./test), at its size.</summary>
[Collection("LayoutWindow")]
public class ListWindowTests(LayoutWindowFixture fixture) : ShellTestBase
{
    /// <summary>
    /// Row height, used for the cells and for the sampling step alike; the samples hit the rows
    /// only while one canvas unit is one pixel.
    /// </summary>
    private const int Row = 30;

    // an index as three decimal digits, one per channel
    private static Color ColorOf(int index) =>
        new Color32((byte)(index % 10 * 25), (byte)(index / 10 % 10 * 25), (byte)(index / 100 % 10 * 25));

    /// <summary>
    /// Undoes ColorOf by rounding each channel to the nearest step of 25. Index 507 is drawn as
    /// (175, 0, 125) and read back as 5 * 100 + 0 * 10 + 7. From 1000 up the colours repeat, as
    /// only three digits are kept.
    /// </summary>
    private static int IndexOf(Color32 c) =>
        (int)MathF.Round(c.B / 25f) * 100 + (int)MathF.Round(c.G / 25f) * 10 + (int)MathF.Round(c.R / 25f);

    private static RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 max)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    [Fact]
    public void TheListAfterAJumpShowsItsRowsInOrderAndATabSwitchShowsTheNewPage()
    {
        GameWindow window = fixture.Window;
        window.RenderToTexture(); // takes in the window's present size
        int W = Player.ScreenWidth, H = Player.ScreenHeight;
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        // the list on the left half, the tab pages on the right
        RectTransform view = Rect("view", canvasObject.Transform, Vector2.Zero, new Vector2(0.5f, 1));
        var sv = view.SceneObject.AddComponent<ScrollView>();
        sv.Horizontal = false;
        RectTransform content = Rect("content", view, new Vector2(0, 1), new Vector2(0, 1));
        sv.Content = content;
        var table = content.SceneObject.AddComponent<UTableView>();
        table.cellWidth = W / 2f;
        table.cellHeight = Row;
        table.getNumberOfCells = () => 10_000;
        table.onUpdateItem = (cell, index, size) =>
        {
            // A null cell asks for a new row. A reused one still has the colour of its former
            // index, so the colour is set in both cases.
            if (cell == null)
            {
                cell = new SceneObject("row");
                cell.AddComponent<RectTransform>().SizeDelta = size;
                cell.AddComponent<Image>();
            }
            cell.GetComponent<Image>()!.Color = ColorOf(index);
            return cell;
        };

        RectTransform pages = Rect("pages", canvasObject.Transform, new Vector2(0.5f, 0), Vector2.One);
        var bar = new SceneObject("bar").AddComponent<TabToggleGroup>();
        Color[] colors = [new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)];
        var tabs = new List<TabToggle>();
        for (int i = 0; i < 3; i++)
        {
            RectTransform page = Rect("page" + i, pages, Vector2.Zero, Vector2.One);
            page.SceneObject.AddComponent<Image>().Color = colors[i];
            var o = new SceneObject("tab" + i);
            // The tab is set up while inactive, so it wakes with its group, page and state already
            // in place.
            o.SetActive(false);
            var tab = o.AddComponent<TabToggle>();
            tab.Group = bar;
            tab.RelativeNode = page.SceneObject;
            tab.SetOnQuietly(i == 0);
            page.SceneObject.SetActive(i == 0);
            o.SetActive(true);
            tabs.Add(tab);
        }

        Engine.Step(0.02f);
        table.ReloadData(500);
        Engine.Step(0.02f);
        Texture2D shot = window.RenderToTexture();
        var seen = new List<int>();
        // Pixel rows count from the bottom, hence H - 1. At a height of 640 this samples the
        // middles of 21 whole rows, from y 624 down to y 24, and leaves out the cut-off row below
        // them.
        for (int k = 0; k < H / Row; k++)
            seen.Add(IndexOf(shot.GetPixel32(W / 4, H - 1 - (k * Row + Row / 2))));
        Assert.Equal(Enumerable.Range(500, H / Row), seen);
        Assert.Equal(255, shot.GetPixel32(3 * W / 4, H / 2).R);

        tabs[1].IsOn = true;
        Engine.Step(0.02f);
        shot = window.RenderToTexture();
        Color32 shown = shot.GetPixel32(3 * W / 4, H / 2);
        Assert.True(shown is { R: < 8, G: > 247, B: < 8 }, $"page pixel {shown}");
    }
}
