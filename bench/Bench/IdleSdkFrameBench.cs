using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Android;

namespace Bench;

/// <summary>
/// An idle frame with the publisher SDK facade and handler, the advert queue and the payment manager
/// in the world, beside an idle frame of a world with as many components whose update does nothing:
/// what the facades add of their own. Target: within 1.2x and no allocation beyond the baseline's.
/// </summary>
[MemoryDiagnoser]
public class IdleSdkFrameBench
{
    private const int Frames = 1000;

    public sealed class Idle : ScriptComponent
    {
        public override void Update() { }
    }

    [GlobalSetup(Target = nameof(IdleComponents))]
    public void SetupIdle()
    {
        Log.Console = null;
        Engine.Reset(new ManualClock());
        foreach (string name in new[] { "VParvoSdk", "VAdManager", "ParvoSdkHandler", "PayManager" })
            new SceneObject(name).AddComponent<Idle>();
        Engine.Step(0.016f);
        Engine.Step(0.016f);
    }

    [GlobalSetup(Target = nameof(WithSdkFacades))]
    public void SetupFacades()
    {
        Log.Console = null;
        Engine.Reset(new ManualClock());
        DeviceStandIn device = DeviceStandIn.Create(new DeviceSettings { IdFile = Path.Combine(Path.GetTempPath(), "bench-device-ids") }).Install();
        ParvoSdkStandIn.Install(device.Bridge);
        PayBridgeStandIn.Install(device.Bridge);
        _ = VParvoSdk.Instance;
        _ = VAdManager.Instance;
        new SceneObject("ParvoSdkHandler").AddComponent<ParvoSdkHandler>();
        new SceneObject("PayManager").AddComponent<PayManager>();
        Engine.Step(0.016f);
        Engine.Step(0.016f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void IdleComponents()
    {
        for (int i = 0; i < Frames; i++) Engine.Step(0.016f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void WithSdkFacades()
    {
        for (int i = 0; i < Frames; i++) Engine.Step(0.016f);
    }
}
