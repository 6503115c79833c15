/// <summary>One cached asset of a provider.</summary>
public class ResourceItem
{
    public EngineObject? asset;
    public int refCount;
    public List<string> dependencies;
    public DateTime lastAccessTime;
    public string? bundleName;
    public float estimatedMemorySize;

    public ResourceItem(EngineObject? asset, string? bundleName)
    {
        this.asset = asset;
        this.bundleName = bundleName;
        // The load that creates the item already holds one reference, so it must be given back
        // before the count can reach 0.
        refCount = 1;
        dependencies = new List<string>();
        lastAccessTime = DateTime.Now;
        // Measured once, here; assigning another asset later does not refresh it.
        estimatedMemorySize = EstimateMemorySize(asset);
    }

    /// <summary>Megabytes, from the asset's size properties only.</summary>
    public float EstimateMemorySize(EngineObject? asset) => ResourceInfo.EstimateMemorySize(asset);

    public void AddDependency(string dependency)
    {
        // A linear search keeps duplicates out and the order of discovery intact.
        if (!dependencies.Contains(dependency)) dependencies.Add(dependency);
    }

    public void UpdateAccessTime() => lastAccessTime = DateTime.Now;
}
