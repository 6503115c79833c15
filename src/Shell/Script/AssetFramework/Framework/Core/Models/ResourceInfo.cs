using System.Globalization;

/// <summary>Diagnostic snapshot of one cached asset.</summary>
[Serializable]
public class ResourceInfo
{
    public string assetPath;
    public string assetType;
    public int refCount;
    public DateTime lastAccessTime;
    public float memorySize;
    public string[] dependencies;
    public string? bundleName;

    public ResourceInfo(string path, EngineObject? asset, int refCount, DateTime lastAccess, string[]? deps, string? bundle)
    {
        assetPath = path;
        assetType = EngineObject.IsNone(asset) ? "Unknown" : asset!.GetType().Name;
        this.refCount = refCount;
        lastAccessTime = lastAccess;
        memorySize = EstimateMemorySize(asset);
        dependencies = deps ?? [];
        bundleName = bundle;
    }

    /// <summary>Estimated size in megabytes; 0 for none, 0.1 for assets without a known size.</summary>
    public static float EstimateMemorySize(EngineObject? asset)
    {
        if (EngineObject.IsNone(asset)) return 0f;
        long bytes = AssetMemory.EstimateBytes(asset!);
        if (bytes < 0) return 0.1f;
        // 64-bit products: a 32-bit product overflows on large textures.
        return bytes * (1f / (1 << 20));
    }

    public override string ToString() =>
        string.Format(CultureInfo.CurrentCulture, "assetPath:{0} assetType:{1} refCount:{2} bundleName:{3}", assetPath, assetType, refCount, bundleName);
}
