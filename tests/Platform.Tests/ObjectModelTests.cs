/*
 * Checks the object model without any script: object lifetime, callback order, activation,
 * component search, scenes and transforms. Most tests attach a Recorder, which writes its
 * callbacks to a journal, then call Engine.Step and compare the journal with the expected order.
 * Some effects happen at once, such as waking and immediate destruction, while others wait for the
 * step, such as Start and deferred destruction; the tests place their assertions around Step to
 * tell them apart.
 */
using System.Numerics;

namespace Platform.Tests;

public class ObjectModelTests : EngineTestBase
{
    [Fact]
    public void DestroyedObjectReadsAsNone()
    {
        var obj = new SceneObject("a");
        var rec = obj.AddComponent<Recorder>();
        EngineObject.Destroy(obj);
        Assert.True(obj);                       // deferred to the end of the frame
        Assert.False(obj == null);
        Engine.Step(0.1f);
        Assert.True(obj == null);
        Assert.True(rec == null);
        Assert.False(obj);
        // The C# reference is still there although it compares equal to null, so instance methods
        // can be called and must answer as none would.
        Assert.True(obj!.Equals(null));
        Assert.Equal("null", obj!.ToString());
        Assert.True(EngineObject.IsNone(rec));
        EngineObject.Destroy(obj);              // destroying none again is a no-op
        EngineObject.Destroy(null);
    }

    [Fact]
    public void DestroyImmediateRunsCallbacksAtOnceAndKeepsTheObjectForAComponent()
    {
        var obj = new SceneObject("a");
        var rec = obj.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(rec);
        // No step is run, so these entries can only come from the calls themselves. Start is
        // missing because the component never reached a frame.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy"], rec.Journal);
        Assert.True(rec == null);
        Assert.True(obj);
        Assert.Null(obj.GetComponent<Recorder>());
    }

    [Fact]
    public void FrameOrderIsFixedStartUpdateRoutinesLateEndOfFrameDestroy()
    {
        var journal = new List<string>();
        var obj = new SceneObject("a");
        // Waking is held back while the object is inactive, which gives time to swap in the shared
        // journal before Awake writes to it.
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        rec.Journal = journal;
        obj.SetActive(true);
        // The routine runs to its first yield inside this call, so its first entry comes before
        // Start.
        rec.StartRoutine(Body(journal));
        // Destruction is requested before the step, yet the object still gets its whole frame; it
        // is removed after the end-of-frame routines.
        EngineObject.Destroy(obj);
        Engine.Step(0.02f);
        Assert.Equal(
        [
            "r.Awake", "r.OnEnable", "routine.first",
            "r.Start", "r.Update", "routine.resumed", "r.LateUpdate", "routine.endOfFrame",
            "r.OnDisable", "r.OnDestroy",
        ], journal);

        // The plain yield resumes between Update and LateUpdate, the end-of-frame wait after
        // LateUpdate. The last entry is never written because the object is destroyed before
        // another frame.
        static IEnumerator<object?> Body(List<string> j)
        {
            j.Add("routine.first");
            yield return null;
            j.Add("routine.resumed");
            yield return new WaitForEndOfFrame();
            j.Add("routine.endOfFrame");
            yield return null;
            j.Add("routine.never");
        }
    }

