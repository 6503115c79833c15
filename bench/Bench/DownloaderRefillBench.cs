/*
 * Downloads the same 200 files through the package downloader and through a plain HttpClient loop.
 * Setup writes a signed package to a temporary folder, serves it locally, and takes the package
 * through init, version fetch and manifest activation, in that order, before any downloader is
 * made. Package operations advance only while Run steps the engine, whereas the plain loop blocks
 * on its tasks. The downloader's cache is emptied before each iteration so that every file is
 * fetched again.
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
/// 200 files of 100 KB from the local storage server, each answer held back 50 ms: the package
/// downloader, 10 at once, with engine frames at 60 a second, beside a plain HttpClient loop with the
/// same concurrency.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloaderRefillBench
{
    private const string Pkg = "benchPkg";
    private const int Files = 200;
    private const int Parallel = 10;
    private string _root = "";
    private StorageServer _server = null!;
    private AssetPackage _package = null!;
    private string[] _urls = [];
    private readonly HttpClient _client = new();

    /// <summary>
    /// Main and fallback give the same address, so a retry on the fallback reaches the same server.
    /// </summary>
    private sealed class Urls(string baseUrl) : IRemoteUrlService
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + "/main/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => baseUrl + "/main/" + fileName;
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.Console = null;
        _root = Directory.CreateTempSubdirectory("bench-dl").FullName;
        Player.PersistentDataPath = Path.Combine(_root, "persistent");
        Player.StreamingAssetsPath = Path.Combine(_root, "streaming");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The manager gets the public half of the key that signs the manifest below, before it
        // starts.
        PackageManager.ManifestPublicKey = ManifestSignature.ExportPublicKey(key);
        _server = StorageServer.StartAsync(new StorageServerOptions { Root = Path.Combine(_root, "remote"), RequireSignature = false }).GetAwaiter().GetResult();
        var rng = new Random(7);
        var contents = new List<PackageContent>();
        for (int i = 0; i < Files; i++)
        {
            var bytes = new byte[100 * 1024];
            rng.NextBytes(bytes);
            string name = $"raw_{i}.bin";
            contents.Add(new PackageContent(name, PackageManifest.KindRaw, bytes, new[] { new PackageLocation(name, "raw") }));
        }
        PackageWriter.Write(Path.Combine(_root, "remote", "main"), Pkg, "v1", contents, key);
        PackageManager.Start();
        _package = PackageManager.Create(Pkg);
        Run(_package.Init(new HostPlayParameters { RemoteServices = new Urls(_server.BaseUrl) }));
        VersionOperation v = Run(_package.FetchVersion());
        Run(_package.ActivateManifest(v.PackageVersion));
        // Content files are found on disk by leaving out those whose names start with the package
        // name. The count check catches a stray or missing file, which would make the two sides
        // download different sets.
        _urls = Directory.GetFiles(Path.Combine(_root, "remote", "main"))
            .Select(f => Path.GetFileName(f))
            .Where(n => !n.StartsWith(Pkg, StringComparison.Ordinal))
            .Select(n => _server.BaseUrl + "/main/" + n)
            .ToArray();
        if (_urls.Length != Files) throw new InvalidOperationException($"expected {Files} content files, found {_urls.Length}");
        // Set last, so the delay does not slow the setup's own requests. At 10 at once, 200
        // answers need at least 20 rounds of 50 ms, so the plain loop can't finish in under a
        // second.
        _server.Faults.Delay("*", TimeSpan.FromMilliseconds(50));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server is stopped before the folder it serves is deleted.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    [IterationSetup(Target = nameof(PackageDownloader10))]
    public void EmptyCache()
    {
        string files = Path.Combine(PackageManager.CacheRootOf(Pkg), "files");
        if (Directory.Exists(files)) Directory.Delete(files, true);
    }

    /// <summary>
    /// Empty on purpose: having an iteration setup makes BenchmarkDotNet default to one invocation
    /// per iteration, as it does for the downloader.
    /// </summary>
    [IterationSetup(Target = nameof(PlainHttpClient10))]
    public void SameInvocationCount() { }

    // Frames at 60 a second until the operation is done.
    private static T Run<T>(T op) where T : AsyncOperation
    {
        // Frames are paced against the total elapsed time, so a late frame is made up by skipping
        // sleeps. Frame 3 is due at 50 ms; at 42 ms it sleeps 8. The operation is returned once
        // done, whether it succeeded or failed, so callers that care must check its status.
        var watch = Stopwatch.StartNew();
        long frame = 0;
        while (!op.IsDone)
        {
            Engine.Step(1f / 60);
            frame++;
            double wait = frame * 1000.0 / 60 - watch.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("operation did not finish");
        }
        return op;
    }

    [Benchmark(Baseline = true)]
    public long PlainHttpClient10()
    {
        long total = 0;
        // The full name is needed because the Parallel constant hides the class. Bodies finish on
        // several threads at once, hence the interlocked sum.
        System.Threading.Tasks.Parallel.ForEachAsync(_urls, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, async (url, ct) =>
        {
            byte[] body = await _client.GetByteArrayAsync(url, ct);
            Interlocked.Add(ref total, body.Length);
        }).GetAwaiter().GetResult();
        return total;
    }

    [Benchmark]
    public long PackageDownloader10()
    {
        PackageDownloader d = _package.MakeDownloader(Parallel, 0);
        // Fewer files here would mean that some were still cached and the timing covered less
        // work.
        if (d.TotalDownloadCount != Files) throw new InvalidOperationException($"downloader has {d.TotalDownloadCount} files");
        d.Begin();
        Run(d);
        if (d.Status != OperationStatus.Succeeded) throw new InvalidOperationException(d.Error);
        return d.CurrentDownloadBytes;
    }
}
