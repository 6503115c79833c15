using System.Diagnostics;
using System.Security.Cryptography;
using DevServer;
using Platform;
using Platform.Packages;

namespace Shell.Tests.AssetFramework;

/// <summary>
/// The asset framework as a scene carries it: a bootstrap, the load facade and the pool manager, over
/// content made by the content builder. <see cref="Publish"/> plus <see cref="Update"/> bring the
/// new path's packages in from the local object storage.
/// </summary>
public abstract class FacadeTestBase : ShellTestBase
{
    protected const string Version = "1.0.0.1.0.1";
    private const string Channel = "/res/channel1_new";
    protected readonly string Root = Directory.CreateTempSubdirectory("facade").FullName;
    private readonly string _oldPersistent = Player.PersistentDataPath, _oldStreaming = Player.StreamingAssetsPath, _oldBuiltin = BuiltinResources.Root;
    private readonly bool _oldNewResource = EngineGlobal.useNewResource;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private StorageServer? _server;
    protected readonly GameBootstrapper Boot;
    protected readonly LoadManager Facade;

    protected FacadeTestBase()
    {
        Player.PersistentDataPath = Path.Combine(Root, "persistent");
        Player.StreamingAssetsPath = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(Player.PersistentDataPath);
        Directory.CreateDirectory(Player.StreamingAssetsPath);
        PackageManager.ResetForTests();
        PackageManager.ManifestPublicKey = ManifestSignature.ExportPublicKey(_key);
        EngineGlobal.useNewResource = true;
        LoadManager.UseResourceOnly = false;
        ResetPools();
        Boot = new SceneObject("Bootstrap").AddComponent<GameBootstrapper>();
        Facade = new SceneObject("Managers").AddComponent<LoadManager>();
        OlderLoader = new SceneObject("AssetLoader").AddComponent<Q.AssetLoaderInstance>();
    }

    protected readonly Q.AssetLoaderInstance OlderLoader;

    public override void Dispose()
    {
        PackageManager.ResetForTests();
        AssetBundle.UnloadAllAssetBundles(true);
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _key.Dispose();
        ServiceLocator.resLoader = null;
        ServiceLocator.updateService = null;
        ServiceLocator.globalResourceManager = null;
        EngineGlobal.useNewResource = _oldNewResource;
        UpdateManager.BundlePath = null;
        LoadManager.UseResourceOnly = false;
        ResetPools();
        Player.PersistentDataPath = _oldPersistent;
        Player.StreamingAssetsPath = _oldStreaming;
        BuiltinResources.Root = _oldBuiltin;
        try { Directory.Delete(Root, true); } catch (IOException) { }
        base.Dispose();
    }

    private static void ResetPools()
    {
        PoolManager.objResPool.Clear();
        PoolManager.idMap.Clear();
        PoolManager.requestMap.Clear();
        PoolManager.activeList.Clear();
        PoolManager.objRoot = null;
        FontResMgr.fontDict.Clear();
    }

    protected static GlobalResourceManager Owners => ServiceLocator.globalResourceManager!;

    protected static ResourceLoader Loader => ServiceLocator.resLoader!;

    /// <summary>Writes a source file of the content tree.</summary>
    protected void Source(string relative, string text) => Source(relative, System.Text.Encoding.UTF8.GetBytes(text));

    protected void Source(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, "src", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected string Output => Path.Combine(Root, "out");

    /// <summary>
    /// Builds the content tree (with the 26 raw scripts the update preloads) and, when it has packages,
    /// puts them on a local object storage; points the built-in resources folder at the output.
    /// </summary>
    protected void Publish()
    {
        for (char c = 'a'; c <= 'z'; c++) Source($"packages/packageScript/{c}_load.lua", "return '" + c + "'");
        ContentBuilder.Program.Build(Path.Combine(Root, "src"), Output, Version, _key, null, "Android", VcmDLL.encryptFile);
        if (Directory.Exists(Path.Combine(Output, "BuiltinResources"))) BuiltinResources.Root = Path.Combine(Output, "BuiltinResources");
        _server = StorageServer.StartAsync(new StorageServerOptions { Root = Path.Combine(Root, "remote"), RequireSignature = false }).GetAwaiter().GetResult();
        foreach (var (package, type) in new[] { ("packageScript", "Script"), ("packageRes", "Bundle"), ("packageVersion", "Version") })
        {
            string folder = Path.Combine(Output, "packages", package);
            if (!Directory.Exists(folder)) continue;
            foreach (string f in Directory.GetFiles(folder))
                _server.PutFile($"{Channel}/{Version}/Android/{type}/{Path.GetFileName(f)}", File.ReadAllBytes(f));
        }
    }

    /// <summary>Runs the whole package update of the new path against the published content.</summary>
    protected void Update()
    {
        UpdateService service = ServiceLocator.updateService!;
        service.cdnBaseURL = service.cdnBaseURLBAK = _server!.BaseUrl + Channel;
        service.version = Version;
        service.platform = "Android";
        bool? result = null;
        service.Initialize(true, ok => result = ok, null);
        StepUntil(() => result != null);
        Assert.True(result, "the update failed");
    }

    /// <summary>Steps frames until the condition holds; loads and downloads finish on worker threads.</summary>
    protected static void StepUntil(Func<bool> done) => Stepping.StepUntil(done, 0.1f, int.MaxValue);

    protected int Refs(string packagePath) => Loader.GetResourceItem(packagePath, "packageRes")?.refCount ?? 0;
}
