using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

public enum ParticleShape
{
    /// <summary>From a point, outwards in every direction.</summary>
    Sphere = 0,
    /// <summary>From a disc of the radius, outwards along +z within the angle.</summary>
    Cone = 1,
}

public enum ParticleSpace { Local = 0, World = 1 }

/// <summary>
/// Emits and moves particles; its <see cref="ParticleRenderer"/> on the same object draws them. Stepped
/// by the engine each frame after the late per-frame callbacks, by game time or, with
/// <see cref="UseUnscaledTime"/>, real time. A copy from a template starts with its state reset.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>No more live particles than this, whatever a template asks.</summary>
    public const int ParticleLimit = 100_000;

    // Simulation goes in steps of at most this, and at most MaxSteps steps per advance.
    private const float StepLength = 1f / 30f;
    private const int MaxSteps = 2000;

    private static readonly List<ParticleSystem> s_all = new();
    private Particle[] _particles = [];
    private int _count;
    private ParticleRandom _random;
    private bool _playing, _paused, _emitting, _started;
    private float _time, _emitDebt, _cycleTime;

    public ParticleSystem()
    {
        s_all.Add(this);
    }

    [Serialized] public float Duration { get; set; } = 5f;
    [Serialized] public bool Looping { get; set; } = true;
    [Serialized] public bool PlayOnAwake { get; set; } = true;
    [Serialized] public float StartDelay { get; set; }
    [Serialized] public ParticleRange StartLifetime { get; set; } = new(5f);
    [Serialized] public ParticleRange StartSpeed { get; set; } = new(5f);
    [Serialized] public ParticleRange StartSize { get; set; } = new(1f);
    [Serialized] public ParticleColorRange StartColor { get; set; } = new(Color.White);
    /// <summary>Times the downward pull of 9.81 units per second squared.</summary>
    [Serialized] public float GravityModifier { get; set; }
    [Serialized] public int MaxParticles { get; set; } = 1000;
    [Serialized] public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    [Serialized] public bool UseUnscaledTime { get; set; }
    /// <summary>0: a new seed at each play.</summary>
    [Serialized] public uint RandomSeed { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    [Serialized] public float EmissionRate { get; set; } = 10f;
    [Serialized] public ParticleBurst[] Bursts { get; set; } = [];
    [Serialized] public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    [Serialized] public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half angle of the cone in degrees.</summary>
    [Serialized] public float ShapeAngle { get; set; } = 25f;
    [Serialized] public bool ColorOverLifetimeEnabled { get; set; }
    [Serialized] public Gradient ColorOverLifetime { get; set; } = new();
    [Serialized] public bool SizeOverLifetimeEnabled { get; set; }
    /// <summary>Size factor over the particle's age (0 at birth, 1 at death); a straight fall from 1 to 0 until set.</summary>
    [Serialized] public AnimationCurve SizeOverLifetime { get; set; } = new(new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1));

    /// <summary>Emitting, or not stopped while particles live.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    public bool IsEmitting => _playing && !_paused && _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;

    /// <summary>The live particles, in the system's simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>This system, and with children the systems on the objects below it, depth first.</summary>
    private void ForTree<T>(bool withChildren, T arg, Action<ParticleSystem, T> act)
    {
        act(this, arg);
        if (!withChildren) return;
        List<Transform> children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) ForChildren(children[i], arg, act);
    }

    private static void ForChildren<T>(Transform t, T arg, Action<ParticleSystem, T> act)
    {
        List<Component> comps = t.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleSystem ps && !ps.IsDestroyed) act(ps, arg);
        List<Transform> children = t.ChildList;
        for (int i = 0; i < children.Count; i++) ForChildren(children[i], arg, act);
    }

    public void Play(bool withChildren = true) => ForTree(withChildren, 0, static (ps, _) => ps.PlayOne());

    private void PlayOne()
    {
        _started = true;
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_playing && _emitting) return;
        Begin();
    }

    private void Begin()
    {
        _playing = true;
        _emitting = true;
        _paused = false;
        _time = 0;
        _cycleTime = 0;
        _emitDebt = 0;
        uint seed = RandomSeed != 0 ? RandomSeed : (uint)GameRandom.NextUInt();
        _random = new ParticleRandom(seed);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => ForTree(withChildren, clear, static (ps, clear) =>
    {
        ps._emitting = false;
        ps._paused = false;
        if (clear) ps.ClearOne();
        if (ps._count == 0) ps._playing = false;
    });

    public void Pause(bool withChildren = true) => ForTree(withChildren, 0, static (ps, _) =>
    {
        if (ps._playing) ps._paused = true;
    });

    public void Clear(bool withChildren = true) => ForTree(withChildren, 0, static (ps, _) => ps.ClearOne());

    private void ClearOne() => _count = 0;

    /// <summary>
    /// Advances by <paramref name="time"/> seconds at once and leaves the system paused there; with
    /// <paramref name="restart"/> it first starts afresh, else it goes on from where it is.
    /// </summary>
    public void Simulate(float time, bool withChildren = true, bool restart = true) => ForTree(withChildren, (time, restart), static (ps, a) =>
    {
        (float time, bool restart) = a;
        ps._started = true;
        if (restart || !ps._playing)
        {
            ps.ClearOne();
            ps.Begin();
        }
        ps._paused = false;
        ps.Advance(time);
        ps._paused = ps._playing;
    });

    private void Advance(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt)) return;
        int steps = Math.Min(MaxSteps, (int)MathF.Ceiling(dt / StepLength));
        float h = dt / steps;
        for (int i = 0; i < steps; i++) StepOnce(h);
    }

    private void StepOnce(float h)
    {
        Vector3 gravity = new(0, -9.81f * GravityModifier * h, 0);
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.Age += h;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * h;
        }
        if (!_emitting) return;
        float before = _time - StartDelay;
        _time += h;
        float now = _time - StartDelay;
        if (now <= 0) return;
        if (before < 0) before = 0;
        float duration = MathF.Max(Duration, 1e-3f);
        while (true)
        {
            int cycle = (int)(before / duration);
            float cycleStart = cycle * duration;
            float from = before - cycleStart, to = MathF.Min(now - cycleStart, duration);
            if (!Looping && cycle > 0)
            {
                _emitting = false;
                break;
            }
            foreach (ParticleBurst b in Bursts)
                if (b.Time >= from && b.Time < to) Emit(b.Count);
            _emitDebt += EmissionRate * (to - from);
            // a rate from a template may be absurd: owe no more than the system can hold
            if (!(_emitDebt <= ParticleLimit)) _emitDebt = float.IsNaN(_emitDebt) ? 0 : ParticleLimit;
            int whole = (int)_emitDebt;
            if (whole > 0)
            {
                Emit(whole);
                _emitDebt -= whole;
            }
            _cycleTime = to;
            if (now - cycleStart <= duration) break;
            before = cycleStart + duration;
            if (!Looping)
            {
                _emitting = false;
                break;
            }
        }
    }

    private void Emit(int n)
    {
        int limit = Math.Clamp(MaxParticles, 0, ParticleLimit);
        n = Math.Min(n, limit - _count);
        if (n <= 0) return;
        if (_count + n > _particles.Length) Array.Resize(ref _particles, Math.Min(limit, Math.Max(_count + n, _particles.Length * 2)));
        Matrix4x4 toWorld = SimulationSpace == ParticleSpace.World ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        Quaternion turn = SimulationSpace == ParticleSpace.World ? Transform.Rotation : Quaternion.Identity;
        for (int k = 0; k < n; k++)
        {
            Vector3 dir, at;
            if (Shape == ParticleShape.Sphere)
            {
                dir = RandomDirection();
                at = dir * (ShapeRadius * _random.Next01());
            }
            else
            {
                float a = _random.Next01() * MathF.Tau, r = ShapeRadius * MathF.Sqrt(_random.Next01());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                float spread = Math.Clamp(ShapeAngle, 0, 90) * MathUtil.Deg2Rad * MathF.Sqrt(_random.Next01());
                dir = new Vector3(MathF.Cos(a) * MathF.Sin(spread), MathF.Sin(a) * MathF.Sin(spread), MathF.Cos(spread));
                at = disc;
            }
            _particles[_count++] = new Particle
            {
                Position = Vector3.Transform(at, toWorld),
                Velocity = Vector3.Transform(dir, turn) * StartSpeed.Pick(ref _random),
                Lifetime = MathF.Max(StartLifetime.Pick(ref _random), 1e-4f),
                Size = StartSize.Pick(ref _random),
                Color = StartColor.Pick(ref _random),
            };
        }
    }

    private Vector3 RandomDirection()
    {
        float z = _random.Next01() * 2 - 1, a = _random.Next01() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    /// <summary>The particle's colour and size now, by age.</summary>
    internal (Color Color, float Size) Look(in Particle p)
    {
        float t = p.Age / p.Lifetime;
        Color c = p.Color;
        if (ColorOverLifetimeEnabled) c *= ColorOverLifetime.Evaluate(t);
        float size = p.Size;
        if (SizeOverLifetimeEnabled && SizeOverLifetime != null) size *= SizeOverLifetime.Evaluate(t);
        return (c, size);
    }

    /// <summary>The engine's per-frame step of every playing system.</summary>
    internal static void StepAll()
    {
        s_all.RemoveAll(static ps => ps.IsDestroyed);
        Span<ParticleSystem> all = CollectionsMarshal.AsSpan(s_all);
        for (int i = 0; i < all.Length; i++)
        {
            ParticleSystem ps = all[i];
            if (!ps.IsActiveAndEnabled) continue;
            if (!ps._started)
            {
                ps._started = true;
                if (ps.PlayOnAwake) ps.Begin();
            }
            if (!ps._playing || ps._paused) continue;
            ps.Advance(ps.UseUnscaledTime ? GameTime.UnscaledDelta : GameTime.Delta);
            if (!ps._emitting && ps._count == 0) ps._playing = false;
        }
    }
}
