/*
 * Saves object trees to JSON templates, parses them back and builds them again, from live trees,
 * from templates and through the scene loader. BuildWorld makes a tree whose fields hold awkward
 * values and references, and AssertWorld checks a rebuilt tree against the same literals, so the
 * two must change together. The main path is save, parse, load, check, then save again and compare
 * the text. The other tests cover refused input, references that leave the tree, batches spread
 * over frames and builds that throw halfway. Files, log and engine state come through the
 * inherited helpers.
 */
using System.Numerics;

namespace Platform.Tests;

public class TemplateTests : TemplateTestBase
{
    /// <summary>Root "A" (Holder) with child "B" (Holder, disabled Marker) and grandchild "C" (Spinner, inactive, layer 5), and a second root "D".</summary>
    private (SceneObject A, Holder HA, Holder HB, SceneObject C) BuildWorld()
    {
        // Both files must exist before the Load calls further down, which find them by the same
        // path without its extension.
        Put("Notes/Hello.txt", "hello");
        Put("Origin/Thing.prefab", OneObject("Thing"));
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform, false);
        var c = new SceneObject("C");
        c.Transform.SetParent(b.Transform, false);
        // Spinner is itself a transform, so adding it takes the place of C's plain one. C is
        // already parented by then, and the position, scale and angles below are set through
        // c.Transform again so that they land on the Spinner.
        var spinner = c.AddComponent<Spinner>();
        spinner.Speed = 2.5f;
        c.Layer = 5;
        c.Tag = "Enemy";
        // Only the leaf is switched off, so A and B stay active and B can be checked as active in
        // the hierarchy.
        c.SetActive(false);
        c.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The zero on Z has to come back as zero, not as some default scale.
        c.Transform.LocalScale = new Vector3(2, 2, 0);
        c.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var ha = a.AddComponent<Holder>();
        var hb = b.AddComponent<Holder>();
        var marker = b.AddComponent<Marker>();
        marker.Label = "m";
        marker.Enabled = false;
        ha.Number = 42;
        // long.MaxValue here and ulong.MaxValue below lie above 2^53, so they would lose digits if
        // the JSON numbers passed through a double.
        ha.Big = long.MaxValue;
        ha.Ratio = 0.1f;
        ha.Precise = Math.PI;
        ha.Flag = true;
        // Non-ASCII letters, quotes and a line break put the JSON escaping to work.
        ha.Text = "中文 \"quoted\"\n";
        ha.Letter = 'z';
        ha.Small = 255;
        ha.Huge = ulong.MaxValue;
        ha.Mood = Mood.Angry;
        ha.Offset = new Vector3(-1.5f, 0, float.Epsilon);
        ha.Turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        // JSON has no number form for NaN or the infinities, so these three need some other
        // spelling in the saved text.
        ha.Tint = new Vector4(float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1);
        ha.Stats = new Stats { Hp = 7, Speed = 1.25f, Dir = new Vector2(0, -1) };
        ha.Loot = new Loot { Item = "gem", Count = 3, Inner = [new Loot { Item = "dust" }] };
        ha.Numbers = [1, 2, 3];
        ha.Names = ["x", "y"];
        // From here the references form a cycle: A points down to C and to B's Holder, and B's
        // Holder points back to A's. No build order can have each target ready in advance, so
        // references have to be filled in after the objects exist.
        ha.Other = c;
        ha.Peer = hb;
        ha.Anchor = spinner;
        ha.Peers = [ha, hb];
        ha.Note = BuiltinResources.Load<TextAsset>("Notes/Hello");
        ha.Spawn = BuiltinResources.Load<ObjectTemplate>("Origin/Thing");
        // Secret is expected to survive the trip as 9, while the delegate in Callback is expected
        // to come back null.
        ha.Secret = 9;
        ha.Callback = () => { };
        hb.Peer = ha;
        // D refers to A from another root, which can only be kept when the scene is saved as a
        // whole.
        new SceneObject("D").AddComponent<Holder>().Other = a;
        return (a, ha, hb, c);
    }

    /// <summary>
    /// Finds everything from the one root by child index, so the same checks serve a loaded scene's
    /// root and an instantiated copy.
    /// </summary>
    private static void AssertWorld(SceneObject a)
    {
        Assert.Equal("A", a.Name);
        var ha = a.GetComponent<Holder>()!;
        SceneObject b = a.Transform.GetChild(0).SceneObject;
        SceneObject c = b.Transform.GetChild(0).SceneObject;
        var hb = b.GetComponent<Holder>()!;
        Assert.Equal(42, ha.Number);
        Assert.Equal(long.MaxValue, ha.Big);
        Assert.Equal(0.1f, ha.Ratio);
        Assert.Equal(Math.PI, ha.Precise);
        Assert.True(ha.Flag);
        Assert.Equal("中文 \"quoted\"\n", ha.Text);
        Assert.Equal('z', ha.Letter);
        Assert.Equal(255, ha.Small);
        Assert.Equal(ulong.MaxValue, ha.Huge);
        Assert.Equal(Mood.Angry, ha.Mood);
        Assert.Equal(new Vector3(-1.5f, 0, float.Epsilon), ha.Offset);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), ha.Turn);
        // NaN is not equal to itself under ==, so X gets its own check and the other three parts
        // are compared as a Vector3.
        Assert.True(float.IsNaN(ha.Tint.X));
        Assert.Equal(new Vector3(float.PositiveInfinity, float.NegativeInfinity, 1), new Vector3(ha.Tint.Y, ha.Tint.Z, ha.Tint.W));
        Assert.Equal(new Stats { Hp = 7, Speed = 1.25f, Dir = new Vector2(0, -1) }, ha.Stats);
        Assert.Equal("gem", ha.Loot!.Item);
        Assert.Equal(3, ha.Loot.Count);
        Assert.Equal("dust", Assert.Single(ha.Loot.Inner).Item);
        Assert.Equal([1, 2, 3], ha.Numbers);
        Assert.Equal(["x", "y"], ha.Names);
        Assert.Equal(9, ha.Secret);
        Assert.Null(ha.Callback);
        // internal references point into this tree
        Assert.Same(c, ha.Other);
        Assert.Same(hb, ha.Peer);
        Assert.Same(ha, hb.Peer);
        // Anchor was set to the Spinner component, and the Spinner is C's transform, so both names
        // must lead to one object.
        Assert.Same(c.Transform, ha.Anchor);
        Assert.Equal([ha, hb], ha.Peers);
        // fields and references were in place when the components woke
        Assert.Equal(42, ha.SeenInAwake);
        Assert.True(ha.PeerSeenInAwake);
        // assets stay shared
        Assert.Same(BuiltinResources.Load<TextAsset>("Notes/Hello"), ha.Note);
        Assert.Same(BuiltinResources.Load<ObjectTemplate>("Origin/Thing"), ha.Spawn);
        // objects, transforms, flags
        var spinner = Assert.IsType<Spinner>(c.Transform);
        Assert.Equal(2.5f, spinner.Speed);
        Assert.Equal(5, c.Layer);
        Assert.Equal("Enemy", c.Tag);
        Assert.False(c.ActiveSelf);
        Assert.True(b.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), c.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 0), c.Transform.LocalScale);
        // Compared to three decimals, so a small rounding error in the angle does not fail the
        // test.
        Assert.Equal(90, c.Transform.LocalEulerAngles.Y, 3);
        var marker = b.GetComponent<Marker>()!;
        Assert.False(marker.Enabled);
        Assert.Equal("m", marker.Label);
        // The transform comes first and the rest keep the order in which they were added.
        Assert.Equal(["Transform", "Holder", "Marker"], b.Components.Select(x => x.GetType().Name));
    }

    [Fact]
    public void SceneRoundTripKeepsEveryFieldAndInternalReference()
    {
        BuildWorld();
        // BuildWorld's objects land in the active scene, so saving that scene takes both roots.
        // The text is kept for the comparison after loading.
        string json = ObjectTemplate.FromScene(Engine.ActiveScene).ToJson();

        // Registering the parsed template under a name lets Load find it without a scene file.
        SceneLoader.Register("RoundTrip", ObjectTemplate.Parse(json));
        Scene scene = SceneLoader.Load("RoundTrip")!;
        Assert.Same(scene, Engine.ActiveScene);
        // The list must match exactly, so this checks the order of the roots and also that nothing
        // else came into the new scene.
        Assert.Equal(["A", "D"], scene.GetRootObjects().Select(r => r.Name));
        SceneObject a = scene.GetRootObjects()[0];
        AssertWorld(a);
        Assert.Same(a, scene.GetRootObjects()[1].GetComponent<Holder>()!.Other); // across roots
        // saving the loaded scene gives the same text
        Assert.Equal(json, ObjectTemplate.FromScene(scene).ToJson());

        // instantiating the saved object copies it again, with references into the copy
        ObjectTemplate one = ObjectTemplate.Parse(ObjectTemplate.FromObject(a).ToJson());
        SceneObject copy = Templates.Instantiate(one);
        Assert.NotSame(a, copy);
        AssertWorld(copy);
    }

    [Fact]
    public void InstantiatingALiveTreeRemapsInsideAndKeepsOutsideReferences()
    {
        (SceneObject a, Holder ha, _, _) = BuildWorld();
        var outside = new SceneObject("Outside");
        // Replaces the reference to C with one that leaves the tree, so a single copy shows both
        // rules: Peer is inside and must be remapped, Other is outside and must stay.
        ha.Other = outside;
        a.Transform.Position = new Vector3(5, 0, 0);
        Engine.Step(0.02f);

        // Passing a component copies its whole object with the children and returns the matching
        // component of the copy.
        Holder copy = Templates.Instantiate(ha);
        Assert.NotSame(ha, copy);
        Assert.Same(outside, copy.Other);
        Assert.NotSame(ha.Peer, copy.Peer);
        Assert.Same(copy.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Holder>(), copy.Peer);
        // The cycle closes inside the copy: its Peer's Peer is the copy again and not the source
        // Holder.
        Assert.Same(copy, copy.Peer!.Peer);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Same(ha.Note, copy.Note);

        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        // By default A's position is taken as local to the new parent: local (5, 0, 0) under a
        // parent at (0, 10, 0) puts the copy at (5, 10, 0) in the world.
        SceneObject local = Templates.Instantiate(a, parent.Transform);
        Assert.Same(parent.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), local.Transform.LocalPosition);
        // With worldPositionStays the world position is kept instead, so the local one has to
        // become (5, -10, 0).
        SceneObject world = Templates.Instantiate(a, parent.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(5, 0, 0), world.Transform.Position);
    }

    /// <summary>
    /// Each case is the JSON of one component and a part of the message it must cause. A real
    /// runtime type such as Process is refused like an unknown one, because only registered names
    /// count. Spinner is known but is a transform, so it may not stand among the components. 300 is
    /// over the Byte limit of 255. The object made by OneObject has id 1, which explains both the
    /// reference of the wrong type and the id used twice.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"Platform.Tests.NotListed"}""", "component type 'Platform.Tests.NotListed' is not registered")]
    [InlineData("""{"type":"System.Diagnostics.Process"}""", "'System.Diagnostics.Process' is not registered")]
    [InlineData("""{"type":"Platform.Tests.Spinner"}""", "belongs in \"transform\"")]
    [InlineData("""{"type":"Platform.Tests.Holder","fields":{"Nope":1}}""", "unknown field 'Nope'")]
    [InlineData("""{"type":"Platform.Tests.Holder","fields":{"Callback":null}}""", "unknown field 'Callback'")]
    [InlineData("""{"type":"Platform.Tests.Holder","fields":{"SeenInAwake":1}}""", "unknown field 'SeenInAwake'")]
    [InlineData("""{"type":"Platform.Tests.Holder","fields":{"Number":"x"}}""", "Number: expected a Int32")]
    [InlineData("""{"type":"Platform.Tests.Holder","fields":{"Small":300}}""", "expected a Byte")]
    [InlineData("""{"type":"Platform.Tests.Holder","fields":{"Mood":"Sad"}}""", "\"Sad\" is not a value of Mood")]
    [InlineData("""{"type":"Platform.Tests.Holder","fields":{"Peer":{"ref":99}}}""", "refers to id 99, which is not in the template")]
    [InlineData("""{"type":"Platform.Tests.Holder","fields":{"Peer":{"ref":1}}}""", "refers to id 1, a Platform.SceneObject")]
    [InlineData("""{"type":"Platform.Tests.Holder","fields":{"Note":{"asset":"a","type":"System.IO.FileInfo"}}}""", "asset type 'System.IO.FileInfo' is not registered")]
    [InlineData("""{"type":"Platform.Tests.Holder","fields":{"Note":{"asset":"a","type":"Platform.ObjectTemplate"}}}""", "cannot go in a field of Platform.TextAsset")]
    [InlineData("""{"id":1,"type":"Platform.Tests.Holder"}""", "id 1 is used twice")]
    public void BadTemplatesAreRefusedWithAClearError(string component, string expected)
    {
        // Parse does the refusing, so a bad template is caught before any object is built from it.
        // The name passed here and the path to the root must open the message.
        var e = Assert.Throws<FormatException>(() => ObjectTemplate.Parse(OneObject("X", component), name: "t"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("template t: roots[0]", e.Message);
    }

    /// <summary>
    /// These faults lie outside the component list. Layer 32 is the first value past the range
    /// 0-31, a key given twice makes the whole text invalid, and a Holder in the transform slot is
    /// the reverse of the Spinner case above.
    /// </summary>
    [Theory]
    [InlineData("""{"version":1,"roots":[{"layer":32}]}""", "layer must be 0-31")]
    [InlineData("""{"version":2,"roots":[]}""", "unsupported format version")]
    [InlineData("""{"version":1,"roots":[],"roots":[]}""", "not valid JSON")]
    [InlineData("""{"version":1,"roots":[{"transform":{"type":"Platform.Tests.Holder"}}]}""", "is not a transform")]
    [InlineData("""{"version":1,"roots":[{"script":"x"}]}""", "unknown key 'script'")]
    public void BadDocumentsAreRefused(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ObjectTemplate.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ATemplateNamingAnUnregisteredTypeDoesNotLoadFromTheFolderNorAsAScene()
    {
        string bad = OneObject("Bad", """{"type":"Platform.Tests.NotListed","fields":{"Value":1}}""");
        // The same bad text is put where the resource loader and the scene loader look, so both
        // ways in are tried.
        Put("Origin/Bad.prefab", bad);
        Put("Scenes/BadScene.scene", bad);

        // Where Parse throws, loading by path gives null and logs the reason, so callers have to
        // check the result.
        Assert.Null(BuiltinResources.Load<ObjectTemplate>("Origin/Bad"));
        Assert.Null(SceneLoader.Load("BadScene"));
        SceneOperation op = SceneLoader.LoadAsync("BadScene");
        // The failed operation is already done when LoadAsync returns, with no frame stepped, so
        // nobody waits on it in vain.
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        // Inactive objects are searched too, so a component that was made but left switched off
        // would also be found.
        Assert.Empty(Engine.FindComponents<NotListed>(includeInactive: true));
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.Contains("'Platform.Tests.NotListed' is not registered"));
    }

    [Fact]
    public void AnUnregisteredComponentCannotBeSaved()
    {
        var o = new SceneObject("X");
        o.AddComponent<NotListed>();
        // The lambda holds both calls, so the test does not fix whether FromObject or ToJson does
        // the throwing.
        var e = Assert.Throws<InvalidOperationException>(() => ObjectTemplate.FromObject(o).ToJson());
        Assert.Contains("Platform.Tests.NotListed is not registered", e.Message);
        Assert.NotNull(Templates.Instantiate(o).GetComponent<NotListed>()); // copies in memory are fine
    }

    [Fact]
    public void OutsideReferencesAreSavedAsNullWithAWarning()
    {
        var outside = new SceneObject("Outside");
        var o = new SceneObject("X");
        var h = o.AddComponent<Holder>();
        // Neither reference can be written down: Outside is not part of the saved tree, and a
        // TextAsset made in code was not loaded from a path.
        h.Other = outside;
        h.Note = new TextAsset("made in code");
        ObjectTemplate t = ObjectTemplate.Parse(ObjectTemplate.FromObject(o).ToJson());
        Holder copy = Templates.Instantiate(t).GetComponent<Holder>()!;
        Assert.Null(copy.Other);
        Assert.Null(copy.Note);
        // One warning for Other and one for Note. The Holder fields that were null to begin with
        // must not add any.
        Assert.Equal(2, Logged.Count(l => l.Kind == LogKind.Warning && l.Message.StartsWith("saved as null")));
    }

    [Fact]
    public void HundredCopiesAsynchronouslySpreadOverFramesAndAllArrive()
    {
        // 64 is below the 100 copies asked for, and each copy is two objects, so the batch cannot
        // fit into one frame.
        Templates.AsyncObjectsPerFrame = 64;
        // Other refers to id 3, the child, so each copy has to point to its own child and not to
        // one shared object.
        ObjectTemplate t = ObjectTemplate.Parse(OneObject("Unit",
            """{"type":"Platform.Tests.Holder","fields":{"Number":5,"Other":{"ref":3}}}""",
            """{"id":3,"name":"Child"}"""));
        var parent = new SceneObject("Parent");
        InstantiateOperation op = Templates.InstantiateAsync(t, 100, parent.Transform);
        int completed = 0;
        // The counter shows whether the event fires more than once.
        op.Completed += o => { Assert.Same(op, o); completed++; };

        var perFrame = new List<int>();
        // The cap of 50 frames ends the loop if the operation gets stuck, and the checks below
        // then fail instead of the test hanging.
        while (!op.IsDone && perFrame.Count < 50)
        {
            Engine.Step(0.02f);
            // Each copy carries one Holder, so this is the number of copies that have arrived so
            // far.
            perFrame.Add(Engine.FindComponents<Holder>().Count);
        }
        // One frame more than needed, so that a second Completed call would show in the count.
        Engine.Step(0.02f);

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(perFrame.Count > 1, "all copies came in one frame");
        Assert.True(perFrame[0] is > 0 and < 100);
        Assert.Equal(100, op.Result.Count);
        Assert.Equal(100, op.Result.Distinct().Count());
        Assert.All(op.Result, copy =>
        {
            Assert.Same(parent.Transform, copy.Transform.Parent);
            Holder h = copy.GetComponent<Holder>()!;
            // Number was already 5 when the Holder woke, so fields are set before Awake in batches
            // as well.
            Assert.Equal(5, h.SeenInAwake);
            Assert.Same(copy.Transform.GetChild(0).SceneObject, h.Other);
        });
        // Result and the parent's children must agree in order, not only in content.
        Assert.Equal(op.Result, parent.Transform.Children.Select(c => c.SceneObject));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ARoutineWaitsForABatchInstantiation()
    {
        ObjectTemplate t = ObjectTemplate.Parse(OneObject("Unit"));
        var host = new SceneObject("host").AddComponent<Recorder>();
        IReadOnlyList<SceneObject>? got = null;
        host.StartRoutine(Wait());
        // got is set only after the routine has resumed from its wait, so a wait that never ends
        // leaves it null and fails here.
        StepUntil(() => got != null);
        Assert.Equal(3, got!.Count);

        IEnumerator<object?> Wait()
        {
            InstantiateOperation op = Templates.InstantiateAsync(t, 3);
            yield return op;
            got = op.Result;
        }
    }

    [Fact]
    public void AMultiRootTemplateCannotBeInstantiated()
    {
        // Both roots are empty objects, which Parse accepts, so the refusal below comes from
        // Instantiate, which has just one object to return.
        ObjectTemplate t = ObjectTemplate.Parse("""{"version":1,"roots":[{},{}]}""");
        Assert.Equal(2, t.RootCount);
        Assert.Throws<InvalidOperationException>(() => Templates.Instantiate(t));
    }

    [Fact]
    public void AFailingBuildLeavesNothingBehindAndEndsTheWait()
    {
        // Without this Parse would refuse the type, and the test would never reach the build.
        TypeRegistry.RegisterComponent<Exploding>();
        // Exploding sits on the child, below a parent with a component of its own, so a failure
        // there can leave a half-built tree to clear away.
        ObjectTemplate t = ObjectTemplate.Parse(OneObject("Bomb", """{"type":"Platform.Tests.Holder"}""", """{"name":"Child","components":[{"type":"Platform.Tests.Exploding"}]}"""));
        SceneLoader.Register("Bombs", t);
        Exploding.Armed = true;
        try
        {
            // The same failure shows in four ways: a direct Instantiate throws to its caller, Load
            // returns null, LoadAsync ends with the text in Error, and a batch ends with an empty
            // Result.
            Assert.Throws<System.Reflection.TargetInvocationException>(() => Templates.Instantiate(t));
            Assert.Null(SceneLoader.Load("Bombs", SceneLoadMode.Additive));
            SceneOperation load = SceneLoader.LoadAsync("Bombs", SceneLoadMode.Additive);
            InstantiateOperation batch = Templates.InstantiateAsync(t, 2);
            StepUntil(() => load.IsDone && batch.IsDone);
            Assert.Contains("boom", load.Error);
            Assert.Empty(batch.Result);
        }
        finally
        {
            // Armed is static, so it is reset even when a check fails, or later builds of
            // Exploding would throw too.
            Exploding.Armed = false;
        }
        // Leftovers are counted after one more frame, so an object whose removal waits for the
        // frame to end is not taken for one.
        Engine.Step(0.02f);
        Assert.Empty(Engine.AllSceneObjects());
        // Two additive loads failed, and neither may leave an empty scene behind.
        Assert.Equal(1, SceneLoader.SceneCount);
    }
}