    [Fact]
    public void FixedStepsRunBeforeStartAndFollowTheAccumulatedTime()
    {
        // The first 0.05 s covers the fixed steps at 0.02 and 0.04, which pass before the
        // component has started, and leaves 0.01 s over. That rest is why the next 0.05 s yields
        // three steps and not two.
        var rec = new SceneObject("a").AddComponent<Recorder>();
        Engine.Step(0.05f);                      // started this frame: no fixed step yet
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], rec.Journal);
        rec.Journal.Clear();
        Engine.Step(0.05f);                      // 0.10 s of game time: fixed steps at 0.06, 0.08, 0.10
        Assert.Equal(3, rec.Journal.Count(j => j == "r.FixedUpdate"));
        Assert.Equal("r.FixedUpdate", rec.Journal[0]);
        Assert.Equal(0.1f, GameTime.FixedTime, 4);
    }

    [Fact]
    public void WakeWaitsForTheObjectToBecomeActive()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        Engine.Step(0.1f);
        Assert.Empty(rec.Journal);
        // Activation wakes the component inside the call; the step before it left the journal
        // empty.
        obj.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], rec.Journal);
        obj.SetActive(false);
        Assert.Equal("r.OnDisable", rec.Journal[^1]);
    }

    [Fact]
    public void ParentActivationReachesChildren()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The child is active itself but its parent is not, and that is enough to hold back Awake
        // until the parent is activated.
        var rec = child.AddComponent<Recorder>();
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["r.Awake", "r.OnEnable"], rec.Journal);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdateAndStartsWhenEnabled()
    {
        var rec = new SceneObject("a").AddComponent<Recorder>();
        // Adding the component has already run Awake and OnEnable, so disabling it here only holds
        // back Start and the updates. Start then runs in the first frame after it is enabled
        // again.
        rec.Enabled = false;
        Engine.Step(0.1f);
        Assert.DoesNotContain("r.Start", rec.Journal);
        rec.Enabled = true;
        Engine.Step(0.1f);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"],
            rec.Journal);
    }

    private sealed class Thrower : ScriptComponent
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        new SceneObject("bad").AddComponent<Thrower>();
        var rec = new SceneObject("good").AddComponent<Recorder>();
        Engine.Step(0.1f);
        // LateUpdate follows the phase in which the other component throws, so its entry shows
        // that the rest of the frame still ran.
        Assert.Contains("r.LateUpdate", rec.Journal);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message == "System.InvalidOperationException: boom");
    }

    [Fact]
    public void ComponentSearchFollowsCreationOrderAndSkipsInactiveObjects()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        var hidden = new SceneObject("h");
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        var b = new SceneObject("b").AddComponent<Recorder>();
        // A disabled component is still found; only the activity of its scene object decides,
        // which is why b is listed and the one on the hidden object is not.
        b.Enabled = false;
        Assert.Equal([a, b], Engine.FindComponents<Recorder>());
        Assert.Same(a, Engine.FindComponent<Recorder>());
        Assert.Equal(3, Engine.FindComponents<Recorder>(includeInactive: true).Count);
        Assert.Equal(3, Engine.AllSceneObjects().Count);
        EngineObject.DestroyImmediate(a.SceneObject);
        // The hidden object was created before b but stays skipped, so b is now the first match.
        Assert.Same(b, Engine.FindComponent<Recorder>());
    }

    [Fact]
    public void ComponentsBelowAnObjectIncludeInactiveOnesOnRequest()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Recorder>();
        child.SetActive(false);
        Assert.Empty(root.GetComponentsInChildren<Recorder>());
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.NotNull(child.GetComponentInParent<Transform>());
    }

    [Fact]
    public void PersistentMarkMovesTheRootAndSurvivesSceneRemoval()
    {
        var keep = new SceneObject("keep");
        var child = new SceneObject("child");
        child.Transform.SetParent(keep.Transform);
        var drop = new SceneObject("drop");
        Engine.MarkPersistent(child);           // marking a child keeps its whole root
        Assert.True(Engine.IsPersistent(keep));
        // The unmarked object is gone without a step, so removing a scene does not wait for the
        // end of the frame.
        Engine.RemoveScene(Engine.ActiveScene);
        Assert.True(drop == null);
        Assert.True(keep);
        Assert.True(child);
    }

    /// <summary>
    /// Creates a replacement while it is being destroyed, up to three times. The counter is static
    /// and shared by all instances, so a test must reset it first.
    /// </summary>
    private sealed class Respawner : ScriptComponent
    {
        public static int Made;
        public override void OnDestroy()
        {
            if (Made++ < 3) new SceneObject("again").AddComponent<Respawner>();
        }
    }

    [Fact]
    public void RemovingASceneAlsoTakesObjectsItsDestructionCallbacksCreate()
    {
        Respawner.Made = 0;
        Scene removed = Engine.ActiveScene;
        new SceneObject("first").AddComponent<Respawner>();
        Engine.RemoveScene(removed);
        // The first object and its three replacements make four destructions; the fourth finds the
        // counter at 3 and creates nothing. Removal therefore has to repeat until no object is
        // left, and a new active scene takes the place of the old one.
        Assert.Equal(4, Respawner.Made);
        Assert.Empty(Engine.AllSceneObjects());
        Assert.NotSame(removed, Engine.ActiveScene);
    }

    [Fact]
    public void TransformsComposeAndReparentKeepsTheWorldPlace()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        // Without keeping the world place, the child's local values are taken relative to the
        // parent as they are.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The local point (1, 0, 0) is scaled to (2, 0, 0), turned a quarter about Z to (0, 2, 0),
        // then moved by the parent's (10, 0, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Same(child.Transform, parent.Transform.Find("c"));
        Assert.Null(parent.Transform.Find("C"));

        // By default the world place is kept, so the local values are recomputed: the parent's
        // scale of 2 moves into the child's own scale.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        // A transform can't be its own parent, as that would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(30, 45, 60);
        AssertNear(new Vector3(30, 45, 60), t.LocalEulerAngles);
    }

    /// <summary>
    /// Unknown and empty names give the Absent value instead of raising.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("SceneUI", 8)]
    [InlineData("Nope", Layers.Absent)]
    [InlineData("", Layers.Absent)]
    public void LayerNamesMapToNumbers(string name, int expected) => Assert.Equal(expected, Layers.NameToLayer(name));

    /// <summary>
    /// Compares by distance, since rotations computed in single precision rarely hit the exact
    /// value.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
