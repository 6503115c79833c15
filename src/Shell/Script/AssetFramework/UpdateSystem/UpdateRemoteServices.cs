using Platform.Packages;

/// <summary>
/// Remote URLs of the script and bundle packages: a bundle comes from the folder of the version in
/// which it last changed, everything else (and every fallback) from the current version's folder.
/// </summary>
public class UpdateRemoteServices : IRemoteUrlService
{
    private readonly string _bundleHostServer;
    private readonly string _fallbackHostServer;
    private readonly Dictionary<string, UpdateService.BundleVersionInfo> _bunderInfo = new(StringComparer.Ordinal);
    private readonly string _packageType;
    private readonly string _version;
    private readonly string _platform;

    public UpdateRemoteServices(string bundleHostServer, UpdateService.VersionInfoFile? versionInfo, string PackageType, string version, string platform,
        string? fallbackHostServer)
    {
        _bundleHostServer = bundleHostServer;
        _fallbackHostServer = fallbackHostServer ?? bundleHostServer;
        _packageType = PackageType;
        _version = version;
        _platform = platform;
        if (versionInfo?.BundleVersions == null) return;
        foreach (UpdateService.BundleVersionInfo b in versionInfo.BundleVersions)
            if (b != null && b.PackageType == PackageType && b.BundleName != null)
                _bunderInfo.TryAdd(b.BundleName, b); // the parser refuses duplicates
    }

    public string GetRemoteMainURL(string fileName) => GetRealURL(fileName);

    public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;

    public string GetRealURL(string fileName)
    {
        if (!fileName.EndsWith(".bundle", StringComparison.Ordinal)) return _fallbackHostServer + "/" + fileName;
        string v = _bunderInfo.TryGetValue(fileName, out UpdateService.BundleVersionInfo? info) && info.Version != null ? info.Version : "unkown";
        return _bundleHostServer + "/" + v + "/" + _platform + "/" + _packageType + "/" + fileName;
    }
}
