/*
 * Times a full package update against fetching the same bundle files one after another. Setup
 * generates sources in a temporary folder, builds and signs them, publishes them under the storage
 * server's root and only then switches on the answer delay. Before each PackageRoad iteration,
 * FreshInstall wipes the package state and cache so the update has everything to fetch.
 * PackageRoad then steps the engine at 60 frames per second until the service reports a result.
 * Engine, player paths, trust root and package manager are static state shared by both benchmarks.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using DevServer;
using Platform;
using Platform.Packages;

namespace Bench;

/// <summary>
/// The package road over HTTPS: the update service brings a bundle package of 200 files of 100 KB up to
/// date from the local storage, which holds back every answer 50 ms; beside it the same 200 files
/// fetched one at a time over the same TLS port.
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class PackageRoadBench
{
    private const int Files = 200;
    private const string Version = "1.0.0.2.1.1";
    private string _root = "";
    private StorageServer _server = null!;
    private DevCertificates _certificates = null!;
    private ECDsa _key = null!;
    private string[] _urls = [];
    private HttpClient _client = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.Console = null;
        _root = Directory.CreateTempSubdirectory("bench-road").FullName;
        // Both player paths lie under the temporary root, so Cleanup removes them with everything
        // else.
        Player.PersistentDataPath = Path.Combine(_root, "persistent");
        Player.StreamingAssetsPath = Path.Combine(_root, "streaming");
        _certificates = DevCertificates.Create("bench root");
        // Set before ClientOptions is called for the plain client; Cleanup sets it back to null
        // because it is static.
        TlsTrust.ExtraRoot = _certificates.Root;
        _client = new HttpClient(new SocketsHttpHandler { SslOptions = TlsTrust.ClientOptions() });
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The public half of the key that signs the build below, so the manager and the build must
        // use the same pair.
        PackageManager.ManifestPublicKey = ManifestSignature.ExportPublicKey(_key);
        string remote = Path.Combine(_root, "remote");
        _server = StorageServer.StartAsync(new StorageServerOptions { Root = remote, RequireSignature = false, Certificate = _certificates.Server })
            .GetAwaiter().GetResult();

        string src = Path.Combine(_root, "src"), output = Path.Combine(_root, "out");
        string script = Path.Combine(src, "packages", "packageScript"), res = Path.Combine(src, "packages", "packageRes");
        Directory.CreateDirectory(Path.Combine(script, "lua"));
        for (char c = 'a'; c <= 'z'; c++) File.WriteAllText(Path.Combine(script, c + "_load.lua"), "return true");
        File.WriteAllText(Path.Combine(script, "lua", "main.lua"), "print('main')");
        // The fixed seed gives the same content on every run. Random letters leave little to
        // compress: one of 26 letters carries about 4.7 bits of the 8 it occupies.
        var rng = new Random(11);
        for (int i = 0; i < Files; i++)
        {
            string stem = Path.Combine(res, $"b{i:000}");
            // Each file gets a folder of its own, b000 to b199; the check further down requires
            // exactly 200 bundles from them.
            Directory.CreateDirectory(stem);
            var text = new char[100 * 1024];
            for (int k = 0; k < text.Length; k++) text[k] = (char)('a' + rng.Next(26));
            File.WriteAllText(Path.Combine(stem, $"data{i}.txt"), new string(text));
        }
        ContentBuilder.Program.Build(src, output, Version, _key, null, "Android", VcmDLL.encryptFile);
        var layout = new UpdatePublisher.Layout("/dev", "/l", "/c", "/res/channel{0}/{1}/v.json", 1, "Android");
        UpdatePublisher.WritePackages(remote, layout, Version, Path.Combine(output, "packages"));
        string bundles = Path.Combine(remote, "dev", "res", "channel1_new", Version, "Android", "Bundle");
        _urls = Directory.GetFiles(bundles, "*.bundle").Select(f => $"{_server.BaseUrl}/dev/res/channel1_new/{Version}/Android/Bundle/{Path.GetFileName(f)}").ToArray();
        if (_urls.Length != Files) throw new InvalidOperationException($"expected {Files} bundles, found {_urls.Length}");
        // Set last, so nothing in setup waits for it. Fetching 200 files in sequence then takes at
        // least 200 × 50 ms = 10 s, whatever the transfer speed.
        _server.Faults.Delay("*", TimeSpan.FromMilliseconds(50));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _client.Dispose();
        _key.Dispose();
        _certificates.Dispose();
        TlsTrust.ExtraRoot = null;
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The public key is set again after the reset, so the run does not depend on what the reset
    /// leaves. Without deleting the PM folder, a later iteration could find files from an earlier
    /// one.
    /// </summary>
    [IterationSetup(Target = nameof(PackageRoad))]
    public void FreshInstall()
    {
        PackageManager.ResetForTests();
        PackageManager.ManifestPublicKey = ManifestSignature.ExportPublicKey(_key);
        string cache = Path.Combine(Player.PersistentDataPath, "PM");
        if (Directory.Exists(cache)) Directory.Delete(cache, true);
        // ToList takes a snapshot, so destroying objects cannot disturb the enumeration.
        foreach (SceneObject o in Engine.AllSceneObjects().ToList()) EngineObject.Destroy(o);
        Engine.Step(1f / 60);
        new SceneObject("Bootstrap").AddComponent<GameBootstrapper>();
    }

    /// <summary>
    /// Does no work, but an iteration setup makes BenchmarkDotNet run one invocation per iteration,
    /// which matches PackageRoad.
    /// </summary>
    [IterationSetup(Target = nameof(OneAtATime))]
    public void Nothing() { }

    [Benchmark(Baseline = true)]
    public long OneAtATime()
    {
        long total = 0;
        foreach (string url in _urls) total += _client.GetByteArrayAsync(url).GetAwaiter().GetResult().Length;
        return total;
    }

    [Benchmark]
    public bool PackageRoad()
    {
        UpdateService service = ServiceLocator.updateService!;
        string root = _server.BaseUrl + "/dev/res/channel1_new";
        service.cdnBaseURL = service.cdnBaseURLBAK = root;
        service.platform = "Android";
        service.version = Version;
        // Stays null while the update runs; the callback stores success or failure.
        bool? done = null;
        service.Initialize(true, ok => done = ok, null);
        var watch = Stopwatch.StartNew();
        long frame = 0;
        while (done == null)
        {
            Engine.Step(1f / 60);
            frame++;
            // Frame n is due n × 1000 / 60 ms after the start. Frame 3 is due at 50 ms, so at 42
            // ms the loop sleeps 8 ms; when late, it does not sleep and catches up. The measured
            // time therefore includes the frame pacing a player would see.
            double wait = frame * 1000.0 / 60 - watch.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            // Turns an update that never reports back into an error after two minutes.
            if (watch.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("the package road did not finish");
        }
        if (done != true) throw new InvalidOperationException("the package road failed");
        return true;
    }
}
