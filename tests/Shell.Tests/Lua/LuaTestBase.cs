using Platform;
using Platform.Lua;

namespace Shell.Tests.LuaBridge;

/// <summary>
/// A started Lua bridge on the desktop kind: the test scripts, enciphered, in a temp folder on the
/// search path, and the owner accounting that script-driven components register with.
/// </summary>
public abstract class LuaTestBase : ShellTestBase
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("lua").FullName;
    private readonly PlatformCode _oldPlatform = Player.Platform;
    protected readonly List<string> Journal = new();
    protected readonly GlobalResourceManager Owners;

    protected LuaTestBase(PlatformCode platform = PlatformCode.LinuxPlayer)
    {
        Player.Platform = platform;
        string scripts = Path.Combine(AppContext.BaseDirectory, "Lua", "Scripts");
        foreach (string f in Directory.GetFiles(scripts, "*.lua", SearchOption.AllDirectories))
            Write(Path.GetRelativePath(scripts, f), File.ReadAllText(f));
        new SceneObject("Bootstrap").AddComponent<GameBootstrapper>();
        Owners = ServiceLocator.globalResourceManager!;
        ILuaFileReader.Current = Mgr;
        Mgr.Restart();
        Mgr.AddLuaSearchPath(Dir);
        Lua.SetGlobal("journal", (Action<string>)(s => Journal.Add(s)));
    }

    protected static LuaMgr Mgr => LuaMgr.Instance;

    protected static LuaState Lua => Mgr.lua!;

    /// <summary>Writes an enciphered script file under the test folder.</summary>
    protected string Write(string relative, string text)
    {
        string path = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, VcmDLL.encryptFile(System.Text.Encoding.UTF8.GetBytes(text)));
        return path;
    }

    protected object? Eval(string code) => Lua.DoString(code).FirstOrDefault();

    public override void Dispose()
    {
        Mgr.Close();
        ServiceLocator.globalResourceManager = null;
        ServiceLocator.resLoader = null;
        ServiceLocator.updateService = null;
        Player.Platform = _oldPlatform;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
