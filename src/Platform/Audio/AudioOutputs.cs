using Raylib_cs;

namespace Platform;

internal interface IAudioOutput : IDisposable
{
    AudioBackend Kind { get; }

    /// <summary>Once per frame with the frame's real time: mixes what this output needs.</summary>
    void Frame(float seconds);
}

/// <summary>Mixes as much as the frames' real time covers, into nothing or the capture.</summary>
internal sealed class OfflineOutput(int rate) : IAudioOutput
{
    private double _seconds;
    private long _frames;

    public AudioBackend Kind => AudioBackend.Offline;

    public void Frame(float seconds)
    {
        _seconds += seconds;
        // from the running total, so that rounding of many short frames does not drift
        long target = (long)Math.Round(_seconds * rate);
        long n = target - _frames;
        _frames = target;
        while (n > 0)
        {
            int piece = (int)Math.Min(n, int.MaxValue);
            AudioSystem.Pump(piece, Span<float>.Empty);
            n -= piece;
        }
    }

    public void Dispose() { }
}

/// <summary>
/// The sound device with one stereo float stream. The main thread refills the stream's processed buffers
/// each frame, so the device thread never touches engine objects; positions follow what the stream took.
/// </summary>
internal sealed unsafe class DeviceOutput : IAudioOutput
{
    private readonly AudioStream _stream;
    private readonly float[] _buffer;
    private readonly int _bufferFrames;

    private DeviceOutput(AudioStream stream, int bufferFrames)
    {
        _stream = stream;
        _bufferFrames = bufferFrames;
        _buffer = new float[bufferFrames * 2];
    }

    public AudioBackend Kind => AudioBackend.Device;

    /// <summary>The device, or null with the reason when there is none or it does not open.</summary>
    public static DeviceOutput? TryOpen(int rate, out string? why)
    {
        why = null;
        // A failed start of the native layer prints a screen of errors: look for a device first.
        if (OperatingSystem.IsLinux() && !HasAlsaPlayback())
        {
            why = "no sound device";
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                why = "the sound device did not open";
                return null;
            }
            // about three frames at 60 a second per buffer; the stream keeps two
            int frames = Math.Max(256, rate / 20);
            Raylib.SetAudioStreamBufferSizeDefault(frames);
            AudioStream stream = Raylib.LoadAudioStream((uint)rate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                why = "the sound device has no stream";
                return null;
            }
            var output = new DeviceOutput(stream, frames);
            output.Fill(); // both buffers before it starts
            Raylib.PlayAudioStream(stream);
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = $"the sound device is not available ({e.Message})";
            return null;
        }
    }

    private static bool HasAlsaPlayback()
    {
        try
        {
            return Directory.Exists("/dev/snd") &&
                   Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*D*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Frame(float seconds) => Fill();

    private void Fill()
    {
        // two buffers at most: the stream holds no more
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            Array.Clear(_buffer);
            AudioSystem.Pump(_bufferFrames, _buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, _bufferFrames);
        }
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
