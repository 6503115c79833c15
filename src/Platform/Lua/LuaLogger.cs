namespace Platform.Lua;

/// <summary>
/// The Lua binding layer's logger, which the shell's utilities log through. On this platform it
/// writes to the engine log; like that log it may be called from any thread.
/// </summary>
public static class LuaLogger
{
    public static void Info(object? message) => Log.Info(message);

    public static void Warning(object? message) => Log.Warning(message);

    public static void Error(object? message) => Log.Error(message);
}
