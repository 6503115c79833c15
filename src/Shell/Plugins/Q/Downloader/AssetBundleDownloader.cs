using System.Reactive;
using System.Reactive.Linq;
using Platform.Reactive;

namespace Q;

/// <summary>Fetches a bundle into the engine's versioned cache under its hash (all zero: no cache).</summary>
public sealed class AssetBundleDownloader : Downloader
{
    public AssetBundleDownloader(string url, Hash128 hash)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Hash = hash;
    }

    public string Url { get; }

    public Hash128 Hash { get; }

    public override IObservable<WebRequest?> FetchHead(IProgress<float>? progress) => Observable.Defer(() =>
    {
        if (IsHeadFetched) return ReturnNullReporting(progress);
        IObservable<Unit> ready = Hash.IsValid ? AssetLoader.WhenCacheReady() : Observable.Return(Unit.Default);
        return ready.ContinueWith(_ =>
        {
            if (Hash.IsValid && VersionedBundleCache.IsVersionCached(Url, Hash))
            {
                OnDownloaded(null);
                return ReturnNullReporting(progress);
            }
            return Send(new WebRequest(Url, "HEAD"), progress).Do(OnHeadFetched);
        });
    });

    /// <summary>Fetches the bundle (stored in the versioned cache when hashed); it is not opened.</summary>
    public override IObservable<WebRequest?> Download(IProgress<float>? progress) => Observable.Defer(() =>
    {
        WebRequest request = Hash.IsValid ? WebRequestAssetBundle.GetContentAssetBundle(Url, Hash) : WebRequestAssetBundle.GetAssetBundle(Url);
        return Send(request, progress).Do(OnDownloaded);
    });
}
