/*
 * Checks how waypoint nodes keep their out and in lists, how one hundred is shared among the outs,
 * and how getNextWaypoint picks one of them from a random draw. Nodes and grid cells come from the
 * fixtures and live in the engine that the base class sets up; only the CreateWaypoint tests go
 * through a cluster and its template. The constructor points the static resource root at the
 * repository's templates, and Dispose puts the old root back before the base class cleans up. Draw
 * tests must seed the generator right before they draw, since its state is static.
 */
using System.Numerics;
using Platform;
using static Shell.Tests.SceneGraph.SceneGraphFixtures;

namespace Shell.Tests.SceneGraph;

/// <summary>Links, the even split, the weighted draw and unlinking of the waypoint graph's nodes.</summary>
public class WaypointGraphTests : ShellTestBase
{
    /// <summary>
    /// Expected error when the running sum never reaches the draw and the last out, or null for an
    /// empty list, is returned instead.
    /// </summary>
    private const string ShortSum = "Last waypoint was returned on waypoint from. Check that the probabilities correctly sum at least 100 on that waypoint.";

    /// <summary>
    /// Field initializers run before constructors, so this holds the root as it was before the test
    /// changed it.
    /// </summary>
    private readonly string _oldRoot = BuiltinResources.Root;

    public WaypointGraphTests()
    {
        // The waypoint templates name their component types, so the assembly that holds them is
        // registered before a test creates from one.
        TypeRegistry.RegisterAssembly(typeof(VWayPoint).Assembly);
        BuiltinResources.Root = Path.Combine(BuiltContent.RepositoryRoot, "content", "builtin");
    }

    public override void Dispose()
    {
        BuiltinResources.Root = _oldRoot;
        base.Dispose();
    }

    /// <summary>
    /// A share is stored on the destination's pointData, not on the link, so a node with two
    /// predecessors has one value that the last split overwrites.
    /// </summary>
    private int[] Probabilities(VWayPoint node) => node.outs.Select(o => o.pointData.probability).ToArray();

    /// <summary>
    /// Self links are tried first while the lists are empty and again once they hold an entry,
    /// because a check made only while scanning existing entries would let the first one through.
    /// </summary>
    [Fact]
    public void Self_and_duplicate_links_are_refused_even_on_empty_lists()
    {
        VWayPoint a = Node("a"), b = Node("b");
        a.addOutWayPoint(a);
        a.addInWayPoint(a);
        Assert.Empty(a.outs);
        Assert.Empty(a.ins);

        a.addOutWayPoint(b);
        a.addOutWayPoint(b);
        a.addInWayPoint(b);
        a.addInWayPoint(b);
        a.addOutWayPoint(a);
        Assert.Equal([b], a.outs);
        Assert.Equal([b], a.ins);
        // The refused duplicate must not count in the split: one out keeps 100, not 50.
        Assert.Equal([100], Probabilities(a));
    }

    [Fact]
    public void Links_split_one_hundred_evenly_and_removing_splits_again()
    {
        VWayPoint from = Node("from"), a = Node("a"), b = Node("b"), c = Node("c");
        from.addOutWayPoint(a);
        from.addOutWayPoint(b);
        from.addOutWayPoint(c);
        // 100 / 3 is 33 with 1 left over, and the remainder goes to the earliest outs, so the
        // shares still sum to 100.
        Assert.Equal([34, 33, 33], Probabilities(from));

        from.removeOutWayPoint(a);
        Assert.Equal([50, 50], Probabilities(from));
        Assert.Equal(34, a.pointData.probability); // a node that left keeps its last share

        // removing what is not there still splits again
        b.pointData.probability = 7;
        from.removeOutWayPoint(a);
        Assert.Equal([50, 50], Probabilities(from));

        // link works one way: b gains c as an out, but c does not learn of b. Code that needs the
        // back link has to call addInWayPoint itself.
        WaypointCluster.link(b, c);
        Assert.Equal([c], b.outs);
        Assert.Empty(c.ins); // only the source's list is filled
    }

    /// <summary>
    /// With 103 outs, 100 / 103 is 0 with 100 left over, so the first hundred get 1 and the last
    /// three get 0.
    /// </summary>
    [Fact]
    public void More_than_one_hundred_outs_give_one_to_the_first_hundred()
    {
        VWayPoint from = Node("from");
        for (int i = 0; i < 103; i++) from.addOutWayPoint(Node("n" + i));
        int[] p = Probabilities(from);
        Assert.All(p.Take(100), v => Assert.Equal(1, v));
        Assert.Equal([0, 0, 0], p.Skip(100));
    }

