/*
 * Checks how a PointConnector stretches itself between two ends and answers questions about them.
 * End and Between build the ends and the connector; the tests then call Init for the setup and
 * GenBoxCollider or GenBoxCollider2D to position, size and turn it. Mode2D decides the path: in 2D
 * the connector works with a RectTransform and an optional BoxCollider2D, in 3D with a plain
 * transform and a BoxCollider3D. The lookups by distance and by name need only the ends.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.SceneGraph;

/// <summary>Connectors spanning two ends in the UI plane and in 3D, and the questions about their ends.</summary>
public class PointConnectorTests : ShellTestBase
{
    private static SceneObject End(string name, float x, float y)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().AnchoredPosition = new Vector2(x, y);
        return o;
    }

    /// <summary>
    /// Sets the ends without calling Init, so a test that needs the RectTransform or the 2D
    /// collider has to add them or call Init itself.
    /// </summary>
    private static PointConnector Between(SceneObject? a, SceneObject? b, bool mode2D = true)
    {
        var c = new SceneObject("link").AddComponent<PointConnector>();
        c.Mode2D = mode2D;
        c.Points = [a, b];
        return c;
    }

    /// <summary>
    /// Twice the arctangent of Z over W is the turn only for a rotation purely about z, hence the
    /// checks on X and Y. For 45 degrees, Z is 0.38268 and W 0.92388, which gives 2 × 22.5.
    /// </summary>
    private static float ZDegrees(Quaternion q)
    {
        Assert.Equal(0f, q.X, 5);
        Assert.Equal(0f, q.Y, 5);
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    /// <summary>
    /// The angle does not depend on the order of the ends and stays above -90 and up to 90 degrees.
    /// From (10, 10) to (0, 0) the direction is -135, which is the same line as 45, and a vertical
    /// span is 90 both ways.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 45)]
    [InlineData(10, 10, 0, 0, 45)]
    [InlineData(0, 0, 10, -10, -45)]
    [InlineData(10, 0, 0, 10, -45)]
    [InlineData(0, 0, 30, 10, 18.434948)]
    [InlineData(0, 0, 20, 0, 0)]
    [InlineData(20, 5, 0, 5, 0)]
    [InlineData(0, 0, 0, 10, 90)]
    [InlineData(0, 10, 0, 0, 90)]
    [InlineData(5, 5, 5, 5, 0)] // two ends at one place keep no rotation
    public void The_2D_span_is_centred_sized_and_turned_along_the_ends(float ax, float ay, float cx, float cy, float degrees)
    {
        PointConnector c = Between(End("a", ax, ay), End("c", cx, cy));
        // Init has to come first: it supplies the RectTransform that the cast below needs and the
        // collider whose size is checked.
        c.Init(null, c.Points);
        var rect = (RectTransform)c.Transform;
        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f); // the old turn is reset

        c.GenBoxCollider(12);

        float length = Vector2.Distance(new Vector2(ax, ay), new Vector2(cx, cy));
        Assert.Equal(new Vector2((ax + cx) / 2, (ay + cy) / 2), rect.AnchoredPosition);
        Assert.Equal(new Vector2(length, 12), rect.SizeDelta);
        Assert.Equal(new Vector2(length, 12), c.GetComponent<BoxCollider2D>()!.Size);
        // Two ends at one place give a direction of zero length, where normalising could turn the
        // rotation into NaN.
        Assert.False(float.IsNaN(rect.LocalRotation.W));
        Assert.Equal(degrees, ZDegrees(rect.LocalRotation), 3);
    }

    [Fact]
    public void The_2D_span_sizes_a_collider_only_when_there_is_one()
    {
        PointConnector c = Between(End("a", 0, 0), End("c", 3, 4));
        // The RectTransform is added by hand and Init is skipped, so there is no collider, yet the
        // span must still be sized: ends 3 and 4 apart give a length of 5.
        c.AddComponent<RectTransform>();
        c.GenBoxCollider2D(2);
        Assert.Null(c.GetComponent<BoxCollider2D>());
        Assert.Equal(new Vector2(5, 2), ((RectTransform)c.Transform).SizeDelta);
    }

    [Fact]
    public void Init_takes_the_ends_and_parent_in_2D_and_does_nothing_in_3D()
    {
        var parent = new SceneObject("parent").AddComponent<RectTransform>();
        parent.AnchoredPosition = new Vector2(100, 0);
        SceneObject a = End("a", 0, 0), b = End("b", 1, 1);
        PointConnector c = Between(null, null);
        c.Transform.LocalPosition = new Vector3(5, 6, 0);

        c.Init(parent, [a, b]);
        Assert.Equal([a, b], c.Points);
        Assert.IsType<RectTransform>(c.Transform);
        Assert.NotNull(c.GetComponent<BoxCollider2D>());
        Assert.Same(parent, c.Transform.Parent);
        // The local position carries over unchanged, so the connector shifts in the world along
        // with its parent at 100 instead of holding its old world place.
        Assert.Equal(new Vector3(5, 6, 0), c.Transform.LocalPosition);

        PointConnector flat = Between(null, null, mode2D: false);
        flat.Init(parent, [a, b]);
        // Points still holds the two nulls it was built with, which shows that the given ends were
        // ignored.
        Assert.Equal(new SceneObject?[2], flat.Points);
        Assert.Null(flat.Transform.Parent);
        Assert.Null(flat.GetComponent<BoxCollider2D>());
    }

    [Fact]
    public void The_3D_span_sits_at_the_midpoint_with_a_box_as_long_as_the_gap()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.Position = new Vector3(1, 0, 2);
        b.Transform.Position = new Vector3(4, 4, 2);
        PointConnector c = Between(a, b, mode2D: false);

        c.GenBoxCollider(99);

        Assert.Equal(new Vector3(2.5f, 2, 2), c.Transform.Position);
        // The gap of (3, 4, 0) is 5 long, and that is the box's X. The height is 20 whatever width
        // is passed; the 99 appears nowhere.
        Assert.Equal(new Vector3(5, 20, 0), c.GetComponent<BoxCollider3D>()!.Size);
        Assert.IsNotType<RectTransform>(c.Transform);
    }

    [Theory]
    [InlineData(1, 0, "a")]
    [InlineData(9, 0, "b")]
    [InlineData(5, 3, "b")] // a tie goes to the end at index 1
    [InlineData(-1000, 0, "a")]
    public void The_nearer_end_is_found_with_ties_to_index_one(float x, float y, string expected)
    {
        PointConnector c = Between(End("a", 0, 0), End("b", 10, 0));
        Assert.Equal(expected, c.GetNearerPoint(new Vector2(x, y))!.Name);
        // The z of 500 must not change the answer, because only x and y count in 2D.
        Assert.Equal(expected, c.GetNearerPoint(new Vector3(x, y, 500))!.Name);
        c.Mode2D = false;
        Assert.Null(c.GetNearerPoint(new Vector3(x, y, 0)));
    }

    [Fact]
    public void A_missing_end_gives_way_to_the_other()
    {
        SceneObject a = End("a", 0, 0), b = End("b", 10, 0);
        Assert.Same(b, Between(null, b).GetNearerPoint(new Vector2(0, 0)));
        Assert.Same(a, Between(a, null).GetNearerPoint(new Vector2(10, 0)));
        Assert.Null(Between(null, null).GetNearerPoint(Vector2.Zero));
        SceneObject gone = End("gone", 0, 0);
        EngineObject.DestroyImmediate(gone);
        // A destroyed end counts as missing, even though the array still holds a reference to it.
        Assert.Same(b, Between(gone, b).GetNearerPoint(new Vector2(0, 0)));
        Assert.Equal(new Vector2(float.MaxValue, float.MaxValue), PointConnector.fastestPos);
    }

    /// <summary>
    /// A name that matches neither end, the empty one included, gives null and not some default
    /// end.
    /// </summary>
    [Theory]
    [InlineData("a", "b", true)]
    [InlineData("b", "a", true)]
    [InlineData("c", null, false)]
    [InlineData("", null, false)]
    public void The_other_end_is_found_by_name(string name, string? other, bool isEnd)
    {
        PointConnector c = Between(End("a", 0, 0), End("b", 1, 0));
        Assert.Equal(other, c.GetAnotherPoint(name)?.Name);
        Assert.Equal(isEnd, c.IsEndPoint(name));
    }

    [Fact]
    public void Two_ends_of_one_name_answer_the_end_at_index_one()
    {
        PointConnector c = Between(End("same", 0, 0), End("same", 1, 0));
        // This is what comparing the end at index 0 first gives: it matches, so the other one is
        // returned.
        Assert.Same(c.Points[1], c.GetAnotherPoint("same"));
    }
}
