/*
 * Checks the static ConnectionManager interface: finding or making the manager, listing,
 * searching, sorting, cleaning and creating connections. Most tests build named connections with
 * Named, hand them to the manager and then look at its list and at the connections' objects. The
 * sorting order is static and outlives a test, so it is set to 0 before and after each one.
 * Several tests also check which calls must leave the scene without a manager, and these do so
 * before anything asks for the instance.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UIGraph;

/// <summary>The scene's list of connections, its sorting order and the making of new connections.</summary>
public class ConnectionManagerTests : ShellTestBase
{
    public ConnectionManagerTests() => ConnectionManager.SortingOrder = 0;

    public override void Dispose()
    {
        ConnectionManager.SortingOrder = 0;
        base.Dispose();
    }

    /// <summary>
    /// The refresh is what names the object after its ends, for example "a &lt;&gt; b", and the
    /// sorting test relies on those names. The two rectangles do not overlap, being 10 units wide
    /// and 50 apart.
    /// </summary>
    private static Connection Named(string a, string b)
    {
        Connection c = ConnectionTests.Between(ConnectionTests.Rect(a, Vector2.Zero, new Vector2(10, 10)),
            ConnectionTests.Rect(b, new Vector2(50, 0), new Vector2(10, 10)));
        c.RefreshConnection();
        return c;
    }

    [Fact]
    public void TheManagerIsFoundOrMadeOnce()
    {
        // A manager already in the scene is returned as it is. Only once it is destroyed does
        // reading the instance make a new one, and the second read must give that same object.
        var mine = new SceneObject("mine").AddComponent<ConnectionManager>();
        Assert.Same(mine, ConnectionManager.instance);
        EngineObject.DestroyImmediate(mine.SceneObject);

        ConnectionManager made = ConnectionManager.instance!;
        Assert.Equal("_ConnectionManager", made.SceneObject.Name);
        Assert.Same(made, ConnectionManager.instance);
        Assert.Single(Engine.FindComponents<ConnectionManager>());
    }

    [Fact]
    public void AddedConnectionsAreParentedOnceAndTakeTheSortingOrder()
    {
        Connection c = Named("a", "b");
        // The position is noted before adding because the connection gets a new parent, which must
        // not move it in the world.
        Vector3 at = c.Transform.Position;
        ConnectionManager.SortingOrder = 7;
        ConnectionManager.AddConnection(c);
        // Adding the same connection again, or null, must leave the list with its single entry.
        ConnectionManager.AddConnection(c);
        ConnectionManager.AddConnection(null);

        ConnectionManager m = ConnectionManager.instance!;
        Assert.Equal([c], m.connections);
        Assert.Same(m.Transform, c.Transform.Parent);
        Assert.Equal(at, c.Transform.Position);
        Assert.Equal(7, c.line!.SortingOrder);
    }

    [Fact]
    public void ConnectionsAreFoundByTheirEnds()
    {
        Connection ab = Named("a", "b"), bc = Named("b2", "c");
        // Replaces the separate "b2" rectangle with the one ab ends at, so that b is shared by two
        // connections while a and c each belong to one.
        bc.SetTargets(ab.target[1], bc.target[1]);
        ConnectionManager.AddConnection(ab);
        ConnectionManager.AddConnection(bc);
        RectTransform a = ab.target[0]!, b = ab.target[1]!, c = bc.target[1]!;

        // The ends are given in reverse to show that their order does not matter. No connection
        // joins a and c directly, although a path leads through b.
        Assert.Same(ab, ConnectionManager.FindConnection(b, a));
        Assert.Null(ConnectionManager.FindConnection(a, c));
        Assert.Equal([ab, bc], ConnectionManager.FindConnections(b));
        Assert.Equal([bc], ConnectionManager.FindConnections(c));
        // A destroyed connection must not be returned by either search, even though nothing has
        // removed or cleaned it.
        EngineObject.DestroyImmediate(ab.SceneObject);
        Assert.Null(ConnectionManager.FindConnection(a, b));
        Assert.Equal([bc], ConnectionManager.FindConnections(b));
    }

    [Fact]
    public void RemovingNeitherDestroysNorReparentsNorMakesAManager()
    {
        Connection c = Named("a", "b");
        // Removing before any manager exists must not make one. Inactive objects are searched as
        // well, so a hidden manager would be noticed.
        ConnectionManager.RemoveConnection(c);
        Assert.Empty(Engine.FindComponents<ConnectionManager>(includeInactive: true));

        ConnectionManager.AddConnection(c);
        ConnectionManager m = ConnectionManager.instance!;
        ConnectionManager.RemoveConnection(c);
        // Removal touches the list only: the connection lives on and remains a child of the
        // manager.
        Assert.Empty(m.connections);
        Assert.False(c.IsDestroyed);
        Assert.Same(m.Transform, c.Transform.Parent);
    }

    [Fact]
    public void SortingOrdersByNameTheSameEverywhereAndSetsSiblingIndices()
    {
        // ordinal order would put "B" before "a"
        Connection c1 = Named("c", "d"), c2 = Named("B", "x"), c3 = Named("a", "x");
        foreach (Connection c in new[] { c1, c2, c3 }) ConnectionManager.AddConnection(c);

        ConnectionManager.SortConnections();

        ConnectionManager m = ConnectionManager.instance!;
        Assert.Equal(["a <> x", "B <> x", "c <> d"], m.connections.Select(c => c!.SceneObject.Name));
        // The hierarchy follows the list: "c <> d" was added first and must end up as the last
        // sibling.
        Assert.Equal([0, 1, 2], m.connections.Select(c => c!.Transform.GetSiblingIndex()));
    }

    [Fact]
    public void CleaningDropsDestroyedEntriesAndDestroysConnectionsWithoutATarget()
    {
        Connection whole = Named("a", "b"), broken = Named("c", "d"), gone = Named("e", "f");
        foreach (Connection c in new[] { whole, broken, gone }) ConnectionManager.AddConnection(c);
        // The array is written directly, so the connection is still listed and alive but has lost
        // one end.
        broken.target[1] = null;
        EngineObject.DestroyImmediate(gone.SceneObject);
        ConnectionManager m = ConnectionManager.instance!;

        // The list goes from three entries to two to one. The first pass drops the entry destroyed
        // beforehand and destroys the broken connection, and the second pass drops that one's
        // entry.
        ConnectionManager.CleanConnections();
        Assert.True(broken.IsDestroyed);
        Assert.Equal(2, m.connections.Count); // the destroyed one stays until the next clean
        ConnectionManager.CleanConnections();
        Assert.Equal([whole], m.connections);
    }

    [Fact]
    public void ResettingTheSortingOrderReachesEveryListedLineAndWorksWithoutAManager()
    {
        // Without a manager the value is only stored for later, and no manager is made to hold it.
        ConnectionManager.ResetSortingOrder(3);
        Assert.Equal(3, ConnectionManager.SortingOrder);
        Assert.Empty(Engine.FindComponents<ConnectionManager>(includeInactive: true));

        Connection c = Named("a", "b"), loose = Named("c", "d");
        ConnectionManager.AddConnection(c);
        ConnectionManager.ResetSortingOrder(12);
        Assert.Equal(12, c.line!.SortingOrder);
        // The loose line was made while the order was 3 and still has 0, so a line takes the order
        // when it is added or when a reset reaches it through the list.
        Assert.Equal(0, loose.line!.SortingOrder);
    }

    [Fact]
    public void CreatedConnectionsAreReturnedButNeitherListedNorParented()
    {
        RectTransform a = ConnectionTests.Rect("a", Vector2.Zero, new Vector2(10, 10)), b = ConnectionTests.Rect("b", new Vector2(50, 0), new Vector2(10, 10));
        ConnectionManager.SortingOrder = 4;
        // Reading the instance makes a manager with no template set, which is the case for the
        // first connection below.
        ConnectionManager m = ConnectionManager.instance!;

        // Without a template the new object carries no line renderer, but its targets are already
        // set.
        Connection bare = ConnectionManager.CreateConnection(a, b)!;
        Assert.Equal("new connection", bare.SceneObject.Name);
        Assert.Null(bare.line);
        Assert.True(bare.Match(a, b));

        var template = new SceneObject("template");
        var line = template.AddComponent<LineRenderer>();
        line.StartWidth = 3;
        m.connectionTemplate = template.AddComponent<Connection>();
        // With a template its line settings are copied, here the width of 3, and the current
        // sorting order of 4 is applied although the connection is not listed. The ends stay in
        // the order given until a refresh.
        Connection copy = ConnectionManager.CreateConnection(b, a)!;
        Assert.NotSame(m.connectionTemplate, copy);
        Assert.Same(b, copy.target[0]);
        Assert.Equal((3f, 4), (copy.line!.StartWidth, copy.line.SortingOrder));
        Assert.Null(copy.Transform.Parent);
        Assert.Empty(m.connections);

        // Refreshing sorts the ends by name, so b and a change places and the object is renamed.
        copy.RefreshConnection();
        Assert.Equal("a <> b", copy.SceneObject.Name);
    }
}
