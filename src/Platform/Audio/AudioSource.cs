namespace Platform;

/// <summary>How a three-dimensional sound fades with its distance to the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full level up to the least distance, silent beyond the largest, a straight line between.</summary>
    Linear,
}

/// <summary>
/// Plays one clip at a time into the mix. Play, stop, volume and mute take effect from the next mixed
/// block; its position advances with what is mixed, heard or not. Stops when its object becomes inactive
/// or the component is disabled, and by itself at the end of a clip that does not loop.
/// </summary>
public sealed class AudioSource : ScriptComponent
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
    private bool _paused, _positionSet;

    // Voice state, kept by the mixer.
    internal double Pos;
    internal bool InMix;
    internal ClipReader? Reader;
    internal float[]? Window;
    internal long WindowStart, WindowEnd, DataEnd = long.MaxValue;
    internal readonly float[] Head = new float[2];

    public AudioClip? Clip
    {
        get => EngineObject.IsNone(_clip) ? null : _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silence; the position still advances.</summary>
    public bool Mute { get; set; }

    /// <summary>Playback speed, 0 to 3; values outside are clamped.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    public bool Loop { get; set; }

    /// <summary>0 plays two-dimensional (distance ignored), 1 fully three-dimensional.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public AudioRolloffMode Rolloff { get; set; } = AudioRolloffMode.Linear;

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while it sounds: false when stopped, paused or ended.</summary>
    public bool IsPlaying => InMix;

    /// <summary>Position in sample frames of the clip.</summary>
    public int PositionSamples
    {
        get => (int)Pos;
        set => SetPosition(value);
    }

    /// <summary>Position in seconds of the clip.</summary>
    public float PositionSeconds
    {
        get
        {
            AudioClip? c = Clip;
            return c == null || c.Frequency <= 0 ? 0f : (float)(Pos / c.Frequency);
        }
        set
        {
            AudioClip? c = Clip;
            if (c != null && !float.IsNaN(value)) SetPosition(value * (double)c.Frequency);
        }
    }

    /// <summary>Starts from the position set before this call, else from the start.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"audio source {Name} cannot play while disabled or inactive", this);
            return;
        }
        AudioClip? clip = Clip;
        if (clip == null) return;
        if (!_positionSet) Pos = 0;
        _positionSet = false;
        _paused = false;
        clip.Prepare();
        ReleaseReader();
        AudioSystem.Add(this);
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        AudioSystem.Remove(this);
        _paused = false;
        _positionSet = false;
        Pos = 0;
        ReleaseReader();
    }

    /// <summary>Holds the position; <see cref="Resume"/> goes on from it.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        AudioSystem.Remove(this);
        _paused = true;
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        if (IsActiveAndEnabled && Clip != null) AudioSystem.Add(this);
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();

    private void SetPosition(double frames)
    {
        AudioClip? clip = Clip;
        int samples = clip?.Samples ?? 0;
        Pos = Math.Clamp(Math.Floor(frames), 0, samples);
        if (!IsPlaying) _positionSet = true;
    }

    /// <summary>The mixer ended the clip: back to the start, not playing.</summary>
    internal void EndOfClip()
    {
        InMix = false;
        _paused = false;
        _positionSet = false;
        Pos = 0;
        ReleaseReader();
    }

    internal void ReleaseReader()
    {
        Reader?.Dispose();
        Reader = null;
        WindowStart = WindowEnd = 0;
        DataEnd = long.MaxValue;
    }
}
