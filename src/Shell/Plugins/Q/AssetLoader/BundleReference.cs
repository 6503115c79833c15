namespace Q;

/// <summary>One hold on an opened bundle; disposing it releases the hold (once).</summary>
public sealed class BundleReference : IDisposable
{
    private IDisposable? cancel;

    public BundleReference(AssetBundle? bundle, IDisposable? cancel)
    {
        Bundle = bundle;
        this.cancel = cancel;
    }

    public AssetBundle? Bundle { get; }

    public void Dispose() => Interlocked.Exchange(ref cancel, null)?.Dispose();
}
