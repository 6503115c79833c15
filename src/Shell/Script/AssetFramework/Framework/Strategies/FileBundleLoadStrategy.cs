/*
 * Maps a bundle name to a file under _basePath and opens it at once or across frames; both loads
 * and the existence test share GetBundlePath, so they agree on the location.
 */
using System.Collections;

/// <summary>Opens bundle files from a directory.</summary>
public class FileBundleLoadStrategy : IBundleLoadStrategy
{
    private readonly string _basePath;

    public FileBundleLoadStrategy(string? basePath) => _basePath = basePath ?? Player.StreamingAssetsPath;

    public string GetBundlePath(string bundleName) => Path.Combine(_basePath, bundleName);

    public AssetBundle? LoadBundleSync(string bundleName) => AssetBundle.LoadFromFile(GetBundlePath(bundleName));

    public IEnumerator LoadBundleAsync(string bundleName, Action<AssetBundle?>? callback)
    {
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(GetBundlePath(bundleName));
        yield return request;
        // Read only after the wait, once the operation has its result.
        callback?.Invoke(request.AssetBundle);
    }

    public bool BundleExists(string bundleName) => File.Exists(GetBundlePath(bundleName));
}
