using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform.Compression;

namespace Bench;

/// <summary>
/// Our QuickLZ level 1 compressing a 4 MiB text log, beside the standard library's zlib stream at its
/// fastest level on the same bytes. The sizes go to the console once, as ratios of the input.
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class QuickLzBench
{
    private byte[] _log = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(123);
        string[] words = ["battle", "round", "skill", "damage", "target", "buff", "hp", "mp", "crit", "miss", "heal", "unit"];
        var sb = new StringBuilder((4 << 20) + 256);
        for (int line = 0; sb.Length < 4 << 20; line++)
        {
            sb.Append("2026-12-27 21:").Append((line / 60 % 60).ToString("00")).Append(':').Append((line % 60).ToString("00"))
              .Append(" [INFO] round=").Append(line / 12).Append(' ');
            for (int w = random.Next(3, 9); w > 0; w--)
                sb.Append(words[random.Next(words.Length)]).Append('=').Append(random.Next(0, 5000)).Append(' ');
            sb.Append('\n');
        }
        _log = Encoding.ASCII.GetBytes(sb.ToString())[..(4 << 20)];
        Console.WriteLine($"// sizes of a {_log.Length}-byte log: QuickLZ {QuickLz() / (double)_log.Length:P1}, zlib fastest {ZLibFastest() / (double)_log.Length:P1}");
    }

    [Benchmark(Baseline = true)]
    public long ZLibFastest()
    {
        using var output = new MemoryStream(_log.Length / 2);
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true)) z.Write(_log);
        return output.Length;
    }

    [Benchmark]
    public long QuickLz() => QuickLzCompressor.Compress(_log).Length;
}
