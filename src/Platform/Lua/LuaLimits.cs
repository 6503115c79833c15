using System.Runtime.InteropServices;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>Bounds on every script state, taken when a state is made.</summary>
public static class LuaLimits
{
    /// <summary>Most bytes a state may hold; an allocation past it fails inside the script ("not enough memory"). 0 or less: no cap.</summary>
    public static long MemoryBytes { get; set; } = 512L << 20;

    /// <summary>Longest one call from the shell into a state may run, in milliseconds, before the script is stopped. 0 or less: no budget.</summary>
    public static int CallTimeMs { get; set; } = 5_000;
}

/// <summary>
/// The native side of the limits (native/vlua): an allocator that counts the state's bytes against a
/// limit, and a count hook that stops a call the watchdog found past its budget. Neither calls back into
/// managed code, and the main thread runs without a hook until a call overruns; the hook is then set on
/// the thread running the call, by a signal handler, never from the watchdog's thread.
/// </summary>
internal static unsafe class LuaNativeLimits
{
    /// <summary>Mirror of vlua_limits; the shell writes its fields directly.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Block
    {
        public nuint Used;
        public nuint Limit;
        public long Gen;
        public long ExpiredGen;
        public IntPtr Main;
        public int BudgetMs;
        public int InCall;
        public int Thread;
        private int _pad;
        public IntPtr Outer;
    }

    // The watchdog looks this many times per budget.
    internal const int TicksPerBudget = 10;

    private static readonly delegate* unmanaged<IntPtr, IntPtr, IntPtr, void> s_setAllocF;
    private static readonly delegate* unmanaged[SuppressGCTransition]<Block*, void> s_enter, s_leave;
    private static readonly delegate* unmanaged<Block*, void> s_interrupt;
    private static readonly delegate* unmanaged<IntPtr, IntPtr, int, void> s_pushCClosure;
    private static readonly IntPtr s_alloc, s_expired, s_rearm, s_hookThread;

