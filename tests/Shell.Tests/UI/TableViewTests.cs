/*
 * Tests a scrolling table that keeps cells just for the lines near the window and reuses them as
 * the content moves. Make builds a scroll view, its content and the table, and supplies callbacks
 * that record which indexes were filled and how many cell objects were created. A test then calls
 * ReloadData, with -1 or with a start index, and compares LiveCells, cell positions and content
 * size with values worked out from the cell size. Frames are run between explicit starts where a
 * repeat in the same frame would be refused.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

public class TableViewTests : UiTestBase
{
    /// <summary>
    /// What a test needs to watch one table: Filled lists each index passed to the fill callback,
    /// and Created counts the calls that had no cell to reuse. The table reads Count through a
    /// closure.
    /// </summary>
    private sealed class Fixture
    {
        public required ScrollView View;
        public required UTableView Table;
        public required RectTransform Content;
        public int Count;
        public int Created;
        public readonly List<int> Filled = new();
        public Func<int, Vector2>? Sizes;
    }

    /// <summary>A view of w × h at the canvas origin; the table sits on its content.</summary>
    private Fixture Make(int count, float w = 100, float h = 300, bool horizontal = false, Action<UTableView>? setup = null,
        Func<int, Vector2>? sizes = null)
    {
        SceneObject view = Box("view", Root.Transform, 0, 0, w, h);
        var sv = view.AddComponent<ScrollView>();
        sv.Horizontal = horizontal;
        sv.Vertical = !horizontal;
        var content = new SceneObject("content");
        var crt = content.AddComponent<RectTransform>();
        crt.SetParent(view.Transform, false);
        // Anchors and pivot sit at the top left, so the content is at zero when the list shows its
        // start. Scrolling down makes Y positive, and scrolling right makes X negative.
        crt.AnchorMin = crt.AnchorMax = new Vector2(0, 1);
        crt.Pivot = new Vector2(0, 1);
        crt.SizeDelta = new Vector2(w, h);
        sv.Content = crt;
        var table = content.AddComponent<UTableView>();
        var f = new Fixture { View = sv, Table = table, Content = crt, Count = count, Sizes = sizes };
        table.getNumberOfCells = () => f.Count;
        // Variable sizes need both the flag and the callback; the flag alone leaves the table
        // empty, as the last test shows.
        if (sizes != null)
        {
            table.ConstantCellSize = false;
            table.getCellSize = i => sizes(i);
        }
        // The table passes a cell to reuse, or null when it has none. The index is recorded before
        // that choice, so Filled covers reused and new cells while Created covers new ones.
        table.onUpdateItem = (cell, i, size) =>
        {
            f.Filled.Add(i);
            if (cell != null) return cell;
            f.Created++;
            var o = new SceneObject("cell");
            var rt = o.AddComponent<RectTransform>();
            rt.SizeDelta = size;
            return o;
        };
        // Runs after the default callbacks and before the first frame, so a test can set paddings
        // and counts before the table starts.
        setup?.Invoke(table);
        Frames(1);
        return f;
    }

    /// <summary>
    /// Keeps the order of LiveCells, so comparing with a list also checks that the cells are in
    /// ascending order.
    /// </summary>
    private static int[] Indices(UTableView t) => t.LiveCells.Select(c => c.index).ToArray();

    private static Vector2 At(UTableCell c) => c.rectTrans!.AnchoredPosition;

    [Fact]
    public void AVerticalListShowsTheVisibleLinesPlusSpareOnesAndAJumpReusesTheSameCells()
    {
        Fixture f = Make(1000);
        f.Table.ReloadData(-1);
        // Three lines of 100 fill the window of 300. At the start no spare line can lie above, so
        // two lie below.
        Assert.Equal([0, 1, 2, 3, 4], Indices(f.Table));
        Assert.Equal([0f, -100f, -200f, -300f, -400f], f.Table.LiveCells.Select(c => At(c).Y));
        Assert.Equal(100_000f, f.Content.Rect.Height);
        var objects = f.Table.LiveCells.Select(c => c.SceneObject).ToHashSet();
        Frames(1);
        f.Table.ReloadData(10);
        Assert.Equal([9, 10, 11, 12, 13], Indices(f.Table));
        Assert.Equal(1000f, f.Content.AnchoredPosition.Y);
        Assert.True(objects.SetEquals(f.Table.LiveCells.Select(c => c.SceneObject)));
        Assert.Equal(5, f.Created);
        Assert.All(f.Table.LiveCells, c => Assert.Equal(-100f * c.index, At(c).Y));
    }

    [Fact]
    public void DraggingAndFlingingKeepsTheLiveCellsConsecutiveAndInPlaceWithABoundedCount()
    {
        Fixture f = Make(200);
        f.Table.ReloadData(-1);
        var script = new List<string> { "m 50 20; d" };
        // The moves go to 40, 77, 114, 151, 188, 225 and 262, a drag of 242 pixels from the press
        // at 20.
        for (int y = 40; y <= 280; y += 37) script.Add($"m 50 {y}");
        script.Add("u");
        int frames = 0;
        // Run after each frame of the drag, the fling and the jump: live indexes must have no
        // gaps, and each cell must be active and at the place its index gives.
        void Check()
        {
            int[] idx = Indices(f.Table);
            Assert.NotEmpty(idx);
            for (int i = 1; i < idx.Length; i++) Assert.Equal(idx[i - 1] + 1, idx[i]);
            Assert.All(f.Table.LiveCells, c => Assert.Equal(new Vector2(0, -100f * c.index), At(c)));
            Assert.All(f.Table.LiveCells, c => Assert.True(c.SceneObject.ActiveSelf));
            // four lines can be in view at once, one spare line on each side, twice that at an end
            Assert.InRange(idx.Length, 3, 4 + 2 * 2);
            // the window lies inside the live lines
            float top = -f.Content.AnchoredPosition.Y;
            // Y falls downwards. With the content at 250 the window spans -250 to -550, so the
            // first live index must be 2 or less and the last 5 or more.
            Assert.True(-100f * idx[0] >= top - 0.01f || idx[0] == 0);
            Assert.True(-100f * (idx[^1] + 1) <= top - 300);
            frames++;
        }
        foreach (string frame in script) { Run(frame); Check(); }
        // Empty frames let the list glide on after the release, checked at each step.
        for (int i = 0; i < 40; i++) { Run(""); Check(); }
        Assert.True(f.Content.AnchoredPosition.Y > 200);
        Assert.True(f.Created <= 8);
        // a jump far past every live cell in one frame restarts there and keeps the cells active
        int pooled = f.Table.PooledCount;
        // Moves the content directly instead of calling ReloadData, so the table has to notice the
        // new position in its own frame.
        f.Content.AnchoredPosition = new Vector2(0, 10_000);
        Run("");
        Check();
        Assert.Equal(100, Indices(f.Table)[1]);
        Assert.True(f.Table.PooledCount <= pooled + 1);
        Assert.True(f.Created <= 8);
    }

    [Fact]
    public void ADerivedCountSpreadsHalfTheRemainderAndGapsAreRepairedAtTheEnd()
    {
        // 250 wide, cells 60: four a line, 10 left over, 5 before each line's first cell
        Fixture f = Make(10, w: 250, setup: t => { t.ConstraintCount = 0; t.cellWidth = 60; });
        f.Table.ReloadData(-1);
        Assert.Equal(4, f.Table.ConstraintCount);
        Assert.Equal(Enumerable.Range(0, 10), Indices(f.Table));
        Assert.All(f.Table.LiveCells, c => Assert.Equal(new Vector2(5 + 60 * (c.index % 4), -100f * (c.index / 4)), At(c)));
        Assert.Equal(10, f.Created);
        Assert.Equal(300f, f.Content.Rect.Height);
    }

    [Fact]
    public void ACellWiderThanTheViewStillGetsALineOfItsOwn()
    {
        Fixture f = Make(5, w: 50, setup: t => { t.ConstraintCount = 0; t.cellWidth = 80; });
        f.Table.ReloadData(-1);
        // 50 / 80 rounds down to zero cells a line, and the count is raised to 1. The cell starts
        // at x 0, with no negative margin from the missing width.
        Assert.Equal(1, f.Table.ConstraintCount);
        Assert.Equal([0, 1, 2, 3, 4], Indices(f.Table));
        Assert.All(f.Table.LiveCells, c => Assert.Equal(new Vector2(0, -100f * c.index), At(c)));
    }

    [Fact]
    public void VariableSizesStackByTheirOwnHeightsAndAlignInTheirLine()
    {
        // two a line; heights 40 + 20·(i % 3)
        Vector2 Size(int i) => new(50, 40 + 20 * (i % 3));
        Fixture f = Make(30, sizes: Size, setup: t => { t.ConstraintCount = 2; t.alignment = UTableView.Alignment.RightBottom; });
        f.Table.ReloadData(-1);
        float top = 0;
        int[] idx = Indices(f.Table);
        Assert.Equal(0, idx[0]);
        for (int line = 0; line <= idx[^1] / 2; line++)
        {
            float lh = MathF.Max(Size(2 * line).Y, Size(2 * line + 1).Y);
            foreach (UTableCell c in f.Table.LiveCells.Where(c => c.rowCol == line))
            {
                Assert.Equal(50f * (c.index % 2), At(c).X);
                // Bottom alignment lowers a shorter cell by the height it lacks: cell 0 sits at
                // -20 in the line of 60, while its startPos keeps the line's top. Two cells of 50
                // fill the width of 100, so right alignment shifts nothing.
                Assert.Equal(top - (lh - Size(c.index).Y), At(c).Y);
                Assert.Equal(top, c.startPos.Y);
            }
            top -= lh;
        }
        Assert.True(-top >= 300);
        float total = Enumerable.Range(0, 15).Sum(l => MathF.Max(Size(2 * l).Y, Size(2 * l + 1).Y));
        Assert.Equal(total, f.Content.Rect.Height);
        // a jump to the middle of a line starts at that line's first cell
        f.Table.ReloadData(11);
        Assert.Equal(10, Indices(f.Table).First(i => f.Table.LiveCells.First(c => c.index == i).startPos.Y >= -f.Content.AnchoredPosition.Y - 0.01f
            && i >= 10));
        Assert.Equal(Enumerable.Range(0, 5).Sum(l => MathF.Max(Size(2 * l).Y, Size(2 * l + 1).Y)), f.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void AHorizontalViewPlacesColumnsAboveTheTopEdgeByTheBottomPadding()
    {
        Fixture f = Make(50, w: 300, h: 100, horizontal: true, setup: t => { t.BottomPadding = 7; t.LeftPadding = 3; });
        f.Table.ReloadData(-1);
        Assert.True(f.Table.isHorizontal);
        // the left padding puts the first column past the window's left edge: one spare column after
        Assert.Equal([0, 1, 2, 3], Indices(f.Table));
        Assert.All(f.Table.LiveCells, c => Assert.Equal(new Vector2(3 + 100 * c.index, 7), At(c)));
        // Fifty columns of 100 plus the left padding of 3. The bottom padding shifts the cells
        // upwards and adds nothing to the width.
        Assert.Equal(5003f, f.Content.Rect.Width);
        Frames(1);
        f.Table.ReloadData(20);
        // The jump leaves out the left padding, so column 20 starts 3 units inside the window.
        // Column 19 still shows in that strip, and 23 is the spare one after.
        Assert.Equal(-2000f, f.Content.AnchoredPosition.X);
        Assert.Equal([19, 20, 21, 22, 23], Indices(f.Table));
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(2, new[] { 0, 1 })]
    public void AnEmptyOrShortListCreatesOnlyWhatExists(int count, int[] expected)
    {
        Fixture f = Make(count, setup: t => { t.TopPadding = 4; t.BottomPadding = 6; });
        f.Table.ReloadData(-1);
        Assert.Equal(expected, Indices(f.Table));
        // The paddings 4 and 6 count even without cells, so an empty list is 10 high.
        Assert.Equal(count * 100 + 10f, f.Content.Rect.Height);
        f.Table.ReloadData(-1);
        Assert.Equal(expected, Indices(f.Table));
        // The second reload reuses what the first one made.
        Assert.Equal(count, f.Created);
    }

    [Fact]
    public void WithATopPaddingEveryNotificationAtTheTopRefillsTheVisibleCells()
    {
        Fixture f = Make(100, setup: t => t.TopPadding = 10);
        f.Table.ReloadData(-1);
        Assert.All(f.Table.LiveCells, c => Assert.Equal(-10f - 100 * c.index, At(c).Y));
        var cells = f.Table.LiveCells.ToList();
        f.Filled.Clear();
        // Raises the scroll notification without moving anything. The padding leaves the first
        // line below the window's top, and in that state the table fills its cells again although
        // the indexes stay the same.
        f.View.ValueChanged.Raise(default);
        Assert.NotEmpty(f.Filled);
        Assert.Equal(cells.Select(c => c.index), Indices(f.Table));
        Assert.Equal(4, f.Created); // the first line starts below the window's top: no spare line counted before it
        f.Table.TopPadding = 0;
        f.Table.ReloadData(-1);
        f.Filled.Clear();
        // Without the padding the first line meets the window's top, and the same notification
        // fills nothing.
        f.View.ValueChanged.Raise(default);
        Assert.Empty(f.Filled);
    }

    [Fact]
    public void TheReloadGuardRefusesOnlyARepeatedExplicitStartInOneFrame()
    {
        Fixture f = Make(100);
        f.Table.ReloadData(5);
        f.Table.ReloadData(-1);
        // Asking for 5 twice in one frame logs one error, even with a -1 between. The later 6 and
        // -1 add none, and 6 may be repeated once a frame has passed.
        f.Table.ReloadData(5);
        Assert.Single(Logged, l => l.Message == "Flush more then once in a Frame" && l.Kind == LogKind.Error);
        f.Table.ReloadData(6);
        f.Table.ReloadData(-1);
        Assert.Single(Logged, l => l.Message == "Flush more then once in a Frame");
        Frames(1);
        f.Table.ReloadData(6);
        Assert.Single(Logged, l => l.Message == "Flush more then once in a Frame");
        Assert.Equal(6, f.Table.initIndex);
    }

    [Theory]
    [InlineData(50, 45)]
    [InlineData(0, 0)]
    public void AStartPastTheEndShowsTheLastLine(int count, int start)
    {
        Fixture f = Make(count, setup: t => t.ConstraintCount = 5);
        f.Table.ReloadData(-1);
        // 500 is past the end and falls back to the last line. With 50 cells, five a line, that
        // line starts at 45 and the content moves to 900, although just one line is left to show
        // below.
        f.Table.ReloadData(500);
        int[] idx = Indices(f.Table);
        if (count == 0) { Assert.Empty(idx); return; }
        Assert.Contains(start + 4, idx);
        Assert.Equal(idx[0], idx.Min());
        Assert.Equal(count - 1, idx[^1]);
        Assert.Equal(100f * (start / 5), f.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void ACellThatIsNotMadeIsReportedAndSkipped()
    {
        Fixture f = Make(10);
        var inner = f.Table.onUpdateItem!;
        // Refuses to create a cell for index 1 but lets a reused one through. The table logs the
        // index and carries on with 2.
        f.Table.onUpdateItem = (cell, i, size) => cell == null && i == 1 ? null : inner(cell, i, size);
        f.Table.ReloadData(-1);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.Contains("index 1"));
        Assert.DoesNotContain(1, Indices(f.Table));
        Assert.Contains(2, Indices(f.Table));
    }

    [Fact]
    public void AClearedOrUnreadyViewDoesNothing()
    {
        // Sizes are declared variable but no getCellSize is given, so the reload makes no cells
        // until the flag is set back.
        Fixture f = Make(10, setup: t => { t.ConstantCellSize = false; });
        f.Table.ReloadData(-1);
        Assert.Empty(f.Table.LiveCells);
        f.Table.ConstantCellSize = true;
        f.Table.ReloadData(-1);
        Assert.NotEmpty(f.Table.LiveCells);
        f.Table.OnClear(f.Table.SceneObject);
        int created = f.Created;
        // A frame passes before the explicit start, so Created staying the same comes from the
        // cleared callbacks and not from the reload guard.
        Frames(1);
        f.Table.ReloadData(7);
        Assert.Equal(created, f.Created);
        Assert.Null(f.Table.onUpdateItem);
    }
}
