/*
 * Exercises the shell's ShakeManager by starting shakes with SetShake and advancing them, either
 * through Engine.Step or by calling Shake with a time directly. The constructor builds a target
 * under a parent and turns CanShake on, and the tests share that setup through fields. Curve
 * shakes are read from the "shakeNode" object that gets inserted above the target, so Node and
 * Offset look it up afresh after each step. The random path is read from randomList and from the
 * target itself, because it uses no node. The last test drives VCameraShake on a camera instead.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.Scene;

/// <summary>The shell's shake: curve shakes through an inserted node, the random path, clearing, and the camera-shake component.</summary>
public class ShakeManagerTests : ShellTestBase
{
    private readonly Transform _parent;
    private readonly Transform _target;
    private readonly ShakeManager _shakes;

    public ShakeManagerTests()
    {
        _parent = new SceneObject("holder").Transform;
        _target = new SceneObject("camera").Transform;
        _target.SetParent(_parent, false);
        // The position is away from the origin, so a target that is wrongly reset to zero, or that
        // takes up the node's offset, shows in the assertions.
        _target.LocalPosition = new Vector3(3, 4, 5);
        _shakes = ShakeManager.Instance;
        // SetShake ignores requests while this is false, so without this line no test here would
        // get a shake going.
        _shakes.CanShake = true;
    }

    /// <summary>
    /// SingleOrDefault gives null when there is no node and throws when there are two, so each read
    /// also checks that nodes do not pile up.
    /// </summary>
    private SceneObject? Node => Engine.AllSceneObjects().SingleOrDefault(o => o.Name == "shakeNode");

    private float Offset() => Node!.Transform.LocalPosition.X;

    /// <summary>
    /// The values for fix follow sin(2πt): 1 at 0.25 s and -1 at 0.75 s. For amplitudeSlow that is
    /// multiplied by the time left, so 0.75 and -0.25. For timeSlow the values fit a phase of 2π(2t
    /// - t²), which runs fast first and slows down: at 0.25 s it is 157.5 degrees, whose sine is
    /// 0.38268, and at 0.5 s it is 270 degrees, giving -1.
    /// </summary>
    [Theory]
    // type, offsets after 0, 0.25, 0.5 and 0.75 s of a 1 s shake with two half swings of amplitude 1 along x
    [InlineData(ShakeManager.ShakeType.fix, 0f, 1f, 0f, -1f)]
    [InlineData(ShakeManager.ShakeType.amplitudeSlow, 0f, 0.75f, 0f, -0.25f)]
    [InlineData(ShakeManager.ShakeType.timeSlow, 0f, 0.38268f, -1f, -0.38268f)]
    public void Curve_shakes_move_a_node_above_the_target_and_put_the_target_back_at_the_end(ShakeManager.ShakeType type, float at0, float at25, float at50, float at75)
    {
        // The direction has length 2 but the expected peaks are 1, so the row values hold only if
        // the direction is normalised before the amplitude is applied.
        _shakes.SetShake(_target, 0, 1, 2, 1, new Vector3(2, 0, 0), type);
        Assert.True(_shakes.isShaking);
        Assert.Same(Node!.Transform, _target.Parent);
        Assert.Same(_parent, Node.Transform.Parent);
        // The offset lives on the node alone; the target's own local position must stay as it was
        // while it hangs below.
        Assert.Equal(new Vector3(3, 4, 5), _target.LocalPosition);

        float[] expected = [at0, at25, at50, at75];
        for (int i = 0; i < 4; i++)
        {
            // The first step has zero length, so the offset at time 0 is applied and read before
            // any time passes.
            Engine.Step(i == 0 ? 0 : 0.25f);
            Assert.Equal(expected[i], Offset(), 4);
            Assert.Equal(0, Node!.Transform.LocalPosition.Y, 5);
        }

        // This step brings the total to 1 s, the full duration, which ends the shake, removes the
        // node and hands the target back to its old parent.
        Engine.Step(0.25f);
        Assert.False(_shakes.isShaking);
        Assert.Null(Node);
        Assert.Same(_parent, _target.Parent);
        Assert.Equal(new Vector3(3, 4, 5), _target.LocalPosition);
    }

    [Fact]
    public void Amplitude_slow_reaches_zero_as_the_time_runs_out()
    {
        _shakes.SetShake(_target, 0, 1, 3, 1, Vector3.UnitX, ShakeManager.ShakeType.amplitudeSlow);
        // With 0.999 of the 1 s gone, the amplitude left is about 0.001, which is 0 to two
        // decimals.
        _shakes.Shake(0.999f);
        Assert.Equal(0, Offset(), 2);
    }

    [Fact]
    public void The_angle_turns_the_direction_in_the_x_y_plane_and_a_tiny_direction_gives_no_offset()
    {
        // A direction only 1e-7 long counts as zero instead of being scaled up to unit length, so
        // even with an angle of 45 the node stays at rest.
        _shakes.SetShake(_target, 45, 1, 2, 1, new Vector3(0, 0, 1e-7f), ShakeManager.ShakeType.fix);
        Assert.Equal(Vector3.Zero, _shakes.shakeDir);
        _shakes.Shake(0.25f);
        Assert.Equal(Vector3.Zero, Node!.Transform.LocalPosition);

        _shakes.SetShake(_target, 30, 1, 2, 1, Vector3.UnitX, ShakeManager.ShakeType.fix);
        Vector3 d = _shakes.shakeDir;
        Assert.Equal(1, d.Length(), 5);
        Assert.Equal(0, d.Z);
        // The angle is checked as a limit, not as an exact turn: Acos gives the unsigned angle
        // from the x axis, and anything from 0 to 30 degrees passes, with 0.001 to spare for
        // rounding.
        Assert.InRange(MathF.Acos(d.X) * 180 / MathF.PI, 0, 30.001f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_random_path_runs_from_the_start_through_shrinking_alternate_swings_to_the_origin(int count)
    {
        // With an angle of 0 the path must draw no random numbers, or the sequence seen by other
        // users of GameRandom would shift.
        var before = GameRandom.State;
        _shakes.SetShake(_target, 0, 2, count, 1, Vector3.UnitY, ShakeManager.ShakeType.fix, isRandom: true);
        Assert.Equal(before, GameRandom.State);
        Assert.Null(Node);

        // The path starts at the target's local position and ends at the origin. In between, swing
        // i of 3 has length 2 × (3 - i) / 3 counting from 0, with the sign flipping each time: 2,
        // -4/3, 2/3. With a count of 0 only the two end points remain.
        Vector3[] expected = count == 0
            ? [new(3, 4, 5), Vector3.Zero]
            : [new(3, 4, 5), new(0, 2, 0), new(0, -4f / 3, 0), new(0, 2f / 3, 0), Vector3.Zero];
        Assert.Equal(expected.Length, _shakes.randomList.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], _shakes.randomList[i]) < 1e-5f, $"point {i}: {_shakes.randomList[i]}");

        // half-way along the first segment
        float segment = 1f / (expected.Length - 1);
        // Segments share the 1 s equally. Three swings make four segments of 0.25 s, so 0.125 s
        // lies midway between (3, 4, 5) and (0, 2, 0), at (1.5, 3, 2.5).
        _shakes.Shake(segment / 2);
        Vector3 half = (expected[0] + expected[1]) / 2;
        Assert.True(Vector3.Distance(half, _target.LocalPosition) < 1e-4f, _target.LocalPosition.ToString());
        // This overshoots the time left, and the target must stop exactly on the last point. That
        // point is the local origin, not the position the target started from.
        _shakes.Shake(1);
        Assert.Equal(Vector3.Zero, _target.LocalPosition);
        Assert.False(_shakes.isShaking);
    }

    [Fact]
    public void Random_path_swings_keep_their_magnitudes_whatever_the_angles()
    {
        _shakes.SetShake(_target, 60, 2, 3, 1, Vector3.UnitX, ShakeManager.ShakeType.fix, isRandom: true);
        float[] lengths = _shakes.randomList.Skip(1).Take(3).Select(p => p.Length()).ToArray();
        Assert.Equal([2f, 4f / 3, 2f / 3], lengths, new ToleranceComparer(1e-5f));
        // A turn of up to 60 degrees leaves a cosine of at least 0.5, so the sign of X still shows
        // which way each swing goes.
        Assert.True(_shakes.randomList[1].X > 0 && _shakes.randomList[2].X < 0 && _shakes.randomList[3].X > 0);
    }

    [Fact]
    public void Nothing_is_accepted_before_the_scripts_allow_it_or_after_clear()
    {
        _shakes.CanShake = false;
        _shakes.SetShake(_target, 0, 1, 2, 1, Vector3.UnitX, ShakeManager.ShakeType.fix);
        Assert.False(_shakes.isShaking);
        Assert.Null(Node);

        _shakes.CanShake = true;
        _shakes.SetShake(_target, 0, 1, 2, 1, Vector3.UnitX, ShakeManager.ShakeType.fix);
        Engine.Step(0.25f);
        SceneObject node = Node!;
        // Clearing stops the motion but leaves the node in place, and it also turns acceptance
        // off, as the refused SetShake below shows until CanShake is set again.
        _shakes.clear();
        Engine.Step(0.25f);
        Engine.Step(0.25f);
        Assert.False(_shakes.isShaking);
        Assert.Same(node, Node);
        Assert.Equal(1, node.Transform.LocalPosition.X, 4); // the offset stays where the clear left it

        _shakes.SetShake(_target, 0, 1, 2, 1, Vector3.UnitX, ShakeManager.ShakeType.fix);
        Assert.False(_shakes.isShaking);

        _shakes.CanShake = true;
        _shakes.SetShake(_target, 0, 1, 2, 1, Vector3.UnitX, ShakeManager.ShakeType.fix);
        Assert.Same(node, Node); // reused
        Assert.Equal(Vector3.Zero, node.Transform.LocalPosition);
        // Five steps of 0.25 s run past the 1 s duration, so the reused node is removed and the
        // target returns to its first parent even though a clear came in between.
        Frames(5, 0.25f);
        Assert.Null(Node);
        Assert.Same(_parent, _target.Parent);
    }

    [Fact]
    public void A_curve_shake_of_a_second_target_puts_the_first_back_and_leaves_it_alone()
    {
        var other = new SceneObject("hero").Transform;
        var otherParent = new SceneObject("stage").Transform;
        other.SetParent(otherParent, false);
        other.LocalPosition = new Vector3(-1, 0, 0);

        _shakes.SetShake(_target, 0, 1, 2, 1, Vector3.UnitX, ShakeManager.ShakeType.fix);
        Engine.Step(0.25f);
        // The first shake is still running, with its node at offset 1. Starting the second must
        // take the first target out before the node moves to the new one.
        _shakes.SetShake(other, 0, 1, 2, 1, Vector3.UnitY, ShakeManager.ShakeType.fix);

        Assert.Same(_parent, _target.Parent);
        // The holder sits at the origin, so world and local positions agree here, and a leftover
        // offset would show up as 4 in X.
        Assert.Equal(new Vector3(3, 4, 5), _target.Position);
        Assert.Same(Node!.Transform, other.Parent);
        Assert.Same(otherParent, Node.Transform.Parent);
        for (int i = 0; i < 5; i++)
        {
            Engine.Step(0.25f);
            Assert.Equal(new Vector3(3, 4, 5), _target.Position);
        }
        Assert.Null(Node);
        Assert.Same(otherParent, other.Parent);
        Assert.Equal(new Vector3(-1, 0, 0), other.LocalPosition);
    }

    [Fact]
    public void An_unknown_type_logs_at_every_step_and_leaves_the_node_at_rest()
    {
        _shakes.SetShake(_target, 0, 1, 2, 1, Vector3.UnitX, (ShakeManager.ShakeType)7);
        Frames(3, 0.25f);
        // Three steps make 0.75 s, short of the 1 s duration, so the shake is still active and
        // reports once for each step.
        Assert.Equal(3, Logged.Count(l => l.Message == "没有这个类型的晃动" && l.Kind == LogKind.Error));
        Assert.Equal(Vector3.Zero, Node!.Transform.LocalPosition);
    }

    [Fact]
    public void The_camera_shake_component_starts_a_sustained_shake_and_fades_it_after_its_time()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var quake = new SceneObject("quake").AddComponent<VCameraShake>();
        quake.time = 0.5f;
        quake.fadeOut = 0.2f;
        Engine.Step(0.1f);
        // The test never adds a CameraShaker itself; it has to be on the main camera after the
        // quake's first step.
        CameraShaker shaker = cam.GetComponent<CameraShaker>()!;
        ShakeInstance shake = Assert.Single(shaker.Shakes);
        Assert.Same(shake, quake._shake);
        Assert.Equal(new Vector3(0.15f), shake.PositionInfluence);
        // These steps reach 0.4 s, still inside the 0.5 s hold; the next two reach 0.6 s, by which
        // point the component has let go of its shake.
        Frames(3, 0.1f);
        Assert.NotNull(quake._shake);
        Frames(2, 0.1f);
        Assert.Null(quake._shake);
        Assert.True(shake.DeleteOnInactive);
        // Another 0.4 s outlasts the 0.2 s fade, after which the shaker drops the instance because
        // DeleteOnInactive is set.
        Frames(4, 0.1f);
        Assert.Empty(shaker.Shakes);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which no hash
        /// computed from the value could promise, so all get 0.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