    /// <summary>
    /// Outs are scanned in order and the first with sum &gt;= r wins. With 30 and 70, r = 30 still
    /// picks the first and r = 31 the second. With 10 and 10, r = 50 passes the total of 20, so the
    /// last is returned with the error. Two zeros match only r = 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, 0, 0, false)]
    [InlineData(new[] { 0, 0 }, 1, 1, true)]
    [InlineData(new[] { 0, 0 }, 99, 1, true)]
    [InlineData(new[] { 30, 70 }, 30, 0, false)]
    [InlineData(new[] { 30, 70 }, 31, 1, false)]
    [InlineData(new[] { 34, 33, 33 }, 99, 2, false)]
    [InlineData(new[] { 10, 10 }, 50, 1, true)]
    [InlineData(new[] { 0, 99 }, 99, 1, false)]
    [InlineData(new int[0], 0, -1, true)]
    public void The_draw_returns_the_first_out_whose_running_sum_reaches_r(int[] weights, int r, int expected, bool error)
    {
        // the grid's cells draw the same way
        foreach (bool grid in new[] { false, true })
        {
            // The node pass and the cell pass share one log, so errors of the first would
            // otherwise count in the second.
            Logged.Clear();
            object? chosen;
            object[] outs;
            // Nothing between here and getNextWaypoint may take a random number, or the draw would
            // no longer be r.
            SeedForDraw(r);
            if (grid)
            {
                ExploreGrid from = Cell("from");
                // Adding to outs directly keeps the given weights, where addOutWayPoint would
                // split one hundred again. ToArray runs the lazy Select now, so the list is filled
                // before the draw.
                outs = weights.Select((w, i) => { ExploreGrid c = Cell("o" + i, 233 * (i + 1)); c.pointData.probability = w; from.outs.Add(c); return (object)c; }).ToArray();
                chosen = from.getNextWaypoint(true);
            }
            else
            {
                VWayPoint from = Node("from");
                outs = weights.Select((w, i) => { VWayPoint n = Node("o" + i); n.pointData.probability = w; from.outs.Add(n); return (object)n; }).ToArray();
                chosen = from.getNextWaypoint(false);
            }
            // An expected index of -1 stands for no outs at all, where the result is null.
            Assert.Same(expected < 0 ? null : outs[expected], chosen);
            Assert.Equal(error ? [ShortSum] : Array.Empty<string>(), Logged.Where(l => l.Kind == LogKind.Error).Select(l => l.Message));
        }
    }

    [Fact]
    public void A_seeded_walk_repeats_and_follows_the_weights()
    {
        VWayPoint from = Node("from"), a = Node("a"), b = Node("b");
        from.addOutWayPoint(a);
        from.addOutWayPoint(b);
        // Weights are set after both links are made, because each addOutWayPoint splits evenly
        // again and would overwrite them.
        a.pointData.probability = 80;
        b.pointData.probability = 20;
        GameRandom.Seed = 45;
        var first = Enumerable.Range(0, 1000).Select(_ => from.getNextWaypoint(false)).ToList();
        // Going back to the same seed must give the same thousand picks, so the walk takes its
        // numbers from GameRandom alone.
        GameRandom.Seed = 45;
        var second = Enumerable.Range(0, 1000).Select(_ => from.getNextWaypoint(false)).ToList();
        Assert.Equal(first, second);
        // r from 0 to 80 picks a: 81 of 100 values
        Assert.InRange(first.Count(n => n == a), 760, 860);
        // The weights sum to 100 and r is at most 99, so the fall-through to the last out is not
        // reached.
        Assert.DoesNotContain(Logged, l => l.Kind == LogKind.Error);
    }

