using Platform.Android;

/// <summary>Static methods of the makers' Java installation class, called by name.</summary>
public static class InstallAppAndroid
{
    public const string ClassName = "com.velmo.nativeinfo.InstallApp";

    // Made on the first call and kept for the process (main thread only).
    private static JavaObject? instance;

    public static JavaObject GetInstance() => instance ??= JavaBridge.Current.GetClass(ClassName);

    public static void ShowToast(string msg) => Call("ShowToast", msg);

    public static void InstallApk(string downloadApk) => Call("InstallApk", downloadApk);

    public static void OpenBrowser(string url) => Call("OpenBrowser", url);

    public static void ChangeApkFileMode(string filePath) => Call("ChangeApkFileMode", filePath);

    public static void GoMarket(string marketPkg) => Call("GoMarket", marketPkg);

    public static bool isMarketAvailable(string packageName) => Call("isMarketAvailable", packageName) is true;

    /// <summary>Drops the kept class handle (a new bridge was installed).</summary>
    internal static void ForgetHandle()
    {
        instance?.Dispose();
        instance = null;
    }

    private static object? Call(string method, string argument) => JavaBridge.Current.Call(GetInstance(), method, argument);
}
