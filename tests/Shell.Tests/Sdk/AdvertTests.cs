/*
 * Checks that the advert manager hands out ids without loading anything and answers queued states
 * through callbacks. AddCallback only queues; the answer and its "adInfo" log line come when a
 * frame runs, so the tests add, call Frames and then compare. The same queue is exercised from C#
 * and from Lua, and a last class checks that idle updates cost no allocation and no Java call.
 */
using Platform;

namespace Shell.Tests.Sdk;

public class AdvertTests : ShellTestBase
{
    private List<string> Infos()
    {
        // ToList runs inside the lock, so the filtering is finished before another thread can add
        // a line.
        lock (Logged) return Logged.Where(l => l.Kind == LogKind.Info && l.Message.StartsWith("adInfo", StringComparison.Ordinal)).Select(l => l.Message).ToList();
    }

    [Fact]
    public void AdvertIdsCountUpAndNothingIsEverLoaded()
    {
        VAdManager ads = VAdManager.Instance;
        int first = ads.LoadRewardAd("unit", null);
        // Compared with the first id, so the test assumes no starting number; a null callback uses
        // up an id as well.
        Assert.Equal(first + 1, ads.LoadRewardAd("unit", _ => { }));
        Assert.False(ads.IsRewardAdLoaded(first));
        Assert.False(ads.IsAnyRewardAdLoaded());
        Assert.True(ads.CacheRewardAd);
        Assert.Equal("VAdManager", ads.SceneObject.Name);
    }

    [Theory]
    [InlineData(VAdManager.AdState.EarnedReward, "adInfo EarnedReward 5", 5)]
    [InlineData(VAdManager.AdState.Closed, "adInfo Closed 6", 6)]
    [InlineData(VAdManager.AdState.Inited, "adInfo Inited 20", null)]
    public void AQueuedStateReachesItsIntegerCallbackInTheNextFrame(VAdManager.AdState state, string line, int? expected)
    {
        var got = new List<int>();
        VAdManager.Instance.AddCallback(state, (Action<int>)got.Add);
        Assert.Empty(got);
        Frames(1);
        Assert.Equal([line], Infos());
        Assert.Equal(expected == null ? [] : [expected.Value], got);
    }

    [Fact]
    public void InitedCallsTheBoolCallbackWithTrue()
    {
        var got = new List<bool>();
        VAdManager.Instance.AddCallback(VAdManager.AdState.Inited, (Action<bool>)got.Add);
        Frames(1);
        Assert.Equal([true], got);
        // A second frame shows that the entry was removed after its one answer.
        Frames(1);
        Assert.Equal([true], got);
    }

    [Fact]
    public void ACallbackThatQueuesAnotherIsAnsweredInTheSameFrame()
    {
        VAdManager ads = VAdManager.Instance;
        var got = new List<int>();
        ads.AddCallback(VAdManager.AdState.Opening, (int s) =>
        {
            got.Add(s);
            ads.AddCallback(VAdManager.AdState.EarnedReward, (Action<int>)got.Add);
        });
        Frames(1);
        // The second callback is queued while the first one runs, yet one frame answers both: the
        // queue has to be worked until it is empty, not from a copy taken at the start.
        Assert.Equal([3, 5], got);
        Assert.Empty(ads.toCallbackQueue);
    }
}

public class AdvertScriptTests : Shell.Tests.LuaBridge.LuaTestBase
{
    [Fact]
    public void AScriptFunctionIsTheBoolCallbackForInitedAndTheIntegerOneOtherwise()
    {
        Lua.DoString("""
            local ads = VAdManager.Instance
            ads:AddCallback(VAdManager.AdState.Inited, function(v) journal('inited ' .. tostring(v)) end)
            ads:AddCallback(VAdManager.AdState.EarnedReward, function(v) journal('reward ' .. tostring(v)) end)
            local id = ads:LoadRewardAd('unit', function() end)
            journal('next ' .. tostring(ads:LoadRewardAd('unit', nil) - id))
            ads.CacheRewardAd = false
            """);
        Frames(1);
        // "next 1" comes first although it is written last, because both callbacks wait for the
        // frame.
        Assert.Equal(["next 1", "inited true", "reward 5"], Journal);
        Assert.False(VAdManager.Instance.CacheRewardAd);
    }
}

public class IdleFrameTests : Shell.Tests.Sdk.SdkTestBase
{
    [Fact]
    public void AnIdleFrameAllocatesNothingAndMakesNoJavaCall()
    {
        VAdManager ads = VAdManager.Instance;
        new SceneObject("ParvoSdkHandler").AddComponent<ParvoSdkHandler>();
        new SceneObject("PayManager").AddComponent<PayManager>();
        Frames(3);
        int calls = Bridge.Journal.Count;
        // One call ahead of the measurement keeps first-call costs, such as JIT compilation, out
        // of the count.
        ads.Update();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) ads.Update();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Frames(10);
        Assert.Equal(calls, Bridge.Journal.Count);
    }
}
