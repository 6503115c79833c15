using Platform;
using Platform.Android;

namespace Shell.Tests.Sdk;

public class PaymentTests : SdkTestBase
{
    private const string Ali = AliPayInterfaceAndroid.BridgeClass;
    private const string WX = WXPayInterfaceAndroid.BridgeClass;
    private readonly List<string> _results = new();

    /// <summary>
    /// Keeps static and instance calls on the two bridge classes only, so listener callbacks and
    /// lookups do not show. A call becomes, for example, "wx WXPay a|b".
    /// </summary>
    private List<string> PayCalls() =>
        Bridge.Journal.Where(c => c.ClassName is Ali or WX && c.Kind is JavaCallKind.Static or JavaCallKind.Instance)
            .Select(c => (c.ClassName == Ali ? "ali " : "wx ") + c.Method
                + (c.Args.Length == 0 ? "" : " " + string.Join("|", c.Args.Select(Show))))
            .ToList();

    /// <summary>
    /// Objects and proxies become fixed words because their identity differs from run to run; the
    /// rest is formatted independently of the machine's culture.
    /// </summary>
    private static string? Show(object? arg) => arg switch
    {
        JavaObject j => j.ClassName,
        JavaProxy => "proxy",
        _ => Convert.ToString(arg, System.Globalization.CultureInfo.InvariantCulture),
    };

    private PayManager Wake()
    {
        var pay = new SceneObject("PayManager").AddComponent<PayManager>();
        // Records the thread as well, so a result delivered straight from the Java side would show
        // up as "other".
        pay.payResult = (kind, a, b) => _results.Add($"{kind} {a} {b} {(Engine.IsMainThread ? "main" : "other")}");
        return pay;
    }

    // The Java side reporting through a listener, waited for so that the order of reports is known.
    private void Report(JavaProxy listener, string first, string second) =>
        Assert.True(Bridge.CallProxy(listener, "payResult", first, second).Wait(TimeSpan.FromSeconds(20)));

