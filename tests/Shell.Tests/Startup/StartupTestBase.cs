using System.Text;
using Platform;

namespace Shell.Tests;

/// <summary>
/// A desktop player on folders of its own (data root, built-in resources, streaming assets) with the
/// device stand-in; the start-up's process-wide values come back afterwards.
/// </summary>
public abstract class StartupTestBase : DeviceTestBase
{
    private readonly PlatformCode _platform = Player.Platform;
    private readonly string _builtin = BuiltinResources.Root;
    private readonly string _streaming = Player.StreamingAssetsPath;
    private readonly long _keepLimit = GameMain.ErrorLogKeepLimit;
    protected readonly TempDir Content = new();

    protected StartupTestBase()
    {
        Player.Platform = PlatformCode.LinuxPlayer;
        BuiltinResources.Root = Content["BuiltinResources"];
        Player.StreamingAssetsPath = Content["StreamingAssets"];
        TypeRegistry.RegisterAssembly(typeof(EngineGlobal).Assembly);
        ResetGlobals();
    }

    /// <summary>Writes a built-in resource; the configuration enciphered, as the builder packs it.</summary>
    protected void PutBuiltin(string relative, string text)
    {
        string file = Path.Combine(BuiltinResources.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (relative.StartsWith("Origin/config", StringComparison.Ordinal)) bytes = VcmDLL.encryptFile(bytes);
        File.WriteAllBytes(file, bytes);
        BuiltinResources.Root = BuiltinResources.Root; // forget the index
    }

    /// <summary>Puts the sample's own start-up windows (progress, error box, error texts) in the built-in folder.</summary>
    protected void PutStartupWindows()
    {
        string origin = Path.Combine(BuiltContent.RepositoryRoot, "content", "builtin", "Origin");
        foreach (string f in new[] { "DownLoad.prefab", "ErrorMsgBox.prefab", "ErrorMsg.txt" })
            PutBuiltin("Origin/" + f, File.ReadAllText(Path.Combine(origin, f)));
    }

    /// <summary>A scene file of one object per entry: "name:Type,Type".</summary>
    protected void PutScene(string name, params string[] objects)
    {
        string roots = string.Join(",", objects.Select(o =>
        {
            string[] parts = o.Split(':');
            string components = parts.Length > 1 ? string.Join(",", parts[1].Split(',').Select(t => $$"""{"type":"{{t}}"}""")) : "";
            return $$"""{"name":"{{parts[0]}}","components":[{{components}}]}""";
        }));
        PutBuiltin($"Scenes/{name}.scene", $$"""{"version":1,"roots":[{{roots}}]}""");
    }

    /// <summary>The components start-up reads through their singletons, on objects of their own.</summary>
    protected static GameMain MakeManagers(bool withSdk = true)
    {
        new SceneObject("LoadManager").AddComponent<LoadManager>();
        new SceneObject("EngineGlobal").AddComponent<EngineGlobal>();
        if (withSdk) new SceneObject("SDKManager").AddComponent<SDKManager>();
        return new SceneObject("GameMain").AddComponent<GameMain>();
    }

    protected static void ResetGlobals()
    {
        EngineGlobal.MyChannel = 0;
        EngineGlobal.PublishCode1 = EngineGlobal.PublishCode2 = EngineGlobal.PublishCode3 = EngineGlobal.PublishCode4 = 0;
        EngineGlobal.PublishCode5 = EngineGlobal.PublishCode6 = 0;
        EngineGlobal.resHost = EngineGlobal.origin_resHost = EngineGlobal.resUrl = EngineGlobal.cfgUrl = EngineGlobal.loginUrl = null;
        EngineGlobal.secretId = EngineGlobal.origin_secretId = EngineGlobal.secretKey = EngineGlobal.origin_secretKey = null;
        EngineGlobal.resDir = EngineGlobal.origin_resDir = null;
        EngineGlobal.remoteMode = EngineGlobal.LuaError = EngineGlobal.useNewResource = false;
        GameMain.onQuit = null;
        GameMain.onFocus = null;
        GameMain.onPause = null;
        GameMain.onLuaDestroy = null;
        Q.AssetLoader.UseResourceOnly = false;
        InstallRepair.Reset();
    }

    public override void Dispose()
    {
        VFileLogger.Instance.Close();
        ResetGlobals();
        GameMain.ErrorLogKeepLimit = _keepLimit;
        Player.Platform = _platform;
        BuiltinResources.Root = _builtin;
        Player.StreamingAssetsPath = _streaming;
        Content.Dispose();
        base.Dispose();
    }
}
