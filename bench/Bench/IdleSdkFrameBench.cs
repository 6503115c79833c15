using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Android;

namespace Bench;

/// <summary>
/// An idle frame with the publisher SDK facade and handler, the advert queue and the payment manager
/// in the world, beside an idle frame of a world without them. Target: within 1.2x and no allocation.
/// </summary>
[MemoryDiagnoser]
public class IdleSdkFrameBench
{
    private const int Frames = 1000;

    [GlobalSetup(Target = nameof(EmptyWorld))]
    public void SetupEmpty()
    {
        Log.Console = null;
        Engine.Reset(new ManualClock());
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
    public void EmptyWorld()
    {
        for (int i = 0; i < Frames; i++) Engine.Step(0.016f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void WithSdkFacades()
    {
        for (int i = 0; i < Frames; i++) Engine.Step(0.016f);
    }
}
