using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// One engine frame over 10,000 started scripts, beside a plain loop of 10,000 virtual calls of the
/// per-frame update on the same scripts: scripts that override only that update, and scripts that
/// override nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private const int Scripts = 10_000;
    private ScriptComponent[] _plain = null!;

    [Params("Update", "None")]
    public string Overrides { get; set; } = "Update";

    public sealed class UpdateScript : ScriptComponent
    {
        public int Ticks;
        public override void Update() => Ticks++;
    }

    public sealed class IdleScript : ScriptComponent
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Prefs.UseMemory();
        Log.Console = null;
        _plain = new ScriptComponent[Scripts];
        for (int i = 0; i < Scripts; i++)
        {
            var o = new SceneObject("s" + i);
            _plain[i] = Overrides == "Update" ? o.AddComponent<UpdateScript>() : o.AddComponent<IdleScript>();
        }
        Engine.Step(1f / 60); // every script starts
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        ScriptComponent[] plain = _plain;
        for (int i = 0; i < plain.Length; i++) plain[i].Update();
    }

    [Benchmark]
    public void EngineFrame() => Engine.Step(1f / 60);
}
