namespace Q;

/// <summary>A bundle that the manifest does not know, or an asset that cannot be found.</summary>
public sealed class AssetNotFoundException : Exception
{
    public AssetNotFoundException(AssetEntry assetEntry)
    {
        ArgumentNullException.ThrowIfNull(assetEntry);
        AssetEntry = assetEntry;
        BundleEntry = assetEntry.BundleEntry;
        Message = "Asset not found. " + assetEntry;
    }

    public AssetNotFoundException(BundleEntry bundleEntry)
    {
        ArgumentNullException.ThrowIfNull(bundleEntry);
        BundleEntry = bundleEntry;
        Message = "AssetBundle not found. " + bundleEntry.NormName;
    }

    public AssetEntry? AssetEntry { get; }

    public BundleEntry BundleEntry { get; }

    public override string Message { get; }
}
