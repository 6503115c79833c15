/*
 * Lower-cases a bundle name once, culture-independently, so requests that differ only in case
 * carry the same NormName.
 */
namespace Q;

/// <summary>A bundle by its lower-cased name.</summary>
public sealed class BundleEntry
{
    public BundleEntry(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        NormName = AssetLoaderInstance.NormBundleName(bundleName);
    }

    public string NormName { get; }

    public override string ToString() => NormName;
}
