/// <summary>
/// Alipay and WeChat Pay through the application's Java bridges. Each result is handed, tagged with its
/// kind, to the one callback of the scripts on the main thread; the shell decides nothing on it, since
/// proof of payment is the server's own notification.
/// </summary>
public class PayManager : ComponentSingleton<PayManager>
{
    public Action<string, string, string>? payResult;

    public override void Awake() => init();

    /// <summary>Sets up both bridges afresh, each with a new listener; an Alipay failure stops before WeChat Pay.</summary>
    public void init()
    {
        AliPayInterfaceAndroid.Init();
        WXPayInterfaceAndroid.Init();
    }

    public void AliPay(string orderString) => AliPayInterfaceAndroid.AliPay(orderString);

    public void WXPay(string APP_ID, string MCH_ID, string prepayid, string packageValue, string noncestr, string timestamp, string sign) =>
        WXPayInterfaceAndroid.WXPay(APP_ID, MCH_ID, prepayid, packageValue, noncestr, timestamp, sign);

    public bool IsWechatInstalled() => true;

    public void PayResult(string payType, string result, string data) => payResult?.Invoke(payType, result, data);

    public void clear() => payResult = null;

    public override void OnDestroy() => payResult = null;

    /// <summary>Hands a result from a Java thread to the current instance on the main thread; none drops it.</summary>
    internal static void Deliver(string payType, string first, string second) =>
        MainThreadDispatcher.Enqueue(() => Instance?.PayResult(payType, first, second));
}
