namespace Platform.Lua;

/// <summary>The overloads of one name, tried in declaration order.</summary>
internal sealed class LuaMethodGroup
{
    public required string Name;
    public required bool IsStatic;
    public readonly List<LuaOverload> Overloads = new();
    public int NativeIndex = -1;

    /// <summary>Calls so far, up to the count at which a typed caller is made.</summary>
    public int Calls;

    /// <summary>The group's typed caller, once made (none for shapes that have none).</summary>
    public LuaTypedCall? Typed;
}
