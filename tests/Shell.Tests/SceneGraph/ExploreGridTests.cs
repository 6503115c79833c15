/*
 * Checks how exploration grid cells work out directions, decide whether they may link, and keep
 * their neighbour slots, in and out lists and visible lines in step. Most tests place cells on one
 * shared plane through At, link them with ExploreGridCluster.link or the add methods, and then
 * compare slots, lists and ShownLines on both cells. A link is recorded on the source alone, so a
 * test that needs the return side adds it with addInWayPoint. The last test builds its cells from
 * the built-in template instead, and swaps a static resource root while it runs.
 */
using System.Numerics;
using Platform;
using static Shell.Tests.SceneGraph.SceneGraphFixtures;

namespace Shell.Tests.SceneGraph;

/// <summary>Directions, link distances, slots and lines of the exploration grid's cells.</summary>
public class ExploreGridTests : ShellTestBase
{
    private readonly RectTransform _plane = new SceneObject("plane").AddComponent<RectTransform>();

    private ExploreGrid At(string name, float x, float y) => Cell(name, x, y, _plane);

    /// <summary>
    /// Equal offsets are not required for a diagonal: one grid step of (233, 104) lies at about 24
    /// degrees, just past the 20 degree limit of East. Two points at the same place give an angle
    /// of 0 and so East.
    /// </summary>
    [Theory]
    [InlineData(1, 0, GridDir.East)]
    [InlineData(1, 1, GridDir.NorthEast)]
    [InlineData(0, 1, GridDir.North)]
    [InlineData(-1, 1, GridDir.NorthWest)]
    [InlineData(-1, 0, GridDir.West)]
    [InlineData(-1, -1, GridDir.SouthWest)]
    [InlineData(0, -1, GridDir.South)]
    [InlineData(1, -1, GridDir.SouthEast)]
    [InlineData(0, 0, GridDir.East)]
    [InlineData(233, 104, GridDir.NorthEast)]
    [InlineData(0, 104, GridDir.North)]
    public void A_displacement_has_the_direction_of_its_angle(float dx, float dy, GridDir expected)
    {
        // The start is off the origin and the z values differ by 7, so a result that used absolute
        // positions or depth would come out wrong.
        var from = new Vector3(10, -20, 3);
        Assert.Equal(expected, ExploreGrid.GetPosDir(from, from + new Vector3(dx, dy, 7)));
    }

    /// <summary>
    /// Each range includes its lower limit and stops short of its upper one, except around East,
    /// which runs from 340 through 360 and up to 20 inclusive. So 70 is already North, while 20 is
    /// still East and 20.001 is NorthEast.
    /// </summary>
    [Theory]
    [InlineData(20.0, GridDir.East)]
    [InlineData(20.001, GridDir.NorthEast)]
    [InlineData(69.99, GridDir.NorthEast)]
    [InlineData(70.0, GridDir.North)]
    [InlineData(110.0, GridDir.NorthWest)]
    [InlineData(160.0, GridDir.West)]
    [InlineData(200.0, GridDir.SouthWest)]
    [InlineData(250.0, GridDir.South)]
    [InlineData(290.0, GridDir.SouthEast)]
    [InlineData(339.99, GridDir.SouthEast)]
    [InlineData(340.0, GridDir.East)]
    public void The_ranges_end_where_the_rules_say(double degrees, GridDir expected)
    {
        Assert.Equal(expected, ExploreGrid.GetPosDir(Vector3.Zero, AtAngle((float)degrees)));
    }

    /// <summary>A displacement whose angle, in the single-precision degrees the grid works in, is exactly that.</summary>
    private static Vector3 AtAngle(float degrees)
    {
        // Cosine and sine rounded to single precision rarely give back the exact angle, so they
        // only supply a starting point for the search below.
        double rad = degrees * Math.PI / 180;
        float x0 = (float)(100 * Math.Cos(rad)), y0 = (float)(100 * Math.Sin(rad));
        // Adding 1 to a float's bit pattern gives the neighbouring float, so the loops try 600 ×
        // 600 pairs around the rounded point until one hits the angle.
        for (int i = 0, x = BitConverter.SingleToInt32Bits(x0) - 300; i < 600; i++, x++)
        for (int k = 0, y = BitConverter.SingleToInt32Bits(y0) - 300; k < 600; k++, y++)
        {
            float fx = BitConverter.Int32BitsToSingle(x), fy = BitConverter.Int32BitsToSingle(y);
            // The conversion has to round just as the grid's own does. A different constant or
            // double precision would find a pair that falls on the other side of a limit.
            float a = MathF.Atan2(fy, fx) * 57.29578f;
            if (a < 0) a += 360f;
            // The exact comparison is intended: a near miss at 70 degrees could land in NorthEast
            // instead of North.
            if (a == degrees) return new Vector3(fx, fy, 0);
        }
        // Failing here keeps a boundary row from passing on a displacement that is not on the
        // boundary.
        throw new InvalidOperationException("no displacement at exactly " + degrees + " degrees");
    }

