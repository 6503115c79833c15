using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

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
