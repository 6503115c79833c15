/*
 * Exercises the scene layer without a window: tests build objects in code, change or step them,
 * and compare the resulting state with values worked out by hand. Make puts one component on a new
 * object, and Line and Burst build configured renderers and particle systems on top of it. Time
 * passes only through Frames, at 0.1 s a frame, or through ParticleSystem.Simulate, which moves
 * one system without the engine's clock. Mover and Watcher work as a pair inside the frame loop,
 * where the order in which they are created decides who runs first. GameRandom, GameTime and
 * SortingLayer are static, so a test that sets them changes state for the whole engine.
 */
using System.Numerics;

namespace Platform.Tests;

/// <summary>Renderers, materials, changed flags, particles, delayed calls and the game random generator, headless.</summary>
public class SceneModelTests : EngineTestBase
{
    /// <summary>
    /// Returns the component rather than its object; tests reach the object through SceneObject or
    /// Transform. The layer is set before the component is added.
    /// </summary>
    private static T Make<T>(string name = "o", int layer = 0) where T : Component, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        return o.AddComponent<T>();
    }

    // ---- materials --------------------------------------------------------------------------------

    [Fact]
    public void OwnMaterialsAreCopiedOnceAndLeaveTheSharedOneAlone()
    {
        // One material on two renderers is what makes the test meaningful: a change through a must
        // show neither on the shared material nor on b.
        var shared = new Material(Shader.Unlit) { Color = Color.Red };
        var a = Make<MeshRenderer>("a");
        var b = Make<MeshRenderer>("b");
        a.Material = shared;
        b.Material = shared;

        // The first read of InstanceMaterial makes the copy, and from then on a draws with it
        // instead of the shared one.
        Material own = a.InstanceMaterial;
        own.Color = Color.Green;
        own.MainTextureOffset = new Vector2(0.5f, 0);
        Assert.Same(own, a.InstanceMaterial);                 // later reads give the same copy
        Assert.Same(own, a.InstanceMaterials[0]);
        Assert.Same(own, a.DrawnMaterial);
        Assert.Equal(Color.Red, shared.Color);                // the shared one is untouched
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Same(shared, b.DrawnMaterial);

        // Writing InstanceMaterial replaces what b draws but not what it was assigned, so Material
        // still gives the shared one afterwards.
        var mine = new Material(Shader.ParticlesAdditive);
        b.InstanceMaterial = mine;                            // writing sets the own copy
        Assert.Same(mine, b.DrawnMaterial);
        Assert.Same(shared, b.Material);
        b.Material = new Material(Shader.Unlit);              // a new assignment drops the own copy
        Assert.NotSame(mine, b.DrawnMaterial);
    }

    [Fact]
    public void CopiesTakeEveryValueAndShadersDeclareTheirPropertiesAndQueues()
    {
        // The values differ from the defaults on purpose. UIGray would give queue 3000 by itself,
        // so 3100 in a copy can only come from the explicit setting.
        var tex = new Texture2D(2, 2);
        var m = new Material(Shader.UIGray) { Color = Color.Blue, RenderQueue = 3100 };
        m.SetFloat("_Rate", 0.35f);
        m.SetColor("_Tint", Color.Yellow);
        m.SetTexture("_MainTex", tex);
        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        m.SetTextureScale("_MainTex", new Vector2(2, 3));
        // Both ways to copy, the constructor and CopyFrom onto a material already in use, have to
        // give the same result.
        foreach (Material c in new[] { new Material(m), CopiedInto(m) })
        {
            Assert.Equal((Shader.UIGray, Color.Blue, 3100, 0.35f), (c.Shader, c.Color, c.RenderQueue, c.GetFloat("_Rate")));
            Assert.Equal(Color.Yellow, c.GetColor("_Tint"));
            Assert.Same(tex, c.MainTexture);
            Assert.Equal((new Vector2(0.25f, 0.5f), new Vector2(2, 3)), (c.MainTextureOffset, c.MainTextureScale));
        }
        // An unset scale reads as one, not zero, so a plain material shows its texture once across
        // the surface.
        Assert.Equal(Vector2.One, new Material().MainTextureScale);
        // Without an explicit RenderQueue the value comes from the shader: 3000 for the two UI
        // shaders and the additive one, 2000 for Unlit.
        Assert.Equal((3000, 3000, 2000, 3000),
            (new Material(Shader.UIDefault).RenderQueue, new Material(Shader.UIGray).RenderQueue, new Material(Shader.Unlit).RenderQueue,
             new Material(Shader.ParticlesAdditive).RenderQueue));
        Assert.True(m.HasProperty("_ShowGray"));
        Assert.False(new Material(Shader.Unlit).HasProperty("_ShowGray"));
        Assert.True(new Material(Shader.ParticlesAdditive).HasProperty("_MainTex"));
        Assert.Same(Shader.ParticlesAdditive, Shader.Find("Particles/Additive"));
    }

    /// <summary>
    /// The target starts with another shader and a float that the source lacks. That float must
    /// read 0 after the copy, which shows that CopyFrom replaces the old values rather than merging
    /// into them.
    /// </summary>
    private static Material CopiedInto(Material m)
    {
        var target = new Material(Shader.Unlit);
        target.SetFloat("_Stale", 1);
        target.CopyFrom(m);
        Assert.Equal(0, target.GetFloat("_Stale"));
        return target;
    }

    [Fact]
    public void AMaterialFileGivesTextureScales()
    {
        var m = new Material();
        // The file names a shader and a scale but no queue, so the expected 2000 is the Unlit
        // shader's own.
        m.Bind(new BytesSource("{\"shader\":\"Unlit/Texture\",\"scales\":{\"_MainTex\":[4,2]}}"u8.ToArray()), "fx/scroll");
        Assert.Equal((new Vector2(4, 2), 2000), (m.MainTextureScale, m.RenderQueue));
    }

    // ---- draw order -------------------------------------------------------------------------------

    private static Camera OrthoCamera()
    {
        var cam = Make<Camera>("cam");
        cam.Orthographic = true;
        // At z = -10 the camera is 10 units from lines at z = 0 and 15 from the one at z = 5,
        // which gives the distance step of the sort something to tell apart.
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Makes a line two units long, parallel to the x axis at depth z. Each call makes its own
    /// material, so lines share a shader but never a material instance.
    /// </summary>
    private static LineRenderer Line(string name, string layer, int order, Shader shader, float z, int objectLayer = 0)
    {
        var l = Make<LineRenderer>(name, objectLayer);
        l.SortingLayerName = layer;
        l.SortingOrder = order;
        l.Material = new Material(shader);
        l.SetPoints([new Vector3(-1, 0, z), new Vector3(1, 0, z)]);
        return l;
    }

    [Fact]
    public void RenderersSortByLayerRankOrderQueueDistanceAndCreationAmongCanvases()
    {
        // The layer has to exist before a line names it. Being added after Default, it ranks above
        // it.
        SortingLayer.Add("Top");
        Camera cam = OrthoCamera();
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // Order 5 lies between the lines at 4 and the one at 6, so the canvas has to land in the
        // middle of the renderers and not before or after them all.
        canvas.SortingOrder = 5;
        var child = new SceneObject("img");
        child.AddComponent<RectTransform>().SetParent(canvasObject.Transform, false);
        child.AddComponent<Image>();

        // Each line differs from its neighbours in one sort key. Top has order -100 yet comes
        // last, because layer rank outweighs order. Among those at order 4, queue 3000 follows
        // queue 2000, the farther line precedes the nearer, and under precedes later only because
        // it was created first.
        LineRenderer top = Line("top", "Top", -100, Shader.Unlit, 0);
        LineRenderer over = Line("over", "Default", 6, Shader.Unlit, 0);
        LineRenderer under = Line("under", "Default", 4, Shader.Unlit, 0);
        LineRenderer queue3000 = Line("q3000", "Default", 4, Shader.ParticlesAdditive, 0);
        LineRenderer farther = Line("far", "Default", 4, Shader.Unlit, 5);
        LineRenderer later = Line("later", "Default", 4, Shader.Unlit, 0);
        LineRenderer hidden = Line("hidden", "Default", 0, Shader.Unlit, 0, objectLayer: 3);
        // The trail has just been made and no frame runs before the list is built, so it has
        // nothing to draw and must get no entry.
        var trail = Make<TrailRenderer>("trail");
        // Clears only bit 3, so the hidden line on layer 3 drops out. With order 0 it would
        // otherwise sort ahead of the lines at order 4.
        cam.CullingMask = ~(1 << 3);
        // No frame runs in this test, so the canvas has to be laid out by hand before the draw
        // list can read its items.
        Canvas.ForceUpdateCanvases();

        var items = new List<DrawItem>();
        var entries = new List<SceneEntry>();
        DrawList.ForCameraScene(cam, items, entries);
        // An entry without a renderer stands for a run of canvas items, so it is given the name
        // canvas to make the whole order comparable as strings.
        string[] order = entries.Select(e => e.Renderer?.Name ?? "canvas").ToArray();
        Assert.Equal(["far", "under", "later", "q3000", "canvas", "over", "top"], order);
        SceneEntry batch = entries.Single(e => e.Renderer == null);
        // First and Count index into items: the canvas holds a single image, hence one item
        // starting at 0.
        Assert.Equal((0, 1), (batch.First, batch.Count));
        Assert.DoesNotContain(entries, e => e.Renderer == hidden || e.Renderer == trail);
        Assert.Single(DrawList.ForCamera(cam));               // the canvas-only list is unchanged
    }

    // ---- changed flag -----------------------------------------------------------------------------

    /// <summary>Changes the target in one frame, in its update or its after-update.</summary>
    private sealed class Mover : ScriptComponent
    {
        /// <summary>
        /// Must be set before the frame in At arrives, as it is called without a null check. While
        /// At is -1 no frame matches and nothing happens.
        /// </summary>
        public Action? Change;
        public int At = -1;
        public bool Late;

        public override void Update()
        {
            if (!Late && GameTime.FrameCount == At) Change!();
        }

        public override void LateUpdate()
        {
            if (Late && GameTime.FrameCount == At) Change!();
        }
    }

    /// <summary>Reads the flag once per frame, in its update, before the mover (created first).</summary>
    private sealed class Watcher : ScriptComponent
    {
        public Transform? Target;
        public readonly List<bool> Seen = new();

        /// <summary>
        /// Records one value per frame, so the index in Seen is the number of frames since the list
        /// was cleared.
        /// </summary>
        public override void Update() => Seen.Add(Target!.Changed);
    }

    /// <summary>
    /// Each row changes one thing that should raise the flag. The bool moves the change from Update
    /// to LateUpdate, and the expected reads are the same either way: a change late in a frame must
    /// live as long as an early one.
    /// </summary>
    [Theory]
    [InlineData("position", false)]
    [InlineData("rotation", true)]
    [InlineData("scale", false)]
    [InlineData("parent moves", false)]
    [InlineData("new parent", true)]
    [InlineData("sibling index", false)]
    [InlineData("size", true)]
    [InlineData("anchors", false)]
    [InlineData("pivot", false)]
    [InlineData("anchored position", true)]
    public void AChangeAnywhereInAFrameIsSeenByTheNextFramesRead(string what, bool late)
    {
        var parent = new SceneObject("parent");
        var other = new SceneObject("other");
        var target = new SceneObject("target");
        var rt = target.AddComponent<RectTransform>();
        target.Transform.SetParent(parent.Transform);
        // The sibling gives SetAsLastSibling something to do: target goes from index 0 to index 1.
        // As an only child it would already be last.
        new SceneObject("sibling").Transform.SetParent(parent.Transform);
        // The watcher has to be created before the mover. In the frame of the change it then reads
        // first and sees false, and the next frame's read is the first to see true.
        var watcher = new SceneObject("watcher").AddComponent<Watcher>();
        watcher.Target = target.Transform;
        var mover = new SceneObject("mover").AddComponent<Mover>();
        mover.Late = late;
        // The last arm takes every name not listed above it, so a new InlineData name needs an arm
        // of its own.
        mover.Change = what switch
        {
            "position" => () => target.Transform.Position += Vector3.UnitX,
            "rotation" => () => target.Transform.Rotate(new Vector3(0, 0, 10)),
            "scale" => () => target.Transform.LocalScale = new Vector3(2, 2, 2),
            "parent moves" => () => parent.Transform.LocalPosition = new Vector3(0, 5, 0),
            "new parent" => () => target.Transform.SetParent(other.Transform),
            "sibling index" => () => target.Transform.SetAsLastSibling(),
            "size" => () => rt.SizeDelta = new Vector2(7, 7),
            "anchors" => () => rt.AnchorMax = Vector2.One,
            "pivot" => () => rt.Pivot = Vector2.Zero,
            _ => () => rt.AnchoredPosition = new Vector2(3, 4),
        };
        Frames(3);                                   // the set-up's own changes have run out
        watcher.Seen.Clear();
        // With the count at N, the five frames are N+1 to N+5. The read in N+2 comes before the
        // change and gives false, the one in N+3 gives true, and by N+4 the flag has run out
        // again.
        mover.At = GameTime.FrameCount + 2;          // the second of the frames below, after that frame's read
        Frames(5);
        Assert.Equal([false, false, true, false, false], watcher.Seen);
    }

    [Fact]
    public void WritingFalseClearsOnlyThatTransformUntilTheNextChange()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Frames(1);
        // Scaling the parent flags the child too, so the next line has a raised flag to clear. The
        // parent's own flag must survive that.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.Changed = false;
        Assert.False(child.Transform.Changed);                        // cleared, though its parent changed before
        Assert.True(parent.Transform.Changed);
        parent.Transform.Position = new Vector3(1, 2, 3);            // a parent's move shows on the child
        Assert.True(child.Transform.Changed);
        // No read or write is needed to lower a flag: two frames without a change are enough.
        Frames(2);
        Assert.False(parent.Transform.Changed);
        Assert.False(child.Transform.Changed);
    }

    // ---- transform and maths ---------------------------------------------------------------------

    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { -Vector3.UnitX, Vector3.UnitY },
        { Vector3.UnitX, -Vector3.UnitX },    // opposite: half a turn about some perpendicular axis
        { Vector3.UnitY, -Vector3.UnitY },
        { new Vector3(1, 2, 3), new Vector3(-3, 0.5f, 2) },
        { Vector3.UnitZ, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void RotationBetweenTurnsOneDirectionOntoTheOther(Vector3 from, Vector3 to)
    {
        // The inputs need not have unit length, as (1, 2, 3) shows. Only the turned direction is
        // compared, not the quaternion, because opposite directions have many equally right axes.
        Quaternion q = MathUtil.RotationBetween(from, to);
        Vector3 turned = Vector3.Transform(Vector3.Normalize(from), q);
        Assert.True(Vector3.Distance(turned, Vector3.Normalize(to)) < 1e-4f, $"{turned} vs {to}");
    }

    [Fact]
    public void MovingUpTurnsTheLeftAxisToEulerZ270()
    {
        var t = new SceneObject("s").Transform;
        // In the xy plane -x lies at 180° and +y at 90°, so the turn is -90° about z. Euler angles
        // read back from 0 up to 360, which makes it 270.
        t.EulerAngles = MathUtil.ToEuler(MathUtil.RotationBetween(-Vector3.UnitX, Vector3.UnitY));
        Assert.Equal(270, t.EulerAngles.Z, 2);
        Assert.Equal(0, t.EulerAngles.X, 2);
    }

    [Fact]
    public void RotateTurnsAboutOwnOrWorldAxes()
    {
        var t = new SceneObject("r").Transform;
        t.Rotate(new Vector3(0, 0, 90));                              // own x now points along world y
        t.Rotate(Vector3.UnitX, 90);                                  // about it: forward turns to +x
        Assert.True(Vector3.Distance(t.Right, Vector3.UnitY) < 1e-4f && Vector3.Distance(t.Forward, Vector3.UnitX) < 1e-4f, $"{t.Right} {t.Forward}");
        var w = new SceneObject("w").Transform;
        w.Rotate(new Vector3(0, 0, 90));
        // The object's x axis points along world y after the first turn. A quarter turn about
        // world x carries y to z, whereas a turn about its own x would have left Right where it
        // was.
        w.Rotate(Vector3.UnitX, 90, worldAxes: true);                 // world x
        Assert.True(Vector3.Distance(w.Right, Vector3.UnitZ) < 1e-4f, $"{w.Right}");
    }

    // ---- delayed calls ------------------------------------------------------------------------------

    private sealed class Host : ScriptComponent { }

    /// <summary>
    /// At 0.1 s a frame, a delay of 0.25 s falls due in the third frame, when 0.3 s have passed.
    /// The steps below rely on that rounding up to whole frames.
    /// </summary>
    [Fact]
    public void DelayedCallsRunOnGameTimeAndStopWithTheirComponentOrWhenCancelled()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var other = new SceneObject("o").AddComponent<Host>();
        var ran = new List<string>();
        host.CallLater(0.25f, () => ran.Add("a"));
        DelayedCall b = host.CallLater(0.25f, () => ran.Add("b"));
        other.CallLater(0.25f, () => ran.Add("c"));
        // Falls due in the first frame and throws. The exception must end up in the log, and c,
        // waiting on the same component, must still run.
        other.CallLater(0.05f, () => throw new InvalidOperationException("boom"));
        host.CallLater(0.55f, () => ran.Add("d"));
        b.Cancel();
        Frames(2);                                                    // 0.2 s
        Assert.Empty(ran);
        Frames(1);                                                    // 0.3 s
        Assert.Equal(["a", "c"], ran);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("boom"));
        // Destroying the component alone drops its pending call: d was due at 0.55 s and the next
        // three frames reach 0.6 s.
        EngineObject.Destroy(host);
        Frames(3);
        Assert.Equal(["a", "c"], ran);
        Assert.True(b.IsDone);

        other.CallLater(0.1f, () => ran.Add("e"));
        other.CallLater(0.1f, () => ran.Add("f"));
        // Cancels what is pending at this moment, e and f. The call for g is added afterwards and
        // so is not affected.
        other.CancelCalls();
        GameTime.TimeScale = 0;                                       // game time: a stopped clock holds calls
        other.CallLater(0.1f, () => ran.Add("g"));
        Frames(3);
        Assert.Equal(["a", "c"], ran);
        // The held call keeps its remaining 0.1 s, so it runs once the clock moves again; two
        // frames give 0.2 s.
        GameTime.TimeScale = 1;
        Frames(2);
        Assert.Equal(["a", "c", "g"], ran);
    }

    // ---- random --------------------------------------------------------------------------------------

    [Fact]
    public void TheRandomSequenceRepeatsForASeedAndStaysInRange()
    {
        // Setting the seed restarts the sequence even if the value is the same as before, which is
        // what makes the second run equal the first.
        GameRandom.Seed = 42;
        int[] first = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(0, 100)).ToArray();
        GameRandom.Seed = 42;
        int[] again = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(0, 100)).ToArray();
        Assert.Equal(first, again);
        // The upper bound of the integer Range is excluded, so Range(0, 100) reaches 99 at most.
        Assert.All(first, v => Assert.InRange(v, 0, 99));
        // Guards against a generator stuck on a few values. 200 even draws from 100 values should
        // hit about 87 different ones, so 50 leaves plenty of room.
        Assert.True(first.Distinct().Count() > 50);
        GameRandom.Seed = 43;
        Assert.NotEqual(first, Enumerable.Range(0, 200).Select(_ => GameRandom.Range(0, 100)).ToArray());

        // State captures the position within the sequence, not just the seed: restoring it makes
        // the same draw come out again.
        var state = GameRandom.State;
        float x = GameRandom.Next01();
        GameRandom.State = state;
        Assert.Equal(x, GameRandom.Next01());
        // An empty integer range gives its lower bound instead of throwing.
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.All(Enumerable.Range(0, 100).Select(_ => GameRandom.Range(-1f, 1f)), v => Assert.InRange(v, -1f, 1f));
        Color c = GameRandom.NextColor();
        Assert.Equal(1f, c.A);

        Engine.Reset(Clock);                                          // a fresh world starts at the fixed seed
        Assert.Equal(GameRandom.DefaultSeed, GameRandom.Seed);
        // Taken straight after a reset. The second reset has to lead to the same first number,
        // whatever was drawn in between.
        uint r1 = GameRandom.NextUInt();
        Engine.Reset(Clock);
        Assert.Equal(r1, GameRandom.NextUInt());
    }

    // ---- particles -----------------------------------------------------------------------------------

    private static ParticleSystem Burst(uint seed, int count = 30, float lifetime = 1f)
    {
        // Lifetimes run from half of lifetime to all of it, so with the default of 1 s nothing
        // dies before 0.5 s. Emission at 20 a second adds to the burst at time 0 unless a test
        // sets the rate to 0.
        var ps = Make<ParticleSystem>("fx");
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.EmissionRate = 20;
        ps.RandomSeed = seed;
        ps.StartLifetime = new ParticleRange(lifetime * 0.5f, lifetime);
        ps.Bursts = [new ParticleBurst(0, count)];
        ps.SceneObject.AddComponent<ParticleRenderer>();
        return ps;
    }

    [Fact]
    public void SimulateWithAFixedSeedGivesTheSameCountsAndGoesOnWithoutRestart()
    {
        // Gives the counts at 0.3 s, at 0.7 s and again at 0.3 s after a restart. The object is
        // destroyed at the end so that the second run begins without the first one's system.
        int[] Run()
        {
            ParticleSystem ps = Burst(seed: 7);
            ps.Simulate(0.3f, true, true);
            int a = ps.ParticleCount;
            ps.Simulate(0.4f, true, false);                            // goes on: 0.7 s in
            int b = ps.ParticleCount;
            ps.Simulate(0.3f, true, true);                             // starts afresh
            int c = ps.ParticleCount;
            EngineObject.DestroyImmediate(ps.SceneObject);
            return [a, b, c];
        }
        int[] first = Run();
        Assert.Equal(first, Run());
        // No particle is older than 0.3 s and the shortest life is 0.5 s, so all 36 are still
        // there. At 0.7 s the total born is 30 + 14 = 44, and a lower count shows deaths.
        Assert.Equal(30 + 6, first[0]);                                 // the burst and 0.3 s at 20 a second
        Assert.Equal(first[0], first[2]);
        Assert.True(first[1] < 30 + 14, $"some of the burst died by 0.7 s: {first[1]}");
        Assert.True(first[1] > 0);
    }

    [Fact]
    public void PlayingStepsWithTheFrameAndStopsWhenTheLastParticleDies()
    {
        // Lifetimes lie between 0.15 and 0.3 s, so all ten outlive the first 0.1 s frame and none
        // outlives the third.
        ParticleSystem ps = Burst(seed: 3, count: 10, lifetime: 0.3f);
        ps.EmissionRate = 0;
        Frames(1);
        Assert.Equal((false, 0), (ps.IsPlaying, ps.ParticleCount));     // no play on awake
        ps.Play();
        Frames(1);
        Assert.Equal((true, 10), (ps.IsPlaying, ps.ParticleCount));
        Frames(2);                                                       // 0.3 s: every one dead, emission over
        // Brings the time to 1.3 s, past the Duration of 1 s as well as the longest life, so
        // neither emission nor a living particle can keep the system playing.
        Frames(10);
        Assert.Equal((false, 0, false), (ps.IsPlaying, ps.ParticleCount, ps.IsEmitting));
        ps.Play();
        Frames(1);
        // One frame after Play the ten particles are alive, so a count of 0 right after this call
        // comes from clearing and not from age.
        ps.Stop(clear: true);
        Assert.Equal((false, 0), (ps.IsPlaying, ps.ParticleCount));
    }

    [Fact]
    public void ChildSystemsFollowTheirParentWhenAsked()
    {
        // Both systems emit 20 a second, so 0.1 s adds 2 to each burst: 5 + 2 and 8 + 2. The
        // different burst sizes show which system a count belongs to.
        ParticleSystem parent = Burst(seed: 1, count: 5);
        ParticleSystem child = Burst(seed: 2, count: 8);
        child.Transform.SetParent(parent.Transform);
        // Moves the parent alone. The child's count of 0 also proves that parenting by itself does
        // not start it.
        parent.Simulate(0.1f, withChildren: false, restart: true);
        Assert.Equal(0, child.ParticleCount);
        parent.Simulate(0.1f, withChildren: true, restart: true);
        Assert.Equal((5 + 2, 8 + 2), (parent.ParticleCount, child.ParticleCount));
        parent.Clear(withChildren: true);
        Assert.Equal((0, 0), (parent.ParticleCount, child.ParticleCount));
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.25f)]          // the default curve falls straight from 1 to 0
    [InlineData(true, 0.6f)]
    public void SizeAndColourFollowTheParticlesAge(bool byAge, float time)
    {
        ParticleSystem ps = Burst(seed: 4, count: 1, lifetime: 1f);
        // Replaces the half-to-full range from Burst with exactly 1 s, so that Age in seconds is
        // also the fraction of life used in the formulas below.
        ps.StartLifetime = new ParticleRange(1f);
        ps.StartSize = new ParticleRange(2f);
        ps.EmissionRate = 0;
        ps.SizeOverLifetimeEnabled = byAge;
        ps.ColorOverLifetimeEnabled = true;
        // A key holds alpha first and time second: alpha 1 at birth, 0 at death.
        ps.ColorOverLifetime = new Gradient { AlphaKeys = [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)] };
        ps.Simulate(time);
        Particle p = Assert.Single(ps.Particles.ToArray());
        Assert.InRange(p.Age, time - 0.05f, time);                 // born in the first step
        (Color c, float s) = ps.Look(p);
        // With age 0.25 the size is 2 × 0.75 = 1.5 when it follows the curve and stays 2 when it
        // does not. Alpha is 0.75 in both cases, since the colour gradient is always on here.
        Assert.Equal(byAge ? 2 * (1 - p.Age) : 2f, s, 3);
        Assert.Equal(1 - p.Age, c.A, 3);
    }

    [Fact]
    public void AMaximumCountBoundsTheParticles()
    {
        ParticleSystem ps = Burst(seed: 5, count: 5000);
        // The burst asks for 5000, and the surplus over 50 is dropped rather than queued.
        ps.MaxParticles = 50;
        ps.Simulate(0.1f);
        Assert.Equal(50, ps.ParticleCount);
        ps.MaxParticles = int.MaxValue;                                   // a template's huge ask stays bounded
        ps.Bursts = [new ParticleBurst(0, int.MaxValue)];
        ps.Simulate(0.05f);
        Assert.Equal(ParticleSystem.ParticleLimit, ps.ParticleCount);
        ps.Bursts = [];
        // A huge rate times the step is far beyond an int, so the bound has to apply to the
        // emission rate as well as to bursts.
        ps.EmissionRate = float.MaxValue;
        ps.Simulate(0.05f);
        Assert.Equal(ParticleSystem.ParticleLimit, ps.ParticleCount);
        // A rate that is not a number emits nothing. The count falls from the limit to 0 because
        // Simulate with only a time starts afresh.
        ps.EmissionRate = float.NaN;
        ps.Simulate(0.05f);
        Assert.Equal(0, ps.ParticleCount);
    }

    // ---- lines, sprites, meshes ----------------------------------------------------------------------

    [Fact]
    public void LinePointsGrowShrinkAndReadBack()
    {
        var line = Make<LineRenderer>("l");
        line.SetPoints([new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0)]);
        // Growing keeps the three points and fills indices 3 and 4 with zero.
        line.PointCount = 5;
        Assert.Equal(new Vector3(3, 0, 0), line.GetPoint(2));
        Assert.Equal(Vector3.Zero, line.GetPoint(4));
        line.PointCount = 2;
        // The array is longer than the line: GetPoints returns how many it wrote, 2, and leaves
        // the other elements alone.
        var back = new Vector3[4];
        Assert.Equal(2, line.GetPoints(back));
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(2, 0, 0), Vector3.Zero, Vector3.Zero], back);
        // Index 2 equals the count, the first one out of range. SetPoint does not grow the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPoint(2, Vector3.One));
        line.PointCount = 4;
        Assert.Equal(Vector3.Zero, line.GetPoint(2));                   // a dropped tail does not come back
    }

    [Fact]
    public void SpriteAndMeshBoundsFollowSizePivotAndTransform()
    {
        var tex = new Texture2D(200, 100);
        var sr = Make<SpriteRenderer>("s");
        // 200 × 100 pixels at 100 a unit make 2 × 1 units. The pivot is the middle of the left
        // edge, so at x = 10 the sprite covers 10 to 12, with its centre at 11.
        sr.Sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0, 0.5f), pixelsPerUnit: 100);
        sr.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(new Bounds(new Vector3(11, 0, 0), new Vector3(2, 1, 0)), sr.Bounds);
        // Flipping mirrors about the pivot and not about the middle of the picture: the sprite now
        // covers 8 to 10, with its centre at 9.
        sr.FlipX = true;
        Assert.Equal(new Bounds(new Vector3(9, 0, 0), new Vector3(2, 1, 0)), sr.Bounds);

        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(0, 2, 0), new Vector3(4, 2, 0)]);
        mesh.Triangles = [0, 2, 1, 2, 3, 1];
        Assert.Equal(new Bounds(new Vector3(2, 1, 0), new Vector3(4, 2, 0)), mesh.Bounds);
        var mr = Make<MeshRenderer>("m");
        mr.Mesh = mesh;
        // The centre (2, 1, 0) is doubled by the scale and then moved, giving x = 99999 + 4. Whole
        // numbers of this size are exact in a float, so the bounds can be compared for equality.
        mr.Transform.Position = new Vector3(99999, 0, 5);
        mr.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Bounds(new Vector3(99999 + 4, 2, 5), new Vector3(8, 4, 0)), mr.Bounds);
        // After Clear the triangle list is empty and not null, as its Length can still be read.
        mesh.Clear();
        Assert.Equal((0, 0), (mesh.VertexCount, mesh.Triangles.Length));
    }
}