    /// <summary>
    /// Cleanup follows the dying node's own lists: its ins name the predecessors to leave and split
    /// again, its outs name the successors whose ins must drop it. That is why the setup fills both
    /// directions by hand, except for unlisted.
    /// </summary>
    [Fact]
    public void A_destroyed_node_leaves_its_listed_neighbours_and_resplits_them()
    {
        VWayPoint p1 = Node("p1"), p2 = Node("p2"), unlisted = Node("unlisted"), gone = Node("gone"), other = Node("other"), next = Node("next");
        p1.addOutWayPoint(gone);
        p1.addOutWayPoint(other);
        p1.addOutWayPoint(next);
        p2.addOutWayPoint(gone);
        unlisted.addOutWayPoint(gone);
        gone.addInWayPoint(p1);
        gone.addInWayPoint(p2);
        gone.addOutWayPoint(next);
        next.addInWayPoint(gone);
        next.addInWayPoint(p1);

        EngineObject.DestroyImmediate(gone.SceneObject);

        Assert.Equal([other, next], p1.outs);
        // p1 held 34, 33 and 33 and would sum to only 66 without a new split.
        Assert.Equal([50, 50], Probabilities(p1));
        Assert.Empty(p2.outs);
        Assert.Equal([p1], next.ins);
        // a predecessor linked without the destination's ins is not reached
        Assert.Single(unlisted.outs);
        // The entry is still in the list but counts as none, so code walking outs must test with
        // IsNone.
        Assert.True(EngineObject.IsNone(unlisted.outs[0]));
    }

    [Fact]
    public void CreateWaypoint_names_new_nodes_from_zero_under_the_cluster()
    {
        var holder = new SceneObject("Graph");
        var under = new SceneObject("Nodes");
        under.Transform.SetParent(holder.Transform);
        var cluster = holder.AddComponent<WaypointCluster>();
        // New nodes are parented under this object, while their getParent returns the cluster
        // component; the two are checked separately below.
        cluster.cluster = under;

        VWayPoint[] made = [cluster.CreateWaypoint(new Vector3(1, 2, 3)), cluster.CreateWaypoint(Vector3.Zero), cluster.CreateWaypoint(new Vector3(-4, 0, 0))];

        Assert.Equal(["0", "1", "2"], made.Select(n => n.SceneObject.Name));
        Assert.Equal(3u, cluster.currentID);
        Assert.Equal(made, cluster.waypoints);
        Assert.All(made, n => Assert.Same(cluster, n.getParent()));
        Assert.All(made, n => Assert.Same(under.Transform, n.Transform.Parent));
        Assert.Equal(new Vector3(1, 2, 3), made[0].Transform.Position);
        Assert.Equal(Color.White, made[0].color);
        Assert.Same(cluster, made[0].GetWayPointCreator());

        cluster.remove(made[1]);
        Assert.Equal([made[0], made[2]], cluster.waypoints);
        // The name comes from the running id, not the list's length: two nodes remain after the
        // removal, yet the next is 3, so names do not repeat.
        Assert.Equal("3", cluster.CreateWaypoint(Vector3.Zero).SceneObject.Name);
    }

    /// <summary>
    /// Three failures in turn: no template, one that is not a scene object, and one whose object
    /// has no waypoint component. The second goes through the grid's cluster, which reports it the
    /// same way.
    /// </summary>
    [Fact]
    public void CreateWaypoint_fails_without_the_template_and_keeps_its_id()
    {
        using var empty = new TempDir();
        BuiltinResources.Root = empty.Path;
        var cluster = new SceneObject("Graph").AddComponent<WaypointCluster>();
        var missing = Assert.Throws<InvalidOperationException>(() => cluster.CreateWaypoint(Vector3.Zero));
        Assert.Contains("missing", missing.Message);

        empty.Write("Waypoint.txt", "not a scene object");
        BuiltinResources.Root = empty.Path;
        var wrong = Assert.Throws<InvalidOperationException>(() => new SceneObject("Grid").AddComponent<ExploreGridCluster>().CreateWaypoint(Vector3.Zero));
        Assert.Contains("not a scene object", wrong.Message);

        empty.Write("Waypoint.prefab", """{"version":1,"roots":[{"name":"Waypoint"}]}""");
        BuiltinResources.Root = empty.Path;
        Assert.Throws<InvalidOperationException>(() => cluster.CreateWaypoint(Vector3.Zero));
        // The id moves on only after success, so two failed calls on this cluster leave it at 0.
        Assert.Equal(0u, cluster.currentID);
        Assert.Empty(cluster.waypoints);
        // The third template can be instantiated before its component is found missing, so the
        // half-made object must be gone, whether or not it was renamed.
        Assert.DoesNotContain(Engine.FindActiveSceneObjects(), o => o.Name is "Waypoint" or "0");
    }
}
