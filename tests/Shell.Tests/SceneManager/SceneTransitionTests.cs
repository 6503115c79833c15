/*
 * Drives scene changes frame by frame and checks the order of covering, loading and uncovering. A
 * LoadScreen call makes a transition from a template; its routine starts in the next Engine.Step,
 * and the covering kinds go through Out, Hold and In before they are destroyed. TransitionTestBase
 * prepares the scenes, managers and a temporary template folder, while JournalBar and
 * FaultyTransition are the test components those templates name. SMTransition's flags and events,
 * the resource root and JournalBar.Calls are static, so the constructor sets them and Dispose
 * resets all but the journal, which the next constructor clears.
 */
using Platform;

namespace Shell.Tests;

/// <summary>A progress bar that writes down every call of its animation step.</summary>
public class JournalBar : SMProgressBar
{
    /// <summary>
    /// Static because the engine builds the bar from a template and destroys it at the end, while
    /// the test reads the calls afterwards.
    /// </summary>
    public static readonly List<string> Calls = new();

    protected override bool Process(float elapsedTime)
    {
        // The base step runs first, so the entry is written only when it did not throw, and its
        // result is passed on because it tells the routine whether to continue the phase.
        bool more = base.Process(elapsedTime);
        Calls.Add($"{state} {elapsedTime:0.###}");
        return more;
    }
}

/// <summary>A template whose transition step throws as soon as it runs.</summary>
public class FaultyTransition : SMTransition
{
    protected override bool Process(float elapsedTime) => throw new InvalidOperationException("broken cover");
}

