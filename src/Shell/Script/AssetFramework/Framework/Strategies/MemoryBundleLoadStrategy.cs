/*
 * Looks bundle bytes up by name in _bundleData and has AssetBundle open them; a name must be in
 * the map before it is loaded, or the load delivers null.
 */
using System.Collections;

/// <summary>Opens bundles from bytes held in memory.</summary>
public class MemoryBundleLoadStrategy : IBundleLoadStrategy
{
    private readonly Dictionary<string, byte[]> _bundleData;

    /// <summary>
    /// A given dictionary is kept, not copied: AddBundleData writes into the caller's map, and that
    /// map's comparer decides how names match.
    /// </summary>
    public MemoryBundleLoadStrategy(Dictionary<string, byte[]>? bundleData) =>
        _bundleData = bundleData ?? new Dictionary<string, byte[]>(StringComparer.Ordinal);

    public void AddBundleData(string bundleName, byte[] bytes) => _bundleData[bundleName] = bytes;

    public string GetBundlePath(string bundleName) => bundleName;

    public AssetBundle? LoadBundleSync(string bundleName) =>
        _bundleData.TryGetValue(bundleName, out byte[]? bytes) ? AssetBundle.LoadFromMemory(bytes) : null;

    public IEnumerator LoadBundleAsync(string bundleName, Action<AssetBundle?>? callback)
    {
        if (!_bundleData.TryGetValue(bundleName, out byte[]? bytes))
        {
            callback?.Invoke(null);
            yield break;
        }
        AssetBundleCreateRequest? request = AssetBundle.LoadFromMemoryAsync(bytes);
        yield return request;
        AssetBundle? bundle = request.AssetBundle;
        // Lets go of the request before the callback, which may run long.
        request = null;
        callback?.Invoke(bundle);
    }

    public bool BundleExists(string bundleName) => _bundleData.ContainsKey(bundleName);
}
