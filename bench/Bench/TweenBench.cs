using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// 1,000 running float tweens stepped for 600 frames, beside a plain loop that applies the same ease to
/// 1,000 floats in an array; and making, running and completing 1,000 tweens (bytes per tween = allocated / 1,000).
/// </summary>
[MemoryDiagnoser]
public class TweenStepBench
{
    private const int Count = 1000, FrameCount = 600;
    private const float Dt = 1f / 60f, Duration = 1000f;
    private readonly float[] _values = new float[Count];
    private readonly float[] _plain = new float[Count];
    private readonly float[] _elapsed = new float[Count];
    // Data, as in a tween: a constant here would let the compiler fold the ease table away.
    private Ease _ease = Ease.InOutQuad;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            Tween t = Tweens.Float(() => _values[k], v => _values[k] = v, 100f, Duration);
            t.Ease = _ease;
            t.Loops = -1;
        }
        GameTime.Delta = GameTime.UnscaledDelta = Dt;
    }

    [Benchmark(Baseline = true)]
    public float PlainEaseLoop()
    {
        for (int f = 0; f < FrameCount; f++)
        {
            for (int i = 0; i < Count; i++)
            {
                float e = _elapsed[i] += Dt;
                if (e >= Duration) _elapsed[i] = e -= Duration;
                _plain[i] = 100f * Eases.Evaluate(_ease, e / Duration);
            }
        }
        return _plain[0];
    }

    [Benchmark]
    public float StepRunningTweens()
    {
        for (int f = 0; f < FrameCount; f++) TweenRunner.RunFrame();
        return _values[0];
    }
}

[MemoryDiagnoser]
public class TweenLifeBench
{
    private const int Count = 1000;
    private float _value;
    private Func<float> _get = null!;
    private Action<float> _set = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _get = () => _value;
        _set = v => _value = v;
        _ = TweenRunner.Current;
        GameTime.Delta = GameTime.UnscaledDelta = 1f / 60f;
    }

    /// <summary>Allocated bytes / 1,000 is the cost of one tween.</summary>
    [Benchmark]
    public float MakeRunAndComplete1000()
    {
        for (int i = 0; i < Count; i++) Tweens.Float(_get, _set, 1f, 0.05f);
        for (int f = 0; f < 4; f++) TweenRunner.RunFrame();
        return _value;
    }
}
