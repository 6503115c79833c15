/*
 * Checks keyed curves and the camera shaker by their results. The curve tests build a curve,
 * evaluate it at chosen times and compare numbers worked out by hand, and one sends a curve
 * through template JSON on a small holder component. The shake tests place a shaker at a known
 * rest pose, step the engine in fixed frames and measure how far the transform has left that pose.
 * Every shake gets an explicit seed, so its noise repeats, and a second component that moves the
 * same transform shows whether the shake leaves other motion intact.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class CurveHolder : ScriptComponent
{
    public AnimationCurve Curve = new(new Keyframe(0, 1), new Keyframe(0.25f, 1.5f));
}

public class AnimationCurveTests : EngineTestBase
{
    /// <summary>
    /// Times outside the keys hold the nearest end value: 3 gives 50 and -2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 25f)]
    [InlineData(1f, 50f)]
    [InlineData(3f, 50f)]
    [InlineData(-2f, 0f)]
    public void OffsetKeysRiseToFiftyAndHold(float t, float expected)
    {
        // Keys made from only a time and a value have flat tangents. Halfway, 3 × 0.25 - 2 × 0.125
        // = 0.5, and half of 50 is the expected 25.
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 50));
        Assert.Equal(expected, c.Evaluate(t), 4);
        Assert.Equal(1f, c.LastKeyTime);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.125f, 1.25f)]
    [InlineData(0.25f, 1.5f)]
    [InlineData(0.6f, 1.5f)]
    public void ScaleKeysGrowToOneAndAHalfInTheFirstQuarter(float t, float expected)
    {
        // Time is taken relative to the segment, so 0.125 is halfway through the quarter second
        // and gives 1 + 0.5 × 0.5 = 1.25.
        var c = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.25f, 1.5f));
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void FlatKeysEaseInAndOutWhileMatchingTangentsMakeALine()
    {
        var flat = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        // Sampled at 0.3 because at 0.5 an eased curve and a straight line both give 0.5 and could
        // not be told apart.
        Assert.Equal(0.216f, flat.Evaluate(0.3f), 4); // 3t² - 2t³
        var line = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        Assert.Equal(0.3f, line.Evaluate(0.3f), 5);
        // The last two arguments are the in and out tangents. With both values zero only the
        // slopes count: 0.125 × 4 + (-0.125) × (-4) = 1 at the middle.
        var hump = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 0, -4, 0));
        Assert.Equal(1f, hump.Evaluate(0.5f), 5); // rising out of the first key, falling into the last
    }

    [Fact]
    public void SingleAndMissingKeys()
    {
        var one = new AnimationCurve(new Keyframe(2, 7));
        Assert.Equal(7f, one.Evaluate(-5));
        Assert.Equal(7f, one.Evaluate(9));
        Assert.Equal(2f, one.LastKeyTime);
        var none = new AnimationCurve();
        Assert.Equal(0f, none.Evaluate(1));
        Assert.Equal(0f, none.LastKeyTime);
        Assert.Equal(0f, none.Evaluate(float.NaN));
    }

    [Fact]
    public void KeysAreAddedInTimeOrderAndReadBack()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(1f, 10f));
        // The return value is the index the key landed on, so an earlier time goes in at 0 and
        // pushes the first key to index 1.
        Assert.Equal(0, c.AddKey(0f, 5f));
        Assert.Equal(2, c.AddKey(new Keyframe(2f, 0f, -1f, -2f)));
        // A time that is already taken returns -1 and changes nothing; the value at index 1 is
        // still 10 below.
        Assert.Equal(-1, c.AddKey(1f, 99f));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddKey(float.NaN, 0f));
        Assert.Equal([0f, 1f, 2f], c.Keys.Select(k => k.Time));
        Assert.Equal(10f, c[1].Value);
        Assert.Equal(-2f, c[2].OutTangent);
        Keyframe[] copy = c.Keys;
        copy[0].Value = 100;
        Assert.Equal(5f, c[0].Value); // the keys handed out are a copy
        Assert.Equal(2f, c.LastKeyTime);
    }

    [Fact]
    public void TemplatesSaveACurveAsItsKeys()
    {
        TypeRegistry.RegisterComponent<CurveHolder>();
        var o = new SceneObject("c");
        var h = o.AddComponent<CurveHolder>();
        // Uneven times and non-zero tangents, so a save that lost either would change the keys or
        // the value sampled at 0.3.
        h.Curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(0.5f, 3, -1, 0), new Keyframe(1, 50));
        string json = ObjectTemplate.FromObject(o).ToJson();
        Assert.Contains("keys", json);
        CurveHolder copy = Templates.Instantiate(ObjectTemplate.Parse(json)).GetComponent<CurveHolder>()!;
        Assert.Equal(h.Curve.Keys, copy.Curve.Keys);
        Assert.Equal(h.Curve.Evaluate(0.3f), copy.Curve.Evaluate(0.3f));
    }
}

/// <summary>Moves its object along x by a fixed step in every per-frame callback.</summary>
public class Walker : ScriptComponent
{
    /// <summary>
    /// Added once per frame and not scaled by the frame time, so ten frames move the object by 5
    /// whatever their length.
    /// </summary>
    public float Step = 0.5f;
    public override void Update() => Transform.LocalPosition += new Vector3(Step, 0, 0);
}

public class CameraShakeTests : EngineTestBase
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frames land exactly on the fade
    /// boundaries the tests rely on.
    /// </summary>
    private const float Dt = 0.125f;
    private static readonly Vector3 Rest = new(1, 2, 3);
    /// <summary>
    /// Each axis has its own limit, so influences applied to the wrong axis can break the bounds.
    /// </summary>
    private static readonly Vector3 Pos = new(0.15f, 0.3f, 0.6f);
    private static readonly Vector3 Rot = new(1f, 2f, 3f);

    private static CameraShaker NewShaker(string name = "cam")
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = Rest;
        o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        return o.AddComponent<CameraShaker>();
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, hence the absolute value. The cap
        // at 1 keeps rounding from handing Acos a number it answers with NaN.
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }

    [Fact]
    public void ASustainedShakeStaysInBoundsFadesInAndEndsExactlyAtRest()
    {
        CameraShaker s = NewShaker();
        Quaternion rest = s.Transform.LocalRotation;
        const float mag = 2f, fadeIn = 0.5f;
        ShakeInstance h = s.StartShake(mag, 4f, fadeIn, Pos, Rot, seed: 11);
        Assert.Equal(ShakeState.FadingIn, h.State);
        float biggest = 0;
        // Runs for 3 s while the fade-in takes 0.5 s, so the fade is full from frame 4. At frame 2
        // it is 0.25 / 0.5 = 0.5, which limits y to 2 × 0.5 × 0.3 = 0.3.
        for (int i = 1; i <= 24; i++)
        {
            Engine.Step(Dt);
            float fade = MathF.Min(1f, i * Dt / fadeIn);
            Assert.Equal(fade, h.Fade, 5);
            Vector3 off = s.Transform.LocalPosition - Rest;
            for (int a = 0; a < 3; a++)
                Assert.InRange(MathF.Abs(off[a]), 0f, mag * fade * Pos[a] + 1e-5f);
            // Turns about three axes combine to no more than the sum of their angles, which at
            // full fade is 2 × 6 = 12 degrees.
            Assert.InRange(AngleDegrees(s.Transform.LocalRotation, rest), 0f, mag * fade * (Rot.X + Rot.Y + Rot.Z) + 1e-3f);
            biggest = MathF.Max(biggest, off.Length());
        }
        Assert.Equal(ShakeState.Sustained, h.State);
        // Without this, a shaker that never moved would pass every bound above.
        Assert.True(biggest > 0.05f);

        h.StartFadeOut(1f);
        // Seven frames are 0.875 s of a 1 s fade, so the shake is still running; the eighth ends
        // it.
        Frames(7, Dt);
        Assert.Equal(ShakeState.FadingOut, h.State);
        Assert.NotEqual(Rest, s.Transform.LocalPosition);
        Engine.Step(Dt);
        Assert.Equal(ShakeState.Inactive, h.State);
        Assert.Empty(s.Shakes);
        // Compared without a tolerance: the rest pose has to come back exactly, not merely
        // closely.
        Assert.Equal(Rest, s.Transform.LocalPosition);
        Assert.Equal(rest, s.Transform.LocalRotation);
    }

    [Fact]
    public void TheNoiseIsSeededPerShakeSoATraceReplays()
    {
        List<Vector3> Run(int seed)
        {
            Engine.Reset(Clock);
            CameraShaker s = NewShaker();
            s.StartShake(1, 3, 0, Pos, Rot, seed);
            var trace = new List<Vector3>();
            for (int i = 0; i < 20; i++)
            {
                Engine.Step(Dt);
                trace.Add(s.Transform.LocalPosition);
            }
            return trace;
        }
        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }

    [Fact]
    public void AnotherMoverKeepsItsMotionAndTheShakeComposesOnTop()
    {
        CameraShaker s = NewShaker();
        // The walker adds to whatever position it finds, so a shake offset left in the transform
        // between frames would build up in its motion.
        s.SceneObject.AddComponent<Walker>();
        ShakeInstance h = s.StartShake(1, 2, 0, Pos, Rot, seed: 5);
        Frames(10, Dt);
        Vector3 off = s.Transform.LocalPosition - (Rest + new Vector3(5f, 0, 0));
        // Magnitude 1 limits the offset to the length of Pos, about 0.69. The lower limit proves
        // that the shake is moving at all.
        Assert.InRange(off.Length(), 1e-4f, Pos.Length() + 1e-4f);
        h.StartFadeOut(0f);
        Frames(2, Dt);
        Vector3 p = s.Transform.LocalPosition;
        // Twelve frames of 0.5 have passed by now, which makes the 6.
        Assert.Equal(Rest.X + 6f, p.X, 4);
        Assert.Equal(Rest.Y, p.Y, 4);
        Assert.Equal(Rest.Z, p.Z, 4);
    }

    [Fact]
    public void AOneShotEndsAfterItsFadeInAndFadeOut()
    {
        CameraShaker s = NewShaker();
        Quaternion rest = s.Transform.LocalRotation;
        ShakeInstance h = s.ShakeOnce(1f, 2f, 0.25f, 0.5f, seed: 9);
        // Set after the start but before the first step, so every frame of the shake uses these
        // influences.
        h.PositionInfluence = Pos;
        h.RotationInfluence = Rot;
        // 0.25 s completes the fade-in, and a one-shot goes straight on to fading out without a
        // sustained phase.
        Frames(2, Dt);
        Assert.Equal(ShakeState.FadingOut, h.State);
        Frames(3, Dt);
        Assert.Single(s.Shakes);
        Assert.NotEqual(Rest, s.Transform.LocalPosition);
        Engine.Step(Dt); // 0.75 s
        Assert.Equal(ShakeState.Inactive, h.State);
        Assert.Empty(s.Shakes);
        Assert.Equal(Rest, s.Transform.LocalPosition);
        Assert.Equal(rest, s.Transform.LocalRotation);
    }

    [Fact]
    public void RunningShakesAreSummed()
    {
        // Shaker "both" gets the same arguments and seeds as "a" and "b" together, so its offset
        // must equal the sum of theirs in every frame.
        CameraShaker a = NewShaker("a"), b = NewShaker("b"), both = NewShaker("both");
        a.StartShake(1, 3, 0.25f, Pos, Rot, seed: 1);
        b.StartShake(2, 1, 0, Pos, Rot, seed: 2);
        both.StartShake(1, 3, 0.25f, Pos, Rot, seed: 1);
        both.StartShake(2, 1, 0, Pos, Rot, seed: 2);
        for (int i = 0; i < 12; i++)
        {
            Engine.Step(Dt);
            Vector3 sum = a.Transform.LocalPosition - Rest + (b.Transform.LocalPosition - Rest);
            Vector3 got = both.Transform.LocalPosition - Rest;
            Assert.True(Vector3.Distance(sum, got) < 1e-5f, $"frame {i}: {sum} vs {got}");
        }
    }

    [Fact]
    public void TheCurrentShakerIsTheScenesOrOneAddedToTheMainCamera()
    {
        Assert.Null(CameraShaker.Current);
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("main camera"));

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        CameraShaker made = CameraShaker.Current!;
        Assert.Same(cam, made.SceneObject);
        Assert.Same(made, CameraShaker.Instance);
        Assert.Same(made, CameraShaker.Current);

        // The camera's shaker has to go first, since Current would otherwise have two candidates.
        EngineObject.DestroyImmediate(made);
        CameraShaker placed = NewShaker("placed"); // one the scene carries wins over the camera
        Assert.Same(placed, CameraShaker.Current);
    }

    [Fact]
    public void AFadeOutOfZeroEndsTheShakeAtOnce()
    {
        CameraShaker s = NewShaker();
        ShakeInstance h = s.StartShake(1, 1, 0.1f, Pos, Rot, seed: 1);
        Frames(3, Dt);
        h.StartFadeOut(0f);
        // The state changes inside the call, before any step; the list and the pose are checked
        // after the next one.
        Assert.Equal(ShakeState.Inactive, h.State);
        Engine.Step(Dt);
        Assert.Empty(s.Shakes);
        Assert.Equal(Rest, s.Transform.LocalPosition);
    }
}
