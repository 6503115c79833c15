using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using DevServer;
using Platform;
using Platform.Android;
using Platform.Net;

namespace Bench;

/// <summary>
/// The older road's first pass over 200 changed files of 100 KB on loopback (probe, three requests, two
/// list archives, each file downloaded, checked and copied; headless, frames as fast as they go), beside
/// the same 200 signed GETs one after another with a plain HttpClient plus as many bare engine frames as
/// the update ran steps in, each with a forced full collection (the update collects once a step, not in the
/// frames that only wait for a download). Target: within 1.3x.
/// </summary>
[InvocationCount(1)]
public class HotUpdateBench
{
    private const int Files = 200, FileSize = 100 * 1024;
    private const string Id = "AKIDbench", Key = "bench-key";
    private string _root = null!;
    private StorageServer _server = null!;
    private UpdatePublisher.Layout _layout = null!;
    private readonly List<string> _paths = new();
    private int _stepFrames;
    private int _steps;
    private HttpClient _client = null!;

    private string Data => Path.Combine(_root, "data");

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = null;
        _root = Directory.CreateTempSubdirectory("update-bench").FullName;
        BenchContent.CopyBuiltinOrigin(_root);
        _server = StorageServer.StartAsync(new StorageServerOptions { Root = Path.Combine(_root, "storage"), SecretId = Id, SecretKey = Key })
            .GetAwaiter().GetResult();
        _layout = new UpdatePublisher.Layout("/dev", "/channel/channelList.json", "/cfg/channel{0}_{1}.txt", "/res/channel{0}/{1}/version.json", 1, "Android");
        var random = new Random(11);
        var files = new List<UpdatePublisher.PublishedFile>();
        for (int i = 0; i < Files; i++)
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            var file = new UpdatePublisher.PublishedFile($"b/bundle{i:D3}", bytes, false, "1.0.0.2.1.1");
            files.Add(file);
            _paths.Add(_layout.FilePath(file));
        }
        UpdatePublisher.Write(_server.Root, _layout, "1.0.0.2.1", 1, files, new StorageAccess(_server.Host, Id, Key));
        _client = new HttpClient();
        Empty();
        int frames = Update();
        _stepFrames = _steps;
        Console.WriteLine($"// the update: {frames} frames, {_steps} of them ran a step; {frames / (double)Files:0.0} frames and {_steps / (double)Files:0.0} steps a file");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    [IterationSetup]
    public void Empty()
    {
        // The server's request journal grows by every request; kept, it would slow each later collection.
        _server.Reset();
        if (Directory.Exists(Data)) Directory.Delete(Data, true);
        Directory.CreateDirectory(Data);
    }

    [Benchmark(Baseline = true)]
    public long PlainGetsAndBareFrames()
    {
        long bytes = 0;
        foreach (string path in _paths)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "http://" + _server.Host + path);
            request.Headers.TryAddWithoutValidation("authorization", VUtil.GetAuditingServerDataAuth(_server.Host, path, Id, Key, "get"));
            using HttpResponseMessage response = _client.Send(request);
            bytes += response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
        }
        Engine.Reset(new ManualClock());
        for (int i = 0; i < _stepFrames; i++)
        {
            GC.Collect();
            Engine.Step(1f / 60);
        }
        return bytes;
    }

    /// <summary>Frames from the start to the end of the first pass (the new code stored).</summary>
    [Benchmark]
    public int Update()
    {
        Engine.Reset(new ManualClock());
        Player.Platform = PlatformCode.AndroidPlayer;
        Player.PersistentDataPath = Data;
        BuiltinResources.Root = Path.Combine(_root, "builtin");
        TypeRegistry.RegisterAssembly(typeof(EngineGlobal).Assembly);
        Prefs.UseMemory();
        DeviceStandIn.Create().Install();
        HostProbe.Current = new ScriptedHostProbe().Resolve("probe.bench", "127.0.0.1");
        UpdateGame.pingAddress = ["probe.bench"];
        (EngineGlobal.PublishCode1, EngineGlobal.PublishCode2, EngineGlobal.PublishCode3, EngineGlobal.PublishCode4) = (1, 0, 0, 1);
        EngineGlobal.resHost = EngineGlobal.origin_resHost = _server.Host;
        EngineGlobal.secretId = EngineGlobal.origin_secretId = Id;
        EngineGlobal.secretKey = EngineGlobal.origin_secretKey = Key;
        EngineGlobal.resDir = EngineGlobal.origin_resDir = "/dev";
        EngineGlobal.loginUrl = _layout.LoginUrl;
        EngineGlobal.cfgUrl = _layout.CfgUrl;
        EngineGlobal.resUrl = _layout.ResUrl;
        UpdateManager.Instance.InitVersion();
        UpdateManager.Instance.SetResVersion("1.0.0.1.1");
        _steps = 0;
        void Count(UpdateGame game, UpdateGame.Step step) => _steps++;
        UpdateGame.StepRunning += Count;
        new SceneObject("GameMain").AddComponent<UpdateGame>();
        int frames = 0;
        while (Prefs.GetString(UpdateManager.ResCodeKey, "") != "1.0.0.2.1")
        {
            if (++frames > 1_000_000) throw new InvalidOperationException("the update never finished");
            Engine.Step(1f / 60);
        }
        UpdateGame.StepRunning -= Count;
        return frames;
    }
}

/// <summary>The download check's hash over 200 files of 100 KB beside md5sum over the same files. Target: at least 0.8x its throughput.</summary>
[InvocationCount(1)]
public class FileHashBench
{
    private const int Files = 200, FileSize = 100 * 1024;
    private string _root = null!;
    private string[] _files = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("hash-bench").FullName;
        var random = new Random(3);
        _files = Enumerable.Range(0, Files).Select(i =>
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            string path = Path.Combine(_root, $"f{i:D3}");
            File.WriteAllBytes(path, bytes);
            return path;
        }).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Baseline = true)]
    public int Md5sum()
    {
        using Process p = Process.Start(new ProcessStartInfo("md5sum", _files) { RedirectStandardOutput = true })!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Length;
    }

    [Benchmark]
    public int GetFileHash()
    {
        int n = 0;
        foreach (string f in _files) n += VFileUtil.GetFileHash(f)!.Length;
        return n;
    }
}
