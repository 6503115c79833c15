/// <summary>Hands a downloaded application package to the system's installer, or opens a store page.</summary>
public static class InstallApp
{
    public static void ShowToast(string msg) => InstallAppAndroid.ShowToast(msg);

    public static void InstallApk(string downloadApk) => InstallAppAndroid.InstallApk(downloadApk);

    public static void OpenBrowser(string url) => InstallAppAndroid.OpenBrowser(url);

    public static void ChangeApkFileMode(string filePath) => InstallAppAndroid.ChangeApkFileMode(filePath);

    public static void GoMarket(string marketPkg) => InstallAppAndroid.GoMarket(marketPkg);

    public static bool isMarketAvailable(string packageName) => InstallAppAndroid.isMarketAvailable(packageName);
}
