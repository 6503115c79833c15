namespace Q;

/// <summary>The editor-time loader over a build map; not available in the player.</summary>
public static class BuildMapLoader
{
    public static bool IsAvailable => false;

    public static AssetLoaderInstance.GetAssetPathsDelegate? GetAssetPaths => null;

    public static AssetLoaderInstance.LoadDelegate? Load => null;

    public static AssetLoaderInstance.LoadSyncDelegate? LoadSync => null;
}
