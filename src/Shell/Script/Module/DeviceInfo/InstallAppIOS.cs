/// <summary>
/// The iOS variant of the installation calls; no build selects it. Its store link is a setting, since
/// the store's address belongs to the release, not to the shell.
/// </summary>
public static class InstallAppIOS
{
    /// <summary>The store page of an application, {0} being its numeric id; empty until a release sets it.</summary>
    public static string MarketUrlFormat = string.Empty;

    public static void ShowToast(string msg) { }

    public static void InstallApk(string downloadApk) { }

    public static void OpenBrowser(string url) => Application.OpenURL(url);

    public static void ChangeApkFileMode(string filePath) { }

    public static void GoMarket(string marketPkg)
    {
        if (string.IsNullOrEmpty(marketPkg) || !marketPkg.All(char.IsAsciiDigit))
        {
            Log.Warning($"GoMarket needs a numeric application id, not \"{marketPkg}\"");
            return;
        }
        if (string.IsNullOrEmpty(MarketUrlFormat))
        {
            Log.Warning($"GoMarket {marketPkg}: no store address is set");
            return;
        }
        Application.OpenURL(string.Format(System.Globalization.CultureInfo.InvariantCulture, MarketUrlFormat, marketPkg));
    }

    public static bool isMarketAvailable(string packageName) => true;
}
