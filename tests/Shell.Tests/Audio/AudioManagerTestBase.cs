using System.Buffers.Binary;
using Platform;
using Shell.Tests.AssetFramework;

namespace Shell.Tests.Audio;

/// <summary>
/// The audio manager over the asset framework, on the offline backend at 48 kHz, with clips made in code.
/// The channel settings are process-wide: each test starts from their defaults.
/// </summary>
public abstract class AudioManagerTestBase : FacadeTestBase
{
    protected const int Rate = 48000;
    protected const int Window = Rate / 100;
    protected readonly AudioManager Audio;

    protected AudioManagerTestBase()
    {
        AudioSystem.Backend = AudioBackend.Offline;
        AudioSystem.OutputRate = Rate;
        ClearChannelEvents();
        AudioManager.soundSpeed = 1f;
        Audio = new SceneObject("Audio").AddComponent<AudioManager>();
        DefaultChannelSettings();
        Frames(1); // the manager starts and takes its owner id
    }

    /// <summary>Drops every listener of the process-wide channel events and the pooled sources' root.</summary>
    internal static void ClearChannelEvents()
    {
        AudioManager.SEVolumeChanged = null;
        AudioManager.SEMuteChanged = null;
        AudioManager.BGMVolumeChanged = null;
        AudioManager.BGMMuteChanged = null;
        AudioManager.VoiceVolumeChanged = null;
        AudioManager.VoiceMuteChanged = null;
        AudioManager.audioRoot = null;
    }

    /// <summary>The channels' default volumes, none muted.</summary>
    internal static void DefaultChannelSettings()
    {
        AudioManager.BGMVolume = 0.8f;
        AudioManager.BGMMute = false;
        AudioManager.SEVolume = 1f;
        AudioManager.SEMute = false;
        AudioManager.VoiceVolume = 1f;
        AudioManager.VoiceMute = false;
    }

    public override void Dispose()
    {
        if (AudioSystem.IsCapturing) AudioSystem.StopCapture();
        base.Dispose();
    }

    protected static float[] Sine(double hz, double seconds, float amplitude = 0.5f, int rate = Rate)
    {
        var s = new float[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return s;
    }

    protected static AudioClip Tone(double hz, double seconds, int rate = Rate) =>
        AudioClip.FromSamples($"{hz} Hz", Sine(hz, seconds, 0.5f, rate), 1, rate);

    /// <summary>16-bit mono WAV bytes.</summary>
    protected static byte[] Wav(float[] samples, int rate = Rate)
    {
        var b = new byte[44 + samples.Length * 2];
        Span<byte> s = b;
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return b;
    }

    protected AudioSource SourceOf(Dictionary<string, AudioManager.AudioInfo> table, string key) => table[key].snd!;

    /// <summary>Captures what the next <paramref name="seconds"/> of 10 ms frames mix.</summary>
    protected static float[] Render(double seconds, Action<int>? eachFrame = null)
    {
        AudioSystem.StartCapture();
        int frames = (int)Math.Round(seconds * 100);
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke(i);
            Engine.Step(0.01f);
        }
        return AudioSystem.StopCapture().Samples;
    }

    /// <summary>Amplitude of one tone per 10 ms window of the left channel (whole periods: exact).</summary>
    protected static double[] ToneEnvelope(float[] stereo, double hz)
    {
        int windows = stereo.Length / 2 / Window;
        var e = new double[windows];
        for (int w = 0; w < windows; w++)
        {
            double re = 0, im = 0;
            for (int i = 0; i < Window; i++)
            {
                double a = 2 * Math.PI * hz * i / Rate, v = stereo[(w * Window + i) * 2];
                re += v * Math.Cos(a);
                im += v * Math.Sin(a);
            }
            e[w] = 2 * Math.Sqrt(re * re + im * im) / Window;
        }
        return e;
    }

    /// <summary>RMS per 10 ms window of the left channel.</summary>
    protected static double[] Envelope(float[] stereo)
    {
        int windows = stereo.Length / 2 / Window;
        var e = new double[windows];
        for (int w = 0; w < windows; w++)
        {
            double sum = 0;
            for (int i = w * Window; i < (w + 1) * Window; i++) sum += stereo[i * 2] * (double)stereo[i * 2];
            e[w] = Math.Sqrt(sum / Window);
        }
        return e;
    }
}
