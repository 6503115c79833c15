using System.Numerics;

namespace Platform;

/// <summary>
/// A running change of one value from where it stood when the tween was made to an end value. The handle
/// goes dead when the tween is stopped, or when it completes unless it is kept; a dead handle ignores
/// every call, so holders need not track it.
/// </summary>
public abstract class Tween
{
    private float _duration;
    private float _elapsed;
    private int _loopsDone;
    private bool _playing = true;
    private bool _finished;
    private bool _dead;
    internal TweenRunner? Runner;
    internal EngineObject? Subject;

    /// <summary>What stopping by target finds it under; the tweened object unless set.</summary>
    public object? Target { get; set; }

    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>How many times it plays: 1 by default, -1 without end (it then never completes by itself).</summary>
    public int Loops
    {
        get => _loops;
        set
        {
            _loops = value;
            _effectiveLoops = value is 0 or < -1 ? 1 : value;
        }
    }

    private int _loops = 1, _effectiveLoops = 1;

    /// <summary>With loops, every second play runs back to the start.</summary>
    public bool Yoyo { get; set; }

    /// <summary>Kept, a completed tween stays usable and can be restarted; otherwise it is dropped.</summary>
    public bool KeepAfterCompletion { get; set; }

    /// <summary>Runs on real frame time, untouched by the time scale.</summary>
    public bool Unscaled { get; set; }

    /// <summary>Called once when the tween completes (not when it is stopped).</summary>
    public Action? OnComplete { get; set; }

    public float Duration => _duration;

    /// <summary>Still held by its runner: neither stopped nor dropped after completion.</summary>
    public bool IsActive => !_dead && EngineObject.IsAlive(Runner);

    public bool IsComplete => _finished;

    public bool IsPlaying() => IsActive && _playing && !_finished;

    /// <summary>Stops where it stands: no jump to the end, no completion.</summary>
    public void Stop() => _dead = true;

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        if (!IsActive || _finished) return;
        ApplyProgress(FinalFraction());
        Finish();
    }

    public void Pause()
    {
        if (IsActive) _playing = false;
    }

    public void Play()
    {
        if (IsActive && !_finished) _playing = true;
    }

    /// <summary>Back to the start value and playing again; also revives a kept, completed tween.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        _elapsed = 0;
        _loopsDone = 0;
        _finished = false;
        _playing = true;
        ApplyProgress(_duration > 0 ? 0f : 1f);
    }

    internal void Begin(float duration)
    {
        _duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        Capture();
        // A zero duration takes the value at once; it completes at the next update, so a completion set
        // right after making it still runs.
        if (_duration == 0) ApplyProgress(1f);
    }

    internal bool Dead => _dead || (Subject is not null && Subject.IsDestroyed);

    /// <summary>Stopped or dropped; the target's liveness is not looked at.</summary>
    internal bool Stopped => _dead;

    internal void Drop() => _dead = true;

    /// <summary>One frame; false once the tween should leave the runner.</summary>
    internal bool Advance(float unscaledDelta, float scaledDelta)
    {
        if (_dead) return false;
        if (Subject is not null && Subject.IsDestroyed)
        {
            _dead = true;
            return false;
        }
        if (_finished || !_playing) return true;
        int loops = _effectiveLoops;
        if (_duration == 0)
        {
            Apply(Eases.Evaluate(Ease, 1f));
            if (loops != -1) Finish();
            return !_dead;
        }
        float e = _elapsed + (Unscaled ? unscaledDelta : scaledDelta);
        if (e >= _duration)
        {
            double whole = Math.Floor(e / (double)_duration);
            if (loops != -1 && _loopsDone + whole >= loops)
            {
                _loopsDone = loops - 1;
                _elapsed = _duration;
                ApplyProgress(FinalFraction());
                Finish();
                return !_dead;
            }
            // Endless loops only need the parity of the count.
            _loopsDone = (int)((_loopsDone + whole) % (loops == -1 ? 2 : int.MaxValue));
            e -= (float)(whole * _duration);
            if (e < 0) e = 0;
        }
        _elapsed = e;
        float p = e / _duration;
        Apply(Eases.Evaluate(Ease, Yoyo && (_loopsDone & 1) == 1 ? 1f - p : p));
        return true;
    }

    private float FinalFraction()
    {
        int loops = _effectiveLoops;
        return Yoyo && loops != -1 && loops % 2 == 0 ? 0f : 1f;
    }

    private void Finish()
    {
        _finished = true;
        _playing = false;
        if (!KeepAfterCompletion) _dead = true;
        Action? done = OnComplete;
        if (done == null) return;
        try
        {
            done();
        }
        catch (Exception e)
        {
            Log.Exception(e, Subject);
        }
    }

    private void ApplyProgress(float timeFraction)
    {
        if (Subject is not null && Subject.IsDestroyed) return;
        Apply(Eases.Evaluate(Ease, timeFraction));
    }

    /// <summary>The end itself at full progress, so a finished tween sits exactly on its end value.</summary>
    protected static float Lerp(float a, float b, float p) => p == 1f ? b : a + (b - a) * p;

    protected static Vector3 Lerp(Vector3 a, Vector3 b, float p) => p == 1f ? b : a + (b - a) * p;

    /// <summary>Reads the start value.</summary>
    protected abstract void Capture();

    /// <summary>Writes start + (end - start) × progress.</summary>
    protected abstract void Apply(float progress);
}
