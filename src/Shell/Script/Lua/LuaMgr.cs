using System.Collections;
using Platform.Lua;

/// <summary>
/// Owns the process's one Lua state: creates it afresh at each start of the scripts, keeps the script
/// search paths, opens the native modules when the scripts ask, and is the one reader of script files.
/// </summary>
public class LuaMgr : Singleton<LuaMgr>, ILuaFileReader
{
    public LuaState? lua;

    /// <summary>Script files of the streaming-assets bundle, by the part of the name after its last "/".</summary>
    public Dictionary<string, TextAsset> luaAssets = new();

    /// <summary>A slot the scripts may read and replace; the shell never calls it.</summary>
    public Action<string, string> LoadLuaError = (_, _) => { };

    public LuaMgr() => ILuaFileReader.Current = this;

    /// <summary>Raised before a state is disposed (by a restart or a close); its handlers still may use it.</summary>
    public static event Action<LuaState>? StateClosing;

    public void Restart()
    {
        DisposeState();
        lua = new LuaState(LuaBinds.Classes, () => CoroutineManager.Instance) { FileReader = ReadFile };
        lua.Finder.LowerCaseNames = EngineGlobal.luaMode == EngineGlobal.LuaMode.PackMode;
        lua.Finder.DataRoot = VFileUtil.GetPersistentDataPath();
    }

    /// <summary>The state's own start; the base libraries and the binding's prelude are in place already.</summary>
    public void LuaStart() => Require().Start();

    public void LaterStart(SceneObject go)
    {
        LuaState l = Require();
        l.Start();
        LuaModules.OpenAll(l);
        l.IndexError = false;
        LuaFrameDriver driver = go.GetComponent<LuaFrameDriver>() ?? go.AddComponent<LuaFrameDriver>();
        driver.State = l;
    }

    public void AddLuaSearchPath(string path)
    {
        string? full = FullPath(path);
        if (full != null) lua?.Finder.AddSearchPath(full);
    }

    public void AddFileSearchPath(string path)
    {
        string pattern = path.Replace('\\', '/');
        if (!pattern.EndsWith('/')) pattern += "/";
        pattern += "?";
        string? full = FullPath(pattern);
        if (full != null) lua?.Finder.AddPattern(full);
    }

    // A relative path counts under the streaming assets on the desktop kinds and nowhere else.
    private static string? FullPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (Path.IsPathRooted(path)) return path;
        if (Player.Platform is PlatformCode.WindowsPlayer or PlatformCode.LinuxPlayer)
            return LoadManager.GetStreamingAssetsPath().TrimEnd('/') + "/" + path;
        return null;
    }

    /// <summary>The deciphered content of a script file; null when it is nowhere.</summary>
    public byte[]? ReadFile(string fileName)
    {
        if (!LuaFileFinder.Admits(fileName, lua?.Finder, lua?.Finder.DataRoot ?? VFileUtil.GetPersistentDataPath()))
        {
            Log.Warning($"script file '{fileName}' refused: a '..' segment, or a rooted name outside the search paths and the data folder");
            return null;
        }
        byte[]? bytes;
        if (EngineGlobal.luaMode == EngineGlobal.LuaMode.PackMode && EngineGlobal.useNewResource)
        {
            string name = AfterSeparator(fileName).ToLowerInvariant();
            if (!name.EndsWith(".lua", StringComparison.Ordinal) && !name.EndsWith(".pb", StringComparison.Ordinal)) name += ".lua";
            bytes = LoadManager.Instance?.LoadLuaScript(name)?.Bytes;
        }
        else
        {
            LuaFileFinder? finder = lua?.Finder;
            if (finder == null) return null;
            string? path = finder.FindFile(fileName);
            if (string.IsNullOrEmpty(path)) path = finder.FindFile(AfterSeparator(fileName));
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
            bytes = VFileUtil.ReadAllBytes(path);
            try
            {
                return bytes == null ? null : VcmDLL.decryptFile(bytes);
            }
            catch (ArgumentException e)
            {
                // An installed script that does not decipher is a damaged install: reported, then the loader fails as before.
                InstallRepair.Damaged(path, e.Message);
                throw;
            }
        }
        return bytes == null ? null : VcmDLL.decryptFile(bytes);
    }

    public bool IsFileExist(string fileName)
    {
        LuaFileFinder? finder = lua?.Finder;
        if (finder == null) return false;
        return !string.IsNullOrEmpty(finder.FindFile(fileName)) || !string.IsNullOrEmpty(finder.FindFile(AfterSeparator(fileName)));
    }

    public object?[]? CallFunction(string funcName, params object?[] args) => CallFunction(lua, funcName, args);

    public object?[]? CallFunction(LuaState? state, string funcName, params object?[] args)
    {
        if (state == null || state.IsClosed) return null;
        using LuaFunction? f = state.GetFunction(funcName);
        return f?.Call(args);
    }

    /// <summary>The script instance of the first active component whose class is exactly <paramref name="luaClass"/>.</summary>
    public LuaTable? GetComponentLua(string luaClass)
    {
        foreach (LuaComponent c in Engine.FindComponents<LuaComponent>())
            if (c.IsActiveAndEnabled && string.Equals(c.LuaClass, luaClass, StringComparison.Ordinal)) return c.LuaScriptIns;
        return null;
    }

    /// <summary>Fills <see cref="luaAssets"/> from the streaming assets' "luabundle.bundle" when the routine runs.</summary>
    public IEnumerator LoadLuaAssetBundle()
    {
        string path = LoadManager.GetStreamingAssetsPath().TrimEnd('/') + "/luabundle.bundle";
        using WebRequest request = WebRequestAssetBundle.GetAssetBundle(new Uri(Path.GetFullPath(path)).AbsoluteUri);
        yield return request.SendWebRequest();
        AssetBundle bundle = DownloadHandlerAssetBundle.GetContent(request)
            ?? throw new InvalidOperationException($"the script bundle {path} could not be loaded: {request.Error}");
        foreach (string name in bundle.GetAllAssetNames())
        {
            TextAsset? text = bundle.LoadAsset<TextAsset>(name);
            if (text != null) luaAssets[name[(name.LastIndexOf('/') + 1)..]] = text;
        }
    }

    /// <summary>A script file out of <see cref="luaAssets"/>, not deciphered; an unknown name raises.</summary>
    public byte[] FindFile(string name)
    {
        string part = name[(name.LastIndexOf('/') + 1)..];
        int dots = part.Split('.').Length - 1;
        if (name.Contains('/') || dots == 0) part += ".lua.bytes";
        else if (dots == 1) part += ".bytes";
        return luaAssets[part.ToLowerInvariant()].Bytes;
    }

    public void LuaGC() => lua?.Collect();

    public void Close()
    {
        DisposeState();
        lua = null;
    }

    /// <summary>Tells the scripts where their remote debugger listens.</summary>
    public void OpenZbsDebugger(string ip) => Require().SetGlobal("DebugServerIp", ip);

    private LuaState Require() => lua is { IsClosed: false } l ? l : throw new InvalidOperationException("no Lua state: Restart() first");

    private void DisposeState()
    {
        LuaState? old = lua;
        if (old == null || old.IsClosed) return;
        try
        {
            StateClosing?.Invoke(old);
        }
        finally
        {
            old.Dispose();
        }
    }

    private static string AfterSeparator(string path) => path[(Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\')) + 1)..];
}