/// <summary>
/// A headless engine on the manual clock with two registered scenes ("First" active), the load facade and
/// the scene manager on a persistent object, and the shipped transition templates beside test ones.
/// </summary>
public abstract class TransitionTestBase : ShellTestBase
{
    /// <summary>
    /// One eighth is exact in binary, so four frames sum to exactly 0.5 and the expected times in
    /// the journal need no tolerance.
    /// </summary>
    protected const float Dt = 0.125f;
    private readonly string _oldRoot = BuiltinResources.Root;
    /// <summary>
    /// A fresh folder name per test instance keeps CopyTree from meeting existing files, on which
    /// File.Copy would throw.
    /// </summary>
    private readonly string _builtin = Path.Combine(Path.GetTempPath(), "sm-builtin-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> Events = new();
    protected SMSceneManager Manager = null!;

    protected TransitionTestBase()
    {
        TypeRegistry.RegisterAssembly(typeof(SMTransition).Assembly);
        TypeRegistry.RegisterComponent(typeof(JournalBar));
        TypeRegistry.RegisterComponent(typeof(FaultyTransition));
        // Lookups go through one root, so the shipped templates are copied beside the test ones
        // and nothing is written into the repository's content.
        CopyTree(Path.Combine(BuiltContent.RepositoryRoot, "content", "builtin", "Prefabs"), Path.Combine(_builtin, "Prefabs"));
        string dir = Path.Combine(_builtin, "Test");
        Directory.CreateDirectory(dir);
        // A duration of 0.5 is four frames of Dt, which gives five steps per phase, at 0, 0.125,
        // 0.25, 0.375 and 0.5.
        File.WriteAllText(Path.Combine(dir, "Journal.prefab"), Prefab("Journal", TypeRegistry.NameOf(typeof(JournalBar)), "\"duration\": 0.5"));
        File.WriteAllText(Path.Combine(dir, "Faulty.prefab"), Prefab("Faulty", TypeRegistry.NameOf(typeof(FaultyTransition)), ""));
        // An object without components: it loads and can be instantiated, but holds no transition
        // to find.
        File.WriteAllText(Path.Combine(dir, "NoTransition.prefab"), """{"version":1,"roots":[{"name":"Lonely"}]}""");
        File.WriteAllText(Path.Combine(dir, "ZeroBar.prefab"), Prefab("ZeroBar", TypeRegistry.NameOf(typeof(JournalBar)), "\"duration\": 0"));
        BuiltinResources.Root = _builtin;
        JournalBar.Calls.Clear();
        SMTransition.isLoading = false;
        SMTransition.waitLoad = false;
        // Assigned with = rather than +=, so listeners left from elsewhere are dropped and Events
        // gets each event once.
        SMTransition.actionSceneLoading = s => Events.Add("loading " + s);
        SMTransition.actionSceneLoaded = s => Events.Add("loaded " + s);

        SceneLoader.Register("First", ObjectTemplate.Parse("""{"version":1,"roots":[{"name":"InFirst"}]}"""));
        SceneLoader.Register("Second", ObjectTemplate.Parse("""{"version":1,"roots":[{"name":"InSecond"}]}"""));
        // First has to be active before the managers are made, and they are marked persistent so
        // that loading Second does not destroy them.
        SceneLoader.Load("First");
        var managers = new SceneObject("Managers");
        managers.AddComponent<LoadManager>();
        Manager = managers.AddComponent<SMSceneManager>();
        Engine.MarkPersistent(managers);
        // This frame lets the managers start, so a test's first Step is the first frame of its
        // transition.
        Engine.Step(Dt);
    }

    public override void Dispose()
    {
        // The static events hold lambdas that refer to this test's Events, so they are cleared
        // before another test can raise them.
        SMTransition.actionSceneLoading = null;
        SMTransition.actionSceneLoaded = null;
        SMTransition.isLoading = false;
        SMTransition.waitLoad = false;
        BuiltinResources.Root = _oldRoot;
        // A file still in use leaves the folder behind in the temp path instead of failing the
        // test.
        try { Directory.Delete(_builtin, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// fields is pasted in as the inside of a JSON object, so it must be ready-made pairs such as
    /// "duration": 0.5, or empty for none.
    /// </summary>
    private static string Prefab(string name, string type, string fields) =>
        "{\"version\":1,\"roots\":[{\"name\":\"" + name + "\",\"components\":[{\"type\":\"" + type + "\",\"fields\":{" + fields + "}}]}]}";

    /// <summary>
    /// Directories are created from the files found, so an empty source directory is not
    /// reproduced.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    protected static T? Find<T>() where T : Component => Engine.FindComponent<T>();

    protected static string ActiveName => SceneLoader.ActiveScene.Name;

    /// <summary>Steps frames until the transition is gone (at most n), writing down its state per frame.</summary>
    protected static List<string> RunOut(int n = 60)
    {
        var states = new List<string>();
        for (int i = 0; i < n; i++)
        {
            SMTransition? t = Find<SMTransition>();
            if (t == null) break;
            Engine.Step(Dt);
            t = Find<SMTransition>();
            states.Add(t == null ? "gone" : t.state.ToString());
        }
        return states;
    }
}

/// <summary>Scene changes behind the transition covers, on stepped frames.</summary>
public class SceneTransitionTests : TransitionTestBase
{
    /// <summary>
    /// Both ways of loading must give the same order of states and events, so the test runs once
    /// with each value of loadAsync.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_routine_covers_holds_through_the_load_uncovers_and_goes(bool loadAsync)
    {
        Assert.True(Manager.LoadScreen("Second", "Test/Journal"));
        var bar = Find<JournalBar>()!;
        // Set before the first Step, while the routine has not begun and so cannot have read it.
        bar.loadAsync = loadAsync;
        Assert.False(SMTransition.isLoading); // not before its first frame
        Engine.Step(Dt);
        Assert.True(SMTransition.isLoading);
        var states = new List<string> { bar.state.ToString() };
        int loadedAt = -1;
        for (int i = 0; i < 40 && Find<SMTransition>() != null; i++)
        {
            Engine.Step(Dt);
            // Taken before this frame's state is added, so loadedAt is the index of the frame in
            // which the event came.
            if (loadedAt < 0 && Events.Contains("loaded Second")) loadedAt = states.Count;
            states.Add(Find<SMTransition>()?.state.ToString() ?? "gone");
        }
        // covering: t = 0 first, the phase ends in the first frame where t >= 0.5
        Assert.Equal(["Out 0", "Out 0.125", "Out 0.25", "Out 0.375", "Out 0.5", "In 0", "In 0.125", "In 0.25", "In 0.375", "In 0.5"], JournalBar.Calls);
        Assert.Equal(["loading Second", "loaded Second"], Events);
        Assert.Equal("Second", ActiveName);
        Assert.NotNull(Engine.FindComponent<SMSceneManager>());
        Assert.Equal("gone", states[^1]);
        Assert.Contains("Hold", states);
        // Strictly later than the first Hold frame: the cover is complete for at least one frame
        // before the new scene appears.
        Assert.True(loadedAt > states.IndexOf("Hold"));
        Assert.False(SMTransition.isLoading);
        // The bar is destroyed by now, but its managed fields can still be read and show the value
        // left by uncovering.
        Assert.Equal(0f, bar.loadProgress);
    }

    [Fact]
    public void The_progress_bar_shows_the_fade_and_no_slider_while_uncovering()
    {
        Manager.LoadScreen("Second", "Test/Journal");
        var bar = Find<JournalBar>()!;
        var seen = new List<(SMTransitionState, float, float)>();
        for (int i = 0; i < 40 && Find<SMTransition>() != null; i++)
        {
            Engine.Step(Dt);
            // The frame that destroys the bar is left out, so the list holds only states of a
            // living transition.
            if (Find<SMTransition>() != null) seen.Add((bar.state, bar.fadeProgress, bar.loadProgress));
        }
        var covering = seen.Where(s => s.Item1 == SMTransitionState.Out).ToList();
        Assert.InRange(covering[0].Item2, 0f, 0.5f);
        // Compares neighbouring frames in pairs: the fade may stand still but not fall while
        // covering.
        Assert.True(covering.Zip(covering.Skip(1)).All(p => p.Second.Item2 >= p.First.Item2));
        // Outside uncovering, loadProgress repeats the fade; during In it is 0, which hides the
        // slider while the overlay fades out.
        Assert.All(seen.Where(s => s.Item1 != SMTransitionState.In), s => Assert.Equal(s.Item2, s.Item3));
        Assert.All(seen.Where(s => s.Item1 == SMTransitionState.In), s => Assert.Equal(0f, s.Item3));
        Assert.Contains(seen, s => s.Item1 == SMTransitionState.Hold && s.Item2 == 1f);
    }

    [Fact]
    public void The_fade_makes_its_own_black_overlay_and_lets_it_go_with_the_transition()
    {
        Manager.LoadScreen("Second", "Prefabs/Misc/SMTransitions/SMFadeTransition");
        var fade = Find<SMFadeTransition>()!;
        // The texture is there before a single frame has been stepped, so it is made when the
        // component is created and not by the routine.
        Texture2D overlay = Assert.IsType<Texture2D>(fade.overlayTexture);
        Assert.Equal((1, 1), (overlay.Width, overlay.Height));
        Assert.Equal(new Color32(0, 0, 0, 255), overlay.GetPixel32(0, 0));
        var seen = new List<float>();
        while (Find<SMTransition>() != null && seen.Count < 40)
        {
            Engine.Step(Dt);
            // Read even after the frame that destroys the transition, so the last entry is the
            // final value of the uncovering.
            seen.Add(fade.progress);
        }
        Assert.Contains(1f, seen);
        Assert.Equal(0f, seen[^1]);
        // The texture was made by the transition, which therefore has to destroy it, or every
        // scene change would leave one behind.
        Assert.True(EngineObject.IsNone(overlay));
        Assert.Equal("Second", ActiveName);
    }

    /// <summary>
    /// Passing true to LoadScreen sets waitLoad, and the cover stays in Hold after the load until
    /// something clears it.
    /// </summary>
    [Fact]
    public void A_held_cover_waits_for_the_scripts_and_uncovers_from_the_next_frame()
    {
        Assert.True(Manager.LoadScreen("Second", true));
        var bar = Find<SMProgressBar>()!;
        // 30 frames are 3.75 seconds, enough to cover and load, so only the flag can be keeping
        // the bar in Hold.
        for (int i = 0; i < 30; i++) Engine.Step(Dt);
        Assert.Equal(["loading Second", "loaded Second"], Events);
        Assert.Equal("Second", ActiveName);
        Assert.Equal(SMTransitionState.Hold, bar.state);
        Assert.Equal(1f, bar.fadeProgress);
        // a second change while one runs is refused and leaves the hold alone
        Assert.False(Manager.LoadScreen("First", false));
        // The refused call passed false, so the refusal must come before the flag is written, or
        // it would release the first change's hold.
        Assert.True(SMTransition.waitLoad);
        Assert.Single(Engine.FindComponents<SMTransition>());

        SMTransition.waitLoad = false;
        Engine.Step(Dt);
        Assert.Equal(SMTransitionState.In, bar.state);
        Assert.Equal(1f, bar.fadeProgress); // t = 0 of the uncovering
        Assert.Equal(0f, bar.loadProgress);
        RunOut();
        Assert.Null(Find<SMTransition>());
        Assert.False(SMTransition.isLoading);
        Assert.False(SMTransition.waitLoad);
    }

    /// <summary>
    /// The overload that takes a path does not test isLoading, unlike the one that takes a bool, so
    /// covers can pile up.
    /// </summary>
    [Fact]
    public void The_template_form_starts_while_one_runs_and_empty_paths_fall_back_to_the_default()
    {
        Manager.LoadScreen("Second", false);
        Engine.Step(Dt);
        Assert.True(SMTransition.isLoading);
        Assert.True(Manager.LoadScreen("Second", "Test/Journal"));
        Assert.Equal(2, Engine.FindComponents<SMTransition>().Count());

        Assert.True(Manager.LoadScreen("First", ""));
        Assert.Contains(("given transition prefab must not be null or empty.", LogKind.Warning), Logged);
        // JournalBar derives from SMProgressBar and is filtered out, leaving the bar of the first
        // call and the one made for the empty path.
        Assert.Equal(2, Engine.FindComponents<SMProgressBar>().Count(b => b is not JournalBar));

        // The setter warns and keeps the old value for an empty string; a non-empty one goes into
        // defaultTransitionTemplate.
        Manager.TransitionTemplate = "";
        Assert.Contains(("Transition prefab must not be null or empty. Keeping previous transition.", LogKind.Warning), Logged);
        Assert.Equal("Prefabs/Misc/SMTransitions/SMProgressBar", Manager.TransitionTemplate);
        Manager.TransitionTemplate = "Test/Journal";
        Assert.Equal("Test/Journal", Manager.defaultTransitionTemplate);
        Assert.Contains(("LoadScene = First", LogKind.Info), Logged);
    }

    [Theory]
    [InlineData("Test/Missing", "no transition prefab found at path Test/Missing")]
    [InlineData("Test/NoTransition", "no transition found at prefab Test/NoTransition")]
    public void Bad_templates_raise_argument_errors_and_leave_nothing_behind(string path, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => Manager.LoadScreen("Second", path));
        // Compares only the start, since ArgumentException can add the parameter's name to its
        // message.
        Assert.StartsWith(message, e.Message);
        // A destroy may wait for the end of a frame, so one is stepped before looking for the
        // leftover object.
        Engine.Step(Dt);
        Assert.Null(SceneLoader.ActiveScene.Roots.FirstOrDefault(o => o.Name == "Lonely"));
        Assert.False(SMTransition.isLoading);
        Assert.Empty(Events);
    }

    [Fact]
    public void The_plain_transition_loads_one_frame_after_it_starts_without_touching_isLoading()
    {
        // Set to show that the plain transition neither waits for this flag nor clears it.
        SMTransition.waitLoad = true;
        int calledAt = GameTime.FrameCount;
        // Replaces the base class's listener to add how many frames passed since the call;
        // calledAt is captured before LoadScreen runs.
        SMTransition.actionSceneLoading = s => Events.Add($"loading {s} +{GameTime.FrameCount - calledAt}");
        Manager.LoadScreen("Second", "Prefabs/Misc/SMTransitions/SMPlainTransition");
        Assert.Empty(Events);
        Engine.Step(Dt); // its first frame: it starts, and its routine goes on after the frame's updates
        Assert.Equal(["loading Second +1", "loaded Second"], Events);
        Assert.Equal("Second", ActiveName);
        Assert.False(SMTransition.isLoading);
        Assert.Null(Find<SMTransition>()); // went with the old scene
        Assert.True(SMTransition.waitLoad);
    }

    [Fact]
    public void Without_a_load_facade_the_transition_stays_idle()
    {
        // The facade is removed at once, so Instance is already null when the transition is asked
        // for.
        DestroyImmediate(Find<LoadManager>());
        Assert.Null(LoadManager.Instance);
        Manager.LoadScreen("Second", "Test/Journal");
        // 20 frames are 2.5 seconds, five times the journal's phase, so a routine that had started
        // would have left entries.
        for (int i = 0; i < 20; i++) Engine.Step(Dt);
        Assert.Empty(JournalBar.Calls);
        Assert.Empty(Events);
        Assert.False(SMTransition.isLoading);
        Assert.Equal("First", ActiveName);
        Assert.NotNull(Find<JournalBar>());
    }

    private static void DestroyImmediate(EngineObject? o) => EngineObject.DestroyImmediate(o);

    /// <summary>
    /// While isLoading stays true the bool form refuses further changes, so a cover that dies early
    /// must reset it or scene changes would be blocked for good.
    /// </summary>
    [Fact]
    public void A_transition_destroyed_mid_cover_clears_isLoading_so_the_next_change_starts()
    {
        Manager.LoadScreen("Second", true);
        Engine.Step(Dt);
        Engine.Step(Dt);
        Assert.True(SMTransition.isLoading);
        EngineObject.Destroy(Find<SMTransition>()!.SceneObject);
        // Destroy takes effect only with the frame, so the flag is checked after this step.
        Engine.Step(Dt);
        Assert.False(SMTransition.isLoading);
        Assert.True(Manager.LoadScreen("Second", false));
        // The first change asked for a hold. Finishing here shows that it does not carry over to
        // the second, which passed false.
        RunOut();
        Assert.Equal("Second", ActiveName);
        Assert.False(SMTransition.isLoading);
    }

    /// <summary>
    /// An exception ends the routine before its normal cleanup, so the failure has to be logged,
    /// the transition removed and the flag cleared by another path.
    /// </summary>
    [Fact]
    public void A_transition_whose_step_throws_goes_and_clears_isLoading()
    {
        Manager.LoadScreen("Second", "Test/Faulty");
        Engine.Step(Dt);
        Engine.Step(Dt);
        Assert.Null(Find<SMTransition>());
        Assert.False(SMTransition.isLoading);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("broken cover"));
        Assert.True(Manager.LoadScreen("Second", false));
    }

    /// <summary>
    /// Elapsed time over duration would be 0 / 0 here. Progress counts as 1 instead, and each phase
    /// runs a single step at time 0.
    /// </summary>
    [Fact]
    public void A_duration_of_zero_ends_each_phase_at_once_with_full_progress()
    {
        Manager.LoadScreen("Second", "Test/ZeroBar");
        var bar = Find<JournalBar>()!;
        Engine.Step(Dt);
        Assert.Equal(1f, bar.fadeProgress);
        Assert.False(float.IsNaN(bar.loadProgress));
        RunOut();
        Assert.Equal(["Out 0", "In 0"], JournalBar.Calls);
        Assert.Equal("Second", ActiveName);
    }
}