    [Fact]
    public void Not_a_number_is_North()
    {
        // The angle comes out as NaN, and ordered comparisons with NaN are false, so no range can
        // claim it.
        Assert.Equal(GridDir.North, ExploreGrid.GetPosDir(Vector3.Zero, new Vector3(float.NaN, 1, 0)));
    }

    /// <summary>
    /// One step is 233 across and 104 up or down, and both limits are inclusive: 233 links, 233.5
    /// does not, and -466 is two steps away.
    /// </summary>
    [Theory]
    [InlineData(233, 104, true)]
    [InlineData(-233, -104, true)]
    [InlineData(233, 0, true)]
    [InlineData(233.5, 0, false)]
    [InlineData(0, 104.5, false)]
    [InlineData(-466, 0, false)]
    public void Cells_link_only_within_one_step_on_each_axis(float x, float y, bool can)
    {
        // Both cells are shifted by 10, so the answer depends on the difference between them, and
        // it must be the same from either side.
        ExploreGrid a = At("a", 10, 10), b = At("b", 10 + x, 10 + y);
        Assert.Equal(can, a.CanLink(b));
        Assert.Equal(can, b.CanLink(a));
    }

    [Fact]
    public void A_link_due_east_fills_the_source_slot_and_shows_both_lines()
    {
        ExploreGrid a = At("a", 0, 0), b = At("b", 233, 0);
        ExploreGridCluster.link(a, b);

        Assert.Same(b, a.Right);
        Assert.Same(b, a.GetGridByDir(GridDir.East));
        // Linking writes only the source's slot and out list. The target shows its line but gets
        // neither a slot nor an entry in its in list.
        Assert.Null(b.Left);
        Assert.Equal(["right"], ShownLines(a));
        Assert.Equal(["left"], ShownLines(b));
        Assert.Equal([b], a.outs);
        Assert.Empty(b.ins);
        Assert.Equal(0, b.pointData.probability); // no split on the grid
    }

    [Fact]
    public void Removing_the_only_link_hides_the_remover_line()
    {
        ExploreGrid a = At("a", 0, 0), b = At("b", 0, -104), c = At("c", 233, 104);
        a.addOutWayPoint(b);
        a.addOutWayPoint(c);
        Assert.Equal(["down", "rightup"], ShownLines(a));

        Assert.True(a.removeOutWayPoint(b));
        // The second removal finds nothing and returns false, so callers can tell whether a link
        // was really there.
        Assert.False(a.removeOutWayPoint(b));
        Assert.Null(a.Down);
        Assert.Same(c, a.RightUp);
        Assert.Equal(["rightup"], ShownLines(a));
        Assert.Equal(["up"], ShownLines(b)); // the other cell's line is not the remover's to hide
    }

    [Fact]
    public void An_in_link_fills_the_slot_towards_the_predecessor()
    {
        ExploreGrid a = At("a", 0, 0), b = At("b", 233, 0);
        ExploreGridCluster.link(a, b);
        b.addInWayPoint(a);
        // The repeated add must leave a single entry, otherwise one removal would not be enough to
        // free the slot.
        b.addInWayPoint(a);
        Assert.Equal([a], b.ins);
        Assert.Same(a, b.Left);

        Assert.True(b.removeInWayPoint(a));
        Assert.Null(b.Left);
        // The line goes even though a still lists b among its outs, because removing an in link
        // hides the remover's own line without looking at the other side.
        Assert.Empty(ShownLines(b));
        Assert.False(b.removeInWayPoint(a));
    }

    [Fact]
    public void Self_and_duplicate_links_are_refused_even_on_empty_lists()
    {
        ExploreGrid a = At("a", 0, 0), b = At("b", -233, 104);
        a.addOutWayPoint(a);
        Assert.Empty(a.outs);
        Assert.Empty(ShownLines(a));
        a.addOutWayPoint(b);
        a.addOutWayPoint(b);
        Assert.Equal([b], a.outs);
        Assert.Same(b, a.LeftUp);
        // The cell lies up and to the left of a, so its own line points back down and to the
        // right.
        Assert.Equal(["rightdown"], ShownLines(b));
    }

