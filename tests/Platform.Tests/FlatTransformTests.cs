/*
 * Checks that world-to-local conversion still gives usable results when a zero scale leaves the
 * matrix without an inverse. A point in the flattened plane must survive the trip to world space
 * and back, both through the position setter and through InverseTransformPoint.
 */
using System.Numerics;

namespace Platform.Tests;

/// <summary>World-to-local conversions under a transform whose z axis is flattened to nothing.</summary>
public class FlatTransformTests : EngineTestBase
{
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(30f, 2f, 0.5f)]
    [InlineData(-90f, 0.95f, 0.95f)]
    public void A_point_in_the_plane_of_a_flattened_parent_round_trips(float degrees, float sx, float sy)
    {
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(5, -3, 10);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var flat = new SceneObject("flat");
        flat.Transform.SetParent(root.Transform, false);
        flat.Transform.LocalPosition = new Vector3(1, 2, 3);
        flat.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        flat.Transform.LocalScale = new Vector3(sx, sy, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(flat.Transform, false);

        // Local z is 0, so the flattening loses nothing. In the first case (7, -4, 0) becomes (8,
        // -2, 3) under root, then doubled and shifted (21, -7, 16) in the world.
        Vector3 wanted = flat.Transform.TransformPoint(new Vector3(7, -4, 0));
        // Setting a world position has to convert it into the space of the flat parent.
        child.Transform.Position = wanted;

        Assert.True(Vector3.Distance(wanted, child.Transform.Position) < 1e-3f, $"{child.Transform.Position} for {wanted}");
        Vector3 local = flat.Transform.InverseTransformPoint(wanted);
        Assert.True(Vector3.Distance(new Vector3(7, -4, 0), local) < 1e-3f, local.ToString());
        Assert.Equal(0f, local.Z);
    }

    [Fact]
    public void A_transform_flattened_on_every_axis_still_answers()
    {
        var flat = new SceneObject("flat");
        flat.Transform.LocalScale = Vector3.Zero;
        // With no axis left to invert, identity is the agreed fallback, which avoids infinite or
        // NaN entries.
        Assert.Equal(Matrix4x4.Identity, flat.Transform.WorldToLocalMatrix);
    }
}