    static LuaNativeLimits()
    {
        IntPtr lua = NativeLibrary.Load("lua54", typeof(KLua).Assembly, null);
        IntPtr vlua = NativeLibrary.Load("vlua", typeof(LuaNativeLimits).Assembly, null);
        s_setAllocF = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)NativeLibrary.GetExport(lua, "lua_setallocf");
        s_pushCClosure = (delegate* unmanaged<IntPtr, IntPtr, int, void>)NativeLibrary.GetExport(lua, "lua_pushcclosure");
        var bind = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, int>)NativeLibrary.GetExport(vlua, "vlua_bind");
        int signal = bind(NativeLibrary.GetExport(lua, "lua_getallocf"), NativeLibrary.GetExport(lua, "luaL_error"),
            NativeLibrary.GetExport(lua, "lua_pushfstring"), NativeLibrary.GetExport(lua, "lua_sethook"), NativeLibrary.GetExport(lua, "lua_tothread"));
        if (signal < 0) throw new InvalidOperationException("no free real-time signal for the script watchdog");
        s_enter = (delegate* unmanaged[SuppressGCTransition]<Block*, void>)NativeLibrary.GetExport(vlua, "vlua_enter");
        s_leave = (delegate* unmanaged[SuppressGCTransition]<Block*, void>)NativeLibrary.GetExport(vlua, "vlua_leave");
        s_interrupt = (delegate* unmanaged<Block*, void>)NativeLibrary.GetExport(vlua, "vlua_interrupt");
        s_alloc = NativeLibrary.GetExport(vlua, "vlua_alloc");
        s_expired = NativeLibrary.GetExport(vlua, "vlua_expired");
        s_rearm = NativeLibrary.GetExport(vlua, "vlua_rearm");
        s_hookThread = NativeLibrary.GetExport(vlua, "vlua_hookthread");
        s_call = NativeLibrary.GetExport(vlua, "vlua_call");
        s_callFixed = NativeLibrary.GetExport(vlua, "vlua_callfixed");
        s_lua = lua;
        s_vlua = vlua;
    }

    private static readonly IntPtr s_call, s_callFixed, s_lua, s_vlua;

    /// <summary>Mirror of vlua_arg: one argument as the call trampoline found it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct CallArg
    {
        public int Type;
        /// <summary>A full userdata of the calling state's binding: the object's id, else -1.</summary>
        public int Object;
        public int IsInteger;
        public int Flag;
        /// <summary>The integer, the number (as its bits) or the string's bytes.</summary>
        public long Value;
        public nuint Length;

        public readonly double Number => BitConverter.Int64BitsToDouble(Value);
    }

    /// <summary>Mirror of vlua_frame: a native's call as its trampoline read it, and a result it pushes afterwards.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct CallFrame
    {
        public const int Args = 4;
        public const int RetNone = 0, RetInteger = 1, RetNumber = 2, RetBoolean = 3;

        public int Native;
        public int State;
        public int Top;
        public int Ret;
        public long RetValue;
        public CallArgs Described;

        /// <summary>Argument <paramref name="i"/> (0-based); valid below min(Top, Args).</summary>
        public static CallArg* Arg(CallFrame* f, int i) => (CallArg*)&f->Described + i;
    }

    [System.Runtime.CompilerServices.InlineArray(CallFrame.Args)]
    internal struct CallArgs
    {
        private CallArg _first;
    }

    /// <summary>
    /// Hands the natives' dispatcher and error mark to the call trampolines, which raise a reported
    /// failure once the native has returned.
    /// </summary>
    public static void BindCalls(delegate* unmanaged<IntPtr, CallFrame*, int> dispatch, IntPtr mark)
    {
        var size = (delegate* unmanaged<int>)NativeLibrary.GetExport(s_vlua, "vlua_framesize");
        if (size() != sizeof(CallFrame)) throw new InvalidOperationException("the limits library does not match this build");
        var bind = (delegate* unmanaged<IntPtr, IntPtr, int, int, IntPtr*, void>)NativeLibrary.GetExport(s_vlua, "vlua_bindcalls");
        string[] names = ["lua_touserdata", "lua_type", "luaL_where", "lua_rotate", "lua_concat", "lua_error", "lua_settop", "lua_pushnil",
            "lua_tointegerx", "lua_gettop", "lua_isinteger", "lua_tonumberx", "lua_tolstring", "lua_toboolean", "lua_getmetatable",
            "lua_rawgeti", "lua_pushinteger", "lua_pushnumber", "lua_pushboolean", "lua_checkstack", "lua_pcallk"];
        IntPtr* api = stackalloc IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++) api[i] = NativeLibrary.GetExport(s_lua, names[i]);
        bind((IntPtr)dispatch, mark, (int)KeraLua.LuaRegistry.Index, KLua.UpValueIndex(1), api);
        s_pcallRefs = (delegate* unmanaged<IntPtr, Block*, nuint, int*, int, int*, int>)NativeLibrary.GetExport(s_vlua, "vlua_pcallrefs");
    }

    private static delegate* unmanaged<IntPtr, Block*, nuint, int*, int, int*, int> s_pcallRefs;

    /// <summary>
    /// Pushes the registry values <paramref name="refs"/> (message handler, function, arguments) and calls the
    /// function under <paramref name="cap"/>, in one crossing. <paramref name="tops"/> gets the top before the
    /// pushes and after the call; a call without results that succeeded leaves nothing.
    /// </summary>
    public static KeraLua.LuaStatus PCallRefs(KLua l, Block* b, nuint cap, int* refs, int n, int* tops) =>
        (KeraLua.LuaStatus)s_pcallRefs(l.Handle, b, cap, refs, n, tops);

    /// <summary>Pushes the trampoline over the native named by the <paramref name="upvalues"/> values on top.</summary>
    public static void PushCall(KLua l, int upvalues) => s_pushCClosure(l.Handle, s_call, upvalues);

    /// <summary>As <see cref="PushCall"/> for a fixed shape, given as the third upvalue (arguments * 2 + results).</summary>
    public static void PushCallFixed(KLua l) => s_pushCClosure(l.Handle, s_callFixed, 3);

    /// <summary>
    /// Moves a fresh state onto the counting allocator (its blocks so far are plain heap blocks too, so
    /// the two mix). The limit starts off: the shell arms it around its calls.
    /// </summary>
    public static Block* Attach(KLua l, int callTimeMs)
    {
        var b = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
        long kb = l.GarbageCollector(KeraLua.LuaGC.Count, 0);
        long rest = l.GarbageCollector(KeraLua.LuaGC.Countb, 0);
        b->Used = (nuint)(kb * 1024 + rest);
        b->Limit = nuint.MaxValue;
        b->ExpiredGen = -1;
        b->Main = l.Handle;
        b->BudgetMs = Math.Max(0, callTimeMs);
        s_setAllocF(l.Handle, s_alloc, (IntPtr)b);
        return b;
    }

    /// <summary>
    /// From any thread: signals the thread running the call, which sets the hook on the main thread; the
    /// interpreter takes it at its next jump or call.
    /// </summary>
    public static void Interrupt(Block* b) => s_interrupt(b);

    /// <summary>Pushes the prelude's native helpers: expired(), rearm() and hookthread(co).</summary>
    public static void PushHelpers(KLua l)
    {
        s_pushCClosure(l.Handle, s_expired, 0);
        s_pushCClosure(l.Handle, s_rearm, 0);
        s_pushCClosure(l.Handle, s_hookThread, 0);
    }

    /// <summary>A call from the shell starts or ends on this thread: either way the budget starts again.</summary>
    public static void Enter(Block* b) => s_enter(b);

    public static void Leave(Block* b) => s_leave(b);

    /// <summary>Frees the block once the state is closed (closing still frees through it).</summary>
    public static void Release(Block* b) => NativeMemory.Free(b);

    /// <summary>The cap as the allocator reads it.</summary>
    public static nuint Cap(long memoryBytes) => memoryBytes > 0 ? (nuint)memoryBytes : nuint.MaxValue;
}

/// <summary>
/// Watches one state's calls from a timer thread: a call whose generation has not moved for a whole
/// budget gets the hook. Holds the state weakly, so a state nobody disposed can still be collected.
/// </summary>
internal sealed unsafe class LuaWatchdog : IDisposable
{
    private readonly object _gate = new();
    private readonly LuaNativeLimits.Block* _block;
    private readonly Timer _timer;
    private bool _stopped;
    private long _lastGen = -1;
    private int _ticks;

    public LuaWatchdog(LuaNativeLimits.Block* block, int callTimeMs)
    {
        _block = block;
        int period = Math.Max(1, callTimeMs / LuaNativeLimits.TicksPerBudget);
        _timer = new Timer(static o => ((LuaWatchdog)o!).Tick(), this, period, period);
    }

    private void Tick()
    {
        lock (_gate)
        {
            if (_stopped) return;
            LuaNativeLimits.Block* b = _block;
            long gen = Volatile.Read(ref b->Gen);
            if (Volatile.Read(ref b->InCall) == 0 || gen != _lastGen)
            {
                _lastGen = gen;
                _ticks = 0;
                return;
            }
            if (++_ticks < LuaNativeLimits.TicksPerBudget) return;
            // Again at every tick while the call runs on: a hook taking itself off for an older call may
            // have raced with the last one.
            b->ExpiredGen = gen;
            LuaNativeLimits.Interrupt(b);
        }
    }

    /// <summary>Stops the watch; once this returns no tick touches the state again.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _timer.Dispose();
        }
    }
}
