using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>A script error, with the script's traceback in the message.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// A held script value. It belongs to one state; once that state is closed the handle is dead and
/// touches nothing.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    internal LuaRef(LuaState owner, int reference)
    {
        Owner = owner;
        _ref = reference;
    }

    ~LuaRef()
    {
        if (_ref > 0) Owner.QueueUnref(_ref);
    }

    public LuaState Owner { get; }

    /// <summary>False once the handle is disposed or its state is closed.</summary>
    public bool IsAlive => _ref > 0 && !Owner.IsClosed;

    internal int Reference => _ref;

    internal void Push(KLua l)
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, "the Lua state of this value is closed");
        l.RawGetInteger(LuaRegistry.Index, _ref);
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (r > 0 && !Owner.IsClosed) Owner.Unref(r);
    }
}

/// <summary>A script table.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState owner, int reference) : base(owner, reference) { }

    /// <summary>Reads or writes a field (metamethods apply; errors surface as <see cref="LuaException"/>).</summary>
    public object? this[object key]
    {
        get => Owner.TableGet(this, key);
        set => Owner.TableSet(this, key, value);
    }

    /// <summary>The raw length of the sequence part.</summary>
    public int Length => Owner.TableLength(this);

    /// <summary>The table's own entries, without metamethods.</summary>
    public List<KeyValuePair<object, object?>> Entries() => Owner.TableEntries(this);

    public override string ToString() => "table";
}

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

/// <summary>A script coroutine, handed across as an opaque value.</summary>
public sealed class LuaThread : LuaRef
{
    internal LuaThread(LuaState owner, int reference) : base(owner, reference) { }
}
