/*
 * Gives managed code access to script tables and runs script routines as engine routines. Reads
 * and writes by key call script helpers kept in the registry, so metamethods apply, while length
 * and entries are read raw. NativeRoutineStart hands RunRoutine to the host component; at each
 * turn Step calls into the script, and the first value of the answer selects what the enumerator
 * yields. _routines maps ids to live routines for NativeRoutineStop, and RunRoutine removes its
 * own id when it ends.
 */
using System.Collections;
using KeraLua;
using KLua = KeraLua.Lua;
using KRegistry = KeraLua.LuaRegistry;

namespace Platform.Lua;

public sealed partial class LuaState
{
    internal object? TableGet(LuaTable t, object key)
    {
        CheckOpen();
        // PCallAt takes the height from before the pushes and the argument count. With top at 5,
        // the traceback handler is at 6, the helper at 7, the table at 8 and the key at 9.
        int top = _l.GetTop();
        _l.RawGetInteger(KRegistry.Index, _traceback);
        _l.RawGetInteger(KRegistry.Index, _index);
        t.Push(_l);
        Push(_l, key);
        object?[] r = PCallAt(top, 2, null);
        return r.Length > 0 ? r[0] : null;
    }

    internal void TableSet(LuaTable t, object key, object? value)
    {
        CheckOpen();
        int top = _l.GetTop();
        _l.RawGetInteger(KRegistry.Index, _traceback);
        _l.RawGetInteger(KRegistry.Index, _newIndex);
        t.Push(_l);
        Push(_l, key);
        Push(_l, value);
        PCallAt(top, 3, null);
    }

    internal int TableLength(LuaTable t)
    {
        CheckOpen();
        t.Push(_l);
        int n = _l.RawLen(-1);
        _l.Pop(1);
        return n;
    }

    internal List<KeyValuePair<object, object?>> TableEntries(LuaTable t)
    {
        CheckOpen();
        var list = new List<KeyValuePair<object, object?>>();
        t.Push(_l);
        int idx = _l.GetTop();
        // A nil key starts the traversal. Next pops the key and pushes the following pair, so each
        // round pops just the value and leaves the key for the next call.
        _l.PushNil();
        while (_l.Next(idx))
        {
            object? k = ToNatural(_l, -2);
            if (k != null) list.Add(new(k, ToNatural(_l, -1)));
            _l.Pop(1);
        }
        _l.Pop(1);
        return list;
    }

    /// <summary>A new empty script table.</summary>
    public LuaTable NewTable()
    {
        CheckOpen();
        _l.NewTable();
        return new LuaTable(this, _l.Ref(KRegistry.Index));
    }

    // ---- routines -----------------------------------------------------------------------------

    private int NativeRoutineStart(KLua l)
    {
        ScriptComponent host = RoutineHost?.Invoke() ?? throw new LuaBindException("no routine host is available");
        if (EngineObject.IsNone(host)) throw new LuaBindException("the routine host is destroyed");
        var h = (LuaTable)ToObject(l, 1, typeof(LuaTable))!;
        int id = (int)ToIntegerAt(l, 2);
        Routine r = host.StartRoutine(RunRoutine(h, id), "LuaRoutine");
        // A routine that is already done has passed its finally block, so adding it now would
        // leave an entry that nothing removes.
        if (!r.IsDone) _routines[id] = r;
        return 0;
    }

    private int NativeRoutineStop(KLua l)
    {
        int id = (int)ToIntegerAt(l, 1);
        if (_routines.Remove(id, out Routine? r)) r.Stop();
        return 0;
    }

    private object?[]? Step(LuaTable h, int id)
    {
        // Null tells RunRoutine to end, both for a closed state and for a script error, which is
        // logged here rather than thrown into the host.
        if (IsClosed) return null;
        try
        {
            int top = _l.GetTop();
            _l.RawGetInteger(KRegistry.Index, _traceback);
            _l.RawGetInteger(KRegistry.Index, _step);
            h.Push(_l);
            return PCallAt(top, 1, null);
        }
        catch (LuaException e)
        {
            Log.Error($"routine {id}: {e.Message}");
            return null;
        }
    }

    private IEnumerator RunRoutine(LuaTable h, int id)
    {
        try
        {
            while (true)
            {
                object?[]? r = Step(h, id);
                if (r == null || r.Length == 0) yield break;
                switch (r[0] as string)
                {
                    case "d":
                        yield break;
                    case "e":
                        Log.Error($"routine {id}: {r.ElementAtOrDefault(1)}");
                        yield break;
                    case "s":
                        yield return new WaitForSeconds(Convert.ToSingle(r.ElementAtOrDefault(1) ?? 0.0));
                        break;
                    case "f":
                        // A count of 3 yields three times; a missing or non-integer count, zero or
                        // a negative one yields once.
                        long n = r.ElementAtOrDefault(1) is long f ? f : 1;
                        for (long i = 0; i < Math.Max(1, n); i++) yield return null;
                        break;
                    case "o":
                        object? op = r.ElementAtOrDefault(1);
                        // Only objects the host can wait on are passed through; anything else
                        // costs one frame.
                        if (op is YieldInstruction or IEnumerator) yield return op;
                        else yield return null;
                        break;
                    default:
                        yield return null;
                        break;
                }
                // Reached after the wait is over, so script handles in the answer live until the
                // routine resumes.
                foreach (object? o in r) (o as LuaRef)?.Dispose();
            }
        }
        finally
        {
            // Close sets IsClosed before it stops the routines, so cleanup that runs from there
            // leaves the handle alone. It also loops over a copy, since this line changes
            // _routines.
            _routines.Remove(id);
            if (!IsClosed) h.Dispose();
        }
    }
}
