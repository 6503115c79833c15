using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using KLua = KeraLua.Lua;
using KRegistry = KeraLua.LuaRegistry;

namespace Platform.Lua;

/// <summary>
/// One Lua 5.4 state with the shell's binding: the registered classes (built on first use), the loader
/// that reads every file through <see cref="FileReader"/>, text-only chunks, byte strings, delegates with
/// identity, and the prelude with the three frame events and the routines. Main thread only.
/// </summary>
/// <remarks>
/// No binding function raises a Lua error from managed code: a native function reports a failure as a
/// marker and a message, and the C trampoline it is called through (or the prelude's wrapper) raises it
/// once the native has returned, so no unwinding ever crosses managed frames.
/// </remarks>
public sealed partial class LuaState : IDisposable
{
    internal delegate int Native(LuaState s, KLua l);

    private static readonly IntPtr ErrMark = 0x4C45;
    private static readonly object s_gate = new();
    private static readonly Dictionary<int, LuaState> s_states = new();
    private static readonly List<Native> s_natives = new();
    private static readonly List<LuaTypeModel> s_models = new();
    private static readonly KeraLua.LuaFunction s_dispatch = Dispatch;
    private static readonly bool s_callsBound = BindCalls();

    private static unsafe bool BindCalls()
    {
        LuaNativeLimits.BindCalls(&DispatchCall, ErrMark);
        return true;
    }
    private static int s_nextState;
    private static LuaState? s_lastState;

    private static readonly int N_Log, N_LogError, N_Read, N_Missing, N_Resolve, N_Get, N_Set, N_ToString, N_Gc,
        N_CallDelegate, N_AddDelegate, N_SubDelegate, N_Len, N_StaticGet, N_StaticSet, N_RoutineStart, N_RoutineStop, N_DataPath;

    private readonly KLua _l;
    private readonly int _weakObjects;
    private readonly int _classTables;
    private readonly Dictionary<int, object> _objects = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metas = new();
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _delegates = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunction> _delegateFunctions = new();
    private readonly ConcurrentQueue<int> _unrefs = new();
    private readonly Dictionary<int, Routine> _routines = new();
    private readonly int _wrap, _wrapFixed, _makeIndex, _traceback, _beat, _step, _getPath, _index, _newIndex;
    private int _nextObject;
    private int _running;
    private bool _closePending;
    private Exception? _lastError;
    private readonly nuint _memoryCap;
    private unsafe LuaNativeLimits.Block* _limits;
    // The running native's call as its trampoline read it (null for a native called directly).
    private unsafe LuaNativeLimits.CallFrame* _frame;
    private readonly LuaWatchdog? _watchdog;

    static LuaState()
    {
        (s_getHandle, s_setHandle) = ThreadWrapper();
        N_Log = Add(static (s, l) => { Log.Info(l.ToString(1, false)); return 0; });
        N_LogError = Add(static (s, l) => { Log.Error(l.ToString(1, false)); return 0; });
        N_Read = Add(static (s, l) => s.NativeRead(l));
        N_Missing = Add(static (s, l) => { l.PushString(s.Finder.DescribeMissing(l.ToString(1, false) ?? string.Empty)); return 1; });
        N_Resolve = Add(static (s, l) => s.NativeResolve(l));
        N_Get = Add(static (s, l) => s.NativeGet(l));
        N_Set = Add(static (s, l) => s.NativeSet(l));
        N_ToString = Add(static (s, l) => { l.PushString(s.ObjectAt(l, 1)?.ToString() ?? "null"); return 1; });
        N_Gc = Add(static (s, l) => s.NativeGc(l));
        N_CallDelegate = Add(static (s, l) => s.NativeCallDelegate(l));
        N_AddDelegate = Add(static (s, l) => s.NativeCombineDelegate(l, remove: false));
        N_SubDelegate = Add(static (s, l) => s.NativeCombineDelegate(l, remove: true));
        N_Len = Add(static (s, l) => { l.PushInteger(s.ObjectAt(l, 1) is Array a ? a.Length : 0); return 1; });
        N_StaticGet = Add(static (s, l) => s.NativeStaticGet(l));
        N_StaticSet = Add(static (s, l) => s.NativeStaticSet(l));
        N_RoutineStart = Add(static (s, l) => s.NativeRoutineStart(l));
        N_RoutineStop = Add(static (s, l) => s.NativeRoutineStop(l));
        N_DataPath = Add(static (s, l) => s.NativeDataPath(l));
    }

    internal static int AddNative(Native n) => Add(n);

    private static int Add(Native n)
    {
        lock (s_gate)
        {
            s_natives.Add(n);
            return s_natives.Count - 1;
        }
    }

