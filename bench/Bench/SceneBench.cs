/*
 * Measures per-frame work of scene components: line strips, particle simulation, and a whole
 * engine step with a GUI panel, particles and a line. Each class resets the engine onto a manual
 * clock in Setup and creates its objects there, so the timed methods only move or step what
 * exists. The first two classes have a baseline doing comparable arithmetic on plain arrays; the
 * last has none and is read for its allocations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// 100 line renderers of 200 points, every point moved and the camera-facing strip built each frame, beside
/// writing the same vertices into one plain array: within 3x, nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class LineRendererBench
{
    private const int Lines = 100, Points = 200;
    private readonly List<LineRenderer> _lines = new();
    private readonly SceneGeometry _geometry = new();
    private Camera _camera = null!;
    /// <summary>
    /// Two vertices per point, one for each edge of the strip: 100 * 200 * 2 = 40,000.
    /// </summary>
    private readonly Vector3[] _plain = new Vector3[Lines * Points * 2];
    /// <summary>
    /// Advanced by both benchmarks and fed into the sine, so the points differ from one call to the
    /// next.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        _camera = new SceneObject("cam").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
        for (int i = 0; i < Lines; i++)
        {
            var l = new SceneObject("line").AddComponent<LineRenderer>();
            l.PointCount = Points;
            _lines.Add(l);
        }
        // One untimed pass, so that first-use work falls in the setup.
        Frame();
    }

    [Benchmark(Baseline = true)]
    public float PlainVertices()
    {
        _frame++;
        int k = 0;
        for (int i = 0; i < Lines; i++)
            for (int p = 0; p < Points; p++)
            {
                var at = new Vector3(p * 0.1f, i + MathF.Sin(p + _frame), 0);
                // Half of a 0.1 wide strip to each side of the point, along a fixed Y axis; no
                // camera is involved here.
                _plain[k++] = at - Vector3.UnitY * 0.05f;
                _plain[k++] = at + Vector3.UnitY * 0.05f;
            }
        return _plain[k - 1].Y;
    }

    [Benchmark]
    public int Frame()
    {
        _frame++;
        int n = 0;
        foreach (LineRenderer l in _lines)
        {
            float i = n;
            for (int p = 0; p < Points; p++) l.SetPoint(p, new Vector3(p * 0.1f, i + MathF.Sin(p + _frame), 0));
            // Emptied for each line, so the geometry holds one line at a time and the returned
            // count is that of the last line.
            _geometry.Clear();
            l.BuildGeometry(_camera, _geometry);
            n++;
        }
        return _geometry.VertexCount;
    }
}

/// <summary>
/// 10 particle systems of 500 live particles stepped for 60 frames beside a plain loop over an array of the
/// same particle structs: within 3x, nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private const int Systems = 10, Live = 500, Steps = 60;
    private readonly List<ParticleSystem> _systems = new();
    private readonly Particle[] _plain = new Particle[Systems * Live];

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        for (int i = 0; i < Systems; i++)
        {
            var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.MaxParticles = Live;
            // The lifetime is far beyond the simulated time, and the single burst equals
            // MaxParticles with no further emission, so the population stays at 500.
            ps.StartLifetime = new ParticleRange(1e6f);
            ps.GravityModifier = 0.1f;
            ps.EmissionRate = 0;
            ps.Bursts = [new ParticleBurst(0, Live)];
            // This first step passes time 0, where the burst is due, so the particles are made
            // before timing starts.
            ps.Simulate(0.01f);
            _systems.Add(ps);
        }
        for (int i = 0; i < _plain.Length; i++) _plain[i] = new Particle { Lifetime = 1e6f, Velocity = Vector3.UnitY };
    }

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        const float h = 1f / 60f;
        // The velocity change per step: 9.81 scaled by the 0.1 gravity modifier of the systems,
        // times h.
        var g = new Vector3(0, -0.981f * h, 0);
        for (int s = 0; s < Steps; s++)
            for (int i = 0; i < _plain.Length; i++)
            {
                ref Particle p = ref _plain[i];
                p.Age += h;
                if (p.Age >= p.Lifetime) continue;
                // Velocity is updated before position, so the new velocity moves the particle. In
                // the first step it goes from 1 to 0.98365 and the position rises by about 0.0164.
                p.Velocity += g;
                p.Position += p.Velocity * h;
            }
        return _plain[0].Position.Y;
    }

    [Benchmark]
    public int SixtyFrames()
    {
        int n = 0;
        for (int s = 0; s < Steps; s++)
            foreach (ParticleSystem ps in _systems)
            {
                ps.Simulate(1f / 60f, false, false);
                // Overwritten each time, so the result is the count of the last system, not a
                // total.
                n = ps.ParticleCount;
            }
        return n;
    }
}

/// <summary>A frame of an engine with a GUI panel, particles and lines but nothing created: nothing allocated.</summary>
[MemoryDiagnoser]
public class SceneFrameBench
{
    private sealed class Panel : ScriptComponent
    {
        public Texture2D? Tex;

        public override void OnGUI()
        {
            Gui.DrawTextureRegion(new Rect(0, 0, 20, 20), Tex, new Rect(0, 0, 0.3f, 1));
            // The source rectangle is x, y, width, height in fractions of the texture: this one
            // covers 0.3 to 0.7, continuing where the first region ends, stretched to 200 wide.
            Gui.DrawTextureRegion(new Rect(20, 0, 200, 20), Tex, new Rect(0.3f, 0, 0.4f, 1));
            Gui.Label(new Rect(0, 30, 100, 20), "steady");
            Gui.Button(new Rect(0, 60, 100, 20), "go");
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        new SceneObject("gui").AddComponent<Panel>().Tex = new Texture2D(4, 4);
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.MaxParticles = 200;
        ps.EmissionRate = 100;
        new SceneObject("line").AddComponent<LineRenderer>().PointCount = 50;
        // Ten steps simulate 0.2 s, so the first GUI passes and, at 100 per second, about 20
        // emitted particles precede the timing.
        for (int i = 0; i < 10; i++) Engine.Step(0.02f);
    }

    [Benchmark]
    public int Frame()
    {
        Engine.Step(0.02f);
        return Gui.Commands.Count;
    }
}
