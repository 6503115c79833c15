using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// One timer pass over 1,000 running timers when none fires, per timer, beside a plain loop that
/// reads the same records. The pass must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TimerPassBench
{
    private const int Timers = 1000;
    private VTimer _service = null!;
    private List<VTimer.TimerInfo> _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        var clock = new ManualClock();
        Engine.Reset(clock);
        Log.Console = null;
        _service = VTimer.Instance;
        _list = new List<VTimer.TimerInfo>(Timers);
        for (int i = 0; i < Timers; i++)
        {
            var t = new VTimer.TimerInfo(1e9, true, (_, _) => { }, null) { RealTime = i % 2 == 0 };
            t.Start();
            _list.Add(t);
        }
        clock.Advance(0.001); // the clocks move, yet no timer comes near its expiry
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Timers)]
    public double PlainLoop()
    {
        double sum = 0;
        foreach (VTimer.TimerInfo t in _list)
        {
            if (t.Pause) continue;
            sum += t.Left * t.Speed;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Timers)]
    public void TimerPass() => _service.Update();
}
