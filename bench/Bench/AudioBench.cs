using System.Numerics;
using BenchmarkDotNet.Attributes;
using NVorbis;
using Platform;

namespace Bench;

/// <summary>
/// Ten seconds of output at 48 kHz in 60 blocks a second from 32 looping sources (44.1 kHz mono and
/// 48 kHz stereo clips at pitches 1 and 1.2), beside summing 32 buffers already at the output rate.
/// The mean over 10 s is also the fraction of real time.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private const int Block = 800, Blocks = 600, Voices = 32;
    private readonly float[] _block = new float[Block * 2];
    private float[][] _ready = [];

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        AudioSystem.Backend = AudioBackend.Offline;
        AudioSystem.OutputRate = 48000;
        for (int i = 0; i < Voices; i++)
        {
            bool mono = i % 2 == 0;
            int rate = mono ? 44100 : 48000, channels = mono ? 1 : 2;
            var samples = new float[rate * channels];
            for (int f = 0; f < rate; f++)
                for (int c = 0; c < channels; c++) samples[f * channels + c] = 0.05f * MathF.Sin(2 * MathF.PI * (200 + 10 * i) * f / rate);
            AudioSource s = new SceneObject($"voice {i}").AddComponent<AudioSource>();
            s.Clip = AudioClip.FromSamples($"tone {i}", samples, channels, rate);
            s.Loop = true;
            s.Pitch = i % 4 < 2 ? 1f : 1.2f;
            s.Transform.Position = new Vector3(i, 0, 0);
            s.Play();
        }
        _ready = Enumerable.Range(0, Voices).Select(i => new float[48000 * 2]).ToArray();
    }

    [Benchmark(Baseline = true)]
    public float SumResampledBuffers()
    {
        int at = 0;
        for (int b = 0; b < Blocks; b++)
        {
            Span<float> mix = _block;
            mix.Clear();
            foreach (float[] voice in _ready)
            {
                ReadOnlySpan<float> src = voice.AsSpan(at * 2, Block * 2);
                for (int i = 0; i < mix.Length; i++) mix[i] += src[i] * 0.5f;
            }
            for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
            at = (at + Block) % (48000 - Block);
        }
        return _block[0];
    }

    [Benchmark]
    public float MixThirtyTwoSources()
    {
        for (int b = 0; b < Blocks; b++) AudioSystem.Pump(Block, _block);
        return _block[0];
    }
}

/// <summary>A 60 s Ogg clip read whole through the clip, beside the decoder reading the same bytes alone.</summary>
[MemoryDiagnoser]
public class OggDecodeBench
{
    private byte[] _bytes = [];
    private float[] _out = [];

    [GlobalSetup]
    public void Setup()
    {
        _bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "minute.ogg"));
        _out = new float[44100 * 61];
    }

    [Benchmark(Baseline = true)]
    public int DecoderAlone()
    {
        using var reader = new VorbisReader(new MemoryStream(_bytes, writable: false), closeOnDispose: true);
        int done = 0, got;
        while ((got = reader.ReadSamples(_out, done, Math.Min(4096, _out.Length - done))) > 0) done += got;
        return done;
    }

    [Benchmark]
    public int ThroughTheClip()
    {
        AudioClip clip = AudioClip.FromBytes("minute.ogg", _bytes);
        return clip.ReadSamples(_out, 0);
    }
}
