using Platform.Lua;

/// <summary>Extension operations on the engine's object kinds for the scripts, and a few for the shell.</summary>
public static partial class MyExtensions
{
    /// <summary>
    /// A script callback of a host object: "VLuaUtil.GetMetatableLua"(obj) gives the metatable the
    /// scripts keep for the object, and its "__index"(obj, name) gives the function, or null. Always on
    /// the state of <see cref="LuaMgr"/>, whatever <paramref name="lua"/> is. A script side that does not
    /// answer that way raises.
    /// </summary>
    public static LuaFunction? GetHostLuaFunction(LuaState? lua, object obj, string name)
    {
        object?[]? meta = LuaMgr.Instance.CallFunction("VLuaUtil.GetMetatableLua", obj);
        if (meta == null || meta.Length == 0)
            throw new InvalidOperationException("VLuaUtil.GetMetatableLua is missing or returned nothing");
        try
        {
            if (meta[0] is not LuaTable table)
                throw new InvalidOperationException("VLuaUtil.GetMetatableLua did not return a table");
            object? index = table["__index"];
            if (index is not LuaFunction lookup)
            {
                (index as IDisposable)?.Dispose();
                throw new InvalidOperationException("the metatable's __index is not a function");
            }
            object?[] found;
            using (lookup) found = lookup.Call(obj, name);
            for (int i = 1; i < found.Length; i++) (found[i] as IDisposable)?.Dispose();
            if (found.Length > 0 && found[0] is LuaFunction f) return f;
            if (found.Length > 0) (found[0] as IDisposable)?.Dispose();
            return null;
        }
        finally
        {
            foreach (object? o in meta) (o as IDisposable)?.Dispose();
        }
    }
}
