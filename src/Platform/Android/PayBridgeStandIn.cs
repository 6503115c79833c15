using System.Globalization;

namespace Platform.Android;

/// <summary>
/// The application's two payment bridges on the desktop: one object per bridge, the latest listener kept,
/// and every payment answered through that listener from a thread of the stand-in's Java side, as the
/// real bridges do. The answers' texts are settings.
/// </summary>
public sealed class PayBridgeStandIn
{
    public const string AliPayClass = DeviceStandIn.AliPayClass;
    public const string WXPayClass = DeviceStandIn.WXPayClass;

    private readonly object _sync = new();
    private readonly Dictionary<string, JavaProxy> _listeners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _objects = new(StringComparer.Ordinal)
    {
        [AliPayClass] = new object(),
        [WXPayClass] = new object(),
    };
    private readonly List<Task> _deliveries = new();

    private PayBridgeStandIn(DesktopAndroidBridge bridge) => Bridge = bridge;

    public DesktopAndroidBridge Bridge { get; }

    /// <summary>What an Alipay payment reports: payResult(resultStatus, result).</summary>
    public (string ResultStatus, string Result) AliPayAnswer { get; set; } = ("9000", "{\"desktop\":\"alipay paid\"}");

    /// <summary>What a WeChat Pay payment reports: payResult(result, errCode).</summary>
    public (string Result, string ErrCode) WXPayAnswer { get; set; } = ("desktop wxpay paid", "0");

    private readonly List<string> _initActivities = new();

    /// <summary>Activities the bridges were initialised for, as class names, oldest first.</summary>
    public IReadOnlyList<string> InitActivities
    {
        get { lock (_sync) return _initActivities.ToArray(); }
    }

    public static PayBridgeStandIn Install(DesktopAndroidBridge bridge)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        var pay = new PayBridgeStandIn(bridge);
        pay.Register(AliPayClass, DeviceStandIn.AliPayListener, "AliPay", 1);
        pay.Register(WXPayClass, DeviceStandIn.WXPayListener, "WXPay", 7);
        return pay;
    }

    /// <summary>The listener the bridge keeps, if any.</summary>
    public JavaProxy? Listener(string bridgeClass)
    {
        lock (_sync) return _listeners.GetValueOrDefault(bridgeClass);
    }

    /// <summary>Ends when every result handed to a listener so far has been handed over (or failed).</summary>
    public Task WhenDelivered()
    {
        lock (_sync) return Task.WhenAll(_deliveries.ToArray());
    }

    private void Register(string bridgeClass, string listenerInterface, string payMethod, int payArgs)
    {
        object single = _objects[bridgeClass];
        Bridge.RegisterStatic(bridgeClass, "Instance", a =>
        {
            Expect(a, 0, "Instance");
            return new JavaObject(bridgeClass, single);
        });
        Bridge.RegisterInstance(bridgeClass, "Init", (_, a) =>
        {
            Expect(a, 2, "Init");
            if (a[0] is not JavaObject { ClassName: DesktopAndroidBridge.ActivityClass } activity || a[1] is not bool)
                throw new JavaException("java.lang.NoSuchMethodError: Init(Activity, boolean)");
            lock (_sync) _initActivities.Add(activity.ClassName);
            return null;
        });
        Bridge.RegisterInstance(bridgeClass, "setPayListener", (_, a) =>
        {
            Expect(a, 1, "setPayListener");
            if (a[0] is not JavaProxy proxy || proxy.InterfaceName != listenerInterface)
                throw new JavaException($"java.lang.IllegalArgumentException: setPayListener needs a {listenerInterface}");
            lock (_sync) _listeners[bridgeClass] = proxy;
            return null;
        });
        Bridge.RegisterInstance(bridgeClass, payMethod, (_, a) =>
        {
            Expect(a, payArgs, payMethod);
            if (a.Any(x => x is not string))
                throw new JavaException($"java.lang.NoSuchMethodError: {payMethod} takes texts only");
            JavaProxy? listener = Listener(bridgeClass);
            if (listener == null)
            {
                Log.Warning($"{bridgeClass}.{payMethod}: no pay listener is set; the result has nowhere to go");
                return null;
            }
            (string first, string second) = bridgeClass == AliPayClass ? AliPayAnswer : WXPayAnswer;
            Task call = Bridge.CallProxy(listener, "payResult", first, second);
            lock (_sync)
            {
                _deliveries.RemoveAll(t => t.IsCompleted);
                _deliveries.Add(call);
            }
            return null;
        });
    }

    private static void Expect(object?[] a, int count, string method)
    {
        if (a.Length != count)
            throw new JavaException(string.Create(CultureInfo.InvariantCulture,
                $"java.lang.NoSuchMethodError: {method} takes {count} arguments, not {a.Length}"));
    }
}
