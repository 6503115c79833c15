using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// A message to one object among 10,000 named objects, sent and delivered in the next frame, beside
/// a dictionary lookup of the receiver and a direct call. Target: within 3x.
/// </summary>
[MemoryDiagnoser]
public class SendMessageBench
{
    private const int Objects = 10_000;
    private const int Messages = 1_000;
    private Dictionary<string, Receiver> _byName = null!;
    private string _target = null!;

    public sealed class Receiver : ScriptComponent
    {
        public int Count;

        public void OnLogin(string text) => Count += text.Length;
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset(new ManualClock());
        Log.Console = null;
        _byName = new Dictionary<string, Receiver>();
        _target = "Object" + (Objects / 2);
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("Object" + i);
            if (i == Objects / 2) _byName[_target] = o.AddComponent<Receiver>();
        }
        for (int i = 0; i < Objects; i++) _byName.TryAdd("Object" + i, _byName[_target]);
        Engine.Step(0.016f); // started
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int LookupAndDirectCall()
    {
        Receiver r = null!;
        for (int i = 0; i < Messages; i++)
        {
            r = _byName[_target];
            r.OnLogin("{}");
        }
        return r.Count;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void SendAndDeliver()
    {
        for (int i = 0; i < Messages; i++) Engine.SendMessage(_target, "OnLogin", "{}");
        Engine.Step(0.016f);
    }
}
