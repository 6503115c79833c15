namespace Platform;

/// <summary>An asynchronous asset load; <see cref="Asset"/> is none when nothing matched.</summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    internal void Complete(EngineObject? asset)
    {
        Asset = asset;
        Finish();
    }
}
