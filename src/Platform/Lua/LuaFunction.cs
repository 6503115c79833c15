namespace Platform.Lua;

/// <summary>A script function.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState owner, int reference) : base(owner, reference) { }

    /// <summary>Calls the function; a script error becomes a <see cref="LuaException"/> with its traceback.</summary>
    public object?[] Call(params object?[]? args) => Owner.CallRef(this, args ?? [], null);

    /// <summary>The delegate of the given type over this function (the same one each time).</summary>
    public T ToDelegate<T>() where T : Delegate => (T)Owner.DelegateFor(this, typeof(T));

    public override string ToString() => "function";
}
