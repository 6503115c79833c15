/*
 * Checks which script callbacks Engine.Step runs and in what order, by having scripts write to a
 * shared journal. The Noter scripts write their name on each update and can carry a one-shot
 * action that disables, destroys, reparents or adds scripts in the middle of the pass. Frame
 * clears the journal, runs one step and returns the names in order. The Plain family instead
 * checks that callbacks are found wherever in a class hierarchy they are overridden.
 */
namespace Platform.Tests;

/// <summary>The per-frame callback passes: which scripts run, in which order, when state changes mid-pass.</summary>
public class FrameCallbackTests : EngineTestBase
{
    private readonly List<string> _journal = new();

    private sealed class Noter : ScriptComponent
    {
        public List<string> Journal = null!;
        public Action? Act;

        public override void Update()
        {
            Journal.Add(Name);
            // Taken and cleared before the call, so an action runs in one update only, even if it
            // throws.
            Action? act = Act;
            Act = null;
            act?.Invoke();
        }
    }

    /// <summary>
    /// Scripts are expected to update in the order they are made here. The journal is set straight
    /// after AddComponent, before the next step needs it.
    /// </summary>
    private Noter Make(string name)
    {
        Noter n = new SceneObject(name).AddComponent<Noter>();
        n.Journal = _journal;
        return n;
    }

    private string Frame()
    {
        _journal.Clear();
        Engine.Step(0.1f);
        return string.Join(",", _journal);
    }

    /// <summary>
    /// A change to a script later in the pass counts in the same frame; a change to an earlier one,
    /// whose turn has passed, shows in the next. A script enabled again returns to its old place,
    /// not to the end. Destroy lets b update once more, while DestroyImmediate does not, and an
    /// added script waits for the next frame.
    /// </summary>
    public static TheoryData<string, string, string> MidPassChanges => new()
    {
        // change made by "actor" during its update, then that frame's pass, then the next frame's
        { "disable later", "early,actor,late", "early,actor,late" },
        { "disable and enable later", "early,actor,b,late", "early,actor,b,late" },
        { "disable earlier", "early,actor,b,late", "actor,b,late" },
        { "enable later", "early,actor,b,late", "early,actor,b,late" },
        { "enable earlier", "actor,b,late", "early,actor,b,late" },
        { "reparent under inactive", "early,actor,late", "early,actor,late" },
        { "deactivate and reactivate", "early,actor,b,late", "early,actor,b,late" },
        { "destroy now", "early,actor,late", "early,actor,late" },
        { "destroy at frame end", "early,actor,b,late", "early,actor,late" },
        { "add a script", "early,actor,b,late", "early,actor,b,late,added" },
    };

    [Theory]
    [MemberData(nameof(MidPassChanges))]
    public void ChangesDuringAPassAreSeenWhenThePassReachesTheScript(string change, string thisFrame, string nextFrame)
    {
        Noter early = Make("early");
        Noter actor = Make("actor");
        Noter b = Make("b");
        Make("late");
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        Assert.Equal("early,actor,b,late", Frame());
        if (change == "enable later") b.Enabled = false;
        if (change == "enable earlier") early.Enabled = false;
        Frame(); // the lists drop what stopped running
        // The names must match the rows above; an unknown one throws here instead of passing as a
        // frame without a change.
        actor.Act = change switch
        {
            "disable later" => () => b.Enabled = false,
            "disable and enable later" => () =>
            {
                b.Enabled = false;
                b.Enabled = true;
            },
            "disable earlier" => () => early.Enabled = false,
            "enable later" => () => b.Enabled = true,
            "enable earlier" => () => early.Enabled = true,
            "reparent under inactive" => () => b.Transform.SetParent(inactive.Transform),
            "deactivate and reactivate" => () =>
            {
                b.SceneObject.SetActive(false);
                b.SceneObject.SetActive(true);
            },
            "destroy now" => () => EngineObject.DestroyImmediate(b.SceneObject),
            "destroy at frame end" => () => EngineObject.Destroy(b),
            "add a script" => () => Make("added"),
            _ => throw new ArgumentException(change),
        };
        Assert.Equal(thisFrame, Frame());
        Assert.Equal(nextFrame, Frame());
    }

    /// <summary>
    /// The name is journalled before the throw, so "bad" is listed even in a failing frame. The
    /// script stays enabled and runs again in the next one; only the second action, which disables
    /// it before throwing, takes it out.
    /// </summary>
    [Fact]
    public void AnExceptionSkipsOnlyTheThrowingScript()
    {
        Make("a");
        Noter bad = Make("bad");
        Make("c");
        Frame();
        bad.Act = () => throw new InvalidOperationException("bad update");
        Assert.Equal("a,bad,c", Frame());
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message == "System.InvalidOperationException: bad update");
        Assert.Equal("a,bad,c", Frame());
        bad.Act = () =>
        {
            bad.Enabled = false;
            throw new InvalidOperationException("gone");
        };
        // Captures the printed line, which must carry the object's name although the script
        // switched itself off before throwing.
        var printed = new StringWriter();
        Log.Console = printed;
        Assert.Equal("a,bad,c", Frame());
        Assert.Contains("[exception] [bad] System.InvalidOperationException: gone", printed.ToString());
        Assert.Equal("a,c", Frame());
    }

    private class Plain : ScriptComponent
    {
        public List<string> Journal = null!;
    }

    private class LateOnly : Plain
    {
        public override void LateUpdate() => Journal.Add("late");
    }

    private sealed class UpdateBelowLate : LateOnly
    {
        public override void Update() => Journal.Add("update");
    }

    private sealed class GuiOnly : Plain
    {
        public override void OnGUI() => Journal.Add("gui");
    }

    private class Hider : Plain
    {
        // Hides rather than overrides: the engine's callback stays the empty one.
        public new void Update() => Journal.Add("hidden");
    }

    /// <summary>
    /// The override below the hiding class must be found, while the hidden Update stays uncalled.
    /// </summary>
    private sealed class FixedBelowHider : Hider
    {
        public override void FixedUpdate() => Journal.Add("fixed");
    }

    [Theory]
    [InlineData(typeof(Plain), "")]
    [InlineData(typeof(LateOnly), "late")]
    [InlineData(typeof(UpdateBelowLate), "update,late")]
    [InlineData(typeof(Hider), "")]
    [InlineData(typeof(FixedBelowHider), "fixed")]
    [InlineData(typeof(GuiOnly), "gui,gui")]   // the layout pass and the repaint
    public void OverridesAnywhereInTheHierarchyAreCalled(Type type, string expected)
    {
        var script = (Plain)new SceneObject("s").AddComponent(type);
        script.Journal = _journal;
        // Two steps of 0.05 add up to one fixed step of 0.1, which falls in the second step, after
        // the journal is cleared.
        GameTime.FixedDeltaTime = 0.1f;
        try
        {
            Engine.Step(0.05f); // starts, no fixed step yet
            _journal.Clear();
            Engine.Step(0.05f); // one fixed step
            Assert.Equal(expected, string.Join(",", _journal));
        }
        finally
        {
            // The setting is static, so it is put back even when the assertion fails; otherwise
            // the longer step could leak into other tests.
            GameTime.FixedDeltaTime = 0.02f;
        }
    }
}