    /// <param name="classes">The declared list of what the scripts see.</param>
    /// <param name="routineHost">The component that hosts script routines (looked up at each start).</param>
    public LuaState(LuaClassList classes, Func<ScriptComponent?>? routineHost = null)
    {
        Classes = classes;
        RoutineHost = routineHost;
        _l = new KLua(openLibs: true) { Encoding = Encoding.UTF8 };
        _memoryCap = LuaNativeLimits.Cap(LuaLimits.MemoryBytes);
        unsafe
        {
            _limits = LuaNativeLimits.Attach(_l, LuaLimits.CallTimeMs);
            if (LuaLimits.CallTimeMs > 0) _watchdog = new LuaWatchdog(_limits, LuaLimits.CallTimeMs);
        }
        lock (s_gate)
        {
            Id = ++s_nextState;
            s_states[Id] = this;
        }
        _weakObjects = WeakRegistryTable("v");
        // Class tables this state made, by identity: only these stand for a type in a call.
        _classTables = WeakRegistryTable("k");

        LoadPrelude();
        _l.PushLightUserData(ErrMark);
        foreach (int n in new[] { N_Log, N_LogError, N_Read, N_Missing, N_Resolve, N_RoutineStart, N_RoutineStop, N_DataPath })
            PushRawNative(_l, n);
        LuaNativeLimits.PushHelpers(_l);
        if (_l.PCall(12, 1, 0) != LuaStatus.OK) throw new LuaException(_l.ToString(-1, false));
        int internals = _l.GetTop();
        int Take(string name)
        {
            _l.GetField(internals, name);
            return _l.Ref(KRegistry.Index);
        }
        _wrap = Take("wrap");
        _wrapFixed = Take("wrapfixed");
        _makeIndex = Take("makeindex");
        _traceback = Take("traceback");
        _beat = Take("beat");
        _step = Take("step");
        _getPath = Take("getpath");
        _index = Take("index");
        _newIndex = Take("newindex");
        _l.SetTop(0);
        Active = this;
    }

    // Nothing loads in binary form, the prelude included: the interpreter does not check bytecode.
    private static readonly byte[] s_preludeSource = Encoding.UTF8.GetBytes(LuaPrelude.Source);

    private void LoadPrelude()
    {
        if (_l.LoadBuffer(s_preludeSource, "=prelude", "t") != LuaStatus.OK) throw new LuaException(_l.ToString(-1, false));
    }

    /// <summary>The newest open state (the one the engine helpers resolve kind names against).</summary>
    public static LuaState? Active { get; private set; }

    public int Id { get; }

    public LuaClassList Classes { get; }

    public bool IsClosed { get; private set; }

    /// <summary>Reading an unknown member of a bound object raises while this is on; it reads nil after.</summary>
    public bool IndexError { get; set; } = true;

    /// <summary>Reads a script file by the name the loader asks for; null when it is nowhere.</summary>
    public Func<string, byte[]?>? FileReader { get; set; }

    /// <summary>The file finder that the shell's reader consults.</summary>
    public LuaFileFinder Finder { get; } = new();

    public Func<ScriptComponent?>? RoutineHost { get; set; }

    /// <summary>The raw state, for the native modules of the shell.</summary>
    internal KLua Raw => _l;

    // ---- running code -------------------------------------------------------------------------

    /// <summary>Runs a text chunk; results come back as objects.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") =>
        DoBuffer(Encoding.UTF8.GetBytes(chunk), "=" + chunkName);

    /// <summary>Runs a file read through <see cref="FileReader"/>.</summary>
    public object?[] DoFile(string fileName)
    {
        byte[] bytes = FileReader?.Invoke(fileName) ?? throw new LuaException($"cannot open {fileName}");
        return DoBuffer(bytes, "@" + fileName);
    }

    /// <summary>Loads and runs bytes as a text chunk; bytecode is refused.</summary>
    public object?[] DoBuffer(byte[] bytes, string chunkName)
    {
        CheckOpen();
        Drain();
        int top = _l.GetTop();
        _l.RawGetInteger(KRegistry.Index, _traceback);
        if (_l.LoadBuffer(bytes, chunkName, "t") != LuaStatus.OK)
        {
            string msg = _l.ToString(-1, false) ?? "load failed";
            _l.SetTop(top);
            throw new LuaException(msg);
        }
        return PCallAt(top, 0, null);
    }

    /// <summary>A global function by dotted path ("VLuaUtil.GetMetatableLua"); null, logged, when there is none.</summary>
    public LuaFunction? GetFunction(string path, bool logMissing = true)
    {
        object? v = GetPath(path);
        if (v is LuaFunction f) return f;
        (v as LuaRef)?.Dispose();
        if (logMissing) Log.Warning($"Lua function {path} not exists");
        return null;
    }

    /// <summary>A global value by dotted path (metamethods apply).</summary>
    public object? GetPath(string path)
    {
        CheckOpen();
        int top = _l.GetTop();
        _l.RawGetInteger(KRegistry.Index, _traceback);
        _l.RawGetInteger(KRegistry.Index, _getPath);
        _l.PushString(path);
        object?[] r = PCallAt(top, 1, null);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>Sets a global without metamethods.</summary>
    public void SetGlobal(string name, object? value)
    {
        CheckOpen();
        _l.PushGlobalTable();
        _l.PushString(name);
        Push(_l, value);
        _l.RawSet(-3);
        _l.Pop(1);
    }

