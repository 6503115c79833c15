/*
 * Checks easing numbers, the tween runner and the typewriter effect through the public calls. A
 * test makes a tween, keeps its handle, steps the engine by hand and compares the value written
 * after each frame, the handle's state and how often the completion ran. Step lengths are mostly
 * quarters of a second, so progress can be compared exactly. Together the control tests fix the
 * order inside one step: tweens move in the order they were made, and a completion may add, stop
 * or destroy others before their turn.
 */
using System.Globalization;
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class EaseTableTests : EngineTestBase
{
    /// <summary>
    /// Turns each data line into four cases. A line holds the ease number and then its values at 0,
    /// 0.3, 0.7 and 1, separated by single spaces, so it needs at least five fields.
    /// </summary>
    public static IEnumerable<object[]> Golden()
    {
        foreach (string line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Fixtures", "eases.txt")))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            string[] f = line.Split(' ');
            // Parsed with the invariant culture, so a machine that writes decimals with a comma
            // reads the same table.
            int n = int.Parse(f[0], CultureInfo.InvariantCulture);
            float[] t = [0f, 0.3f, 0.7f, 1f];
            for (int i = 0; i < 4; i++) yield return [n, t[i], float.Parse(f[i + 1], CultureInfo.InvariantCulture)];
        }
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void EveryNumberMatchesTheGoldenTable(int number, float t, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate((Ease)number, t), 1e-5f);
        // The cast and FromNumber must agree, also for numbers outside the known range.
        Assert.Equal(expected, Eases.Evaluate(Eases.FromNumber(number), t), 1e-5f);
    }

    [Fact]
    public void GoldenTableCoversEveryNumberAndTwoOutside()
    {
        // The theory above only tests rows that exist, so a line missing from the table would go
        // unnoticed without this check. It wants 0 to 31 plus one number on either side.
        var numbers = Golden().Select(r => (int)r[0]).Distinct().ToHashSet();
        Assert.True(Enumerable.Range(0, 32).All(numbers.Contains));
        Assert.Contains(32, numbers);
        Assert.Contains(-1, numbers);
    }

    [Fact]
    public void AnUnknownNumberRunsLinearWithOneWarningPerNumber()
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0.25f, Eases.Evaluate((Ease)977, 0.25f));
            Assert.Equal(0.25f, Eases.Evaluate((Ease)(-977), 0.25f));
        }
        Assert.Equal(Ease.Linear, Eases.FromNumber(977));
        // "-977" also contains "977", so the negative number's warning has to be excluded for the
        // count to be one.
        Assert.Single(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("977") && !l.Message.Contains("-977"));
        Assert.Single(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("-977"));
    }
}

public class TweenControlTests : EngineTestBase
{
    /// <summary>
    /// The value most tests here animate. The test framework creates a new instance for each test,
    /// so it starts at 0.
    /// </summary>
    private float _value;

    private Tween FloatTo(float end, float duration) => Tweens.Float(() => _value, v => _value = v, end, duration);

    private static Image NewGraphic(float alpha = 1f)
    {
        Image g = new SceneObject("g").AddComponent<Image>();
        g.Color = Color.White.WithAlpha(alpha);
        return g;
    }

