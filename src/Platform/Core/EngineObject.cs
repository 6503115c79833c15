namespace Platform;

/// <summary>
/// Root of every engine object. A destroyed object reads as none: it compares equal to null and
/// converts to false. C# <c>is null</c>, <c>?.</c> and <c>??</c> bypass these operators, so generic
/// code must test liveness through <see cref="IsNone"/> (or the operators on this type).
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name;

    protected EngineObject(string? name = null)
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
        _name = name ?? string.Empty;
    }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed { get; private set; }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Set while the destruction callbacks run; the object still reads as alive then.</summary>
    internal bool Dying;

    /// <summary>None: a missing reference or an object the engine has destroyed.</summary>
    public static bool IsNone(EngineObject? o) => o is null || o.IsDestroyed;

    public static bool IsAlive(EngineObject? o) => !IsNone(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = IsNone(a), bNone = IsNone(b);
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => !IsNone(o);

    public override bool Equals(object? obj) => obj switch
    {
        null => IsDestroyed,
        EngineObject other => this == other,
        _ => false,
    };

    public override int GetHashCode() => InstanceId;

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame; none is ignored.</summary>
    public static void Destroy(EngineObject? o) => Engine.Destroy(o, immediate: false);

    /// <summary>Destroys now; none is ignored.</summary>
    public static void DestroyImmediate(EngineObject? o) => Engine.Destroy(o, immediate: true);

    /// <summary>Called once when the engine destroys the object.</summary>
    internal virtual void OnEngineDestroy() { }
}
