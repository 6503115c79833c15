namespace Platform.Lua;

/// <summary>A script error, with the script's traceback in the message.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, Exception? inner = null) : base(message, inner) { }
}