    private void Settle()
    {
        Assert.True(Pay.WhenDelivered().Wait(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void WakeAndInitSetUpBothBridgesInOrderEachWithAFreshListener()
    {
        PayManager pay = Wake();
        string[] once =
        [
            "ali Instance", $"ali Init {Activity}|False", "ali setPayListener proxy",
            "wx Instance", $"wx Init {Activity}|False", "wx setPayListener proxy",
        ];
        Assert.Equal(once, PayCalls());
        // Kept to show later that a listener replaced by init still delivers its reports.
        JavaProxy firstAli = Pay.Listener(Ali)!;
        // Calling init again repeats the whole sequence with new listeners: two bridges set up
        // twice give the four activities below.
        Lua.DoString("PayManager.Instance:init()");
        Assert.Equal(once.Concat(once), PayCalls());
        Assert.Equal(Enumerable.Repeat(Activity, 4), Pay.InitActivities);
        Assert.NotSame(firstAli, Pay.Listener(Ali));
        Assert.IsType<WXPayInterfaceAndroid.SDKWXAndroidListener>(Pay.Listener(WX));
        Assert.Equal(0, Bridge.LiveHandles);
        Assert.True(pay.IsWechatInstalled());

        // each registered listener reports once per Java call
        Report(firstAli, "4000", "old");
        Report(Pay.Listener(Ali)!, "9000", "new");
        Frames(1);
        Assert.Equal(["alipay 4000 old main", "alipay 9000 new main"], _results);
    }

    [Fact]
    public void PaymentsPassTheirArgumentsAndResultsArriveLaterOnTheMainThreadInOrder()
    {
        Wake();
        Pay.AliPayAnswer = ("6001", "user cancelled");
        Lua.DoString("PayManager.Instance:AliPay('app_id=1&sign=x')");
        // Waiting after each payment fixes the order of the results; without it two answers could
        // overtake each other.
        Settle();
        Pay.WXPayAnswer = ("ok", "-2");
        Lua.DoString("PayManager.Instance:WXPay('wxa', 'mch', 'prepay', 'Sign=WXPay', 'nonce', '1700', 'sig')");
        Settle();
        Pay.AliPayAnswer = ("9000", "paid");
        PayManager.Instance!.AliPay("second");
        Settle();
        Assert.Equal(["ali AliPay app_id=1&sign=x", "wx WXPay wxa|mch|prepay|Sign=WXPay|nonce|1700|sig", "ali AliPay second"],
            PayCalls().Where(c => c.Contains("Pay ", StringComparison.Ordinal)));
        // Three results have reached the listeners by now, but none is heard until a frame runs;
        // that one frame then delivers them all.
        Assert.Empty(_results);
        Frames(1);
        Assert.Equal(["alipay 6001 user cancelled main", "wxpay ok -2 main", "alipay 9000 paid main"], _results);
        Assert.Equal(3, Bridge.Journal.Count(c => c.Kind == JavaCallKind.Proxy));
    }

    [Fact]
    public void AResultAfterClearIsDroppedAndOneAfterSettingTheCallbackAgainIsDelivered()
    {
        PayManager pay = Wake();
        Lua.DoString("""
            PayManager.Instance:clear()
            PayManager.Instance:AliPay('dropped')
            """);
        Settle();
        // The frame runs while no callback is set, so the result is used up here and must not turn
        // up once a callback is set again.
        Frames(1);
        Lua.DoString("""
            PayManager.Instance.payResult = function(kind, a, b) journal(kind .. ' ' .. a .. ' ' .. b) end
            PayManager.Instance:WXPay('a', 'b', 'c', 'd', 'e', 'f', 'g')
            """);
        Settle();
        Frames(1);
        Assert.Equal(["wxpay desktop wxpay paid 0"], Journal);
        Assert.Empty(_results);
        pay.OnDestroy();
        Assert.Null(pay.payResult);
    }

    [Fact]
    public void AResultWithNoPayManagerIsDroppedWithoutAnError()
    {
        PayManager pay = Wake();
        JavaProxy listener = Pay.Listener(WX)!;
        // The Java side can outlive the manager, so a report through the old listener has to end
        // without a callback or a logged error.
        EngineObject.Destroy(pay.SceneObject);
        Frames(1);
        Assert.Null(PayManager.Instance);
        Report(listener, "late", "0");
        Frames(2);
        Assert.Empty(_results);
        Assert.Empty(Lines(LogKind.Exception));
        Assert.Empty(Lines(LogKind.Error));
    }

    [Theory]
    [InlineData(Ali, "Instance")]
    [InlineData(Ali, "Init")]
    [InlineData(Ali, "setPayListener")]
    public void AFailingAlipaySetUpLeavesWeChatPayUnset(string bridgeClass, string step)
    {
        // The failure stays in force, so it hits both the set-up on waking, where it is logged,
        // and the later init, where it is thrown to the script.
        Bridge.ScriptFailure(bridgeClass, step, "java.lang.IllegalStateException: bridge broken");
        Wake();
        Assert.Contains(Lines(LogKind.Exception), l => l.Contains("bridge broken", StringComparison.Ordinal));
        // Alipay is set up first and an error ends the sequence, so whichever step fails, WeChat
        // Pay is not touched.
        Assert.DoesNotContain(PayCalls(), c => c.StartsWith("wx", StringComparison.Ordinal));
        Assert.Null(Pay.Listener(WX));
        Assert.Null(Pay.Listener(Ali));
        // References taken before the failing step must be released on the error path too.
        Assert.Equal(0, Bridge.LiveHandles);

        var error = Assert.Throws<Platform.Lua.LuaException>(() => Lua.DoString("PayManager.Instance:init()"));
        Assert.Contains("bridge broken", error.Message);
        Assert.Null(Pay.Listener(WX));
        Assert.Equal(0, Bridge.LiveHandles);
    }

    [Fact]
    public void AFailingPaymentCallReachesTheScript()
    {
        Wake();
        Bridge.ScriptFailure(WX, "WXPay", "java.lang.RuntimeException: no wechat");
        var error = Assert.Throws<Platform.Lua.LuaException>(() => Lua.DoString("PayManager.Instance:WXPay('a', 'b', 'c', 'd', 'e', 'f', 'g')"));
        Assert.Contains("no wechat", error.Message);
        Assert.Equal(0, Bridge.LiveHandles);
    }
}
