/// <summary>One opened bundle or raw file of a provider.</summary>
public class BundleItem
{
    public BinaryAssetHandle handle;
    public int refCount;
    public List<string> dependencies;
    public DateTime lastAccessTime;
    public float estimatedMemorySize;

    public BundleItem(BinaryAssetHandle handle, string[]? dependencies)
    {
        this.handle = handle;
        // Starts at 1, so the creator already holds a reference and must not add one for itself.
        refCount = 1;
        // Copied, so later changes to the caller's array do not show here; null becomes an empty
        // list.
        this.dependencies = dependencies == null ? new List<string>() : new List<string>(dependencies);
        lastAccessTime = DateTime.Now;
        estimatedMemorySize = EstimateMemorySize(handle);
    }

    /// <summary>
    /// Ignores the handle, so each item counts as 0.1.
    /// </summary>
    public float EstimateMemorySize(BinaryAssetHandle? handle) => 0.1f;

    public void UpdateAccessTime() => lastAccessTime = DateTime.Now;
}
