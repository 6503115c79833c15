/*
 * Drives SceneLoader through single, additive and asynchronous loads, unloads and restarts,
 * checking which objects survive and in what order the scene events arrive. Tests register
 * templates under a scene name with RegisterScene, load them by that name, and read the outcome
 * from Engine's loaded and active scenes. Listen turns the three scene events into strings in
 * _events, so a test calls it after its setup loads to keep those out of the expected list.
 * Asynchronous operations move forward as the engine is stepped, either by hand or through
 * StepUntil.
 */
namespace Platform.Tests;

public class SceneLoaderTests : TemplateTestBase
{
    private readonly List<string> _events = new();

    private void Listen()
    {
        SceneLoader.SceneLoaded += (s, m) => _events.Add($"loaded {s.Name} {m}");
        SceneLoader.SceneUnloaded += s => _events.Add($"unloaded {s.Name}");
        SceneLoader.ActiveSceneChanged += (a, b) => _events.Add($"active {a.Name}>{b.Name}");
    }

    /// <summary>
    /// Object i is named after the scene plus its index and carries a Holder whose Number is i, so
    /// "Main" with two objects gives the roots Main0 and Main1.
    /// </summary>
    private static void RegisterScene(string name, int objects = 1)
    {
        // With three dollar signs a value needs three braces, so shorter runs stay literal JSON:
        // of the five braces after the last i, three end the value and two close "fields" and the
        // component.
        string roots = string.Join(",", Enumerable.Range(0, objects).Select(i =>
            $$$"""{"name":"{{{name}}}{{{i}}}","components":[{"type":"Platform.Tests.Holder","fields":{"Number":{{{i}}}}}]}"""));
        SceneLoader.Register(name, ObjectTemplate.Parse($$"""{"version":1,"roots":[{{roots}}]}"""));
    }

    [Fact]
    public void ASingleLoadDestroysEveryNonPersistentObjectAndKeepsPersistentOnes()
    {
        RegisterScene("Next");
        var journal = new List<string>();
        var plain = new SceneObject("plain");
        var dies = plain.AddComponent<Recorder>();
        dies.Journal = journal;
        dies.Tag2 = "old";
        var keeper = new SceneObject("keeper");
        var kept = keeper.AddComponent<Recorder>();
        new SceneObject("keeperChild").Transform.SetParent(keeper.Transform);
        Engine.MarkPersistent(keeper);
        Engine.Step(0.02f);
        Listen();

        Scene next = SceneLoader.Load("Next")!;

        // The local still holds its reference, so this is true only because engine objects compare
        // equal to null once destroyed; Assert.Null would look at the reference itself.
        Assert.True(plain == null);
        Assert.True(dies == null);
        Assert.Contains("old.OnDestroy", journal);
        Assert.True(keeper);
        Assert.True(kept);
        Assert.Equal(1, keeper.Transform.ChildCount);
        Assert.Same(next, Engine.ActiveScene);
        Assert.Equal([next], Engine.LoadedScenes);
        // The old scene goes first and the loaded event comes last, so a handler that hears of
        // Next already finds it active.
        Assert.Equal(["unloaded Default", "active Default>Next", "loaded Next Single"], _events);
        // persistent objects can still be found and destroyed (as a restart does)
        List<SceneObject> all = Engine.AllSceneObjects();
        Assert.Contains(keeper, all);
        Assert.Contains(all, o => o.Name == "Next0");
        EngineObject.Destroy(keeper);
        Engine.Step(0.02f);
        Assert.True(keeper == null);
    }

    [Fact]
    public void AdditiveLoadsAndUnloadsRaiseTheirEventsInOrder()
    {
        RegisterScene("First");
        RegisterScene("Second", objects: 300);
        // At 100 objects a frame the 300 objects need about three frames, which the progress count
        // below relies on. The setting is static; the base class puts it back in Dispose.
        Templates.AsyncObjectsPerFrame = 100;
        Scene first = SceneLoader.Load("First")!;
        Listen();

        SceneOperation load = SceneLoader.LoadAsync("Second", SceneLoadMode.Additive);
        var progress = new List<float>();
        var awake = new List<int>();
        // The cap of 20 frames turns a load that never ends into a failed IsDone check instead of
        // a hang.
        while (!load.IsDone && progress.Count < 20)
        {
            Engine.Step(0.02f);
            progress.Add(load.Progress);
            // SeenInAwake starts at -1 and Awake copies Number, which is 0 or more here, into it,
            // so this counts the holders that have woken and leaves out those merely built.
            awake.Add(Engine.FindComponents<Holder>(includeInactive: true).Count(h => h.SeenInAwake >= 0));
        }
        Assert.True(load.IsDone);
        Assert.True(progress.Count >= 3, "the load was not spread over frames");
        // Comparing with a sorted copy shows that progress never falls; equal neighbours are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress[0] is > 0 and < 1);
        Assert.Equal(1, awake[0]); // only First's object woke while Second was being built
        // One holder from First plus 300 from Second.
        Assert.Equal(301, awake[^1]);
        Scene second = load.Scene!;
        Assert.Equal("Second", second.Name);
        Assert.Equal([first, second], Engine.LoadedScenes);
        Assert.Same(first, Engine.ActiveScene);
        Assert.Equal(300, second.RootCount);

        SceneOperation unload = SceneLoader.UnloadAsync("First");
        // The call only starts the unload: First stays loaded until frames are stepped.
        Assert.True(first.IsLoaded);
        StepUntil(() => unload.IsDone);
        Assert.False(first.IsLoaded);
        Assert.Equal([second], Engine.LoadedScenes);
        Assert.Same(second, Engine.ActiveScene);
        Assert.Null(Engine.FindObject("First0"));

        // An additive load leaves the active scene alone, so the only change of active scene comes
        // once First is gone.
        Assert.Equal(["loaded Second Additive", "unloaded First", "active First>Second"], _events);
    }

