using System.Numerics;

namespace Platform;

/// <summary>
/// One shake: smooth noise of a magnitude, changing at the speed of its roughness, weighted per axis by
/// its position and rotation (degrees) influences, and faded in and out.
/// </summary>
public sealed class ShakeInstance
{
    private readonly uint _seed;
    private readonly bool _sustain;
    private float _fade;
    private float _fadeInTime;
    private float _fadeOutTime;
    private float _tick;

    internal ShakeInstance(float magnitude, float roughness, float fadeIn, float fadeOut, bool sustain, int seed)
    {
        Magnitude = magnitude;
        Roughness = roughness;
        _sustain = sustain;
        _seed = (uint)seed;
        _fadeInTime = Math.Max(0f, fadeIn);
        _fadeOutTime = Math.Max(0f, fadeOut);
        if (_fadeInTime > 0)
        {
            State = ShakeState.FadingIn;
        }
        else
        {
            _fade = 1f;
            State = ShakeState.Sustained;
            if (!sustain) StartFadeOut(_fadeOutTime);
        }
    }

    public float Magnitude { get; set; }

    public float Roughness { get; set; }

    public Vector3 PositionInfluence { get; set; }

    public Vector3 RotationInfluence { get; set; }

    public ShakeState State { get; private set; }

    /// <summary>Strength from 0 to 1 through the fades.</summary>
    public float Fade => _fade;

    /// <summary>Deleted from its shaker once inactive, after its fade-out.</summary>
    public bool DeleteOnInactive { get; private set; }

    /// <summary>Fades out over <paramref name="time"/> seconds (0 ends it at once), then the shake is deleted.</summary>
    public void StartFadeOut(float time)
    {
        DeleteOnInactive = true;
        if (State == ShakeState.Inactive) return;
        if (!(time > 0))
        {
            _fade = 0;
            State = ShakeState.Inactive;
            return;
        }
        _fadeOutTime = time;
        State = ShakeState.FadingOut;
    }

    /// <summary>Advances by <paramref name="dt"/> and returns this frame's noise times magnitude and fade.</summary>
    internal Vector3 Step(float dt)
    {
        switch (State)
        {
            case ShakeState.FadingIn:
                _fade += dt / _fadeInTime;
                if (_fade >= 1f)
                {
                    float over = (_fade - 1f) * _fadeInTime;
                    _fade = 1f;
                    State = ShakeState.Sustained;
                    if (!_sustain)
                    {
                        StartFadeOut(_fadeOutTime);
                        if (State == ShakeState.FadingOut) _fade -= over / _fadeOutTime;
                    }
                }
                break;
            case ShakeState.FadingOut:
                _fade -= dt / _fadeOutTime;
                break;
        }
        if (State == ShakeState.FadingOut && _fade <= 0f)
        {
            _fade = 0;
            State = ShakeState.Inactive;
        }
        if (State == ShakeState.Inactive) return Vector3.Zero;
        _tick += dt * Roughness;
        var n = new Vector3(Noise(_tick, 0), Noise(_tick, 1), Noise(_tick, 2));
        return n * (Magnitude * _fade);
    }

    /// <summary>Smooth value noise in [-1, 1] on a seeded lattice.</summary>
    private float Noise(float x, uint channel)
    {
        float f = MathF.Floor(x);
        int i = (int)f;
        float u = x - f;
        u = u * u * (3f - 2f * u);
        float a = Lattice(i, channel), b = Lattice(i + 1, channel);
        return a + (b - a) * u;
    }

    private float Lattice(int i, uint channel)
    {
        uint h = (uint)i * 0x9E3779B1u ^ _seed * 0x85EBCA77u ^ (channel + 1) * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }
}
