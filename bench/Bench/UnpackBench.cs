/*
 * Times the game's own first-install unpack against the unzip tool on the same archive. The setup
 * writes the pack once into a temporary folder, and both output folders are emptied before each
 * measured call. The unzip baseline starts a process and waits for it, while the other boots a
 * headless engine, adds InitGame and steps frames until its callback reports the end.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Platform;
using Platform.Android;

namespace Bench;

/// <summary>
/// The first-install unpack of a 50 MB bundle pack of 2,000 files (existence checks, copy, unzip,
/// delete, check lists; headless, frames as fast as they go) beside "unzip -q" of the same archive into
/// an empty folder. Target: at least 0.8x its speed.
/// </summary>
[InvocationCount(1)]
public class UnpackBench
{
    /// <summary>
    /// Integer division gives 26,214 bytes per file, so the 2,000 files total 52,428,000 bytes, 800
    /// short of 50 MB.
    /// </summary>
    private const int Files = 2000, FileSize = 50 * 1024 * 1024 / Files;
    private string _root = null!;
    private string Streaming => Path.Combine(_root, "streaming");
    private string Data => Path.Combine(_root, "data");
    private string Unzipped => Path.Combine(_root, "unzipped");

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = null;
        _root = Directory.CreateTempSubdirectory("unpack-bench").FullName;
        BenchContent.CopyBuiltinOrigin(_root);
        string bundles = Path.Combine(_root, "bundles");
        Directory.CreateDirectory(bundles);
        var random = new Random(7);
        // One buffer serves all the files: only its first 13,107 bytes are refilled for each, and
        // the rest stay zero.
        var bytes = new byte[FileSize];
        for (int i = 0; i < Files; i++)
        {
            // Half random, half repeated: about as compressible as packed assets.
            random.NextBytes(bytes.AsSpan(0, FileSize / 2));
            File.WriteAllBytes(Path.Combine(bundles, $"bundle{i:D4}"), bytes);
        }
        FirstInstallPacks.Write(Streaming, "Android", "1.0.0.1.1", [("luastarter.lua", VcmDLL.encryptFile("function Main() end"u8.ToArray()))],
            bundles, long.MaxValue);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    /// <summary>
    /// With one invocation per iteration this runs before each measured call. Without it, the
    /// unpacker would find the files of the previous round and skip work, and unzip would meet
    /// files that already exist.
    /// </summary>
    [IterationSetup]
    public void Empty()
    {
        foreach (string d in new[] { Data, Unzipped })
            if (Directory.Exists(d)) Directory.Delete(d, true);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Unzipped);
    }

    [Benchmark(Baseline = true)]
    public int UnzipTool()
    {
        using Process p = Process.Start(new ProcessStartInfo("unzip", ["-q", Path.Combine(Streaming, "BundlePack_Android_1.zip"), "-d", Unzipped])
            { RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Benchmark]
    public int Unpacker()
    {
        Engine.Reset(new ManualClock());
        Player.Platform = PlatformCode.AndroidPlayer;
        Player.PersistentDataPath = Data;
        Player.StreamingAssetsPath = Streaming;
        BuiltinResources.Root = Path.Combine(_root, "builtin");
        TypeRegistry.RegisterAssembly(typeof(EngineGlobal).Assembly);
        Prefs.UseMemory();
        DeviceStandIn.Create().Install();
        bool done = false;
        var init = new SceneObject("GameMain").AddComponent<InitGame>();
        // Must be set before the first step, because this callback is the loop's only way to
        // finish normally.
        init.InitFinished = () => done = true;
        int frames = 0;
        while (!done)
        {
            // Turns a stalled unpack into an error instead of an endless benchmark; a million
            // frames is about 4.6 hours of game time.
            if (++frames > 1_000_000) throw new InvalidOperationException("the unpack never finished");
            Engine.Step(1f / 60);
        }
        return frames;
    }
}
