using Platform.Lua;

/// <summary>A holder of references for the scripts; it has no behaviour.</summary>
public class LuaViewBaseComponent : ScriptComponent
{
    public LuaTable? RefTable;
    public LuaComponent? LuaComponent;
}