    [Fact]
    public void ARoutineWaitsForAnAsynchronousSingleLoad()
    {
        RegisterScene("Target", objects: 3);
        var host = new SceneObject("host").AddComponent<Recorder>();
        // A single load destroys objects that are not persistent, and the host has to outlive it
        // for its routine to resume.
        Engine.MarkPersistent(host);
        var seen = new List<string>();
        host.StartRoutine(Run());
        StepUntil(() => seen.Count == 2);
        Assert.Equal(["Target", "Target"], seen);
        Assert.Equal(3, Engine.ActiveScene.RootCount);

        IEnumerator<object?> Run()
        {
            SceneOperation op = SceneLoader.LoadAsync("Target");
            // Yielding the operation suspends the routine until the load is done, so op.Scene is
            // set and Target is active on the next line.
            yield return op;
            seen.Add(op.Scene!.Name);
            seen.Add(Engine.ActiveScene.Name);
        }
    }

    [Fact]
    public void BuiltInScenesLoadByNameOrPath()
    {
        Put("Scenes/Boot/ReStart.scene", """{"version":1,"roots":[{"name":"Root"}]}""");
        Scene s = SceneLoader.Load("ReStart")!;
        Assert.Equal("ReStart", s.Name);
        Assert.Equal("Scenes/Boot/ReStart", s.Path);
        Assert.NotNull(SceneLoader.Load("Scenes/Boot/ReStart", SceneLoadMode.Additive));
        // Loading the same scene again additively makes a second copy instead of returning the
        // first, hence two.
        Assert.Equal(2, SceneLoader.SceneCount);
        // An unknown name gives null and a logged error, not an exception.
        Assert.Null(SceneLoader.Load("Missing"));
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.Contains("scene Missing cannot be loaded"));
    }

    [Fact]
    public void UnloadingTheLastSceneLeavesAnEmptyActiveScene()
    {
        RegisterScene("Only");
        Scene only = SceneLoader.Load("Only")!;
        Listen();
        SceneOperation op = SceneLoader.UnloadAsync(only);
        StepUntil(() => op.IsDone);
        Assert.Null(op.Error);
        Assert.NotSame(only, Engine.ActiveScene);
        Assert.Equal(["unloaded Only", "active Only>Default"], _events);
        // Nothing named Only is loaded any more, so the operation is finished at once, without a
        // step, and carries an Error.
        SceneOperation again = SceneLoader.UnloadAsync("Only");
        Assert.True(again.IsDone);
        Assert.NotNull(again.Error);
    }

    [Fact]
    public void SettingTheActiveSceneRaisesTheChange()
    {
        RegisterScene("P");
        RegisterScene("Q");
        Scene p = SceneLoader.Load("P")!;
        Scene q = SceneLoader.Load("Q", SceneLoadMode.Additive)!;
        Listen();
        Assert.True(SceneLoader.SetActiveScene(q));
        // Choosing the scene that is already active still returns true but raises no second event.
        Assert.True(SceneLoader.SetActiveScene(q));
        Assert.Equal(["active P>Q"], _events);
        var created = new SceneObject("new");
        Assert.Same(q, created.Scene);
        Assert.Same(p, SceneLoader.GetSceneByName("P"));
    }

    [Fact]
    public void EventHandlersDoNotOutliveAReset()
    {
        RegisterScene("R");
        Listen();
        Engine.Reset(Clock);
        SceneLoader.Load("R");
        Assert.Empty(_events);
    }

    [Fact]
    public void ARestartChainReplacesEveryObjectWithFreshScenes()
    {
        // The base class registers Holder but not this type, and a template naming an unregistered
        // component is refused, so this has to come before Parse.
        TypeRegistry.RegisterComponent<RestartDriver>();
        SceneLoader.Register("Restart", ObjectTemplate.Parse("""{"version":1,"roots":[{"name":"Driver","components":[{"type":"Platform.Tests.RestartDriver"}]}]}"""));
        RegisterScene("Main", objects: 2);
        RegisterScene("Extra");

        SceneLoader.Load("Restart");
        // The driver destroys its own object as its last step, so its absence means that the whole
        // chain has run.
        StepUntil(() => EngineObject.IsNone(Engine.FindObject("Driver")));
        SceneObject first = Engine.FindObject("Main0")!;
        // Persistence keeps Main0 from going with its scene, so only the driver's sweep over all
        // objects can remove it.
        Engine.MarkPersistent(first);
        SceneLoader.Load("Extra", SceneLoadMode.Additive);

        // Additive, so that Main and Extra are still loaded and clearing them is left to the
        // driver.
        SceneLoader.Load("Restart", SceneLoadMode.Additive);
        StepUntil(() => EngineObject.IsNone(Engine.FindObject("Driver")));

        Assert.Equal(["Main"], Engine.LoadedScenes.Select(s => s.Name));
        Assert.True(first == null); // persistent, yet found and destroyed
        Assert.Equal(["Main0", "Main1"], Engine.AllSceneObjects().Select(o => o.Name).Order());
    }
}
