using KeraLua;

namespace ContentBuilder;

/// <summary>Compiles every Lua file of a source tree as text, without running it, the way the shell loads scripts.</summary>
public static class LuaSyntax
{
    /// <summary>One line per file that does not compile: "path:line: message", the path relative to <paramref name="src"/>.</summary>
    public static List<string> Check(string src)
    {
        var errors = new List<string>();
        using var lua = new Lua(openLibs: false);
        foreach (string f in Directory.EnumerateFiles(src, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(src, f).Replace('\\', '/');
            byte[] bytes = File.ReadAllBytes(f);
            if (lua.LoadBuffer(bytes, "=" + rel, "t") != LuaStatus.OK) errors.Add(lua.ToString(-1, false) ?? rel + ": does not compile");
            lua.SetTop(0);
        }
        return errors;
    }
}
