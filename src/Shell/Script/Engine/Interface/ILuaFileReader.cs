/// <summary>
/// How the shell reads a script file the way the Lua state finds it: the Lua bridge's loader
/// registers itself here.
/// </summary>
public interface ILuaFileReader
{
    /// <summary>The deciphered bytes of the script file, or null when it is not found.</summary>
    byte[]? ReadFile(string fileName);

    static ILuaFileReader? Current { get; set; }
}
