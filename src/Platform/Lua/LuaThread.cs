namespace Platform.Lua;

/// <summary>A script coroutine, handed across as an opaque value.</summary>
public sealed class LuaThread : LuaRef
{
    internal LuaThread(LuaState owner, int reference) : base(owner, reference) { }
}
