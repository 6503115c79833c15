using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Platform;

namespace Bench;

/// <summary>
/// A load of a cached path through owner accounting, loader and resource system (with its LRU touch),
/// beside the same provider called directly; each load is given back so counts stay level. Logging
/// either reaches nobody, or prints at the defaults (information on) to a console that discards, or
/// does that with the error-log file's handler listening too, as in the game.
/// </summary>
[MemoryDiagnoser]
public class CachedLoadBench
{
    private const string Path = "ui/panel.txt";
    private BundleProvider _provider = null!;
    private GlobalResourceManager _owners = null!;
    private int _owner;

    [Params("Nobody", "Console", "ErrorLog")]
    public string Logging { get; set; } = "Nobody";

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.Console = Logging == "Nobody" ? null : TextWriter.Null;
        if (Logging == "ErrorLog") Log.MessageReceivedThreaded += new VFileLogger().HandleLog;
        var boot = new SceneObject("Bootstrap");
        ResourceSystem rs = boot.AddComponent<ResourceSystem>();
        rs.maxCacheCount = 50;
        rs.enableLRUCache = true;
        _owners = boot.AddComponent<GlobalResourceManager>();
        ServiceLocator.resLoader = new ResourceLoader();
        ServiceLocator.globalResourceManager = _owners;
        var strategy = new MemoryBundleLoadStrategy(null);
        strategy.AddBundleData("ui", BundleWriter.Write(new[] { new BundleAsset(Path, typeof(TextAsset), Encoding.UTF8.GetBytes("panel")) }));
        _provider = new BundleProvider(ResourceProviderConfig.CreateAssetBundleConfig("/nonexistent"));
        _provider.SetLoadStrategy(strategy);
        rs.AddProvider("packageRes", _provider, true);
        _owner = _owners.RegisterLuaComponent(boot.Transform);
        _provider.LoadAsset<TextAsset>(Path); // cached from here on, with one reference held
        // Both paths run alike for a second first, so that a short job times the code the runtime
        // ends up with on both sides, not the longer path's chain of methods still being recompiled.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000)
            for (int i = 0; i < 1000; i++)
            {
                ProviderDirect();
                ThroughOwnerLoaderAndSystem();
            }
    }

    [Benchmark(Baseline = true)]
    public TextAsset? ProviderDirect()
    {
        TextAsset? a = _provider.LoadAsset<TextAsset>(Path);
        _provider.RemoveReference(Path);
        return a;
    }

    [Benchmark]
    public TextAsset? ThroughOwnerLoaderAndSystem()
    {
        TextAsset? a = _owners.LoadResSync<TextAsset>(Path, "packageRes", _owner, true);
        _owners.ReleaseRes(_owner, Path);
        return a;
    }
}
