namespace Platform;

/// <summary>
/// A value over time through keys: cubic Hermite between neighbouring keys, the first and last values held
/// outside them. Templates save it as its list of keys.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private Keyframe[] _keys = [];

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>A copy of the keys in time order; setting sorts a copy of what is given.</summary>
    [Serialized]
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            Keyframe[] k = value == null ? [] : (Keyframe[])value.Clone();
            Array.Sort(k, static (a, b) => a.Time.CompareTo(b.Time));
            _keys = k;
        }
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Where the curve ends: the time of its last key, 0 without keys.</summary>
    public float LastKeyTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>Adds a flat key; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), "a key's time must be a finite number");
        int i = 0;
        while (i < _keys.Length && _keys[i].Time < key.Time) i++;
        if (i < _keys.Length && _keys[i].Time == key.Time) return -1;
        var k = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, k, 0, i);
        k[i] = key;
        Array.Copy(_keys, i, k, i + 1, _keys.Length - i);
        _keys = k;
        return i;
    }

    public float Evaluate(float time)
    {
        Keyframe[] k = _keys;
        if (k.Length == 0) return 0f;
        if (!(time > k[0].Time)) return k[0].Value; // NaN holds the first value too
        if (time >= k[^1].Time) return k[^1].Value;
        int hi = 1;
        while (k[hi].Time <= time) hi++;
        Keyframe a = k[hi - 1], b = k[hi];
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
