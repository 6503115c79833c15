using System.Buffers.Binary;
using System.Numerics;

namespace Platform;

/// <summary>Where the mix goes.</summary>
public enum AudioBackend
{
    /// <summary>The sound device when one opens, else offline.</summary>
    Auto,
    /// <summary>The sound device, fed from the main thread.</summary>
    Device,
    /// <summary>Nowhere, or into the capture while capturing; positions advance all the same.</summary>
    Offline,
}

/// <summary>
/// The engine's audio: the playing sources, the listener, the mixer and its backend. Mixing runs on the
/// main thread once per frame over the frame's unscaled time, so sound goes on at a time scale of 0.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> s_voices = new();
    private static readonly List<AudioListener> s_listeners = new();
    private static Vector3 s_lastListener;
    private static bool s_listenersWarned;
    private static AudioBackend s_requested = AudioBackend.Auto;
    private static int s_rate = 48000;
    private static IAudioOutput? s_output;
    private static AudioMixer? s_mixer;
    private static AudioCapture.Buffer? s_capture;

    /// <summary>Output frames per second; a change reopens the backend at the next block.</summary>
    public static int OutputRate
    {
        get => s_rate;
        set
        {
            if (value is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(value));
            if (value == s_rate) return;
            s_rate = value;
            Close();
        }
    }

    /// <summary>The backend asked for; a change takes effect from the next block.</summary>
    public static AudioBackend Backend
    {
        get => s_requested;
        set
        {
            if (value == s_requested) return;
            s_requested = value;
            Close();
        }
    }

    /// <summary>The backend in use (device or offline), or null before the first sound.</summary>
    public static AudioBackend? ActiveBackend => s_output?.Kind;

    /// <summary>The sources being mixed (not the paused ones).</summary>
    public static IReadOnlyList<AudioSource> PlayingSources => s_voices;

    /// <summary>The listener that three-dimensional sounds are heard from, or null.</summary>
    public static AudioListener? Listener => s_listeners.Count > 0 ? s_listeners[0] : null;

    public static bool IsCapturing => s_capture != null;

    /// <summary>Opens the backend now, if not open yet; the window front end does this at start-up.</summary>
    public static void Open()
    {
        if (s_output != null) return;
        s_mixer = new AudioMixer(s_rate);
        if (s_requested != AudioBackend.Offline)
        {
            s_output = DeviceOutput.TryOpen(s_rate, out string? why);
            if (s_output == null)
            {
                string line = $"{why}: audio is mixed offline";
                if (s_requested == AudioBackend.Device) Log.Warning(line);
                else Log.Info(line);
            }
        }
        s_output ??= new OfflineOutput(s_rate);
    }

    /// <summary>Closes the backend (the device, if open); the next sound opens it again.</summary>
    public static void Close()
    {
        s_output?.Dispose();
        s_output = null;
    }

    /// <summary>Keeps everything mixed from the next block on, until <see cref="StopCapture"/>.</summary>
    public static void StartCapture()
    {
        Open();
        s_capture = new AudioCapture.Buffer();
    }

    /// <summary>Ends the capture and returns what it holds (empty when none ran).</summary>
    public static AudioCapture StopCapture()
    {
        AudioCapture.Buffer? c = s_capture;
        s_capture = null;
        return new AudioCapture(c?.ToArray() ?? [], s_rate);
    }

    internal static void Add(AudioSource s)
    {
        if (s.InMix) return;
        Open();
        s.InMix = true;
        s_voices.Add(s);
    }

    internal static void Remove(AudioSource s)
    {
        if (!s.InMix) return;
        s.InMix = false;
        s_voices.Remove(s);
    }

    internal static void AddListener(AudioListener l)
    {
        if (!s_listeners.Contains(l)) s_listeners.Add(l);
    }

    internal static void RemoveListener(AudioListener l)
    {
        int at = s_listeners.IndexOf(l);
        if (at < 0) return;
        if (at == 0) s_lastListener = l.Transform.Position;
        s_listeners.RemoveAt(at);
    }

    /// <summary>Where sounds are heard from: the listener, else the last one's place, else the origin.</summary>
    internal static Vector3 ListenerPosition()
    {
        if (s_listeners.Count == 0) return s_lastListener;
        AudioListener l = s_listeners[0];
        return l.IsDestroyed ? s_lastListener : s_lastListener = l.Transform.Position;
    }

    /// <summary>The engine's frame step: hands the frame's real time to the backend, which mixes what it needs.</summary>
    internal static void MixFrame(float unscaledDelta)
    {
        // Checked once a frame: a camera switch enables one listener before it disables the other.
        if (s_listeners.Count > 1 && !s_listenersWarned)
        {
            s_listenersWarned = true;
            Log.Warning($"more than one audio listener is enabled: {s_listeners[1].Name} is ignored while {s_listeners[0].Name} serves",
                s_listeners[1]);
        }
        else if (s_listeners.Count <= 1)
        {
            s_listenersWarned = false;
        }
        if (s_output == null)
        {
            if (s_voices.Count == 0 && s_capture == null) return;
            Open();
        }
        s_output!.Frame(unscaledDelta);
    }

    /// <summary>Mixes frames for a backend into <paramref name="output"/>, or only advances when it is empty and nothing captures.</summary>
    internal static void Pump(int frames, Span<float> output)
    {
        if (frames <= 0) return;
        bool render = !output.IsEmpty || s_capture != null;
        if (s_voices.Count == 0 && !render) return;
        s_mixer!.Mix(s_voices, ListenerPosition(), frames, render, output, s_capture);
    }

    /// <summary>A new world: its sources and listeners are gone; the backend stays open.</summary>
    internal static void ResetWorld()
    {
        foreach (AudioSource s in s_voices)
        {
            s.InMix = false;
            s.ReleaseReader();
        }
        s_voices.Clear();
        s_listeners.Clear();
        s_lastListener = Vector3.Zero;
        s_listenersWarned = false;
        s_capture = null;
    }
}
