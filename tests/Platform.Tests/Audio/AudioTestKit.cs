/*
 * Makes sine samples and WAV bytes in code and measures rendered sound, so that audio tests can
 * compare against worked numbers. The base class constructor selects the offline backend at 48
 * kHz. A test then creates sources, and Render steps the engine in 10 ms frames between starting
 * and stopping a capture. The interleaved stereo it returns is what the level, envelope, tone and
 * pitch measures read.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Platform.Tests.Audio;

/// <summary>Clip bytes made in code, and measures of rendered sound.</summary>
internal static class AudioKit
{
    public const int Rate = 48000;
    /// <summary>
    /// 480 frames, the span of one step in Render, so envelope window w lines up with rendered
    /// frame w.
    /// </summary>
    public const int Window = Rate / 100; // 10 ms

    public static float[] Sine(double hz, double seconds, int rate = Rate, float amplitude = 1f, int channels = 1)
    {
        int frames = (int)Math.Round(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
            // Each channel gets the same value, so one second of stereo at 48000 is 96000 floats
            // with equal sides.
            for (int c = 0; c < channels; c++) s[i * channels + c] = v;
        }
        return s;
    }

    /// <summary>WAV bytes; <paramref name="claimedData"/> overrides the data chunk's size field.</summary>
    public static byte[] Wav(float[] samples, int channels, int rate, int bits = 16, int tag = 1, int? claimedData = null)
    {
        int bytes = bits / 8;
        int data = samples.Length * bytes;
        var b = new byte[44 + data];
        Span<byte> s = b;
        "RIFF"u8.CopyTo(s);
        // The RIFF size is the 44 header bytes less the first 8, plus the data. It stays truthful
        // even when claimedData makes the data chunk lie.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)tag);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bytes);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * bytes));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], claimedData ?? data);
        for (int i = 0; i < samples.Length; i++)
        {
            Span<byte> o = s[(44 + i * bytes)..];
            // Clamping first keeps the scaled value within the integer range, so the narrowing
            // casts below can't wrap.
            double v = Math.Clamp(samples[i], -1f, 1f);
            // The tag changes the sample bytes only at 32 bits, where 3 means float. With 16 bits
            // and tag 2 the body is still plain integer samples under a foreign tag.
            switch (bits, tag)
            {
                // 8-bit WAV is unsigned around 128: 1 becomes 255, 0 becomes 128 and -1 becomes 1.
                case (8, _): o[0] = (byte)Math.Round(v * 127 + 128); break;
                case (16, _): BinaryPrimitives.WriteInt16LittleEndian(o, (short)Math.Round(v * 32767)); break;
                case (24, _):
                    int x = (int)Math.Round(v * 8388607);
                    // Writes the low three bytes, lowest first. The dropped top byte only repeats
                    // the sign: -8388607 is stored as 01 00 80.
                    o[0] = (byte)x; o[1] = (byte)(x >> 8); o[2] = (byte)(x >> 16);
                    break;
                case (32, 3): BinaryPrimitives.WriteSingleLittleEndian(o, (float)v); break;
                case (32, _): BinaryPrimitives.WriteInt32LittleEndian(o, (int)Math.Round(v * 2147483647.0)); break;
                default: o[..bytes].Fill(0x55); break; // bytes of a format we do not decode
            }
        }
        return b;
    }

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", name);

    /// <summary>RMS of one channel (0 left, 1 right) of interleaved stereo over frames [first, first + count).</summary>
    public static double Rms(float[] stereo, int channel, int first, int count)
    {
        double sum = 0;
        for (int i = first; i < first + count; i++) sum += stereo[i * 2 + channel] * (double)stereo[i * 2 + channel];
        // The floor of 1 makes an empty range return 0 instead of dividing by zero.
        return Math.Sqrt(sum / Math.Max(1, count));
    }

    /// <summary>RMS of the left channel per 10 ms window.</summary>
    public static double[] Envelope(float[] stereo, int channel = 0)
    {
        // Integer division drops a last window that is not full.
        int windows = stereo.Length / 2 / Window;
        var e = new double[windows];
        for (int w = 0; w < windows; w++) e[w] = Rms(stereo, channel, w * Window, Window);
        return e;
    }

    /// <summary>Amplitude of one tone in a window (a single DFT bin; exact for whole periods in the window).</summary>
    public static double Tone(float[] stereo, double hz, int first, int count, int rate = Rate)
    {
        double re = 0, im = 0;
        for (int i = 0; i < count; i++)
        {
            double a = 2 * Math.PI * hz * i / rate, v = stereo[(first + i) * 2];
            re += v * Math.Cos(a);
            im += v * Math.Sin(a);
        }
        // A sine of amplitude A sums to a magnitude of A * count / 2, so this scaling gives A
        // back.
        return 2 * Math.Sqrt(re * re + im * im) / count;
    }

    /// <summary>Tone frequency from the rising zero crossings of mono or one channel of interleaved samples.</summary>
    public static double Pitch(float[] s, int channels, int first, int frames, int rate)
    {
        int crossings = 0, firstAt = -1, lastAt = -1;
        for (int i = first + 1; i < first + frames; i++)
        {
            // Strict on one side and inclusive on the other, so a sample of exactly 0 is counted
            // once.
            if (s[(i - 1) * channels] < 0 && s[i * channels] >= 0)
            {
                crossings++;
                if (firstAt < 0) firstAt = i;
                lastAt = i;
            }
        }
        // n crossings enclose n - 1 periods: 5 crossings spread over 436 frames at 48000 give 4 *
        // 48000 / 436, about 440 Hz. Fewer than two enclose no period, and the result is 0.
        return crossings < 2 ? 0 : (crossings - 1) * (double)rate / (lastAt - firstAt);
    }
}

/// <summary>A fresh engine with offline audio at 48 kHz, stepped by a manual clock.</summary>
public abstract class AudioTestBase : EngineTestBase
{
    protected AudioTestBase()
    {
        AudioSystem.Backend = AudioBackend.Offline;
        AudioSystem.OutputRate = AudioKit.Rate;
    }

    protected static AudioSource Source(AudioClip clip, Vector3 at = default, float volume = 1f)
    {
        var o = new SceneObject("source");
        o.Transform.Position = at;
        AudioSource s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        return s;
    }

    protected static AudioClip Clip(float[] samples, int channels = 1, int rate = AudioKit.Rate) =>
        AudioClip.FromSamples("tone", samples, channels, rate);

    /// <summary>Captures what the next <paramref name="seconds"/> of 10 ms frames mix.</summary>
    protected static float[] Render(double seconds, Action<int>? eachFrame = null)
    {
        AudioSystem.StartCapture();
        // Rounded because the product can land just under a whole number: 0.29 * 100 is slightly
        // less than 29 and would truncate to 28.
        int frames = (int)Math.Round(seconds * 100);
        for (int i = 0; i < frames; i++)
        {
            // Runs before the step, so what the callback changes at frame i is already heard in
            // window i.
            eachFrame?.Invoke(i);
            Engine.Step(0.01f);
        }
        return AudioSystem.StopCapture().Samples;
    }

    protected int Count(LogKind kind) => Logged.Count(l => l.Kind == kind);
}
