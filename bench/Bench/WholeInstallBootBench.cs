using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using DevServer;
using Game;
using Platform;
using Platform.Net;

namespace Bench;

/// <summary>
/// A start of a whole install on the emulated Android player against the local storage server (installed
/// and updated once in the set-up): no unpack, the three requests, the bundle manifest and the asset list,
/// the scripts read and deciphered up to "Main"; beside the same number of bare engine frames with
/// "StartMain" loaded. Read against the same figure of the build before a change: it tells what the start
/// of a whole install costs beyond its frames.
/// </summary>
[InvocationCount(1)]
public class WholeInstallBootBench
{
    private const float Dt = 1f / 60;
    private const string Id = "AKIDbench", Key = "bench-key";
    private const string MainLine = "Main: hello from the hot update";
    private string _root = null!;
    private StorageServer _server = null!;
    private GameHost? _host;
    private int _mains;
    private int _frames;

    private string Data => Path.Combine(_root, "data");

    private string Content => Path.Combine(_root, "content");

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = null;
        _root = Directory.CreateTempSubdirectory("whole-install-bench").FullName;
        _server = StorageServer.StartAsync(new StorageServerOptions { Root = Path.Combine(_root, "storage"), SecretId = Id, SecretKey = Key })
            .GetAwaiter().GetResult();
        string repo = BenchContent.Repo();
        var access = new StorageAccess(_server.Host, Id, Key);
        using (ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            ContentBuilder.Program.Build(Path.Combine(repo, "content"), Content, "1.0.0.1.1", key, null, "Android", VcmDLL.encryptFile, access);
        UpdatePublisher.Publish(Path.Combine(repo, "content"), Content, _server.Root, "1.0.0.1.1", "1.0.0.2.1", 1, "Android",
            VcmDLL.encryptFile, access);
        HostProbe.Current = new ScriptedHostProbe().Resolve("probe.bench", "127.0.0.1");
        Log.MessageReceived += (m, _, _) =>
        {
            if (m == MainLine) _mains++;
        };
        // The install: unpack and update, once.
        Boot();
        RunToMain();
        _frames = BootToMain();
        _host!.Dispose();
        Console.WriteLine($"// a whole install starts in {_frames} frames");
    }

    private void Boot()
    {
        _server.Reset();
        _host?.Dispose();
        _host = new GameHost(new GameOptions
        {
            Headless = true, Content = Content, DataRoot = Data, Player = PlatformCode.AndroidPlayer, ProbeHosts = ["probe.bench"],
            Network = NetworkReachability.ReachableViaLocalAreaNetwork,
        });
        _host.Boot(new ManualClock());
    }

    private int RunToMain()
    {
        int before = _mains, frames = 0;
        while (_mains == before)
        {
            if (++frames > 100_000) throw new InvalidOperationException("the chain never reached Main");
            _host!.Frame(Dt);
            // Requests go to the loopback server on other threads: a frame gives them a moment.
            Thread.Yield();
        }
        return frames;
    }

    private int BootToMain()
    {
        Boot();
        return RunToMain();
    }

    [IterationSetup(Target = nameof(BareFramesLikeTheStart))]
    public void LoadStartMain()
    {
        _host?.Dispose();
        _host = null;
        Engine.Reset(new ManualClock());
        SceneLoader.Load("StartMain");
    }

    [Benchmark(Baseline = true)]
    public void BareFramesLikeTheStart()
    {
        for (int i = 0; i < _frames; i++)
        {
            Engine.Step(Dt);
            Thread.Yield();
        }
    }

    [Benchmark]
    public int StartOfAWholeInstall() => BootToMain();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }
}
