/// <summary>The script class a window node is bound to.</summary>
public class UILuaScript : ScriptComponent
{
    public string luaName = string.Empty;
}