    /// <summary>Calls a global function by path; null when there is none.</summary>
    public object?[]? Call(string path, params object?[] args)
    {
        using LuaFunction? f = GetFunction(path);
        return f?.Call(args);
    }

    /// <summary>Fires one of the global frame events ("UpdateBeat", ...) with the frame's delta time.</summary>
    public void FireBeat(string eventName, float deltaTime) => FireBeat(Encoding.UTF8.GetBytes(eventName), deltaTime);

    /// <summary>The same with the event's name already in UTF-8, so a frame's beats allocate nothing.</summary>
    internal void FireBeat(byte[] eventName, float deltaTime)
    {
        if (IsClosed) return;
        int top = _l.GetTop();
        _l.RawGetInteger(KRegistry.Index, _traceback);
        _l.RawGetInteger(KRegistry.Index, _beat);
        _l.PushBuffer(eventName);
        _l.PushNumber(deltaTime);
        PCallAt(top, 2, null);
    }

    /// <summary>A full garbage collection, which also drops the values C# let go of.</summary>
    public void Collect()
    {
        CheckOpen();
        Drain();
        _l.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>Stores the value on top of the stack in package.loaded[name]; the value stays.</summary>
    internal void SetLoaded(string name)
    {
        _l.GetField(KRegistry.Index, "_LOADED");
        _l.PushCopy(-2);
        _l.SetField(-2, name);
        _l.Pop(1);
    }

    /// <summary>Stores the value on top of the stack as package.preload[name], to be returned by require; pops it.</summary>
    internal void SetPreload(string name)
    {
        int v = _l.GetTop();
        _l.GetField(KRegistry.Index, "_PRELOAD");
        if (_l.Type(-1) != LuaType.Table)
        {
            _l.Pop(1);
            _l.GetGlobal("package");
            _l.GetField(-1, "preload");
            _l.Remove(-2);
        }
        _l.PushString(name);
        // require calls the preload entry: hand it a function returning the module.
        DoBufferKeep("local m = ...; return function() return m end", v);
        _l.RawSet(-3);
        _l.SetTop(v - 1);
    }

    private void DoBufferKeep(string code, int arg)
    {
        if (_l.LoadBuffer(Encoding.UTF8.GetBytes(code), "=preload", "t") != LuaStatus.OK) throw new LuaException(ErrorText(-1));
        _l.PushCopy(arg);
        if (_l.PCall(1, 1, 0) != LuaStatus.OK) throw new LuaException(ErrorText(-1));
    }

    /// <summary>Pops the top value into a global, without metamethods.</summary>
    internal void PopToGlobal(string name)
    {
        _l.PushGlobalTable();
        _l.PushString(name);
        _l.PushCopy(-3);
        _l.RawSet(-3);
        _l.Pop(2);
    }

    internal int StackTop
    {
        get => _l.GetTop();
        set => _l.SetTop(value);
    }

    /// <summary>The state's own start. Everything it needs is set up when the state is made, so this only marks it.</summary>
    public void Start() => Started = true;

    public bool Started { get; private set; }

    /// <summary>
    /// Runs a module chunk with a table of its native functions (each raising its errors as Lua errors)
    /// and leaves the module table it returns on the stack.
    /// </summary>
    internal void PushModule(string name, string source, IReadOnlyList<(string Name, int Native)> natives)
    {
        CheckOpen();
        _l.RawGetInteger(KRegistry.Index, _traceback);
        int handler = _l.GetTop();
        if (_l.LoadBuffer(Encoding.UTF8.GetBytes(source), "=" + name, "t") != LuaStatus.OK)
            throw new LuaException(ErrorText(-1));
        _l.NewTable();
        foreach ((string n, int native) in natives)
        {
            PushWrapped(_l, native);
            _l.SetField(-2, n);
        }
        _l.PushString(name);
        if (_l.PCall(2, 1, handler) != LuaStatus.OK)
        {
            string msg = ErrorText(-1);
            _l.SetTop(handler - 1);
            throw new LuaException(msg);
        }
        _l.Remove(handler);
    }

    public void Dispose() => Close();

    /// <summary>
    /// Closes the state. Asked from inside a running script call (a script restarting its own state), the
    /// state stops answering at once and is freed when the outermost call returns.
    /// </summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        lock (s_gate) s_states.Remove(Id);
        if (s_lastState == this) s_lastState = null;
        if (Active == this) Active = null;
        foreach (Routine r in _routines.Values.ToArray()) r.Stop();
        _routines.Clear();
        if (_running > 0)
        {
            _closePending = true;
            return;
        }
        Free();
    }

    private unsafe void Free()
    {
        _closePending = false;
        _watchdog?.Dispose();
        _l.Close();
        LuaNativeLimits.Release(_limits);
        _limits = null;
        _objects.Clear();
        _ids.Clear();
        _delegates.Clear();
    }

    private void CheckOpen()
    {
        if (IsClosed) throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");
    }
}
