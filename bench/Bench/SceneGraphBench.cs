using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// The weighted draw over 100 out links beside a plain loop that draws the same r and sums the same
/// probabilities from an integer array until the sum reaches it, and beside the same loop over the nodes.
/// </summary>
[MemoryDiagnoser]
public class WaypointDrawBench
{
    private const int Outs = 100;
    private VWayPoint _from = null!;
    private int[] _weights = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _from = new SceneObject("from").AddComponent<VWayPoint>();
        for (int i = 0; i < Outs; i++) _from.addOutWayPoint(new SceneObject("n" + i).AddComponent<VWayPoint>());
        _weights = _from.outs.Select(o => o.pointData.probability).ToArray();
        GameRandom.Seed = 7;
    }

    [Benchmark(Baseline = true)]
    public int PlainSum()
    {
        int r = GameRandom.Range(0, 100);
        int[] w = _weights;
        int sum = 0;
        for (int i = 0; i < w.Length; i++)
        {
            sum += w[i];
            if (sum >= r) return i;
        }
        return -1;
    }

    [Benchmark]
    public VWayPoint? Draw() => _from.getNextWaypoint(false);

    /// <summary>The same walk written out over the nodes: what reading weights through the nodes costs by itself.</summary>
    [Benchmark]
    public int PlainNodeLoop()
    {
        int r = GameRandom.Range(0, 100);
        List<VWayPoint> w = _from.outs;
        int sum = 0;
        for (int i = 0; i < w.Count; i++)
        {
            sum += w[i].pointData.probability;
            if (sum >= r) return i;
        }
        return -1;
    }
}

/// <summary>The direction of a displacement beside a bare atan2 of the same displacement.</summary>
[MemoryDiagnoser]
public class GridDirectionBench
{
    private readonly Vector3[] _to = new Vector3[64];
    private readonly Vector3 _from = new(10, 20, 0);
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < _to.Length; i++)
        {
            float a = i * MathF.Tau / _to.Length;
            _to[i] = _from + new Vector3(233 * MathF.Cos(a), 104 * MathF.Sin(a), 0);
        }
    }

    [Benchmark(Baseline = true)]
    public float BareAtan2()
    {
        Vector3 to = _to[_next = (_next + 1) & 63];
        return MathF.Atan2(to.Y - _from.Y, to.X - _from.X);
    }

    [Benchmark]
    public GridDir Direction()
    {
        Vector3 to = _to[_next = (_next + 1) & 63];
        return ExploreGrid.GetPosDir(_from, to);
    }
}
