using Platform.Lua;

/// <summary>Fills the object's text from the scripts' table of localized strings, then removes itself.</summary>
public class LuaLocalStr : ScriptComponent
{
    public string? EnumStr;

    public override void Awake()
    {
        LuaState lua = LuaMgr.Instance.lua is { IsClosed: false } l ? l : throw new InvalidOperationException("no Lua state for localized strings");
        // The entry is indexed by its name; the name is never run as code.
        using LuaTable table = lua.GetPath("LocalStrEnum") as LuaTable ?? throw new InvalidOperationException("the scripts have no LocalStrEnum table");
        object? value = EnumStr == null ? null : table[EnumStr];
        string? text = value switch
        {
            null => null,
            string s => s,
            LuaRef r => r.ToString(),
            _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
        };
        (value as LuaRef)?.Dispose();
        if (text != null && GetComponent<Text>() is { } label) label.Content = text;
        Destroy(this);
    }
}
