/*
 * Native callbacks through which scripts read files, resolve class names and reach static members.
 * Each takes its arguments from the Lua stack and returns the number of results it pushed, so 0
 * gives the script nothing. NativeResolve leads to PushClassTable, which builds a table for a
 * registered type and attaches NativeStaticGet and NativeStaticSet as its metamethods. The index
 * of the type's model links them: it is an upvalue of both metamethods and the value stored in the
 * _classTables registry table, where ClassAt finds it by table identity.
 */
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using KLua = KeraLua.Lua;
using KRegistry = KeraLua.LuaRegistry;

namespace Platform.Lua;

// The natives the prelude stands on.
public sealed partial class LuaState
{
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
        // With no FileReader set, the answer is the same single nil as for a file the reader did
        // not find.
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
        // A dotted name is not resolved here; nested types hang on the table of their outer class.
        if (name.Contains('.')) return 0;
        LuaClass? c = Classes.Find(name);
        if (c == null) return 0;
        LuaTypeModel m = Classes.ModelFor(c.Type)!;
        PushClassTable(l, m);
        // Stores the new table as a global with a raw write, so no metamethod on the global table
        // runs. The class table stays below the globals table and is what remains as the result
        // after the pop.
        l.PushGlobalTable();
        l.PushString(name);
        l.PushCopy(-3);
        l.RawSet(-3);
        l.Pop(1);
        return 1;
    }

    /// <summary>
    /// Leaves exactly one new table on the stack, which the recursive call for nested classes
    /// relies on. The absolute index t is kept because each push shifts relative indices.
    /// </summary>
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
        // Methods, New, enums and nested classes are raw fields, so Lua finds them without a
        // metamethod; only absent keys, such as static fields and properties, reach the two
        // natives.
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
        // Ref pops the outer table, so the stack ends at its starting height.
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
        // Made absolute before the pushes below, which would shift a relative index such as -1.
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
        // A property without a public getter falls through and is treated like an unknown member.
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
        // SetTop(3) leaves table, key and value, so the raw write pops the last two into the table
        // without entering __newindex again.
        l.RawSet(1);
        return 0;
    }
}
