namespace Platform;

/// <summary>The yieldable request of an asynchronous asset load from a bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    public EngineObject[] AllAssets { get; private set; } = Array.Empty<EngineObject>();

    internal void Complete(EngineObject? asset, EngineObject[] all)
    {
        Asset = asset;
        AllAssets = all;
        Finish();
    }
}
