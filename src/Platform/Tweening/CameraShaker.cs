using System.Numerics;

namespace Platform;

public enum ShakeState
{
    FadingIn,
    Sustained,
    FadingOut,
    Inactive,
}

/// <summary>
/// Shakes its object: after the after-updates step it takes off the offset it added the frame
/// before and adds the sum of its running shakes, so other movers compose with it and the object is
/// where they left it once no shake runs.
/// </summary>
public sealed class CameraShaker : ScriptComponent
{
    private static readonly List<CameraShaker> s_live = new();
    private static int s_generation = -1;
    private static int s_seed;
    private static CameraShaker? s_instance;

    private readonly List<ShakeInstance> _shakes = new();
    private Vector3 _posOffset;
    private Quaternion _rotOffset = Quaternion.Identity;
    private Vector3 _writtenPos, _basePos;
    private Quaternion _writtenRot, _baseRot;
    private bool _applied;

    /// <summary>Influences of a one-shot shake until its handle sets others.</summary>
    public Vector3 DefaultPositionInfluence = new(0.15f, 0.15f, 0.15f);

    public Vector3 DefaultRotationInfluence = new(1f, 1f, 1f);

    public IReadOnlyList<ShakeInstance> Shakes => _shakes;

    /// <summary>The shaker that the shell uses; the scene puts it on the main camera.</summary>
    public static CameraShaker? Instance => EngineObject.IsAlive(s_instance) ? s_instance : null;

    /// <summary>
    /// <see cref="Instance"/>, else a new shaker on the main camera; none, with a warning, when there is no
    /// main camera.
    /// </summary>
    public static CameraShaker? Current
    {
        get
        {
            if (Instance is { } s) return s;
            Camera? main = Camera.Main;
            if (EngineObject.IsNone(main))
            {
                Log.Warning("no main camera to shake; the shake is refused");
                return null;
            }
            return main!.SceneObject.GetComponent<CameraShaker>() ?? main.SceneObject.AddComponent<CameraShaker>();
        }
    }

    public override void Awake()
    {
        Live();
        s_live.Add(this);
        if (Instance == null) s_instance = this;
    }

    public override void OnDestroy()
    {
        s_live.Remove(this);
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        if (_applied && !SceneObject.IsDestroyed && !SceneObject.Dying) TakeOff();
    }

    /// <summary>Starts a shake that holds until its handle's fade-out.</summary>
    public ShakeInstance StartShake(float magnitude, float roughness, float fadeIn, Vector3 posInfluence, Vector3 rotInfluence, int? seed = null)
    {
        var s = new ShakeInstance(magnitude, roughness, fadeIn, 0f, sustain: true, seed ?? NextSeed())
        {
            PositionInfluence = posInfluence,
            RotationInfluence = rotInfluence,
        };
        _shakes.Add(s);
        return s;
    }

    /// <summary>Starts a shake that fades in, then at once out, and is deleted.</summary>
    public ShakeInstance ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut, int? seed = null)
    {
        var s = new ShakeInstance(magnitude, roughness, fadeIn, fadeOut, sustain: false, seed ?? NextSeed())
        {
            PositionInfluence = DefaultPositionInfluence,
            RotationInfluence = DefaultRotationInfluence,
        };
        _shakes.Add(s);
        return s;
    }

    private static int NextSeed() => Interlocked.Increment(ref s_seed) * 7919;

    private static void Live()
    {
        if (s_generation == Engine.Generation) return;
        s_generation = Engine.Generation;
        s_live.Clear();
        s_instance = null;
    }

    /// <summary>The engine's shake step, once per frame after the after-updates step.</summary>
    internal static void RunFrame()
    {
        Live();
        float dt = GameTime.Delta;
        for (int i = 0; i < s_live.Count; i++)
        {
            CameraShaker s = s_live[i];
            if (s.IsDestroyed) continue;
            s.Apply(dt);
        }
    }

    private void Apply(float dt)
    {
        Transform t = Transform;
        if (_applied) TakeOff();
        if (!IsActiveAndEnabled) return;
        Vector3 pos = Vector3.Zero, rot = Vector3.Zero;
        bool any = false;
        for (int i = 0; i < _shakes.Count; i++)
        {
            ShakeInstance s = _shakes[i];
            Vector3 n = s.Step(dt);
            if (s.State == ShakeState.Inactive)
            {
                if (s.DeleteOnInactive) _shakes.RemoveAt(i--);
                continue;
            }
            pos += n * s.PositionInfluence;
            rot += n * s.RotationInfluence;
            any = true;
        }
        if (!any) return;
        _basePos = t.LocalPosition;
        _baseRot = t.LocalRotation;
        _posOffset = pos;
        _rotOffset = MathUtil.FromEuler(rot);
        t.LocalPosition = _basePos + pos;
        t.LocalRotation = _baseRot * _rotOffset;
        _writtenPos = t.LocalPosition;
        _writtenRot = t.LocalRotation;
        _applied = true;
    }

    private void TakeOff()
    {
        Transform t = Transform;
        // Untouched since the last frame: back to the exact resting values; moved by someone else: keep their change.
        t.LocalPosition = t.LocalPosition == _writtenPos ? _basePos : t.LocalPosition - _posOffset;
        t.LocalRotation = t.LocalRotation == _writtenRot ? _baseRot : t.LocalRotation * Quaternion.Inverse(_rotOffset);
        _applied = false;
    }
}
