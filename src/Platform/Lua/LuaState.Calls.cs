using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using KLua = KeraLua.Lua;
using KRegistry = KeraLua.LuaRegistry;

namespace Platform.Lua;

// Protected calls into Lua and back: the pcall road, the marker a native reports its failure with, and delegates of script functions.
public sealed partial class LuaState
{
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
        return Results(top, st == LuaStatus.OK ? _l.GetTop() - top - 1 : 0, st, firstResult);
    }

    // What a call left above `top`: its n results (after the message handler), or its error raised here.
    private object?[] Results(int top, int n, LuaStatus st, Type? firstResult)
    {
        if (st != LuaStatus.OK)
        {
            string msg = ErrorText(-1);
            _l.SetTop(top);
            Exception? inner = _lastError;
            _lastError = null;
            throw new LuaException(msg, inner);
        }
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

    // Inlined, so that the small argument array of a call like f.Call(self) never leaves the caller's frame.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object?[] CallRef(LuaRef fn, object?[] args, Type? firstResult)
    {
        CheckOpen();
        Drain();
        if (args.Length <= HeldRefs.Length - 2 && fn.IsAlive)
        {
            // Arguments that are all held values of this state (a component's own table, say) take the road
            // that pushes them and calls in one crossing into the library.
            HeldRefs refs = default;
            int n = 0;
            foreach (object? a in args)
            {
                if (a is not LuaRef r || r.Owner != this || !r.IsAlive) break;
                refs[2 + n++] = r.Reference;
            }
            if (n == args.Length)
            {
                refs[0] = _traceback;
                refs[1] = fn.Reference;
                return CallRefs(ref refs, n + 2, firstResult);
            }
        }
        int top = _l.GetTop();
        _l.CheckStack(args.Length + 4);
        _l.RawGetInteger(KRegistry.Index, _traceback);
        fn.Push(_l);
        foreach (object? a in args) Push(_l, a);
        return PCallAt(top, args.Length, firstResult);
    }

    /// <summary>Registry references of a call: message handler, function, arguments.</summary>
    [InlineArray(Length)]
    private struct HeldRefs
    {
        public const int Length = 5;
        private int _first;
    }

    private unsafe object?[] CallRefs(ref HeldRefs refs, int count, Type? firstResult)
    {
        int* tops = stackalloc int[2];
        _running++;
        try
        {
            _lastError = null;
            LuaNativeLimits.Block* lim = _limits;
            if (_running == 1) LuaNativeLimits.Enter(lim);
            LuaStatus st;
            fixed (int* p = &refs[0]) st = LuaNativeLimits.PCallRefs(_l, lim, _memoryCap, p, count, tops);
            if (_running == 1) LuaNativeLimits.Leave(lim);
            // a call that gave nothing has left nothing
            int n = tops[1] == tops[0] ? 0 : tops[1] - tops[0] - 1;
            if (st == LuaStatus.OK && n == 0 && firstResult == null) return [];
            return Results(tops[0], n, st, firstResult);
        }
        finally
        {
            if (--_running == 0 && _closePending) Free();
        }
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
    // There is one per thread: states running on two threads must never re-point each other's.
    private static readonly Func<KLua, IntPtr> s_getHandle;
    private static readonly Action<KLua, IntPtr> s_setHandle;
    [ThreadStatic] private static KLua? t_threadWrapper;

    private static KLua NewThreadWrapper()
    {
        var wrapper = (KLua)RuntimeHelpers.GetUninitializedObject(typeof(KLua));
        GC.SuppressFinalize(wrapper);
        wrapper.Encoding = Encoding.UTF8;
        return wrapper;
    }

    private static (Func<KLua, IntPtr>, Action<KLua, IntPtr>) ThreadWrapper()
    {
        FieldInfo field = typeof(KLua).GetField("_luaState", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new InvalidOperationException("the Lua library's state wrapper has changed");
        var w = System.Linq.Expressions.Expression.Parameter(typeof(KLua));
        var v = System.Linq.Expressions.Expression.Parameter(typeof(IntPtr));
        var get = System.Linq.Expressions.Expression.Lambda<Func<KLua, IntPtr>>(System.Linq.Expressions.Expression.Field(w, field), w).Compile();
        var set = System.Linq.Expressions.Expression.Lambda<Action<KLua, IntPtr>>(
            System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(w, field), v), w, v).Compile();
        return (get, set);
    }

    private static unsafe int Dispatch(IntPtr p) => DispatchAt(p, null);

    // The call trampolines' entry: the frame holds the native, the state and the first arguments.
    [UnmanagedCallersOnly]
    private static unsafe int DispatchCall(IntPtr p, LuaNativeLimits.CallFrame* f) => DispatchAt(p, f);

    private static unsafe int DispatchAt(IntPtr p, LuaNativeLimits.CallFrame* f)
    {
        LuaState? main = s_lastState;
        if (main != null && !main.IsClosed && p == main._l.Handle) return DispatchOn(main._l, f);
        KLua w = t_threadWrapper ??= NewThreadWrapper();
        IntPtr saved = s_getHandle(w);
        s_setHandle(w, p);
        try
        {
            return DispatchOn(w, f);
        }
        finally
        {
            s_setHandle(w, saved);
        }
    }

    private static unsafe int DispatchOn(KLua l, LuaNativeLimits.CallFrame* f)
    {
        int native, id;
        if (f != null)
        {
            native = f->Native;
            id = f->State;
        }
        else
        {
            native = (int)l.ToInteger(KLua.UpValueIndex(1));
            id = (int)l.ToInteger(KLua.UpValueIndex(2));
        }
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
        LuaNativeLimits.CallFrame* outer = s._frame;
        s._frame = f;
        int results = RunNative(s, l, native);
        s._frame = outer;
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
