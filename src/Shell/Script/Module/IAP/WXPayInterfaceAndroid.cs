/*
 * Forwards WeChat Pay requests to the Java bridge class through PayBridge and returns results
 * through a listener that hands them to PayManager, tagged "wxpay".
 */
using Platform.Android;

public static class WXPayInterfaceAndroid
{
    public const string BridgeClass = "com.velmora.wxpay.VelmoraWXPay";
    public const string ListenerInterface = "com.velmora.wxpay.WXAndroidPayListener";

    /// <summary>Called by the Java side on its own threads; touches nothing of the shell there.</summary>
    public sealed class SDKWXAndroidListener() : JavaProxy(ListenerInterface)
    {
        public void payResult(string result, string errCode) => PayManager.Deliver("wxpay", result, errCode);
    }

    public static void Init() => PayBridge.Init(BridgeClass, new SDKWXAndroidListener());

    /// <summary>
    /// The seven strings travel by position, so their order has to match the Java method's.
    /// </summary>
    public static void WXPay(string APP_ID, string MCH_ID, string prepayid, string packageValue, string noncestr, string timestamp, string sign) =>
        PayBridge.Call(BridgeClass, "WXPay", APP_ID, MCH_ID, prepayid, packageValue, noncestr, timestamp, sign);
}
