using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// 100 connections between 200 rectangles. Moving: every rectangle moves each frame and every connection
/// runs its per-frame update, beside moving the same rectangles and computing the same 100 cubic curves
/// of 200 samples into arrays. Still: nothing moves and every connection runs its update, beside a plain
/// pass that reads the 200 changed flags.
/// </summary>
public abstract class ConnectionBenchBase
{
    protected const int Count = 100, Samples = 200;
    protected readonly RectTransform[] _rects = new RectTransform[2 * Count];
    protected readonly Connection[] _connections = new Connection[Count];
    protected readonly Vector3[][] _curves = new Vector3[Count][];
    private float _offset;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        for (int i = 0; i < 2 * Count; i++)
        {
            var rt = new SceneObject("r" + i).AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(40, 40);
            rt.Position = new Vector3(i * 10, i % 7 * 30, 0);
            _rects[i] = rt;
        }
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("c" + i);
            o.AddComponent<LineRenderer>();
            Connection c = o.AddComponent<Connection>();
            c.SetTargets(_rects[2 * i], _rects[2 * i + 1]);
            c.points[0].direction = ConnectionDirection.East;
            c.points[1].direction = ConnectionDirection.West;
            c.RefreshConnection();
            _connections[i] = c;
            _curves[i] = new Vector3[Samples];
        }
        // two frames on, so that the rectangles' own creation no longer reads as a change
        Engine.Step(0.02f);
        Engine.Step(0.02f);
        Engine.Step(0.02f);
    }

    protected void Move()
    {
        _offset = _offset > 100 ? 0 : _offset + 1;
        for (int i = 0; i < _rects.Length; i++) _rects[i].Position = new Vector3(i * 10, i % 7 * 30 + _offset, 0);
    }

}

[MemoryDiagnoser]
public class ConnectionMovingBench : ConnectionBenchBase
{
    [Benchmark(Baseline = true)]
    public Vector3 PlainCurves()
    {
        Move();
        Vector3 sum = default;
        for (int k = 0; k < Count; k++)
        {
            RectTransform a = _rects[2 * k], b = _rects[2 * k + 1];
            Vector3 p0 = a.TransformPoint(new Vector3(20, 0, 0)), c0 = p0 + a.Right;
            Vector3 p1 = b.TransformPoint(new Vector3(-20, 0, 0)), c1 = p1 - b.Right;
            Vector3[] curve = _curves[k];
            for (int i = 0; i < Samples; i++)
            {
                float t = i / (float)(Samples - 1), u = 1 - t;
                curve[i] = u * u * u * p0 + 3 * u * u * t * c0 + 3 * u * t * t * c1 + t * t * t * p1;
            }
            sum += curve[Samples / 2];
        }
        return sum;
    }

    [Benchmark]
    public Vector3 MovingConnections()
    {
        Move();
        for (int k = 0; k < Count; k++) _connections[k].Update();
        return _connections[0].Transform.Position;
    }

}

[MemoryDiagnoser]
public class ConnectionStillBench : ConnectionBenchBase
{
    [Benchmark(Baseline = true)]
    public int PlainFlagPass()
    {
        int n = 0;
        for (int i = 0; i < _rects.Length; i++)
            if (_rects[i].Changed) n++;
        return n;
    }

    [Benchmark]
    public Vector3 StillConnections()
    {
        for (int k = 0; k < Count; k++) _connections[k].Update();
        return _connections[0].Transform.Position;
    }
}
