using Raylib_cs;

namespace Platform;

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
