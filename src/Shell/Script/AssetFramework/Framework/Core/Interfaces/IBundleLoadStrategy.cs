using System.Collections;

/// <summary>How the bundle provider opens one bundle by name.</summary>
public interface IBundleLoadStrategy
{
    string GetBundlePath(string bundleName);
    AssetBundle? LoadBundleSync(string bundleName);
    IEnumerator LoadBundleAsync(string bundleName, Action<AssetBundle?>? callback);
    bool BundleExists(string bundleName);
}