    /// <summary>
    /// The last two rows are values outside the eight directions; they answer North instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData(GridDir.North, GridDir.South)]
    [InlineData(GridDir.South, GridDir.North)]
    [InlineData(GridDir.West, GridDir.East)]
    [InlineData(GridDir.East, GridDir.West)]
    [InlineData(GridDir.NorthWest, GridDir.SouthEast)]
    [InlineData(GridDir.NorthEast, GridDir.SouthWest)]
    [InlineData(GridDir.SouthWest, GridDir.NorthEast)]
    [InlineData(GridDir.SouthEast, GridDir.NorthWest)]
    [InlineData((GridDir)0, GridDir.North)]
    [InlineData((GridDir)9, GridDir.North)]
    public void Opposite_directions(GridDir dir, GridDir opposite)
    {
        Assert.Equal(opposite, At("a", 0, 0).GetOppositeDir(dir));
    }

    [Fact]
    public void Steps_follow_the_deltas_and_values_outside_the_directions_fail()
    {
        Assert.Equal(new Vector2Int(-233, 104), ExploreGrid.GetDirDeltaPos(GridDir.NorthWest));
        Assert.Equal(new Vector2Int(0, -104), ExploreGrid.GetDirDeltaPos(GridDir.South));
        Assert.Equal(8, ExploreGrid.GridDirDelta.Count);
        Assert.Throws<KeyNotFoundException>(() => ExploreGrid.GetDirDeltaPos((GridDir)0));

        ExploreGrid a = At("a", 0, 0), b = At("b", 233, 0);
        // Reading an unknown direction gives null, while setting one throws, and it does so before
        // any line on the other cell is shown.
        Assert.Null(a.GetGridByDir((GridDir)9));
        Assert.Throws<KeyNotFoundException>(() => a.SetGridByDir(b, (GridDir)9));
        Assert.Empty(ShownLines(b));
    }

    [Fact]
    public void A_cell_without_one_of_its_lines_fails_when_it_wakes()
    {
        ExploreGrid broken = Cell("broken", without: "leftdown");
        // The failure during waking is logged and does not reach the caller, so the test looks in
        // the log for the name of the missing line.
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("\"leftdown\""));
        // The set of lines is not kept half filled: it stays null, and confirmDirLines then
        // throws.
        Assert.Null(broken.dirLines);
        Assert.Throws<InvalidOperationException>(() => broken.confirmDirLines());
        ExploreGrid whole = At("whole", 0, 0);
        Assert.Equal(8, whole.dirLines!.Count);
    }

    [Fact]
    public void A_destroyed_cell_unlinks_from_its_listed_neighbours()
    {
        ExploreGrid a = At("a", 0, 0), b = At("b", 233, 0), c = At("c", 466, 0);
        ExploreGridCluster.link(a, b);
        // This return entry is needed because destruction visits only the neighbours that b itself
        // lists, and link alone would leave b.ins empty.
        b.addInWayPoint(a);
        ExploreGridCluster.link(b, c);
        c.addInWayPoint(b);

        // Immediate destruction makes the unlinking finish before the assertions that follow.
        EngineObject.DestroyImmediate(b.SceneObject);

        Assert.Empty(a.outs);
        Assert.Null(a.Right);
        Assert.Empty(ShownLines(a));
        Assert.Empty(c.ins);
        Assert.Null(c.Left);
        Assert.Empty(ShownLines(c));
    }

    [Fact]
    public void The_cluster_makes_cells_from_the_built_in_template()
    {
        string oldRoot = BuiltinResources.Root;
        // The template refers to components by type, so the assembly that holds them has to be
        // registered before a cell is created.
        TypeRegistry.RegisterAssembly(typeof(ExploreGrid).Assembly);
        BuiltinResources.Root = Path.Combine(BuiltContent.RepositoryRoot, "content", "builtin");
        try
        {
            var grid = new SceneObject("Grid").AddComponent<ExploreGridCluster>();
            grid.cluster = _plane.SceneObject;
            // Both cells start at the same place; moving the second by (0, 104) puts it exactly
            // one step north, which CanLink and the "up" line depend on.
            ExploreGrid first = grid.CreateWaypoint(Vector3.Zero), second = grid.CreateWaypoint(Vector3.Zero);
            ((RectTransform)second.Transform).AnchoredPosition = new Vector2(0, 104);

            Assert.Equal(["0", "1"], grid.waypoints.Select(c => c.SceneObject.Name));
            Assert.Same(grid, first.getParent());
            Assert.Equal(8, first.dirLines!.Count);
            Assert.Empty(ShownLines(first));
            Assert.NotNull(first.GetComponent<VWayPoint>());
            Assert.True(first.CanLink(second));
            ExploreGridCluster.link(first, second);
            Assert.Equal(["up"], ShownLines(first));
            Assert.Equal(["down"], ShownLines(second));
        }
        finally
        {
            // The root is static, so it is put back even when an assertion fails; otherwise later
            // tests would load from the wrong folder.
            BuiltinResources.Root = oldRoot;
        }
    }
}
