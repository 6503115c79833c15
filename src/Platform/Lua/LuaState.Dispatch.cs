/*
 * Presents C# objects to scripts as userdata and answers the metamethods that Lua calls on them.
 * PushObject gives an object an id, stores the id in the userdata and attaches the metatable that
 * MetaFor builds once per type; ObjectAt goes back from the userdata to the object. The maps
 * _objects (id to object) and _ids (object to id) have to change together with the userdata table
 * at _weakObjects. An entry lives until NativeGc runs for its userdata.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;
using KLua = KeraLua.Lua;
using KRegistry = KeraLua.LuaRegistry;

namespace Platform.Lua;

// Member dispatch: indexing, calls and overload choice on bound instances and classes.
public sealed partial class LuaState
{
    // ---- instances ----------------------------------------------------------------------------

    /// <summary>Our object at a stack slot, or null for anything else.</summary>
    internal object? ObjectAt(KLua l, int idx)
    {
        if (l.Type(idx) != LuaType.UserData || !l.GetMetaTable(idx)) return null;
        // Slot 1 of our metatables holds this state's Id. Userdata from another library or another
        // LuaState fails here, before its memory is read as an id.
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
        // The object may have been pushed again under a new id before the old userdata is
        // finalized. If 7 is collected while _ids already says 12, the entry has to stay, or the
        // next push would make a second userdata.
        if (_objects.Remove(id, out object? o) && _ids.TryGetValue(o, out int cur) && cur == id) _ids.Remove(o);
        return 0;
    }

    /// <summary>The object a native is called on (slot 1), from its frame when it has one.</summary>
    private unsafe object? SelfOf(KLua l)
    {
        LuaNativeLimits.CallFrame* f = _frame;
        if (f == null) return ObjectAt(l, 1);
        return f->Top >= 1 ? ObjectIn(f, 0) : null;
    }

    private int NativeGet(KLua l)
    {
        object o = SelfOf(l) ?? throw new LuaBindException("bad self: not a bound object");
        if (o is EngineObject { IsDestroyed: true }) throw new LuaBindException($"the {o.GetType().Name} was destroyed; its members are gone");
        LuaType kt = l.Type(2);
        if (o is Array a)
        {
            // Array indexes from scripts are C# ones: 0 to Length - 1, not 1 to n as in a Lua
            // table.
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
        // A member without a getter counts as unknown for reading.
        if (key != null && Classes.ModelFor(o.GetType())?.FindValue(key) is { Get: not null } v)
        {
            Push(l, v.Get(o));
            return 1;
        }
        // IndexError decides whether an unknown member raises or, by returning no values, reads as
        // nil.
        if (IndexError) throw new LuaBindException($"unknown member '{key ?? l.TypeName(kt)}' of {ScriptName(o)}");
        return 0;
    }

    private int NativeSet(KLua l)
    {
        object o = SelfOf(l) ?? throw new LuaBindException("bad self: not a bound object");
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
        // Writing to an unknown member raises whatever IndexError says.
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
        // Lua calls the metamethod when either operand has it, so "f + X" brings the delegate in
        // slot 2. The other operand is then in slot 3 - own.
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
        // Operand order is kept, so "f + X" runs f first. Delegate.Remove looks for an equal
        // delegate, so taking a function off relies on DelegateAt giving one equal to the one
        // added. Removing the last listener yields null, which the script sees as nil.
        Push(l, remove ? Delegate.Remove(d, add) : own == 1 ? Delegate.Combine(d, add) : Delegate.Combine(add, d));
        return 1;
    }

    /// <summary>
    /// Returns the registry reference of a type's metatable, building it on first use. The stack is
    /// left as it was, because Ref pops the finished table.
    /// </summary>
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
        // The chain runs from the base class down, so a derived class's group overwrites an
        // inherited one of the same name.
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
        // A boxed value type has no lasting identity, so each push of one makes a new userdata;
        // reference types reuse theirs, which keeps Lua equality and table keys working.
        bool byRef = !t.IsValueType;
        l.RawGetInteger(KRegistry.Index, _weakObjects);
        if (byRef && _ids.TryGetValue(o, out int known))
        {
            if (l.RawGetInteger(-1, known) == LuaType.UserData)
            {
                l.Remove(-2);
                return;
            }
            // _ids can still know an object whose userdata has left the table. The value found is
            // dropped and the object gets a fresh id.
            l.Pop(1);
        }
        int meta = MetaFor(l, t);
        int id = ++_nextObject;
        IntPtr mem = l.NewUserData(sizeof(int));
        // The id is written before the metatable is attached, since NativeGc reads it from this
        // memory.
        Marshal.WriteInt32(mem, id);
        l.RawGetInteger(KRegistry.Index, meta);
        l.SetMetaTable(-2);
        l.PushCopy(-1);
        l.RawSetInteger(-3, id);
        l.Remove(-2);
        // This reference keeps the C# object alive for as long as its userdata has not been
        // finalized.
        _objects[id] = o;
        if (byRef) _ids[o] = id;
    }
}
