/// <summary>Per-provider cache statistics.</summary>
[Serializable]
public class CacheStatistics
{
    public int totalResources;
    public int totalReferences;
    public float totalMemorySize;
    public int loadedBundles;
    public int loadingRequests;
    public int bundleRequests;
    public DateTime lastUpdateTime;

    public CacheStatistics() => lastUpdateTime = DateTime.Now;

    /// <summary>
    /// Replaces the earlier figures instead of adding to them, so the caller passes full totals
    /// each time; the local time stamp is renewed with them.
    /// </summary>
    public void Update(int resources, int references, float memory, int bundles, int loading, int bundleReqs)
    {
        totalResources = resources;
        totalReferences = references;
        totalMemorySize = memory;
        loadedBundles = bundles;
        loadingRequests = loading;
        bundleRequests = bundleReqs;
        lastUpdateTime = DateTime.Now;
    }

    /// <summary>
    /// With 3 resources, 5 references and 1.5 of memory the text begins "Resources: 3, References:
    /// 5, Memory: 1.50MB"; the decimal sign follows the current culture.
    /// </summary>
    public override string ToString() =>
        string.Format("Resources: {0}, References: {1}, Memory: {2:F2}MB, ", totalResources, totalReferences, totalMemorySize)
        + string.Format("Bundles: {0}, Loading: {1}, BundleReqs: {2}", loadedBundles, loadingRequests, bundleRequests);
}
