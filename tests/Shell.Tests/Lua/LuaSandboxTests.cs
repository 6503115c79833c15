/*
 * Checks what scripts can reach, how long they may run and how much memory they may take, against
 * a live bridge state. The base constructor brings up a first state; this class then points the
 * data path at its own folder, plants files outside it and calls Start for a second one. Tests
 * that need a tighter limit set the static LuaLimits first and call Start again. Results come back
 * through thrown LuaException messages, globals read with Eval, and the captured log. Dispose puts
 * the static settings back, since they outlive the test.
 */
using Platform;
using Platform.Lua;

namespace Shell.Tests.LuaBridge;

/// <summary>
/// What a script can reach, on a state made the way the game makes it: restarted with a data root of its
/// own, the test folder on the search path, the native modules open, scripts run from enciphered files.
/// </summary>
public class LuaSandboxTests : LuaTestBase
{
    /// <summary>
    /// Field initialisers of a derived class run before the base constructor, so these three hold
    /// the values from before any setup of this test.
    /// </summary>
    private readonly string _oldData = Player.PersistentDataPath;
    private readonly long _oldMemory = LuaLimits.MemoryBytes;
    private readonly int _oldTime = LuaLimits.CallTimeMs;
    private readonly string _data = Directory.CreateTempSubdirectory("luadata").FullName;
    // No dots in this name: require turns them into slashes.
    private readonly string _elsewhere = Path.Combine(Path.GetTempPath(), "luaelsewhere" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set in the constructor because an initialiser cannot read another instance field.
    /// </summary>
    private readonly string _outsideFile;

    public LuaSandboxTests()
    {
        // Must precede Start, so that the state is restarted with this folder already in place as
        // the data root.
        Player.PersistentDataPath = _data;
        Directory.CreateDirectory(_elsewhere);
        // Properly enciphered, so only a refusal of its path keeps it from running. If it did run,
        // the global pwned would become true, which the theory below looks for.
        File.WriteAllBytes(Path.Combine(_elsewhere, "evil.lua"), VcmDLL.encryptFile("pwned = true return true"u8.ToArray()));
        _outsideFile = Path.Combine(_elsewhere, "keep.txt");
        File.WriteAllText(_outsideFile, "kept");
        Start();
    }

    // The game's order: a fresh state, the search path, then the native modules.
    private void Start()
    {
        // Replaces the state from the base constructor, and the journal global set there is not
        // set again. Scripts in this class therefore report through return values, globals or
        // errors.
        Mgr.Restart();
        Mgr.AddLuaSearchPath(Dir);
        Mgr.LaterStart(new SceneObject("driver"));
        // Lets scripts build absolute paths, since the folder names differ on each run.
        Lua.SetGlobal("DATA", _data);
        Lua.SetGlobal("SEARCH", Dir);
        Lua.SetGlobal("ELSEWHERE", _elsewhere);
    }

    /// <summary>
    /// Pairs a script with a part of the error it must end in; null means it must run through
    /// without one. Calls such as io.open refuse by returning nil and a message instead of raising,
    /// so those rows assert the nil and pass the message to error(e), where the C# side can see it.
    /// </summary>
    public static TheoryData<string, string?> Hostile => new()
    {
        // removed functions are nil; what the scripts keep still works
        { "assert(os.execute == nil and os.exit == nil and os.getenv == nil and os.tmpname == nil and os.setlocale == nil)", null },
        { "assert(io.popen == nil and io.tmpfile == nil and package.loadlib == nil and package.searchpath == nil)", null },
        { "assert(debug.getupvalue == nil and debug.sethook == nil and debug.getinfo == nil and debug.setmetatable == nil and debug.getregistry == nil)", null },
        { "assert(require('debug') == debug and require('io') == io and require('os') == os and package.loaded.debug.getlocal == nil)", null },
        { "assert(os.difftime(5, 2) == 3 and os.date('!%Y', 0) == '1970' and type(os.time()) == 'number' and type(os.clock()) == 'number')", null },
        { "assert(debug.traceback('x'):find('stack traceback', 1, true) and require('cjson').decode('[1]')[1] == 1 and utf8.char(65) == 'A')", null },
        { "assert(luanet == nil and import == nil and CLRPackage == nil)", null },
        { "local g = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end) assert(g(1) == 2 and g(5) == 10)", null },
        { "coroutine.wrap(function() error('boom') end)()", "boom" },
        // io only inside the data folder
        { "local f, e = io.open('/etc/hostname') assert(f == nil) error(e)", "/etc/hostname: outside the data folder" },
        { "local f = assert(io.open(DATA .. '/battle.log', 'w')) f:write('hit') f:close() assert(io.open(DATA .. '/battle.log'):read('a') == 'hit')", null },
        { "local f, e = io.open(DATA .. '/../escape.txt', 'w') assert(f == nil) error(e)", "escape.txt: outside the data folder" },
        { "io.lines('/etc/hostname')", "outside the data folder" },
        { "io.output(ELSEWHERE .. '/out.txt')", "outside the data folder" },
        { "local ok, e = os.remove(ELSEWHERE .. '/keep.txt') assert(ok == nil) error(e)", "keep.txt: outside the data folder" },
        { "local ok, e = os.rename(ELSEWHERE .. '/keep.txt', DATA .. '/taken.txt') assert(ok == nil) error(e)", "keep.txt: outside the data folder" },
        { "io.open(DATA .. '/gone.txt', 'w'):close() assert(os.remove(DATA .. '/gone.txt'))", null },
        // no binary chunk by any road
        { "local f, e = load(string.dump(function() return 42 end), 'x', 'b') assert(f == nil) error(e)", "attempt to load a binary chunk" },
        { "for i = 1, 10 do local n, v = debug.getupvalue(load, i) end", "attempt to call a nil value (field 'getupvalue')" },
        // loader names
        { "dofile('../outside')", "module '../outside' not found" },
        { "local f, e = loadfile('logic/../../outside.lua') assert(f == nil) error(e)", "module 'logic/../../outside.lua' not found" },
        { "require(ELSEWHERE .. '/evil')", "/evil' not found" },
        { "dofile(ELSEWHERE .. '/evil.lua')", "/evil.lua' not found" },
        { "assert(LuaMgr.Instance:ReadFile('../LuaStarter.lua') == nil and LuaMgr.Instance:ReadFile(ELSEWHERE .. '/evil.lua') == nil)", null },
        { "assert(dofile(SEARCH .. '/logic/hero.lua').name == 'hero' and require('logic.hero').name == 'hero')", null },
        // finalizers would run without the time budget
        { "setmetatable({}, { __gc = function() while true do end end })", "__gc is not available to scripts" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_scripts_reach_only_what_the_shell_gives(string script, string? error)
    {
        // Goes through a file, so the script takes the enciphered loading path and not DoString.
        Write("hostile.lua", script);
        // With no error expected, a failed assert in the script surfaces as a LuaException and
        // fails the test.
        if (error == null) Lua.DoFile("hostile.lua");
        else Assert.Contains(error, Assert.Throws<LuaException>(() => Lua.DoFile("hostile.lua")).Message);
        // The last three checks hold for each row, whatever its own outcome: the planted module
        // did not run, and the outside file was neither removed, renamed nor rewritten.
        Assert.Null(Eval("return pwned"));
        Assert.Equal("kept", File.ReadAllText(_outsideFile));
        // DATA/../escape.txt resolves to the parent of the data folder, so that is where a leaked
        // file would appear.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_data)!, "escape.txt")));
    }

    [Fact]
    public void A_refused_name_is_logged_as_a_warning()
    {
        // The same kind of refusal by two routes: dofile raises an error in the script, while
        // ReadFile hands null to its C# caller. Each logs one warning, hence the count of 2.
        Assert.Throws<LuaException>(() => Lua.DoString("dofile('../outside')"));
        Assert.Null(Mgr.ReadFile("/etc/passwd"));
        Assert.Equal(2, Logged.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("refused")));
    }

    /// <summary>
    /// The rows differ in what could swallow the stop: nothing, pcall, xpcall with its own handler,
    /// a resumed coroutine, and load with a reader function that does not return. The last is a
    /// finite loop, but 1e12 passes cannot end within the budget.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function(m) return 'swallowed' end) end")]
    [InlineData("local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end")]
    [InlineData("while true do load(function() while true do end end) end")]
    [InlineData("coroutine.wrap(function() local t = {} for i = 1, 1e12 do t[i % 8] = i end end)()")]
    public void A_script_that_runs_on_is_stopped_with_its_traceback_and_the_state_goes_on(string script)
    {
        // Set before Start, so the new state begins under the short budget.
        LuaLimits.CallTimeMs = 50;
        Start();
        Write("spin.lua", script);
        var e = Assert.Throws<LuaException>(() => Lua.DoFile("spin.lua"));
        Assert.Contains("script ran longer than 50 ms", e.Message);
        Assert.Contains("stack traceback", e.Message);
        // Shows that stopping a script leaves the state usable; Lua integers arrive as long, hence
        // 2L.
        Assert.Equal(2L, Eval("return 1 + 1"));
    }

    [Fact]
    public void Frame_handlers_calls_and_routines_each_have_their_own_budget()
    {
        LuaLimits.CallTimeMs = 50;
        Start();
        // The spinning handler is added ahead of the counting one. With a budget shared across the
        // frame the second would have no time left; with one each, n rises once per frame and
        // reaches 3.
        Lua.DoString("""
            n = 0
            UpdateBeat:Add(function() while true do end end)
            UpdateBeat:Add(function() n = n + 1 end)
            function Spin() while true do end end
            Routine.Start(function() Routine.WaitFrames(1) while true do end end)
            """);
        Frames(3);
        Assert.Equal(3L, Eval("return n"));
        // Three errors come from the spinning handler, one per frame, and at least one from the
        // routine, which waits a frame before it spins. A direct CallFunction throws to its caller
        // instead.
        Assert.True(Logged.Count(l => l.Kind == LogKind.Error && l.Message.Contains("script ran longer than 50 ms")) >= 4);
        Assert.Contains("script ran longer than 50 ms", Assert.Throws<LuaException>(() => Mgr.CallFunction("Spin")).Message);
    }

    [Fact]
    public void Allocating_past_the_cap_fails_inside_the_script_and_the_state_lives_on()
    {
        // 64 shifted left by 20 is 67,108,864 bytes, or 64 MiB.
        LuaLimits.MemoryBytes = 64L << 20;
        Start();
        // The separator is repeated between the x's, so a one-digit i makes a string of about 2
        // MiB and a two-digit i about 3 MiB. Since t keeps them all, the cap is met within some 25
        // passes, far short of 1e6.
        const string grow = "local t = {} for i = 1, 1e6 do t[i] = string.rep('x', 1048576, tostring(i)) end";
        // Here the script's own pcall catches the failure; below, the same loop without pcall
        // reaches C# as an exception.
        Assert.Equal(new object?[] { false, "not enough memory" }, Lua.DoString($"return pcall(function() {grow} end)"));
        Write("grow.lua", grow);
        Assert.Contains("not enough memory", Assert.Throws<LuaException>(() => Lua.DoFile("grow.lua")).Message);
        // Frees what the failed loops left behind, so the next 1 MiB string has room under the
        // same cap.
        Lua.Collect();
        Assert.Equal(1048576L, Eval("return #string.rep('y', 1048576)"));
    }

    // A call whose arguments are all held values (a component's instance table) takes a shorter road.
    [Fact]
    public void A_call_of_held_values_runs_under_the_cap_and_leaves_the_stack_as_it_found_it()
    {
        LuaLimits.MemoryBytes = 64L << 20;
        Start();
        // Taken before any call, and compared at the end after calls that failed, returned values
        // and returned nothing, so a slot left behind by one of them shows up.
        int top = Lua.StackTop;
        using var self = (LuaTable)Eval("return { n = 2 }")!;
        using var grow = (LuaFunction)Eval("return function(self) local t = {} for i = 1, 1e6 do t[i] = string.rep('x', 1048576, tostring(i)) end end")!;
        Assert.Contains("not enough memory", Assert.Throws<LuaException>(() => grow.Call(self)).Message);
        using var fail = (LuaFunction)Eval("return function(a) error('no ' .. a.n) end")!;
        // The 2 is read from self.n, which proves the held table arrived as the argument; the
        // message also carries its position and a traceback.
        Assert.StartsWith("chunk:1: no 2\nstack traceback", Assert.Throws<LuaException>(() => fail.Call(self)).Message);
        Lua.Collect();
        using var both = (LuaFunction)Eval("return function(a, b) return a.n * b.n, 'x' end")!;
        // The same table is passed twice, so the product is 2 * 2 = 4.
        Assert.Equal(new object?[] { 4L, "x" }, both.Call(self, self));
        using var set = (LuaFunction)Eval("return function(a) a.n = 3 end")!;
        Assert.Empty(set.Call(self));
        // The function returns nothing, so the int delegate yields 0, the default, and does not
        // throw.
        Assert.Equal(0, set.ToDelegate<Func<LuaTable, int>>()(self));
        Assert.Equal(3L, self["n"]);
        Assert.Equal(top, Lua.StackTop);
    }

    [Fact]
    public async Task A_call_that_runs_on_in_another_thread_is_stopped_there_while_it_calls_returns_and_collects()
    {
        LuaLimits.CallTimeMs = 50;
        Start();
        // Recursion depth runs from 50 to 249 and each level returns a new table, so the time
        // limit may fall during a call, a return or a collection.
        Write("deep.lua", """
            local function deep(n) if n == 0 then return {} end local t = deep(n - 1) return { t } end
            local k = 0
            while true do k = k + 1 deep(50 + k % 200) end
            """);
        var e = await Task.Run(() => Assert.Throws<LuaException>(() => Lua.DoFile("deep.lua")));
        Assert.Contains("script ran longer than 50 ms", e.Message);
        Assert.Equal(2L, Eval("return 1 + 1"));
    }

    /// <summary>
    /// Exposed to the outer state so that its script can start a call on a second state from within
    /// its own.
    /// </summary>
    public static class InnerState
    {
        /// <summary>
        /// Has to be assigned before a script calls Spin, which uses it without a null check.
        /// </summary>
        public static LuaState? State;

        /// <summary>
        /// Returns the message instead of letting the exception through, so the outer script
        /// carries on to its own endless loop.
        /// </summary>
        public static string Spin()
        {
            try
            {
                State!.DoString("while true do end");
                return "ran on";
            }
            catch (LuaException e)
            {
                return e.Message;
            }
        }
    }

    [Fact]
    public void A_call_inside_another_state_s_call_is_stopped_and_so_is_the_outer_call()
    {
        LuaLimits.CallTimeMs = 50;
        // Both states are built directly, after the budget is set and apart from the one Mgr
        // holds.
        using var outer = new LuaState(new LuaClassList([LuaClass.Named(typeof(InnerState), "InnerState")]));
        using var inner = new LuaState(new LuaClassList([]));
        InnerState.State = inner;
        var e = Assert.Throws<LuaException>(() => outer.DoString("said = InnerState.Spin() while true do end"));
        Assert.Contains("script ran longer than 50 ms", e.Message);
        // The global said is assigned before the outer loop starts, so it survives the outer stop
        // and shows that the inner call was stopped first.
        Assert.Contains("script ran longer than 50 ms", (string)outer.DoString("return said")[0]!);
        Assert.Equal(2L, inner.DoString("return 1 + 1")[0]);
    }

    public override void Dispose()
    {
        // The base teardown closes the bridge before the data path goes back and the folders are
        // deleted. A folder that cannot be deleted because of an IOException is left, so cleanup
        // does not fail a test.
        LuaLimits.MemoryBytes = _oldMemory;
        LuaLimits.CallTimeMs = _oldTime;
        base.Dispose();
        Player.PersistentDataPath = _oldData;
        try { Directory.Delete(_data, true); } catch (IOException) { }
        try { Directory.Delete(_elsewhere, true); } catch (IOException) { }
    }
}
