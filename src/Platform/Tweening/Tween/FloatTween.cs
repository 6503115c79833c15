namespace Platform;

/// <summary>A float through a getter and a setter.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _end;
    private float _start;

    internal FloatTween(Func<float> get, Action<float> set, float end)
    {
        _get = get;
        _set = set;
        _end = end;
    }

    protected override void Capture() => _start = _get();

    protected override void Apply(float progress) => _set(Lerp(_start, _end, progress));
}
