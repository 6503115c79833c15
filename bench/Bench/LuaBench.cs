/*
 * Measures what the Lua binding costs by timing work done through it beside the same kind of work
 * done directly on a KeraLua state. The first three classes build their states and compile their
 * scripts in setup, keep them in fields for the benchmark methods and close them in cleanup, so
 * only the calls are timed. The last class times the making of a state itself. Raw baselines must
 * leave the Lua stack as they found it, because one state serves many invocations and leftovers
 * would pile up.
 */
using BenchmarkDotNet.Attributes;

using Platform;
using Platform.Lua;
using KLua = KeraLua.Lua;
using KLuaFunction = KeraLua.LuaFunction;

namespace Bench;

public static class LuaBenchTarget
{
    public static long Work(int n, string s) => n + s.Length;
}

/// <summary>
/// A script calling a registered static method with an integer and a text, beside a raw C function doing
/// the same (and the raw function inside the same kind of error-raising Lua wrapper the binding uses).
/// </summary>
public class LuaCallBench
{
    private const int Calls = 1000;
    /// <summary>
    /// The prefix "local f = ..." is the text that Setup replaces to choose the function under
    /// test, so both must change together. The literal 1000 must equal Calls, which divides the
    /// measured time. One run sums i + 4 for i from 1 to 1000, which gives 504,500.
    /// </summary>
    private const string Loop = "local f = ... local s = 0 for i = 1, 1000 do s = s + f(i, 'text') end return s";
    private LuaState _state = null!;
    private LuaFunction _bound = null!;
    private KLua _raw = null!;
    /// <summary>
    /// Held in a static field so the delegate stays reachable: Lua stores only a function pointer,
    /// which the garbage collector does not see.
    /// </summary>
    private static readonly KLuaFunction s_raw = RawWork;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _state = new LuaState(new LuaClassList([LuaClass.All(typeof(LuaBenchTarget))]));
        // The chunk returns a function around the loop, so compilation happens once here and Call
        // runs only the loop.
        _bound = (LuaFunction)_state.DoString("return function() " + Loop.Replace("local f = ...", "local f = LuaBenchTarget.Work") + " end")[0]!;
        _raw = new KLua(true);
        _raw.PushCFunction(s_raw);
        _raw.SetGlobal("work");
        _raw.DoString("function run() " + Loop.Replace("local f = ...", "local f = work") + " end");
        // ww hands the results of w to chk, which compares the first one with the private table E.
        // RawWork returns an integer, so the error branch is not taken and only the extra calls
        // and the comparison are measured.
        _raw.DoString("local E = {} local function chk(a, ...) if a == E then error((...), 2) end return a, ... end local w = work local function ww(...) return chk(w(...)) end function run2() " + Loop.Replace("local f = ...", "local f = ww") + " end");
    }

    private static int RawWork(IntPtr p)
    {
        KLua l = KLua.FromIntPtr(p);
        long n = l.ToInteger(1);
        string s = l.ToString(2, false);
        l.PushInteger(LuaBenchTarget.Work((int)n, s));
        // Tells Lua that one value on top of the stack is the result.
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawCFunction()
    {
        _raw.GetGlobal("run");
        // Asking for zero results makes Lua drop the sum, so the stack does not grow.
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? RegisteredMethod() => _bound.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void RawWrapped()
    {
        _raw.GetGlobal("run2");
        _raw.PCall(0, 0, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _raw.Close();
    }
}

/// <summary>The per-frame Update of 1,000 script-driven components, beside 1,000 raw protected calls of the same function.</summary>
public class LuaComponentUpdateBench
{
    private const int Count = 1000;
    private readonly List<LuaComponent> _components = new();
    private KLua _raw = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.Console = null;
        _dir = Directory.CreateTempSubdirectory("luabench").FullName;
        const string cls = "local C = {} C.__index = C function C.new(c, go) return setmetatable({ n = 0 }, c) end function C:Update() self.n = self.n + 1 end return C";
        File.WriteAllBytes(Path.Combine(_dir, "counter.lua"), VcmDLL.encryptFile(System.Text.Encoding.UTF8.GetBytes(cls)));
        Player.Platform = PlatformCode.LinuxPlayer;
        new SceneObject("Bootstrap").AddComponent<GameBootstrapper>();
        LuaMgr.Instance.Restart();
        LuaMgr.Instance.AddLuaSearchPath(_dir);
        for (int i = 0; i < Count; i++)
        {
            LuaComponent c = new SceneObject("c" + i).AddComponent<LuaComponent>();
            c.LuaScript = "counter.lua";
            c.Init([]);
            _components.Add(c);
        }
        _raw = new KLua(true);
        // C becomes a global because RawProtectedCalls looks it up by name from outside the chunk.
        // "return C" is cut because Lua allows a return only at the end of a block, and the code
        // that fills objs follows it.
        _raw.DoString(cls.Replace("local C = {}", "C = {}").Replace("return C", "") + " objs = {} for i = 1, " + Count + " do objs[i] = C.new(C) end");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void RawProtectedCalls()
    {
        _raw.GetGlobal("objs");
        for (int i = 1; i <= Count; i++)
        {
            _raw.GetGlobal("C");
            _raw.GetField(-1, "Update");
            // Removing C leaves objs below Update, so index -2 on the next line is objs. The
            // protected call then consumes Update and its one argument, and the next round starts
            // with only objs on the stack.
            _raw.Remove(-2);
            _raw.RawGetInteger(-2, i);
            _raw.PCall(1, 0, 0);
        }
        _raw.Pop(1);
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void ComponentUpdates()
    {
        foreach (LuaComponent c in _components) c.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaMgr.Instance.Close();
        _raw.Close();
        Directory.Delete(_dir, true);
    }
}

/// <summary>
/// A 64 KiB byte string pushed into a script and read back, beside KeraLua's own buffer calls on the same
/// state (a state's collector cost grows with its heap, so both sides share one).
/// </summary>
public class LuaBytesBench
{
    private readonly byte[] _data = new byte[64 * 1024];
    private LuaState _state = null!;
    private Func<byte[], byte[]> _echo = null!;
    private KLua _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        new Random(1).NextBytes(_data);
        _state = new LuaState(new LuaClassList([]));
        _echo = ((LuaFunction)_state.DoString("return function(s) return s end")[0]!).ToDelegate<Func<byte[], byte[]>>();
        // This is the binding's own state, not a second one, so disposing _state is the only
        // cleanup.
        _raw = _state.Raw;
    }

    [Benchmark(Baseline = true)]
    public byte[] RawPushAndRead()
    {
        _raw.PushBuffer(_data);
        // Reading leaves the string on the stack, hence the Pop that follows.
        byte[] back = _raw.ToBuffer(-1, false);
        _raw.Pop(1);
        return back;
    }

    [Benchmark]
    public byte[] ThroughTheBinding() => _echo(_data);

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();
}

/// <summary>A restart of the script state with the whole class list, beside a bare state with the standard libraries.</summary>
public class LuaRestartBench
{
    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.Console = null;
        LuaBinds.Classes.Verify();
    }

    [Benchmark(Baseline = true)]
    public void BareState()
    {
        var l = new KLua(true);
        l.Close();
    }

    [Benchmark]
    public void Restart() => LuaMgr.Instance.Restart();

    [GlobalCleanup]
    public void Cleanup() => LuaMgr.Instance.Close();
}
