/*
 * Serves asset requests straight from built-in resources, with no manifest or bundle involved.
 * Load and LoadSync expose the two private methods through the delegate types of
 * AssetLoaderInstance, so they have the same shape as its bundle loads. Both use the entry's
 * lower-cased bundle name as path, and LiveOrNone turns a single result that counts as none into a
 * plain null.
 */
using System.Reactive.Linq;
using Platform;
using Platform.Reactive;

namespace Q;

/// <summary>Loads from the engine's built-in resources: the path is the entry's bundle name; the asset name plays no part.</summary>
public static class AssetResourcesLoader
{
    public static readonly bool IsAvailable = true;

    public static readonly AssetLoaderInstance.LoadDelegate Load = LoadNow;

    public static readonly AssetLoaderInstance.LoadSyncDelegate LoadSync = LoadSyncNow;

    // Works when called, not when subscribed; delivers on the main-thread scheduler, which ignores the time scale.
    private static IObservable<EngineObject?> LoadNow(AssetEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        string path = entry.NormBundleName;
        // An empty path arrives as an error on the stream, whereas a null entry or an unknown
        // method throws straight at the caller.
        if (string.IsNullOrEmpty(path)) return Observable.Throw<EngineObject?>(new AssetNotFoundException(entry));
        switch (entry.LoadMethod)
        {
            case LoadMethod.Single:
                return Observable.Return(LiveOrNone(BuiltinResources.Load(path, entry.AssetType)), MainThreadScheduler.Instance);
            case LoadMethod.Multi:
                // IsInstanceOfType drops nulls and objects of other types; with no match the
                // stream completes without a value.
                EngineObject?[] all = BuiltinResources.LoadAll(path, entry.AssetType).Where(entry.AssetType.IsInstanceOfType)
                    .Select(static a => (EngineObject?)a).ToArray();
                return all.ToObservable(MainThreadScheduler.Instance);
            default:
                throw new ArgumentException("Unknown LoadMethod. " + entry.LoadMethod);
        }
    }

    private static EngineObject? LoadSyncNow(AssetEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        // Multi passes this check too, but the result is still one asset at most.
        if (entry.LoadMethod is not (LoadMethod.Single or LoadMethod.Multi))
            throw new ArgumentException("Unknown LoadMethod. " + entry.LoadMethod);
        return LiveOrNone(BuiltinResources.Load(entry.NormBundleName, entry.AssetType));
    }

    private static EngineObject? LiveOrNone(EngineObject? o) => EngineObject.IsNone(o) ? null : o;
}
