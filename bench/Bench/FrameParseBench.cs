using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Platform;

namespace Bench;

/// <summary>
/// Cutting a 64 KB receive buffer of whole frames with 16-byte payloads into messages, against the
/// serializer decoding the same envelopes alone (no frame reading, no message record). Op/s is
/// frames per second; information lines are off, as the frame reader's per-frame line is only
/// formatted while they are on.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FramesPerSecond))]
public class FrameParseBench
{
    private byte[] _buffer = [];
    private int _size;
    private int[] _envelopeAt = [];
    private int[] _envelopeLength = [];

    private sealed class FramesPerSecond : ManualConfig
    {
        public FramesPerSecond() => AddColumn(StatisticColumn.OperationsPerSecond);
    }

    public const int Frames = 2259; // as many 29-byte frames as 64 KB holds

    [GlobalSetup]
    public void Setup()
    {
        Log.InfoEnabled = false;
        Log.Console = null;
        var random = new Random(1);
        var stream = new List<byte>();
        var at = new List<int>();
        var lengths = new List<int>();
        for (int i = 0; i < Frames; i++)
        {
            var payload = new byte[16];
            random.NextBytes(payload);
            var msg = new NetMsg { action = (uint)random.Next(1, 128), payload = Google.Protobuf.ByteString.CopyFrom(payload) };
            byte[] envelope = Google.Protobuf.MessageExtensions.ToByteArray(msg);
            stream.AddRange([0, 0, (byte)((envelope.Length + 5) >> 8), (byte)(envelope.Length + 5)]);
            at.Add(stream.Count);
            lengths.Add(envelope.Length);
            stream.AddRange(envelope);
            stream.Add(0);
            stream.AddRange(ProtoUtil.GetBytes((uint)i + 1));
        }
        _size = stream.Count;
        _buffer = new byte[65536];
        stream.CopyTo(_buffer);
        _envelopeAt = at.ToArray();
        _envelopeLength = lengths.ToArray();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public uint DecodeEnvelopesAlone()
    {
        uint sum = 0;
        for (int i = 0; i < _envelopeAt.Length; i++)
            sum += NetMsg.Parser.ParseFrom(new ReadOnlySpan<byte>(_buffer, _envelopeAt[i], _envelopeLength[i])).action;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public uint ParseFrames()
    {
        uint sum = 0;
        int offset = 0;
        int n;
        while ((n = ProtoUtil.Parse(_buffer, offset, _size - offset, out Protocol? p)) > 0)
        {
            sum += p!.protocolId;
            offset += n;
        }
        return sum;
    }
}