    /// <summary>
    /// Records the value after each step, so the first entry is already one frame into the tween.
    /// </summary>
    private List<float> Trace(int frames, float dt)
    {
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
            values.Add(_value);
        }
        return values;
    }

    [Fact]
    public void AFadeRunsOverItsDurationCompletesOnceAndItsHandleGoesDead()
    {
        Image g = NewGraphic();
        Tween t = Tweens.FadeGraphic(g, 0f, 1f);
        int done = 0;
        t.OnComplete = () => done++;
        var alphas = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            Engine.Step(0.25f);
            alphas.Add(g.Color.A);
        }
        // A quarter of the fade per frame; the fifth frame shows that nothing is written past the
        // end.
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f, 0f], alphas);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
        Assert.Equal(1f, g.Color.R); // only the alpha moves
        t.Restart(); // a dead handle ignores calls
        Frames(2);
        Assert.Equal(0f, g.Color.A);
        Assert.Equal(0, TweenRunner.Current.Count);
    }

    /// <summary>
    /// A loop of 0.5 s takes two frames of 0.25 s. Without yoyo, the frame that ends a loop already
    /// shows the next one's start, so two loops read 0.5, 0, 0.5, 1 and only the last rests on 1.
    /// With yoyo, an even number of loops ends back at 0.
    /// </summary>
    [Theory]
    [InlineData(1, false, new[] { 0.5f, 1f, 1f, 1f }, 2)]
    [InlineData(2, false, new[] { 0.5f, 0f, 0.5f, 1f }, 4)]
    [InlineData(2, true, new[] { 0.5f, 1f, 0.5f, 0f }, 4)]
    [InlineData(3, true, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f }, 6)]
    [InlineData(0, false, new[] { 0.5f, 1f }, 2)] // no loop count plays once
    public void LoopsRestartFromTheStartValueAndCompleteAfterTheLast(int loops, bool yoyo, float[] expected, int completesAt)
    {
        Tween t = FloatTo(1f, 0.5f);
        t.Loops = loops;
        t.Yoyo = yoyo;
        int completedAt = 0;
        // Records the frame number, so the test checks when the completion ran and not only that
        // it did; 0 would mean it never ran.
        t.OnComplete = () => completedAt = GameTime.FrameCount;
        Assert.Equal(expected, Trace(expected.Length, 0.25f));
        Assert.Equal(completesAt, completedAt);
    }

    [Fact]
    public void AnEndlessLoopNeverCompletes()
    {
        Tween t = FloatTo(1f, 0.3f);
        // A count of -1 repeats without end, unlike 0, which plays once.
        t.Loops = -1;
        t.Yoyo = true;
        bool done = false;
        t.OnComplete = () => done = true;
        Frames(1000, 0.1f);
        Assert.False(done);
        Assert.True(t.IsPlaying());
        Assert.InRange(_value, 0f, 1f);
        // This single step covers more than 330,000 loops of 0.3 s.
        Engine.Step(100000f); // a huge frame neither spins nor completes
        Assert.False(done);
        Assert.True(t.IsPlaying());
    }

    [Fact]
    public void AKeptTweenSurvivesCompletionAndCanBeRestarted()
    {
        Tween t = FloatTo(1f, 0.5f);
        t.KeepAfterCompletion = true;
        int done = 0;
        t.OnComplete = () => done++;
        // The third frame repeats 1 because a kept tween rests at its end; the completion count
        // below stays at 1.
        Assert.Equal([0.5f, 1f, 1f], Trace(3, 0.25f));
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying());
        t.Play(); // completed: only a restart plays it again
        Frames(1);
        Assert.Equal(1, done);

        t.Restart();
        Assert.Equal(0f, _value); // back at the start value at once
        Assert.True(t.IsPlaying());
        Assert.Equal([0.5f, 1f], Trace(2, 0.25f));
        Assert.Equal(2, done);
    }

    [Fact]
    public void StoppingManyTargetsInOnePassStopsTheirsOnly()
    {
        Image a = NewGraphic(), b = NewGraphic(), c = NewGraphic();
        Tween a1 = Tweens.FadeGraphic(a, 0f, 1f), b1 = Tweens.FadeGraphic(b, 0f, 1f), c1 = Tweens.FadeGraphic(c, 0f, 1f);
        Tween loose = FloatTo(1f, 1f); // no target at all
        Engine.Step(0.25f);
        // Compares targets by reference, so two objects that count as equal would still be
        // separate targets.
        var targets = new HashSet<object>(ReferenceEqualityComparer.Instance) { a, b };
        // The result is the number of tweens stopped. A second call finds none, and null is
        // accepted and stops nothing.
        Assert.Equal(2, Tweens.StopTargets(targets));
        Assert.Equal(0, Tweens.StopTargets(targets));
        Assert.Equal(0, Tweens.StopTargets(null));
        Frames(20);
        Assert.Equal((0.75f, 0.75f, 0f), (a.Color.A, b.Color.A, c.Color.A));
        Assert.False(a1.IsActive || b1.IsActive);
        Assert.False(c1.IsActive); // completed
        Assert.Equal(1f, _value);
        Assert.False(loose.IsActive);
    }

    [Fact]
    public void StoppingByHandleOrByTargetKeepsTheValueAndSkipsCompletion()
    {
        Image a = NewGraphic(), b = NewGraphic();
        bool done = false;
        Tween byHandle = FloatTo(1f, 1f);
        byHandle.OnComplete = () => done = true;
        Tween a1 = Tweens.FadeGraphic(a, 0f, 1f), a2 = Tweens.LocalMoveX(a.Transform, 10f, 1f);
        // Changing the target moves the tween to another owner for StopTarget, while it still
        // writes to the transform. That is why stopping the graphic below counts 2.
        a2.Target = a; // registered under the graphic, as press effects do
        a1.OnComplete = a2.OnComplete = () => done = true;
        Tween other = Tweens.FadeGraphic(b, 0f, 1f);
        Engine.Step(0.25f);

        byHandle.Stop();
        Assert.Equal(2, Tweens.StopTarget(a));
        Assert.Equal(0, Tweens.StopTarget(a)); // already stopped
        Frames(20);
        Assert.False(done);
        Assert.Equal(0.25f, _value);
        Assert.Equal(0.75f, a.Color.A);
        // A quarter of the way to 10: stopping leaves the value where the last step put it,
        // neither at the start nor at the end.
        Assert.Equal(2.5f, a.Transform.LocalPosition.X);
        Assert.False(byHandle.IsActive || a1.IsActive || a2.IsActive);
        Assert.Equal(0f, b.Color.A); // another target ran on
        Assert.False(other.IsActive);
    }

    [Fact]
    public void StoppingByTargetInsideACompletionLeavesNoHalfAppliedFrame()
    {
        Image g = NewGraphic();
        Tween first = FloatTo(1f, 0.5f);
        Tween fade = Tweens.FadeGraphic(g, 0f, 1f); // made later, so stepped after the first
        // Runs in the second step, before the fade has had its turn. Had the fade moved once more,
        // the alpha would be 0.5 and not 0.75.
        first.OnComplete = () => Tweens.StopTarget(g);
        Engine.Step(0.25f);
        Engine.Step(0.25f);
        Assert.Equal(0.75f, g.Color.A); // the frame that stopped it wrote nothing
        Assert.False(fade.IsActive);
    }

    [Fact]
    public void TweensMadeOrStoppedByACompletionKeepEveryOtherTweenInStep()
    {
        var values = new float[40];
        // Each call has its own k, so the two lambdas keep their slot. Using the loop variable
        // directly would leave them all sharing its final value.
        Tween Make(int k, float duration) => Tweens.Float(() => values[k], v => values[k] = v, 1f, duration);
        var first = new List<Tween> { Make(0, 0.25f) };
        // Only tween 0 ends in the first frame; the other fifteen last 1 s and are still waiting
        // when its completion runs.
        for (int k = 1; k < 16; k++) first.Add(Make(k, 1f));
        var later = new List<Tween>();
        first[0].OnComplete = () =>
        {
            for (int k = 16; k < 36; k++) later.Add(Make(k, 0.5f)); // grows the runner's store mid-step
            first[5].Stop();
        };
        Engine.Step(0.25f);
        Assert.Equal(0.25f, values[1]);
        Assert.Equal(0f, values[16]); // made during the step: first moved by the next frame
        // The older tweens are now at 0.5 s of 1 s and the new ones at 0.25 s of 0.5 s, so both
        // groups read 0.5.
        Engine.Step(0.25f);
        Assert.Equal(0.5f, values[15]);
        Assert.Equal(0f, values[5]); // stopped before its turn in the first frame
        Assert.Equal(0.5f, values[35]);
        Frames(2, 0.25f);
        Assert.All(Enumerable.Range(16, 20), k => Assert.Equal(1f, values[k]));
        Assert.Equal(1f, values[14]);
        // Finished and stopped tweens have all left the runner, including those added in the
        // middle of a step.
        Assert.Equal(0, TweenRunner.Current.Count);
    }

    [Fact]
    public void ACompletionThatDestroysTheRootEndsTheStepQuietly()
    {
        Tween first = FloatTo(1f, 0.25f);
        float other = 0;
        Tween second = Tweens.Float(() => other, v => other = v, 1f, 1f);
        // Destroys the runner's own object while it is stepping. The second tween was due later in
        // that step, yet must not write even once.
        first.OnComplete = () => EngineObject.DestroyImmediate(Engine.FindObject(TweenRunner.RootName));
        Frames(3, 0.25f);
        Assert.Equal(0f, other);
        Assert.False(second.IsActive);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Exception or LogKind.Error);
    }

    [Fact]
    public void CompleteJumpsToTheEndAndRunsTheCompletion()
    {
        Image g = NewGraphic();
        Tween t = Tweens.FadeGraphic(g, 0.2f, 10f);
        // This ease swings past both ends on its way, so the exact 0.2 below shows that Complete
        // writes the end value itself.
        t.Ease = Ease.InOutBack;
        int done = 0;
        t.OnComplete = () => done++;
        Engine.Step(1f);
        t.Complete();
        // The first call already ended the tween, so the second must not run the completion again.
        t.Complete();
        Assert.Equal(0.2f, g.Color.A);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void PauseHoldsTheTweenAndPlayGoesOnFromThere()
    {
        Tween t = FloatTo(1f, 1f);
        Engine.Step(0.25f);
        t.Pause();
        Assert.False(t.IsPlaying());
        Frames(5, 0.25f);
        Assert.Equal(0.25f, _value);
        t.Play();
        // The five paused frames do not count: play resumes at 0.25 and the next frame gives 0.5.
        Assert.Equal([0.5f, 0.75f], Trace(2, 0.25f));
    }

    [Fact]
    public void UnscaledTweensRunAtATimeScaleOfZero()
    {
        float scaled = 0;
        Tween s = Tweens.Float(() => scaled, v => scaled = v, 1f, 1f);
        Tween u = FloatTo(1f, 1f);
        u.Unscaled = true;
        // Scaled time stands still from here, while two frames of real time take the unscaled
        // tween halfway.
        GameTime.TimeScale = 0f;
        Frames(2, 0.25f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, _value);
        Assert.True(s.IsPlaying());
    }

    [Fact]
    public void AZeroDurationTakesTheValueAtOnceAndCompletesAtTheNextUpdate()
    {
        var m = new Material(Shader.UIGray);
        // The value is written inside this call, but the completion waits for the next step.
        // Otherwise a callback assigned on the following lines would come too late.
        Tween t = Tweens.MaterialFloat(m, "_Rate", 0.35f, 0f);
        Assert.Equal(0.35f, m.GetFloat("_Rate"));
        bool done = false;
        t.OnComplete = () => done = true; // added after making it
        Assert.True(t.IsActive);
        Engine.Step(0.1f);
        Assert.True(done);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void MaterialTweensMoveTheMainColourAlphaAndANamedFloat()
    {
        var m = new Material(Shader.UIGray) { Color = new Color(0.2f, 0.4f, 0.6f, 1f) };
        m.SetFloat("_Rate", 1f);
        Tweens.FadeMaterial(m, 0.5f, 1f);
        Tweens.MaterialFloat(m, "_Rate", 0f, 0.5f);
        Engine.Step(0.25f);
        // A quarter of the way from 1 to 0.5 is 0.875; the other three channels must stay
        // untouched.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.875f), m.Color);
        Assert.Equal(0.5f, m.GetFloat("_Rate"));
        Frames(4, 0.25f);
        Assert.Equal(0.5f, m.Color.A);
        Assert.Equal(0f, m.GetFloat("_Rate"));
    }

    [Fact]
    public void ADestroyedTargetStopsQuietly()
    {
        Image g = NewGraphic();
        var m = new Material();
        bool done = false;
        Tween fade = Tweens.FadeGraphic(g, 0f, 1f);
        Tween mat = Tweens.FadeMaterial(m, 0f, 1f);
        var holder = new SceneObject("h");
        // The last argument ties the tween to an owner. The getter and setter only know a field,
        // so without it destroying the holder would not stop anything.
        Tween general = Tweens.Float(() => _value, v => _value = v, 1f, 1f, holder);
        fade.OnComplete = mat.OnComplete = general.OnComplete = () => done = true;
        Engine.Step(0.25f);
        EngineObject.DestroyImmediate(g.SceneObject);
        EngineObject.DestroyImmediate(m);
        EngineObject.DestroyImmediate(holder);
        Frames(10, 0.25f);
        Assert.False(done);
        Assert.False(fade.IsActive || mat.IsActive || general.IsActive);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Exception or LogKind.Error);
        // Its value stays at the one frame it ran before its owner was destroyed.
        Assert.Equal(0.25f, _value);
    }

    [Fact]
    public void TheRunnerLivesOnAPersistentRootAndLosingItDropsItsTweens()
    {
        bool done = false;
        Tween t = FloatTo(1f, 1f);
        t.OnComplete = () => done = true;
        SceneObject root = Engine.FindObject(TweenRunner.RootName)!;
        Assert.True(root.Scene.IsPersistentScene);
        Engine.Step(0.25f);

        EngineObject.DestroyImmediate(root);
        // The handle is dead as soon as the root is gone, without waiting for a step.
        Assert.False(t.IsActive);
        Frames(10, 0.25f);
        Assert.False(done);
        Assert.Equal(0.25f, _value);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Exception or LogKind.Error);

        Tween again = FloatTo(0f, 0.5f); // made again on next use
        Assert.NotSame(root, Engine.FindObject(TweenRunner.RootName));
        // Goes from the 0.25 left by the lost tween down to 0 in 0.5 s, which is two frames.
        Frames(2, 0.25f);
        Assert.Equal(0f, _value);
        Assert.False(again.IsActive);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SnappedMovesWriteWholeNumbersOnTheirAxisOnly(int axis)
    {
        var o = new SceneObject("m");
        // The start is not a whole number, so rounding of the axis that should not move would
        // show.
        o.Transform.LocalPosition = new Vector3(0.4f, 0.4f, 7f);
        Tween t = axis == 0 ? Tweens.LocalMoveX(o.Transform, 10f, 1f, snapping: true) : Tweens.LocalMoveY(o.Transform, 10f, 1f, snapping: true);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            // Eight steps of 0.15 s cover 1.2 s, enough to finish. The first gives 0.4 + 9.6 ×
            // 0.15 = 1.84, which is written as 2.
            Engine.Step(0.15f);
            Vector3 p = o.Transform.LocalPosition;
            float moved = axis == 0 ? p.X : p.Y;
            Assert.Equal(MathF.Round(moved), moved);
            Assert.Equal(0.4f, axis == 0 ? p.Y : p.X);
            Assert.Equal(7f, p.Z);
            seen.Add(moved);
        }
        Assert.Equal(10f, seen[^1]);
        // Sorting must change nothing, so the movement never goes backwards.
        Assert.Equal(seen.OrderBy(v => v), seen);
        // Rules out a move that jumps straight to its end, which would pass the checks above.
        Assert.True(seen.Distinct().Count() > 4);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void AScaleTweenMovesAllThreeAxesAndZReachesZero()
    {
        var o = new SceneObject("s");
        Tween t = Tweens.LocalScale(o.Transform, new Vector3(0.95f, 0.95f, 0f), 0.05f);
        t.Ease = Ease.OutQuad;
        // Halfway in time, OutQuad has covered 1 - 0.5² = 0.75 of the way, so z goes from 1 to
        // about 0.25.
        Engine.Step(0.025f);
        Assert.InRange(o.Transform.LocalScale.Z, 0.01f, 0.99f);
        Frames(3, 0.025f);
        Assert.Equal(new Vector3(0.95f, 0.95f, 0f), o.Transform.LocalScale);
    }

    [Fact]
    public void TweensOfOneTargetAreNotMergedAndTheLastMadeWritesLast()
    {
        Image g = NewGraphic();
        Tweens.FadeGraphic(g, 0f, 1f);
        Tweens.FadeGraphic(g, 1f, 1f); // starts from 1 too
        // The first fade alone would give 0.5. The second runs from 1 to 1 and writes after it, so
        // 1 remains.
        Engine.Step(0.5f);
        Assert.Equal(1f, g.Color.A);
    }

    [Fact]
    public void BadArgumentsAreRefusedClearly()
    {
        Image g = NewGraphic();
        EngineObject.DestroyImmediate(g.SceneObject);
        // A destroyed graphic is refused when the tween is made, whereas one destroyed later only
        // stops its tween.
        Assert.Throws<ArgumentException>(() => Tweens.FadeGraphic(g, 0f, 1f));
        Assert.Throws<ArgumentException>(() => Tweens.MaterialFloat(new Material(), "", 1f, 1f));
        Assert.Equal(0, Tweens.StopTarget(null));
        // a duration that is not a number runs as zero
        Tween t = FloatTo(3f, float.NaN);
        Assert.Equal(3f, _value);
        Engine.Step(0.1f);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void ACompletionThatThrowsIsLoggedAndTheOthersStillRun()
    {
        Tween bad = FloatTo(1f, 0.1f);
        // This tween is stepped first, so the exception comes before the other one's turn in the
        // same frame.
        bad.OnComplete = () => throw new InvalidOperationException("boom");
        float other = 0;
        Tweens.Float(() => other, v => other = v, 1f, 0.1f);
        Engine.Step(0.1f);
        Assert.Equal(1f, other);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("boom"));
    }
}

