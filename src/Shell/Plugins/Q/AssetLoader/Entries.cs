/*
 * Describes one asset request and carries out its last step against an opened bundle. The
 * constructor fills in whatever the caller omits, so no property is left null.
 * AssetLoaderInstance.LoadCore opens the bundle named by BundleEntry, then LoadFrom picks the
 * engine call by LoadMethod and streams the result.
 */
using Platform;

namespace Q;

/// <summary>One load request: which bundle, which asset, of which type, single or with sub-assets.</summary>
public sealed class AssetEntry
{
    public AssetEntry(string bundleName, string? assetName = null, Type? assetType = null, LoadMethod? loadMethod = null)
    {
        BundleEntry = new BundleEntry(bundleName);
        // Derived from the normalised name, so BundleEntry must be set first: "UI/Icons" becomes
        // "ui/icons" and gives "icons".
        AssetName = assetName ?? AssetLoaderInstance.DefaultAssetName(BundleEntry.NormName);
        AssetType = assetType ?? typeof(EngineObject);
        LoadMethod = loadMethod ?? LoadMethod.Single;
    }

    public BundleEntry BundleEntry { get; }

    public string AssetName { get; }

    public Type AssetType { get; }

    public LoadMethod LoadMethod { get; }

    public string NormBundleName => BundleEntry.NormName;

    /// <summary>The requested asset (or the asset and its sub-assets) out of an opened bundle.</summary>
    public IObservable<EngineObject?> LoadFrom(AssetBundle? bundle) => System.Reactive.Linq.Observable.Defer(() =>
    {
        // Inside Defer this throw reaches the subscriber as an error, and each subscription starts
        // a load of its own.
        if (EngineObject.IsNone(bundle)) throw new ArgumentNullException(nameof(bundle));
        switch (LoadMethod)
        {
            case LoadMethod.Single:
                return System.Reactive.Linq.Observable.Select(
                    Internal.Streams.WhenDone(bundle!.LoadAssetAsync(AssetName, AssetType)),
                    r => EngineObject.IsNone(r.Asset) ? null : r.Asset);
            case LoadMethod.Multi:
                // Emits one value per asset, so an empty result completes without a value.
                return System.Reactive.Linq.Observable.SelectMany(
                    Internal.Streams.WhenDone(bundle!.LoadAssetWithSubAssetsAsync(AssetName, AssetType)),
                    r => r.AllAssets.Select(a => (EngineObject?)a));
            default:
                throw new ArgumentException("Unknown LoadMethod. " + LoadMethod);
        }
    });

    public override string ToString() => $"{BundleEntry}<{AssetType.FullName}>{AssetName}";
}
