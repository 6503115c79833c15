/*
 * Checks how Lua scripts live inside the engine's frame loop: beat events, routines, native
 * callbacks and print. The constructor puts a routine host and a frame driver on one scene object
 * and gives the driver the state under test. Each test loads a script, advances time with Frames,
 * then reads Lua globals or the captured log. Script state stays in globals between DoString
 * calls, which is how a later Eval sees what earlier frames did.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public class RoutineHost : ScriptComponent
{
}

public class LuaFrameTests : EngineTestBase
{
    private readonly LuaState _lua;
    private readonly SceneObject _host;

    public LuaFrameTests()
    {
        _host = new SceneObject("host");
        RoutineHost host = _host.AddComponent<RoutineHost>();
        // The state gets the host through a callback, so it asks for the component that carries
        // its routines instead of being given it directly.
        _lua = new LuaState(TestClasses.List(), () => host);
        _host.AddComponent<LuaFrameDriver>().State = _lua;
        // The step is half of the 0.1 s frame used below, so the fixed-step counts come out whole.
        GameTime.FixedDeltaTime = 0.05f;
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    private object? Eval(string code) => _lua.DoString(code).FirstOrDefault();

    [Fact]
    public void The_three_events_fire_per_frame_and_per_fixed_step()
    {
        _lua.DoString("""
            n = { u = 0, l = 0, f = 0, dt = 0 }
            UpdateBeat:Add(function(self, dt) self.u = self.u + 1; self.dt = dt end, n)
            LateUpdateBeat:Add(function(dt) n.l = n.l + 1 end)
            FixedUpdateBeat:Add(function(dt) n.f = n.f + 1 end)
            """);
        // The first frame's fixed steps run before the driver has started.
        Frames(4, 0.1f);
        // Each 0.1 s frame holds two fixed steps, so four frames make 8, less the 2 of the first
        // frame: 6. The delta is compared with a tolerance because 0.1f is not exactly 0.1 once
        // widened to a Lua number.
        Assert.Equal(new object?[] { 4L, 4L, 6L, true }, _lua.DoString("return n.u, n.l, n.f, math.abs(n.dt - 0.1) < 1e-6"));
    }

    [Fact]
    public void A_failing_listener_is_logged_with_its_line_and_removal_during_a_call_is_safe()
    {
        _lua.DoString("""
            count = 0
            local function once() count = count + 1; UpdateBeat:Remove(once) end
            UpdateBeat:Add(function() error('bad beat') end)
            UpdateBeat:Add(once)
            UpdateBeat:Add(function() count = count + 10 end)
            """, "beats");
        Frames(3);
        // The self-removing listener adds 1 once and the last listener adds 10 in each of three
        // frames, giving 31. A lower sum would mean that the removal made the loop skip a
        // neighbour.
        Assert.Equal(31L, Eval("return count"));
        // Three errors for three frames show that a failing listener stays registered.
        Assert.Equal(3, Logged.Count(l => l.Kind == LogKind.Error && l.Message.Contains("beats:3: bad beat") && l.Message.Contains("traceback")));
    }

    [Fact]
    public void Routines_wait_for_frames_seconds_and_operations_and_can_be_stopped()
    {
        var op = new TestOperation();
        _lua.SetGlobal("op", op);
        _lua.DoString("""
            log = {}
            local function add(s) log[#log + 1] = s end
            Routine.Start(function(a) add(a); Routine.WaitFrames(2); add('f2'); Routine.Wait(0.5); add('s'); Routine.WaitFor(op); add('op') end, 'go')
            h = Routine.Start(function() while true do Routine.WaitFrames(1); add('tick') end end)
            """);
        Frames(2);
        _lua.DoString("Routine.Stop(h)");
        Frames(6);
        op.Done();
        Frames(2);
        // Stopping h after two frames limits it to two ticks, although eight more frames run. In
        // the second frame f2 comes before tick because its routine was started first.
        Assert.Equal("go,tick,f2,tick,s,op", Eval("return table.concat(log, ',')"));
    }

    [Fact]
    public void Routines_die_with_their_host_and_report_errors()
    {
        _lua.DoString("Routine.Start(function() Routine.WaitFrames(1); error('inside') end); Routine.Start(function() Routine.WaitFrames(5); ran = true end)");
        Frames(2);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.Contains("inside"));
        // The second routine has waited only two of its five frames here, so ran can stay nil only
        // if destroying the host ends the routine.
        EngineObject.DestroyImmediate(_host);
        Frames(8);
        Assert.Null(Eval("return ran"));
        var e = Assert.Throws<LuaException>(() => _lua.DoString("Routine.Wait(1)"));
        Assert.Contains("only inside a routine", e.Message);
    }

    [Fact]
    public void Natives_called_inside_routines_survive_collections_of_their_wrappers()
    {
        _lua.DoString("""
            out = {}
            heard = 0
            Probe.AddListener(function(v) heard = heard + v end)
            for i = 1, 20 do
              Routine.Start(function() for k = 1, 3 do out[#out + 1] = Probe.Echo(k, 'r'); Probe.Fire(1); Routine.WaitFrames(1) end end)
            end
            """);
        // Starting a routine runs its first pass at once, and the frames resume the other two: 20
        // routines times 3 passes give 60 entries. Collecting after each frame lets finalizers run
        // while routines are still suspended.
        for (int i = 0; i < 4; i++)
        {
            Frames(1);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        _lua.Collect();
        Assert.Equal(60L, Eval("return #out"));
        Assert.Equal("r3", Eval("return out[60]"));
        Assert.Equal(60L, Eval("return heard"));
        // The listener list is static, so it is cleared to keep this state's Lua callback from
        // reaching later tests.
        Probe.Listeners = null;
    }

    [Fact]
    public void Print_writes_to_the_engine_log()
    {
        _lua.DoString("print('a', 1, nil, true)");
        Assert.Contains(Logged, l => l.Kind == LogKind.Info && l.Message == "a\t1\tnil\ttrue");
    }

    private sealed class TestOperation : AsyncOperation
    {
        public void Done() => Finish();
    }
}