public class TypewriterTests : EngineTestBase
{
    /// <summary>
    /// The old content is no beginning of any target used here, so a leftover would fail the
    /// comparisons.
    /// </summary>
    private static Text NewText()
    {
        Text t = new SceneObject("t").AddComponent<Text>();
        t.Content = "old";
        return t;
    }

    [Fact]
    public void TagsAreNeverCutTakeNoTimeAndTheEndIsTheTargetExactly()
    {
        // Five visible characters over 5 s is one per second, and each round below steps exactly
        // one second.
        const string target = "<color=#ff0000>ab</color><size=20>c</size>d<b>e</b>";
        Text text = NewText();
        bool done = false;
        Tween t = Tweens.Typewriter(text, target, 5f);
        t.OnComplete = () => done = true;
        var shown = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            Frames(4, 0.25f);
            shown.Add(text.Content);
        }
        // An opening tag appears together with the first character behind it, while a closing tag
        // waits for the next visible character: after "b" the colour is still open, and its end
        // comes with "c". The last entry is the whole target, closing tag included.
        Assert.Equal(
        [
            "<color=#ff0000>a",
            "<color=#ff0000>ab",
            "<color=#ff0000>ab</color><size=20>c",
            "<color=#ff0000>ab</color><size=20>c</size>d",
            target,
        ], shown);
        Assert.True(done);
    }

    [Theory]
    [InlineData("a<b", true, 3)] // a bare bracket is text
    [InlineData("<x>y</x>", true, 8)] // tags the text does not know are drawn, so they take time
    [InlineData("<b>y</b>", false, 8)] // without rich text every character shows
    [InlineData("<b>y</b>", true, 1)]
    [InlineData("a😀b", true, 3)] // a surrogate pair is one character and never split
    [InlineData("", true, 0)]
    public void VisibleCharactersAreCountedAsTheTextDrawsThem(string target, bool rich, int visible)
    {
        Text text = NewText();
        text.SupportRichText = rich;
        Tween t = Tweens.Typewriter(text, target, 1f);
        var shown = new HashSet<string>();
        // A 32nd of a second is exact in binary, so the steps sum to the full second. With at most
        // eight visible characters each count lasts at least four frames, and none is skipped.
        for (int i = 0; i < 32; i++)
        {
            Engine.Step(1f / 32f);
            shown.Add(text.Content);
            Assert.StartsWith(text.Content, target, StringComparison.Ordinal);
            // A text that is cut off must not end on the first half of a surrogate pair.
            if (text.Content.Length > 0 && text.Content.Length < target.Length)
                Assert.False(char.IsHighSurrogate(text.Content[^1]));
        }
        Assert.Equal(target, text.Content);
        // "a😀b" shows an empty text, "a", "a😀" and the whole, four texts for three characters. An
        // empty target shows one text for zero.
        Assert.Equal(visible + 1, shown.Count); // one text per revealed count, from none
        Assert.False(t.IsActive);
    }
}
