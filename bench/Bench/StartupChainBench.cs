using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ContentBuilder;
using Game;
using Platform;

namespace Bench;

/// <summary>
/// The start-up chain on the headless host (desktop kind, 1/60 s a frame on a manual clock, so the
/// update's 2 s finish is 120 frames): a boot from "ReStart" to the script entry, and a script-driven
/// restart back to it, each beside the same number of bare engine frames with "StartMain" loaded.
/// Target: within 2x for both.
/// </summary>
[InvocationCount(1)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StartupChainBench
{
    private const float Dt = 1f / 60;
    private string _root = null!;
    private string _content = null!;
    private GameHost? _host;
    private int _entries;
    private int _bootFrames;
    private int _restartFrames;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = null;
        _root = Directory.CreateTempSubdirectory("startup-bench").FullName;
        _content = Path.Combine(_root, "content");
        string repo = BenchContent.Repo();
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Nothing listens there: no log is uploaded, since each boot starts on an empty data root.
        ContentBuilder.Program.Build(Path.Combine(repo, "content"), _content, "1.0.0.1.1", key, null, "Android", VcmDLL.encryptFile,
            new StorageAccess("127.0.0.1:9", "bench-id", "bench-key"));
        Log.MessageReceived += (m, _, _) =>
        {
            if (m == GameMainEntryLine) _entries++;
        };
        Boot();
        _bootFrames = RunToEntry();
        GameMain.Instance!.Restart();
        _restartFrames = RunToEntry();
        _host!.Dispose();
        Console.WriteLine($"// boot {_bootFrames} frames, restart {_restartFrames} frames");
    }

    /// <summary>The line the sample scripts' Main prints.</summary>
    private const string GameMainEntryLine = "Main: hello from the packed scripts";

    private string Data => Path.Combine(_root, "data");

    // Each boot starts on an empty data root, emptied outside the measurement.
    private void EmptyData()
    {
        if (Directory.Exists(Data)) Directory.Delete(Data, true);
    }

    private void Boot()
    {
        _host = new GameHost(new GameOptions { Headless = true, Content = _content, DataRoot = Data });
        _host.Boot(new ManualClock());
    }

    private int RunToEntry()
    {
        int before = _entries, frames = 0;
        while (_entries == before)
        {
            if (++frames > 10_000) throw new InvalidOperationException("the chain never reached the scripts");
            _host!.Frame(Dt);
        }
        return frames;
    }

    private static void BareFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    [IterationSetup(Targets = [nameof(BareFramesLikeBoot), nameof(BareFramesLikeRestart)])]
    public void LoadStartMain()
    {
        Engine.Reset(new ManualClock());
        SceneLoader.Load("StartMain");
    }

    [IterationSetup(Target = nameof(BootToScripts))]
    public void Fresh()
    {
        _host?.Dispose();
        EmptyData();
    }

    [IterationSetup(Target = nameof(RestartToScripts))]
    public void Booted()
    {
        _host?.Dispose();
        EmptyData();
        Boot();
        RunToEntry();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Boot")]
    public void BareFramesLikeBoot() => BareFrames(_bootFrames);

    [Benchmark, BenchmarkCategory("Boot")]
    public void BootToScripts()
    {
        Boot();
        RunToEntry();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Restart")]
    public void BareFramesLikeRestart() => BareFrames(_restartFrames);

    [Benchmark, BenchmarkCategory("Restart")]
    public void RestartToScripts()
    {
        GameMain.Instance!.Restart();
        RunToEntry();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_root, true);
    }
}
