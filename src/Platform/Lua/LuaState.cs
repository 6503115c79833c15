using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using KLua = KeraLua.Lua;
using KRegistry = KeraLua.LuaRegistry;

namespace Platform.Lua;

/// <summary>An error of the binding itself (a bad argument, an unknown member); its message is the whole story.</summary>
internal sealed class LuaBindException(string message) : Exception(message);

/// <summary>
/// One Lua 5.4 state with the shell's binding: the registered classes (built on first use), the loader
/// that reads every file through <see cref="FileReader"/>, text-only chunks, byte strings, delegates with
/// identity, and the prelude with the three frame events and the routines. Main thread only.
/// </summary>
/// <remarks>
/// No binding function raises a Lua error from managed code: a native function reports a failure as a
/// marker and a message, and a small Lua wrapper raises it, so no unwinding ever crosses managed frames.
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

    private static bool BindCalls()
    {
        LuaNativeLimits.BindCalls(Marshal.GetFunctionPointerForDelegate(s_dispatch), ErrMark);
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
    private readonly LuaWatchdog? _watchdog;

    static LuaState()
    {
        (s_getHandle, s_setHandle, s_threadWrapper) = ThreadWrapper();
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

    // ---- protected calls ----------------------------------------------------------------------

    /// <summary>
    /// Calls the function above the message handler at <paramref name="top"/>+1 with <paramref name="nargs"/>
    /// arguments; restores the stack.
    /// </summary>
    private object?[] PCallAt(int top, int nargs, Type? firstResult)
    {
        _running++;
        try
        {
            return PCallAtRunning(top, nargs, firstResult);
        }
        finally
        {
            if (--_running == 0 && _closePending) Free();
        }
    }

    private unsafe object?[] PCallAtRunning(int top, int nargs, Type? firstResult)
    {
        _lastError = null;
        // The script runs under the memory cap; the shell's own pushes around it do not, so they never
        // fail outside a protected call. The outermost call has a time budget of its own, which ends
        // when it returns (the shell's own short chunks in between are never stopped).
        LuaNativeLimits.Block* lim = _limits;
        nuint outside = lim->Limit;
        lim->Limit = _memoryCap;
        if (_running == 1) LuaNativeLimits.Enter(lim);
        LuaStatus st = _l.PCall(nargs, -1, top + 1);
        lim->Limit = outside;
        if (_running == 1) LuaNativeLimits.Leave(lim);
        if (st != LuaStatus.OK)
        {
            string msg = ErrorText(-1);
            _l.SetTop(top);
            Exception? inner = _lastError;
            _lastError = null;
            throw new LuaException(msg, inner);
        }
        int n = _l.GetTop() - top - 1;
        object?[] results;
        if (firstResult != null)
            results = [n > 0 ? ToObject(_l, top + 2, firstResult) : Default(firstResult)];
        else
        {
            results = n == 0 ? [] : new object?[n];
            for (int i = 0; i < n; i++) results[i] = ToNatural(_l, top + 2 + i);
        }
        _l.SetTop(top);
        return results;
    }

    internal object?[] CallRef(LuaRef fn, object?[] args, Type? firstResult)
    {
        CheckOpen();
        Drain();
        int top = _l.GetTop();
        _l.CheckStack(args.Length + 4);
        _l.RawGetInteger(KRegistry.Index, _traceback);
        fn.Push(_l);
        foreach (object? a in args) Push(_l, a);
        return PCallAt(top, args.Length, firstResult);
    }

    private string ErrorText(int idx) => ErrorText(_l, idx);

    private static string ErrorText(KLua l, int idx) =>
        l.Type(idx) switch
        {
            LuaType.String or LuaType.Number => l.ToString(idx, false) ?? string.Empty,
            LuaType.Nil => "nil error",
            LuaType t => $"(error object is a {t.ToString().ToLowerInvariant()} value)",
        };

    // The wrapper through which natives called inside coroutines work on the coroutine's stack. The
    // library's own lookup makes a new wrapper, held by a handle that is never freed, for each coroutine;
    // this one is pointed at the running coroutine for the call and pointed back afterwards (natives nest).
    private static readonly Func<KLua, IntPtr> s_getHandle;
    private static readonly Action<KLua, IntPtr> s_setHandle;
    private static readonly KLua s_threadWrapper;

    private static (Func<KLua, IntPtr>, Action<KLua, IntPtr>, KLua) ThreadWrapper()
    {
        FieldInfo field = typeof(KLua).GetField("_luaState", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new InvalidOperationException("the Lua library's state wrapper has changed");
        var w = System.Linq.Expressions.Expression.Parameter(typeof(KLua));
        var v = System.Linq.Expressions.Expression.Parameter(typeof(IntPtr));
        var get = System.Linq.Expressions.Expression.Lambda<Func<KLua, IntPtr>>(System.Linq.Expressions.Expression.Field(w, field), w).Compile();
        var set = System.Linq.Expressions.Expression.Lambda<Action<KLua, IntPtr>>(
            System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(w, field), v), w, v).Compile();
        var wrapper = (KLua)RuntimeHelpers.GetUninitializedObject(typeof(KLua));
        GC.SuppressFinalize(wrapper);
        wrapper.Encoding = Encoding.UTF8;
        return (get, set, wrapper);
    }

    private static int Dispatch(IntPtr p)
    {
        LuaState? main = s_lastState;
        if (main != null && !main.IsClosed && p == main._l.Handle) return DispatchOn(main._l);
        KLua w = s_threadWrapper;
        IntPtr saved = s_getHandle(w);
        s_setHandle(w, p);
        try
        {
            return DispatchOn(w);
        }
        finally
        {
            s_setHandle(w, saved);
        }
    }

    private static unsafe int DispatchOn(KLua l)
    {
        int native = (int)l.ToInteger(KLua.UpValueIndex(1));
        int id = (int)l.ToInteger(KLua.UpValueIndex(2));
        LuaState? s = s_lastState;
        if (s == null || s.Id != id)
        {
            lock (s_gate) s_states.TryGetValue(id, out s);
            s_lastState = s;
        }
        if (s == null || s.IsClosed)
        {
            l.PushLightUserData(ErrMark);
            l.PushString("the Lua state is closed");
            return 2;
        }
        // Natives work without the cap: a failed allocation inside one would unwind through managed frames.
        LuaNativeLimits.Block* lim = s._limits;
        nuint inside = lim->Limit;
        lim->Limit = nuint.MaxValue;
        int results = RunNative(s, l, native);
        // A native may have closed and freed the state.
        if (s._limits == lim) lim->Limit = inside;
        return results;
    }

    // Never throws: a failure becomes the marker and its message.
    private static int RunNative(LuaState s, KLua l, int native)
    {
        try
        {
            return s_natives[native](s, l);
        }
        catch (Exception e)
        {
            if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
            s._lastError = e;
            l.PushLightUserData(ErrMark);
            l.PushString(e switch
            {
                LuaBindException or LuaException => e.Message,
                _ => $"{e.GetType().Name}: {e.Message}",
            });
            return 2;
        }
    }

    // Every push below goes to the stack of the thread that runs: a native called inside a coroutine
    // builds its values on that coroutine's stack, never on the main one's.
    private void PushRawNative(KLua l, int native, int extra = -1)
    {
        l.PushInteger(native);
        l.PushInteger(Id);
        if (extra >= 0) l.PushInteger(extra);
        l.PushCClosure(s_dispatch, extra >= 0 ? 3 : 2);
    }

    /// <summary>Pushes a native function inside the trampoline that raises its reported errors.</summary>
    private void PushWrapped(KLua l, int native, int extra = -1)
    {
        _ = s_callsBound;
        l.PushInteger(native);
        l.PushInteger(Id);
        if (extra >= 0) l.PushInteger(extra);
        LuaNativeLimits.PushCall(l, extra >= 0 ? 3 : 2);
    }

    /// <summary>As <see cref="PushWrapped"/> for calls of a fixed shape: exactly <paramref name="args"/> arguments, at most one result.</summary>
    private void PushWrappedFixed(KLua l, int native, int args, int results)
    {
        if (args > 3 || results > 1)
        {
            // no fixed form of that shape: the call passes everything through
            PushWrapped(l, native);
            return;
        }
        _ = s_callsBound;
        l.PushInteger(native);
        l.PushInteger(Id);
        l.PushInteger(args * 2 + results);
        LuaNativeLimits.PushCallFixed(l);
    }

    // A group whose every overload takes the same fixed arguments and gives at most one result.
    private void PushGroup(KLua l, LuaMethodGroup g)
    {
        int native = NativeFor(g);
        LuaOverload first = g.Overloads[0];
        int results = first.Method is MethodInfo mi && mi.ReturnType == typeof(void) ? 0 : 1;
        bool fixedShape = g.Overloads.All(o => !o.IsParams && !o.HasOut && o.Required == first.InCount && o.InCount == first.InCount
            && (o.Method is not MethodInfo m || (m.ReturnType == typeof(void) ? 0 : 1) == results));
        if (fixedShape) PushWrappedFixed(l, native, first.InCount + (g.IsStatic ? 0 : 1), results);
        else PushWrapped(l, native);
    }

    private static int NativeFor(LuaMethodGroup g)
    {
        if (g.NativeIndex >= 0) return g.NativeIndex;
        lock (s_gate)
        {
            if (g.NativeIndex < 0) g.NativeIndex = Add((s, l) => s.Invoke(l, g));
            return g.NativeIndex;
        }
    }

    private static int ModelIndex(LuaTypeModel m)
    {
        lock (s_gate)
        {
            int i = s_models.IndexOf(m);
            if (i >= 0) return i;
            s_models.Add(m);
            return s_models.Count - 1;
        }
    }

    internal void QueueUnref(int reference) => _unrefs.Enqueue(reference);

    internal void Unref(int reference)
    {
        if (Engine.IsMainThread) _l.Unref(KRegistry.Index, reference);
        else _unrefs.Enqueue(reference);
    }

    private void Drain()
    {
        while (_unrefs.TryDequeue(out int r)) _l.Unref(KRegistry.Index, r);
    }

    private static object? Default(Type t) => t.IsValueType && t != typeof(void) ? Activator.CreateInstance(t) : null;

    // ---- natives of the prelude ---------------------------------------------------------------

    // A refused name answers nil and true, which the loaders report as a module that is not found.
    private int NativeRead(KLua l)
    {
        string name = l.ToString(1, false) ?? string.Empty;
        if (!Finder.Admits(name))
        {
            Log.Warning($"script file '{name}' refused: a '..' segment, or a rooted name outside the search paths and the data folder");
            l.PushNil();
            l.PushBoolean(true);
            return 2;
        }
        byte[]? bytes = FileReader?.Invoke(name);
        if (bytes == null) l.PushNil();
        else l.PushBuffer(bytes);
        return 1;
    }

    // The full path of a file the scripts' io may touch, or nothing when it lies outside the data folder.
    private int NativeDataPath(KLua l)
    {
        string? path = l.Type(1) == LuaType.String ? Finder.InDataRoot(l.ToString(1, false)!) : null;
        if (path == null) return 0;
        l.PushString(path);
        return 1;
    }

    private int NativeResolve(KLua l)
    {
        if (l.Type(1) != LuaType.String) return 0;
        string name = l.ToString(1, false)!;
        if (name.Contains('.')) return 0;
        LuaClass? c = Classes.Find(name);
        if (c == null) return 0;
        LuaTypeModel m = Classes.ModelFor(c.Type)!;
        PushClassTable(l, m);
        l.PushGlobalTable();
        l.PushString(name);
        l.PushCopy(-3);
        l.RawSet(-3);
        l.Pop(1);
        return 1;
    }

    private void PushClassTable(KLua l, LuaTypeModel m)
    {
        l.NewTable();
        int t = l.GetTop();
        foreach (LuaMethodGroup g in m.StaticMethods.Values)
        {
            l.PushString(g.Name);
            PushGroup(l, g);
            l.RawSet(t);
        }
        if (m.Constructor != null)
        {
            l.PushString("New");
            PushWrapped(l, NativeFor(m.Constructor));
            l.RawSet(t);
        }
        foreach ((string name, Type e) in m.Enums)
        {
            l.PushString(name);
            l.NewTable();
            foreach (object v in Enum.GetValues(e))
            {
                l.PushString(Enum.GetName(e, v)!);
                l.PushInteger(Convert.ToInt64(v));
                l.RawSet(-3);
            }
            l.RawSet(t);
        }
        foreach (LuaClass nested in Classes.NestedIn(m.Type))
        {
            l.PushString(nested.Type.Name);
            PushClassTable(l, Classes.ModelFor(nested.Type)!);
            l.RawSet(t);
        }
        l.NewTable();
        int mi = ModelIndex(m);
        l.PushString("__index");
        PushWrapped(l, N_StaticGet, mi);
        l.RawSet(-3);
        l.PushString("__newindex");
        PushWrapped(l, N_StaticSet, mi);
        l.RawSet(-3);
        l.SetMetaTable(t);
        l.RawGetInteger(KRegistry.Index, _classTables);
        l.PushCopy(t);
        l.PushInteger(mi);
        l.RawSet(-3);
        l.Pop(1);
    }

    // A table with weak keys ("k") or values ("v"), kept in the registry; its reference.
    private int WeakRegistryTable(string mode)
    {
        _l.NewTable();
        _l.NewTable();
        _l.PushString(mode);
        _l.SetField(-2, "__mode");
        _l.SetMetaTable(-2);
        return _l.Ref(KRegistry.Index);
    }

    /// <summary>The registered type whose class table is at a slot, or null for any other value.</summary>
    private Type? ClassAt(KLua l, int idx)
    {
        if (l.Type(idx) != LuaType.Table) return null;
        idx = l.AbsIndex(idx);
        l.RawGetInteger(KRegistry.Index, _classTables);
        l.PushCopy(idx);
        l.RawGet(-2);
        Type? t = l.IsInteger(-1) ? s_models[(int)l.ToInteger(-1)].Type : null;
        l.Pop(2);
        return t;
    }

    private int NativeStaticGet(KLua l)
    {
        LuaTypeModel m = s_models[(int)l.ToInteger(KLua.UpValueIndex(3))];
        string? key = l.Type(2) == LuaType.String ? l.ToString(2, false) : null;
        if (key != null && m.StaticValues.TryGetValue(key, out LuaValueMember? v) && v.Get != null)
        {
            Push(l, v.Get(null));
            return 1;
        }
        if (IndexError) throw new LuaBindException($"unknown member '{key ?? l.TypeName(l.Type(2))}' of class {m.Name}");
        return 0;
    }

    private int NativeStaticSet(KLua l)
    {
        LuaTypeModel m = s_models[(int)l.ToInteger(KLua.UpValueIndex(3))];
        string? key = l.Type(2) == LuaType.String ? l.ToString(2, false) : null;
        if (key != null && m.StaticValues.TryGetValue(key, out LuaValueMember? v))
        {
            if (v.Set == null) throw new LuaBindException($"{m.Name}.{key} is read-only");
            v.Set(null, ToObject(l, 3, v.Type));
            return 0;
        }
        // Scripts may hang their own values on a class table.
        l.SetTop(3);
        l.RawSet(1);
        return 0;
    }

    // ---- instances ----------------------------------------------------------------------------

    /// <summary>Our object at a stack slot, or null for anything else.</summary>
    internal object? ObjectAt(KLua l, int idx)
    {
        if (l.Type(idx) != LuaType.UserData || !l.GetMetaTable(idx)) return null;
        bool ours = l.RawGetInteger(-1, 1) == LuaType.Number && l.ToInteger(-1) == Id;
        l.Pop(2);
        if (!ours) return null;
        int id = Marshal.ReadInt32(l.ToUserData(idx));
        return _objects.GetValueOrDefault(id);
    }

    private int NativeGc(KLua l)
    {
        if (l.Type(1) != LuaType.UserData) return 0;
        int id = Marshal.ReadInt32(l.ToUserData(1));
        if (_objects.Remove(id, out object? o) && _ids.TryGetValue(o, out int cur) && cur == id) _ids.Remove(o);
        return 0;
    }

    private int NativeGet(KLua l)
    {
        object o = ObjectAt(l, 1) ?? throw new LuaBindException("bad self: not a bound object");
        if (o is EngineObject { IsDestroyed: true }) throw new LuaBindException($"the {o.GetType().Name} was destroyed; its members are gone");
        LuaType kt = l.Type(2);
        if (o is Array a)
        {
            if (kt == LuaType.Number)
            {
                long i = ToIntegerAt(l, 2);
                if (i < 0 || i >= a.Length) throw new LuaBindException($"array index {i} out of range (Length {a.Length})");
                Push(l, a.GetValue(i));
                return 1;
            }
            if (kt == LuaType.String && l.ToString(2, false) == "Length")
            {
                l.PushInteger(a.Length);
                return 1;
            }
        }
        string? key = kt == LuaType.String ? l.ToString(2, false) : null;
        if (key != null && Classes.ModelFor(o.GetType())?.FindValue(key) is { Get: not null } v)
        {
            Push(l, v.Get(o));
            return 1;
        }
        if (IndexError) throw new LuaBindException($"unknown member '{key ?? l.TypeName(kt)}' of {ScriptName(o)}");
        return 0;
    }

    private int NativeSet(KLua l)
    {
        object o = ObjectAt(l, 1) ?? throw new LuaBindException("bad self: not a bound object");
        if (o is EngineObject { IsDestroyed: true }) throw new LuaBindException($"the {o.GetType().Name} was destroyed; its members are gone");
        if (o is Array a && l.Type(2) == LuaType.Number)
        {
            long i = ToIntegerAt(l, 2);
            if (i < 0 || i >= a.Length) throw new LuaBindException($"array index {i} out of range (Length {a.Length})");
            a.SetValue(ToObject(l, 3, a.GetType().GetElementType()!), i);
            return 0;
        }
        string? key = l.Type(2) == LuaType.String ? l.ToString(2, false) : null;
        LuaValueMember? v = key == null ? null : Classes.ModelFor(o.GetType())?.FindValue(key);
        if (v == null) throw new LuaBindException($"cannot set unknown member '{key ?? l.TypeName(l.Type(2))}' of {ScriptName(o)}");
        if (v.Set == null) throw new LuaBindException($"{ScriptName(o)}.{key} is read-only");
        v.Set(o, ToObject(l, 3, v.Type));
        return 0;
    }

    private string ScriptName(object o) => Classes.ModelFor(o.GetType())?.Name ?? "object";

    private int NativeCallDelegate(KLua l)
    {
        if (ObjectAt(l, 1) is not Delegate d) throw new LuaBindException("not a callable object");
        MethodInfo invoke = d.GetType().GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        int nargs = l.GetTop() - 1;
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
            args[i] = i < nargs ? ToObject(l, i + 2, ps[i].ParameterType) : Default(ps[i].ParameterType);
        object? r = d.DynamicInvoke(args);
        if (invoke.ReturnType == typeof(void)) return 0;
        Push(l, r);
        return 1;
    }

    private int NativeCombineDelegate(KLua l, bool remove)
    {
        int own = ObjectAt(l, 1) is Delegate ? 1 : 2;
        if (remove && own != 1) throw new LuaBindException("a listener can only be removed from a delegate");
        var d = (Delegate)ObjectAt(l, own)!;
        int other = 3 - own;
        Delegate add = l.Type(other) switch
        {
            LuaType.Function => DelegateAt(l, other, d.GetType()),
            _ when ObjectAt(l, other) is Delegate o && d.GetType().IsInstanceOfType(o) => o,
            _ => throw new LuaBindException($"cannot {(remove ? "remove" : "add")} a {l.TypeName(l.Type(other))} as a listener of {d.GetType().Name}"),
        };
        Push(l, remove ? Delegate.Remove(d, add) : own == 1 ? Delegate.Combine(d, add) : Delegate.Combine(add, d));
        return 1;
    }

    private int MetaFor(KLua l, Type t)
    {
        if (_metas.TryGetValue(t, out int r)) return r;
        LuaTypeModel? m = Classes.ModelFor(t);
        l.NewTable();
        int mt = l.GetTop();
        l.PushInteger(Id);
        l.RawSetInteger(mt, 1);
        // __index: the class's methods first (a table read), then fields and properties.
        l.RawGetInteger(KRegistry.Index, _makeIndex);
        l.NewTable();
        var chain = new List<LuaTypeModel>();
        for (LuaTypeModel? b = m; b != null; b = b.Base) chain.Insert(0, b);
        foreach (LuaTypeModel b in chain)
            foreach (LuaMethodGroup g in b.InstanceMethods.Values)
            {
                l.PushString(g.Name);
                PushGroup(l, g);
                l.RawSet(-3);
            }
        PushWrappedFixed(l, N_Get, 2, 1);
        if (l.PCall(2, 1, 0) != LuaStatus.OK) throw new LuaException(ErrorText(l, -1));
        l.SetField(mt, "__index");
        PushWrappedFixed(l, N_Set, 3, 0);
        l.SetField(mt, "__newindex");
        PushWrapped(l, N_ToString);
        l.SetField(mt, "__tostring");
        PushRawNative(l, N_Gc);
        l.SetField(mt, "__gc");
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            PushWrapped(l, N_CallDelegate);
            l.SetField(mt, "__call");
            // C# events held in fields: "X = X + f" adds a listener, "X = X - f" removes it.
            PushWrappedFixed(l, N_AddDelegate, 2, 1);
            l.SetField(mt, "__add");
            PushWrappedFixed(l, N_SubDelegate, 2, 1);
            l.SetField(mt, "__sub");
        }
        if (t.IsArray)
        {
            PushWrapped(l, N_Len);
            l.SetField(mt, "__len");
        }
        if (m != null)
        {
            l.PushString(m.Name);
            l.SetField(mt, "__name");
        }
        r = l.Ref(KRegistry.Index);
        _metas[t] = r;
        return r;
    }

    private void PushObject(KLua l, object o)
    {
        Type t = o.GetType();
        bool byRef = !t.IsValueType;
        l.RawGetInteger(KRegistry.Index, _weakObjects);
        if (byRef && _ids.TryGetValue(o, out int known))
        {
            if (l.RawGetInteger(-1, known) == LuaType.UserData)
            {
                l.Remove(-2);
                return;
            }
            l.Pop(1);
        }
        int meta = MetaFor(l, t);
        int id = ++_nextObject;
        IntPtr mem = l.NewUserData(sizeof(int));
        Marshal.WriteInt32(mem, id);
        l.RawGetInteger(KRegistry.Index, meta);
        l.SetMetaTable(-2);
        l.PushCopy(-1);
        l.RawSetInteger(-3, id);
        l.Remove(-2);
        _objects[id] = o;
        if (byRef) _ids[o] = id;
    }

    // ---- delegates ----------------------------------------------------------------------------

    /// <summary>The delegate of a type over a script function; the same function gives the same delegate.</summary>
    internal Delegate DelegateFor(LuaFunction f, Type delegateType)
    {
        f.Push(_l);
        try
        {
            return DelegateAt(_l, -1, delegateType);
        }
        finally
        {
            _l.Pop(1);
        }
    }

    private Delegate DelegateAt(KLua l, int idx, Type delegateType)
    {
        IntPtr key = l.ToPointer(idx);
        if (_delegates.TryGetValue((key, delegateType), out WeakReference<Delegate>? w) && w.TryGetTarget(out Delegate? known)) return known;
        l.PushCopy(idx);
        var fn = new LuaFunction(this, l.Ref(KRegistry.Index));
        Delegate d = LuaDelegates.Create(delegateType, new LuaDelegateTarget(fn));
        _delegates[(key, delegateType)] = new WeakReference<Delegate>(d);
        _delegateFunctions.AddOrUpdate(d, fn);
        if (_delegates.Count % 256 == 0) Prune();
        return d;
    }

    private void Prune()
    {
        foreach (var kv in _delegates.ToArray())
            if (!kv.Value.TryGetTarget(out _)) _delegates.Remove(kv.Key);
    }
}
