using Platform.Android;

public static class AliPayInterfaceAndroid
{
    public const string BridgeClass = "com.velmora.alipay.VelmoraAliPay";
    public const string ListenerInterface = "com.velmora.alipay.MyAndroidPayListener";

    /// <summary>Called by the Java side on its own threads; touches nothing of the shell there.</summary>
    public sealed class SDKAndroidListener() : JavaProxy(ListenerInterface)
    {
        public void payResult(string resultStatus, string result) => PayManager.Deliver("alipay", resultStatus, result);
    }

    public static void Init() => PayBridge.Init(BridgeClass, new SDKAndroidListener());

    public static void AliPay(string orderString) => PayBridge.Call(BridgeClass, "AliPay", orderString);
}
