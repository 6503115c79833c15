/*
 * Answers for an asset source that is absent here: the availability flag is false and the delegate
 * properties are null, so callers can test before use, while both conversion methods throw
 * NotSupportedException whatever their arguments.
 */
namespace Q;

/// <summary>The editor-time loader over the editor's asset database; not available in the player.</summary>
public static class AssetDatabaseLoader
{
    public static bool IsAvailable => false;

    public static AssetLoaderInstance.GetAssetPathsDelegate? GetAssetPaths => null;

    public static AssetLoaderInstance.LoadDelegate? Load => null;

    public static AssetLoaderInstance.LoadSyncDelegate? LoadSync => null;

    public static AssetLoaderInstance.LoadDelegate ToLoadDelegate(AssetLoaderInstance.GetAssetPathsDelegate getAssetPaths) =>
        throw new NotSupportedException("The asset database exists only in the editor.");

    public static EngineObject? ToLoadSync(AssetEntry entry) =>
        throw new NotSupportedException("The asset database exists only in the editor.");
}
