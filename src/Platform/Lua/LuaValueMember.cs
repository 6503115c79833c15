namespace Platform.Lua;

/// <summary>A field or property the scripts read (and perhaps write).</summary>
internal sealed class LuaValueMember
{
    public required string Name;
    public required Type Type;
    public required bool IsStatic;
    public Func<object?, object?>? Get;
    public Action<object?, object?>? Set;
}