/// <summary>Renderer and particle settings kept by templates and copies.</summary>
public class SceneTemplateTests : EngineTestBase
{
    /// <summary>
    /// Settings are chosen to differ from one another so that a swapped or lost value shows up.
    /// Live state, by contrast, must not travel to the copies.
    /// </summary>
    [Fact]
    public void TemplatesKeepParticleAndRendererSettingsAndCopiesStartReset()
    {
        var o = new SceneObject("fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.Duration = 2;
        ps.StartSize = new ParticleRange(0.5f, 1.5f);
        ps.StartColor = new ParticleColorRange(Color.Red, Color.Blue);
        ps.Bursts = [new ParticleBurst(0.5f, 12)];
        ps.Shape = ParticleShape.Sphere;
        ps.RandomSeed = 9;
        ps.SimulationSpace = ParticleSpace.World;
        ps.ColorOverLifetimeEnabled = true;
        ps.ColorOverLifetime = new Gradient { AlphaKeys = [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)] };
        var pr = o.AddComponent<ParticleRenderer>();
        pr.SortingLayerName = "UI";
        pr.SortingOrder = 11;
        var line = o.AddComponent<LineRenderer>();
        line.WorldSpace = false;
        line.SetPoints([Vector3.One, new Vector3(2, 3, 4), Vector3.Zero]);
        line.EndColor = Color.Green;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(3, 4);
        // Runs past the burst at 0.5 s so that the source holds living particles. Only then does a
        // count of 0 in the copies prove anything.
        ps.Simulate(1f);
        Assert.True(ps.ParticleCount > 0);

        // Covers both routes to a copy: through a template taken from the object, and straight
        // from the object itself.
        foreach (SceneObject copy in new[] { Templates.Instantiate(ObjectTemplate.FromObject(o)), Templates.Instantiate(o) })
        {
            var cps = copy.GetComponent<ParticleSystem>()!;
            Assert.Equal((false, false, 2f, 9u, ParticleShape.Sphere, ParticleSpace.World), (cps.Looping, cps.PlayOnAwake, cps.Duration, cps.RandomSeed, cps.Shape, cps.SimulationSpace));
            Assert.Equal((0.5f, 1.5f), (cps.StartSize.Min, cps.StartSize.Max));
            Assert.Equal((Color.Red, Color.Blue), (cps.StartColor.Min, cps.StartColor.Max));
            Assert.Equal(12, Assert.Single(cps.Bursts).Count);
            // The fade's last key gives alpha 0 at time 1, so this reads the custom gradient back
            // through its evaluation.
            Assert.Equal(0f, cps.ColorOverLifetime.Evaluate(1).A);
            Assert.Equal((0, false, false), (cps.ParticleCount, cps.IsPlaying, cps.IsPaused));     // state starts afresh
            var cpr = copy.GetComponent<ParticleRenderer>()!;
            Assert.Equal(("UI", 11), (cpr.SortingLayerName, cpr.SortingOrder));
            var cl = copy.GetComponent<LineRenderer>()!;
            Assert.Equal((false, 3, new Vector3(2, 3, 4), Color.Green), (cl.WorldSpace, cl.PointCount, cl.GetPoint(1), cl.EndColor));
            Assert.Equal(new Vector2(3, 4), copy.GetComponent<BoxCollider2D>()!.Size);
        }
    }
}
