/*
 * Checks how LineRendererAnimation grows or shrinks a line on game time. Animated builds a line, a
 * connection and the animation on one object, and most tests run one frame so that the component
 * starts, then call StartAnimation themselves. The animation keeps a copy of the points, shows
 * part of them and switches the connection off meanwhile. At the end it calls back and, unless
 * told otherwise, switches the connection on again.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UIGraph;

/// <summary>Lines grown and shrunk point by point on game time, and handed back to their connection.</summary>
public class LineRendererAnimationTests : ShellTestBase
{
    /// <summary>
    /// Points on a parabola are all different, so each one can be recognised and none is dropped as
    /// a repeat.
    /// </summary>
    private static Vector3 P(int i) => new(i, i * i, 0);

    /// <summary>
    /// The default delay of 1000 keeps the automatic start out of reach, so only a test's own call
    /// begins the animation. The connection has no targets.
    /// </summary>
    private static (LineRendererAnimation Anim, LineRenderer Line, Connection Conn) Animated(int points, float delay = 1000)
    {
        var o = new SceneObject("line");
        var line = o.AddComponent<LineRenderer>();
        line.SetPoints(Enumerable.Range(0, points).Select(P).ToArray());
        var conn = o.AddComponent<Connection>();
        var anim = o.AddComponent<LineRendererAnimation>();
        anim.delayTime = delay;
        return (anim, line, conn);
    }

    private static Vector3[] Shown(LineRenderer line) => Enumerable.Range(0, line.PointCount).Select(line.GetPoint).ToArray();

    [Fact]
    public void TenPointsGrowOnePerSecondAfterTheDelayThenCallBackAndRecover()
    {
        var (anim, line, conn) = Animated(10, delay: 2);
        double calledAt = -1;
        anim.callBack = () => calledAt = GameTime.TimeD;
        var counts = new List<int>();
        var enabled = new List<bool>();
        var times = new List<double>();
        // 64 steps of a quarter second cover 16 seconds, enough for the delay, the growth and some
        // time after the end.
        for (int i = 0; i < 16 * 4; i++)
        {
            Engine.Step(0.25f);
            counts.Add(line.PointCount);
            enabled.Add(conn.Enabled);
            times.Add(GameTime.TimeD);
        }

        // the component starts in the first frame; 2 s later the line restarts from one point and adds one per second
        for (int k = 0; k < counts.Count; k++)
        {
            double t = times[k] - times[0];
            // At 2 s one point is shown, at 4.5 s three, and from 11 s all ten. The tenth point is
            // held for its own second as well, so the connection returns and the callback comes at
            // 2 + 10 = 12 s.
            int expected = t < 2 ? 10 : Math.Min(10, (int)Math.Floor(t - 2) + 1);
            Assert.True(expected == counts[k], $"{expected} points expected at {t} s, {counts[k]} shown");
            Assert.True(enabled[k] == (t < 2 || t >= 12), $"connection enabled {enabled[k]} at {t} s");
        }
        Assert.Equal(12, calledAt - times[0], 3);
        Assert.Equal(Enumerable.Range(0, 10).Select(P), Shown(line));
        Assert.Equal(Color.White, line.InstanceMaterial.Color);
    }

    [Fact]
    public void GrowingFromTheEndShowsTheLastPointFirst()
    {
        var (anim, line, _) = Animated(10);
        anim.FromEnd = true;
        Frames(1);
        anim.StartAnimation();
        // The first point appears inside StartAnimation, with no frame in between. Later ones are
        // put in front, so the line keeps its original point order.
        Assert.Equal([P(9)], Shown(line));
        Frames(10);
        Assert.Equal([P(8), P(9)], Shown(line));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShrinkingTakesAPointAwayEachStep(bool fromEnd)
    {
        var (anim, line, conn) = Animated(4);
        anim.ExtendMode = false;
        anim.FromEnd = fromEnd;
        anim.duration = 4;
        bool called = false;
        anim.callBack = () => called = true;
        Frames(1);
        anim.StartAnimation();
        // Shrinking takes its first point away at once, leaving three of four. It removes from the
        // front by default and from the back with FromEnd.
        Assert.Equal(fromEnd ? [P(0), P(1), P(2)] : new[] { P(1), P(2), P(3) }, Shown(line));
        Assert.False(conn.Enabled);
        Frames(10);
        Assert.Equal(fromEnd ? [P(0), P(1)] : new[] { P(2), P(3) }, Shown(line));
        Frames(30);
        Assert.Equal(0, line.PointCount);
        Assert.True(called);
        Assert.True(conn.Enabled);
    }

    /// <summary>
    /// The number is how many points remain once repeats at the end are dropped. In the first row
    /// P(7) occurs three times and is kept once, leaving 8, and a line of equal points keeps one.
    /// </summary>
    public static TheoryData<Vector3[], int> Trims => new()
    {
        { [P(0), P(1), P(2), P(3), P(4), P(5), P(6), P(7), P(7), P(7)], 8 },
        // distinct points on one ray from the origin all stay
        { [new(1, 1, 0), new(2, 2, 0), new(3, 3, 0)], 3 },
        { [new(5, 5, 5), new(5, 5, 5), new(5, 5, 5)], 1 },
        { [Vector3.Zero], 1 },
        { [], 0 },
    };

    [Theory]
    [MemberData(nameof(Trims))]
    public void RepeatedTrailingPointsAreDropped(Vector3[] points, int kept)
    {
        var (anim, line, _) = Animated(0);
        line.SetPoints(points);
        anim.ExtendMode = false;
        anim.duration = 1;
        Frames(1);
        anim.StartAnimation();
        // The trimmed copy is what the animation works from. Starting has already taken one point
        // from the line, so 8 kept points show 7, and 1 or 0 kept points show none.
        Assert.Equal(points.Take(kept), anim.backUpPos);
        Assert.Equal(Math.Max(kept - 1, 0), line.PointCount);
    }

    [Fact]
    public void AnEmptyLineEndsAtOnce()
    {
        var (anim, _, conn) = Animated(0);
        int calls = 0;
        anim.callBack = () => calls++;
        Frames(1);
        anim.StartAnimation();
        // With no points the animation finishes within the call itself, so no frame is run before
        // the checks.
        Assert.Equal(1, calls);
        Assert.True(conn.Enabled);
    }

    [Fact]
    public void WithoutRecoveryTheConnectionStaysOff()
    {
        var (anim, _, conn) = Animated(2);
        // By default the connection is switched on again at the end. With this off it must stay
        // disabled even after the growth is over.
        anim.RecoverInTheEnd = false;
        anim.duration = 1;
        Frames(1);
        anim.StartAnimation();
        Frames(20);
        Assert.False(conn.Enabled);
    }

    [Fact]
    public void HidingMakesTheLineTransparentAndAnimatingShowsItAgain()
    {
        var (anim, line, _) = Animated(3);
        Frames(1);
        anim.SetConnnectDisable();
        // Only the alpha changes, and starting the animation restores it immediately, before
        // another frame runs.
        Assert.Equal(new Color(1, 1, 1, 0), line.InstanceMaterial.Color);
        anim.StartAnimation();
        Assert.Equal(new Color(1, 1, 1, 1), line.InstanceMaterial.Color);
    }
}
