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
/// limit and a count hook that watches the call's clock. Neither calls back into managed code.
/// </summary>
internal static unsafe class LuaNativeLimits
{
    /// <summary>Mirror of vlua_limits; the shell writes its fields directly.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Block
    {
        public nuint Used;
        public nuint Limit;
        public long Deadline;
        public long Budget;
        public int BudgetMs;
        public int Expired;
    }

    // The hook only needs to run often enough to notice the clock: one look every few thousand instructions.
    private const int HookEvery = 4096;
    private const int MaskCount = 1 << 3;

    private static readonly delegate* unmanaged<IntPtr, IntPtr, IntPtr, void> s_setAllocF;
    private static readonly delegate* unmanaged<IntPtr, IntPtr, int, int, void> s_setHook;
    private static readonly delegate* unmanaged<IntPtr, IntPtr, int, void> s_pushCClosure;
    private static readonly IntPtr s_alloc, s_hook, s_expired, s_rearm;

    static LuaNativeLimits()
    {
        IntPtr lua = NativeLibrary.Load("lua54", typeof(KLua).Assembly, null);
        IntPtr vlua = NativeLibrary.Load("vlua", typeof(LuaNativeLimits).Assembly, null);
        s_setAllocF = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)NativeLibrary.GetExport(lua, "lua_setallocf");
        s_setHook = (delegate* unmanaged<IntPtr, IntPtr, int, int, void>)NativeLibrary.GetExport(lua, "lua_sethook");
        s_pushCClosure = (delegate* unmanaged<IntPtr, IntPtr, int, void>)NativeLibrary.GetExport(lua, "lua_pushcclosure");
        var bind = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)NativeLibrary.GetExport(vlua, "vlua_bind");
        bind(NativeLibrary.GetExport(lua, "lua_getallocf"), NativeLibrary.GetExport(lua, "luaL_error"), NativeLibrary.GetExport(lua, "lua_pushfstring"));
        s_alloc = NativeLibrary.GetExport(vlua, "vlua_alloc");
        s_hook = NativeLibrary.GetExport(vlua, "vlua_hook");
        s_expired = NativeLibrary.GetExport(vlua, "vlua_expired");
        s_rearm = NativeLibrary.GetExport(vlua, "vlua_rearm");
    }

    /// <summary>
    /// Moves a fresh state onto the counting allocator (its blocks so far are plain heap blocks too, so
    /// the two mix) and sets the hook when there is a budget. The limit starts off: the shell arms it
    /// around its calls.
    /// </summary>
    public static Block* Attach(KLua l, int callTimeMs)
    {
        var b = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
        long kb = l.GarbageCollector(KeraLua.LuaGC.Count, 0);
        long rest = l.GarbageCollector(KeraLua.LuaGC.Countb, 0);
        b->Used = (nuint)(kb * 1024 + rest);
        b->Limit = nuint.MaxValue;
        if (callTimeMs > 0)
        {
            b->BudgetMs = callTimeMs;
            b->Budget = callTimeMs * 1_000_000L;
        }
        s_setAllocF(l.Handle, s_alloc, (IntPtr)b);
        if (callTimeMs > 0) s_setHook(l.Handle, s_hook, MaskCount, HookEvery);
        return b;
    }

    /// <summary>Pushes the prelude's two native helpers: expired() and rearm().</summary>
    public static void PushHelpers(KLua l)
    {
        s_pushCClosure(l.Handle, s_expired, 0);
        s_pushCClosure(l.Handle, s_rearm, 0);
    }

    /// <summary>The clock starts again at the next hook.</summary>
    public static void NewBudget(Block* b)
    {
        b->Deadline = 0;
        b->Expired = 0;
    }

    /// <summary>Frees the block once the state is closed (closing still frees through it).</summary>
    public static void Release(Block* b) => NativeMemory.Free(b);

    /// <summary>The cap as the allocator reads it.</summary>
    public static nuint Cap(long memoryBytes) => memoryBytes > 0 ? (nuint)memoryBytes : nuint.MaxValue;
}
