using System.Numerics;
using Game;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The gallery's "Graph" screen, reached through the sample's Main: panels dragged and buttons clicked by
/// injected mouse input; headless at 1/60 s.
/// </summary>
public class GraphScreenTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public GraphScreenTests(SignedStorage storage)
        : base(storage)
    {
    }

    public override void Dispose()
    {
        ConnectionManager.SortingOrder = 0; // a failed run must not leave later lines raised
        base.Dispose();
    }

    private static Vector3[] Corners(SceneObject o) => ((RectTransform)o.Transform).GetWorldCorners();

    private void Click(SceneObject o) => ClickAt(PixelOf(o));

    private void Drag(Vector2 from, Vector2 by, int steps)
    {
        InputInjection.MoveMouse(from);
        Host.Frame(Dt);
        InputInjection.PressMouse(0);
        Host.Frame(Dt);
        for (int i = 1; i <= steps; i++)
        {
            InputInjection.MoveMouse(from + by * i / steps);
            Host.Frame(Dt);
        }
        InputInjection.ReleaseMouse(0);
        Host.Frame(Dt);
    }

    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"{actual} is not at {expected}");

    [Fact]
    public void Panels_drag_with_their_lines_and_the_buttons_grow_shrink_and_hide_lines()
    {
        BootToGallery();
        OpenScreen("Graph");
        SceneObject screen = Under("GraphScreen")!;
        Transform board = screen.Transform.Find("Board")!;
        SceneObject Panel(string name) => board.Find(name)!.SceneObject;
        Text status = screen.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!;
        ConnectionManager manager = board.Find("Connections")!.SceneObject.GetComponent<ConnectionManager>()!;
        Connection Line(string name) => manager.connections.Single(c => c!.SceneObject.Name == name)!;

        // the four lines, sorted by name, each drawn by the authored template at the raised order
        Assert.Equal(["A <> B", "A <> C", "B <> D", "C <> D"], manager.connections.Select(c => c!.SceneObject.Name));
        Assert.All(manager.connections, c => Assert.Equal(1, c!.line!.SortingOrder));
        // every curve stays on the board
        Vector3[] edge = Corners(board.SceneObject);
        Assert.All(manager.connections, c =>
        {
            var points = new Vector3[c!.line!.PointCount];
            c.line.GetPoints(points);
            Assert.All(points, p => Assert.True(p.X > edge.Min(q => q.X) && p.X < edge.Max(q => q.X) && p.Y > edge.Min(q => q.Y) && p.Y < edge.Max(q => q.Y),
                $"{c.SceneObject.Name} passes {p}, off the board"));
        });
        Assert.All(manager.connections, c => Assert.Equal(0.05f, c!.line!.StartWidth));
        Assert.Equal("drag a panel", status.Content);
        RunUntil(() => manager.connections.All(c => c!.Enabled && c.line!.PointCount >= 48), 600); // grown in
        Assert.Equal(48, Line("A <> B").line!.PointCount);

        // the ends leave their edges: A's right, B's left, the polar end B's right middle with its control further right
        Vector3[] a = Corners(Panel("A")), b = Corners(Panel("B"));
        LineRenderer ab = Line("A <> B").line!;
        Near((a[2] + a[3]) / 2, ab.GetPoint(0));
        Near((b[0] + b[1]) / 2, ab.GetPoint(47));
        ConnectionPoint polar = Line("B <> D").points[0];
        Assert.Equal(ConnectionDirection.Polar, polar.direction);
        Near((b[2] + b[3]) / 2, polar.p);
        Assert.True(polar.c.X > polar.p.X + 1 && MathF.Abs(polar.c.Y - polar.p.Y) < 1e-3f);
        // the bent line: its two extra points make the longer curve of its ends and the samples between
        Connection bent = Line("C <> D");
        Assert.Equal(["Bend1", "Bend2"], bent.positions!.Select(t => t!.SceneObject.Name));
        Assert.Equal(bent.pointList.Count, bent.line!.PointCount);
        Assert.True(bent.pointList.Count > 48);

        // a drag moves C under the pointer and its two lines follow; the others stay
        Vector2 grabbed = PixelOf(Panel("C"));
        Vector3 abEnd = ab.GetPoint(47);
        Drag(grabbed, new Vector2(40, -30), 6);
        Host.Frame(Dt);
        Vector2 moved = PixelOf(Panel("C"));
        Assert.True(Vector2.Distance(grabbed + new Vector2(40, -30), moved) < 0.5f, $"C is at {moved}, grabbed at {grabbed}");
        Assert.True(Vector2.Distance(grabbed, moved) > 20);
        Vector3[] c = Corners(Panel("C"));
        LineRenderer ac = Line("A <> C").line!;
        Near((c[1] + c[2]) / 2, ac.GetPoint(ac.PointCount - 1));
        Near((c[2] + c[3]) / 2, bent.line.GetPoint(0));
        Near(abEnd, ab.GetPoint(47));

        // the shrink takes A <> C away from its end, one point at a time
        Click(screen.Transform.Find("ShrinkButton")!.SceneObject);
        Assert.Equal("A <> C shrinks from its end", status.Content);
        Vector3 first = ac.GetPoint(0);
        Assert.InRange(ac.PointCount, 40, 47);
        Near(first, ac.GetPoint(0));
        RunUntil(() => status.Content == "A <> C shrunk to 0 points", 300);

        // hiding makes B <> D transparent; growing brings every line back from its first point
        Click(screen.Transform.Find("HideButton")!.SceneObject);
        Assert.Equal("B <> D hidden", status.Content);
        Assert.Equal(0f, Line("B <> D").line!.InstanceMaterial.Color.A);
        Click(screen.Transform.Find("GrowButton")!.SceneObject);
        Assert.Equal("the lines grow from their first points", status.Content);
        Assert.InRange(ac.PointCount, 1, 8);
        Near(first, ac.GetPoint(0));
        Assert.Equal(1f, Line("B <> D").line!.InstanceMaterial.Color.A);
        RunUntil(() => manager.connections.All(x => x!.Enabled) && ac.PointCount == 48, 600);
        Near((c[1] + c[2]) / 2, ac.GetPoint(47));

        // leaving takes the lines with the screen and gives later lines the default order back
        PressBack();
        Assert.Null(Under("GraphScreen"));
        Assert.True(manager.IsDestroyed && ac.IsDestroyed);
        Assert.Equal(0, ConnectionManager.SortingOrder);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }
}
