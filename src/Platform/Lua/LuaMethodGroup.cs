namespace Platform.Lua;

/// <summary>The overloads of one name, tried in declaration order.</summary>
internal sealed class LuaMethodGroup
{
    public required string Name;
    public required bool IsStatic;
    public readonly List<LuaOverload> Overloads = new();
    public int NativeIndex = -1;
}
