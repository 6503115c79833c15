/*
 * Checks how a connection turns two rectangles into a drawn curve. Each ConnectionPoint yields an
 * end on its rectangle and a control point. RefreshConnection orders the ends, samples the curve
 * into the line renderer and places and names the object. Expected curves are worked out from the
 * Bernstein form, from finite differences or through UnlimitBezierCurve, so that different
 * computations check one another. The last tests step frames to see when a moved target leads to a
 * redraw. Rect and Between also build the objects for other test classes.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UIGraph;

/// <summary>End points, curves, targets and redraws of connections, on stepped frames.</summary>
public class ConnectionTests : ShellTestBase
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    internal static RectTransform Rect(string name, Vector2 position, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.Position = new Vector3(position, 0);
        return rt;
    }

    /// <summary>
    /// The object gets a line renderer, so the connection's line is set. Nothing is refreshed here,
    /// so callers can still change points and weights before the first computation.
    /// </summary>
    internal static Connection Between(RectTransform a, RectTransform b)
    {
        var o = new SceneObject("line");
        o.AddComponent<LineRenderer>();
        var c = o.AddComponent<Connection>();
        c.SetTargets(a, b);
        return c;
    }

    /// <summary>
    /// The rectangle is 100 by 50, so its half sizes are 50 and 25. On a side, the position runs
    /// from -1 to 1 along the edge: North at 0.5 gives x = 0.5 * 50 = 25 on the top edge. Polar
    /// starts at the top and turns clockwise, 0.5 being a quarter turn to the right edge and 1 the
    /// bottom. The undefined direction 7 gives the polar result.
    /// </summary>
    public static TheoryData<ConnectionDirection, float, Vector2, Vector2> Ends => new()
    {
        // direction, position, end in the rectangle's unscaled local frame, direction of the control point
        { ConnectionDirection.North, 0.5f, new(25, 25), new(0, 1) },
        { ConnectionDirection.East, -1f, new(50, -25), new(1, 0) },
        { ConnectionDirection.South, 0.5f, new(25, -25), new(0, -1) },
        { ConnectionDirection.West, 1f, new(-50, 25), new(-1, 0) },
        { ConnectionDirection.Polar, 0.5f, new(50, 0), new(1, 0) },
        { ConnectionDirection.Polar, 0f, new(0, 25), new(0, 1) },
        { (ConnectionDirection)7, 1f, new(0, -25), new(0, -1) },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void EndAndControlPointsFollowARotatedScaledRectangle(ConnectionDirection dir, float position, Vector2 local, Vector2 axis)
    {
        RectTransform rt = Rect("r", new Vector2(10, 20), new Vector2(100, 50));
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // a quarter turn: (x, y) -> (-y, x)
        rt.LocalScale = new Vector3(2, 2, 2);
        var point = new ConnectionPoint { direction = dir, position = position, weight = 3 };

        point.CalculateVectors(rt);

        // Scale, then quarter turn, then offset. For the East row, local (50, -25) becomes (10 +
        // 50, 20 + 100) = (60, 120), and the control point lies 3 units further along the turned
        // axis, at (60, 123).
        Vector3 p = new(10 - 2 * local.Y, 20 + 2 * local.X, 0);
        Near(p, point.p);
        Near(p + new Vector3(-axis.Y, axis.X, 0) * 3, point.c); // weight in world units, not scaled
    }

    [Fact]
    public void NoRectangleLeavesThePointAsItWasAndResetRestoresTheDefaults()
    {
        var point = new ConnectionPoint { direction = ConnectionDirection.West, position = 0.3f, weight = 4, color = Color.Red, p = Vector3.One };
        // With no rectangle there is nothing to compute from, so the earlier end point must
        // survive.
        point.CalculateVectors(null);
        Assert.Equal(Vector3.One, point.p);
        point.Reset();
        Assert.Equal((ConnectionDirection.North, 0f, 1f, Color.White), (point.direction, point.position, point.weight, point.color));
    }

    /// <summary>
    /// The shared example: a's right edge gives the end (-80, 0) with control (-20, 0), and b's
    /// left edge gives (80, 50) with control (20, 50). At t = 0.5 the cubic passes (0, 25). The
    /// points are computed only when a test refreshes.
    /// </summary>
    private static (Connection C, RectTransform A, RectTransform B) Pair()
    {
        RectTransform a = Rect("a", new Vector2(-100, 0), new Vector2(40, 40)), b = Rect("b", new Vector2(100, 50), new Vector2(40, 40));
        Connection c = Between(a, b);
        c.points[0].direction = ConnectionDirection.East;
        c.points[0].weight = 60;
        c.points[1].direction = ConnectionDirection.West;
        c.points[1].weight = 60;
        return (c, a, b);
    }

    /// <summary>
    /// Evaluates the four points through the general multi-point method, as a second route to the
    /// values the refresh produces. It needs a refreshed connection, since the points are read as
    /// they stand.
    /// </summary>
    private static Vector3 Cubic(Connection c, float t)
    {
        Vector3 p0 = c.points[0].p, c0 = c.points[0].c, c1 = c.points[1].c, p1 = c.points[1].p;
        return c.UnlimitBezierCurve([p0, c0, c1, p1], t);
    }

    [Fact]
    public void TheCubicCurveRunsFromEndToEndAndItsObjectSitsAtTheMiddle()
    {
        var (c, _, _) = Pair();
        c.RefreshConnection();
        LineRenderer line = c.line!;
        Assert.Equal(200, line.PointCount);
        Near(new Vector3(-80, 0, 0), line.GetPoint(0));
        Near(new Vector3(80, 50, 0), line.GetPoint(199));
        // 200 samples have 199 gaps between them, so sample 100 belongs to t = 100/199 and not to
        // one half.
        Near(Cubic(c, 100 / 199f), line.GetPoint(100));
        Near(Cubic(c, 0.5f), c.Transform.Position);
        Assert.True(line.Enabled);
    }

    [Theory]
    [InlineData(200, 201)]
    [InlineData(10, 10)]
    public void ExtraPositionsBendTheCurveThroughEveryControlPoint(int resolution, int samples)
    {
        var (c, _, _) = Pair();
        var bend = new SceneObject("bend").Transform;
        bend.Position = new Vector3(0, 300, 0);
        var gone = new SceneObject("gone").Transform;
        c.positions = [gone, bend];
        // Destroyed only after it was listed, so the entry is still in the array when the curve is
        // built. It has to be skipped, leaving five control points.
        EngineObject.DestroyImmediate(gone.SceneObject);
        c.resolution = resolution;

        c.RefreshConnection();

        // The list holds the start, then the samples, then the end: 203 entries for resolution 200
        // and 12 for resolution 10. The sample at t = 0 repeats the start, which is why the first
        // two entries are equal.
        Assert.Equal(samples + 2, c.pointList.Count);
        Assert.Equal(c.pointList, Enumerable.Range(0, c.line!.PointCount).Select(c.line.GetPoint));
        Vector3 p0 = c.points[0].p, c0 = c.points[0].c, c1 = c.points[1].c, p1 = c.points[1].p, x = bend.Position;
        Assert.Equal(p0, c.pointList[0]);
        Assert.Equal(p0, c.pointList[1]);
        Assert.Equal(p1, c.pointList[^1]);
        // the quartic in Bernstein form at the sample of t = 5/resolution
        float t = 5f / resolution, u = 1 - t;
        // The start takes index 0, so the sample for step 5 is at index 6. With resolution 10, t
        // is 0.5 and y = (6 * 300 + 4 * 50 + 50) / 16 = 128.125, far above the cubic's 25.
        Vector3 expected = u * u * u * u * p0 + 4 * u * u * u * t * c0 + 6 * u * u * t * t * x + 4 * u * t * t * t * c1 + t * t * t * t * p1;
        Near(expected, c.pointList[6]);
        Near(Cubic(c, 0.5f), c.Transform.Position); // the object still sits on the cubic curve
    }

    [Fact]
    public void OnlyDestroyedExtraPositionsMeanACubicCurve()
    {
        var (c, _, _) = Pair();
        var gone = new SceneObject("gone").Transform;
        c.positions = [gone, null];
        EngineObject.DestroyImmediate(gone.SceneObject);
        c.RefreshConnection();
        // With no living extra position the cubic path with its 200 samples is used, and the list
        // of the multi-point path stays empty.
        Assert.Equal(200, c.line!.PointCount);
        Assert.Empty(c.pointList);
    }

    [Fact]
    public void TheMultiPointCurveClampsTAndLeavesItsListAlone()
    {
        var c = new SceneObject("c").AddComponent<Connection>();
        List<Vector3> pts = [new(0, 0, 0), new(10, 20, 0), new(30, 0, 0)];
        Near(new Vector3(30, 0, 0), c.UnlimitBezierCurve(pts, 2));
        Near(new Vector3(0, 0, 0), c.UnlimitBezierCurve(pts, -1));
        // At one half the weights are 1/4, 1/2 and 1/4, so x = 5 + 7.5 and y = 10. The list is
        // compared afterwards because evaluating in place would overwrite the caller's points.
        Near(new Vector3(12.5f, 10, 0), c.UnlimitBezierCurve(pts, 0.5f));
        Assert.Equal([new(0, 0, 0), new(10, 20, 0), new(30, 0, 0)], pts);
    }

    /// <summary>The cubic in double precision, so finite differences stay exact enough.</summary>
    private static Vector3 CubicD(Connection c, double t)
    {
        Vector3 p0 = c.points[0].p, c0 = c.points[0].c, c1 = c.points[1].c, p1 = c.points[1].p;
        double u = 1 - t, w0 = u * u * u, w1 = 3 * u * u * t, w2 = 3 * u * t * t, w3 = t * t * t;
        // Sums one component in double precision and rounds to float only at the end.
        double X(Func<Vector3, float> f) => w0 * f(p0) + w1 * f(c0) + w2 * f(c1) + w3 * f(p1);
        return new Vector3((float)X(v => v.X), (float)X(v => v.Y), (float)X(v => v.Z));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    public void BezierDerivativesAreClampedIntoZeroToTwo(int derivative, int meant)
    {
        var (c, _, _) = Pair();
        c.RefreshConnection();
        const double t = 0.3, h = 0.02;
        // central differences of a cubic: exact for the second derivative, h²/6 of the third for the first
        Vector3 f(double x) => CubicD(c, x);
        // The third derivative of this curve is (240, -600), so with h = 0.02 the first difference
        // is off by about 0.04. The second difference divides float rounding by 0.0004, which is
        // why both derivatives get the wider tolerance of 0.5.
        Vector3 expected = meant switch
        {
            0 => f(t),
            1 => (f(t + h) - f(t - h)) / (float)(2 * h),
            _ => (f(t + h) - 2 * f(t) + f(t - h)) / (float)(h * h),
        };
        Near(expected, c.GetBezierPoint((float)t, derivative), meant == 0 ? 1e-3f : 0.5f);
    }

    [Fact]
    public void TIsNotClamped()
    {
        var (c, _, _) = Pair();
        c.RefreshConnection();
        Vector3 p0 = c.points[0].p, c0 = c.points[0].c, c1 = c.points[1].c, p1 = c.points[1].p;
        // With u = -0.5 the weights are -0.125, 1.125, -3.375 and 3.375, which still sum to 1 and
        // give (190, 0). A clamped t would return the end (80, 50).
        const float t = 1.5f, u = 1 - t;
        Near(u * u * u * p0 + 3 * u * u * t * c0 + 3 * u * t * t * c1 + t * t * t * p1, c.GetBezierPoint(t, 0));
    }

    [Fact]
    public void TargetsMatchInEitherOrderAndStrangersAreNotFound()
    {
        var (c, a, b) = Pair();
        RectTransform other = Rect("other", Vector2.Zero, Vector2.One);
        Assert.True(c.Match(a, b));
        Assert.True(c.Match(b, a));
        Assert.False(c.Match(a, other));
        Assert.False(c.Match(a, null));
        Assert.Equal((0, 1, -1, -1), (c.GetIndex(a), c.GetIndex(b), c.GetIndex(other), c.GetIndex(null)));
        Assert.True(c.Contains(b));
        Assert.False(c.Contains(other));
        Assert.False(c.Contains(null));
        Assert.True(c.isValid);
    }

    [Fact]
    public void EndsAreOrderedByNameAndTheObjectNamedAfterThem()
    {
        var (c, a, b) = Pair();
        ConnectionPoint pa = c.points[0], pb = c.points[1];
        // Targets and points are both put in the wrong order. The refresh has to swap them
        // together, or each rectangle would get the other's direction and weight.
        c.SetTargets(b, a);
        c.points = [pb, pa];
        c.RefreshConnection();
        Assert.Same(a, c.target[0]);
        Assert.Same(pa, c.points[0]);
        Assert.Same(pb, c.points[1]);
        Assert.Equal("a <> b", c.SceneObject.Name);
    }

    [Fact]
    public void AMissingTargetHidesTheLineAndIsNamedNone()
    {
        var (c, a, _) = Pair();
        // The remaining target is given first, yet it must end up second, because null sorts ahead
        // of any name whatever the text "None" would compare to.
        c.SetTargets(a, null);
        c.RefreshConnection();
        Assert.False(c.line!.Enabled);
        Assert.False(c.isValid);
        // a missing end sorts first
        Assert.Equal("None <> a", c.SceneObject.Name);
        Assert.Null(c.target[0]);
    }

    [Fact]
    public void BothTargetsInactiveHideTheLineButTheCurveIsStillComputed()
    {
        var (c, a, b) = Pair();
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(false);
        c.RefreshConnection();
        Assert.False(c.line!.Enabled);
        Near(new Vector3(-80, 0, 0), c.line.GetPoint(0));
        // One active target is enough for the line to be shown again.
        b.SceneObject.SetActive(true);
        c.RefreshConnection();
        Assert.True(c.line.Enabled);
    }

    [Fact]
    public void ALineIsRedrawnInTheFramesAfterATargetMovedAndOnlyThen()
    {
        var (c, _, b) = Pair();
        c.RefreshConnection();
        LineRenderer line = c.line!;
        Frames(3);
        var redrawn = new List<bool>();
        void Frame()
        {
            // Emptying the line first turns its point count into a marker: it is back at 200 only
            // if this step redrew the line.
            line.PointCount = 0;
            Engine.Step(0.1f);
            redrawn.Add(line.PointCount == 200);
        }

        Frame();
        Frame();
        b.Position += new Vector3(0, 40, 0);
        Frame();
        Near(new Vector3(80, 90, 0), line.GetPoint(199));
        Assert.True(b.Changed); // read, not cleared
        Frame();
        Frame();
        Frame();
        Assert.Equal([false, false, true, false, false, false], redrawn);
    }

    /// <summary>
    /// Moves its target up by 10 in LateUpdate for as many frames as are set. The count starts at
    /// 0, so it does nothing until a test sets it.
    /// </summary>
    private sealed class LateMover : ScriptComponent
    {
        public RectTransform? Target;
        public int Frames;

        public override void LateUpdate()
        {
            if (Frames-- > 0) Target!.Position += new Vector3(0, 10, 0);
        }
    }

    [Fact]
    public void AMoveAfterTheConnectionsUpdateIsDrawnInTheNextFrame()
    {
        var (c, _, b) = Pair();
        c.RefreshConnection();
        Frames(3);
        new SceneObject("mover").AddComponent<LateMover>().Target = b;
        Frames(1); // the mover starts
        var mover = Engine.FindComponent<LateMover>()!;
        // Set after the starting frame, so exactly one move of 10 follows. The line keeps its end
        // at y = 50 in that frame and reaches 60 in the next.
        mover.Frames = 1;
        Engine.Step(0.1f); // moved after the connection ran
        Near(new Vector3(80, 50, 0), c.line!.GetPoint(199));
        Engine.Step(0.1f);
        Near(new Vector3(80, 60, 0), c.line.GetPoint(199));
    }
}
