using System.Reactive;
using System.Reactive.Linq;
using Platform;
using Platform.Reactive;
using Q.Internal;

namespace Q;

/// <summary>
/// Fetches something ahead of use: a header-only fetch, then the download; either may be found unnecessary.
/// Each event is raised at most once, <see cref="HeadFetched"/> before <see cref="Downloaded"/>.
/// </summary>
public abstract class Downloader
{
    /// <summary>One none value, then completion.</summary>
    public static readonly IObservable<WebRequest?> ReturnNull = Observable.Return<WebRequest?>(null);

    public bool IsHeadFetched { get; private set; }

    public bool IsDownloaded { get; private set; }

    /// <summary>The answer's "Content-Length"; none until fetched, or when absent or not a number.</summary>
    public long? Size { get; private set; }

    // Field-like events add and remove their handlers by compare-and-swap.
    public event Action<Downloader>? HeadFetched;

    public event Action<Downloader>? Downloaded;

    public abstract IObservable<WebRequest?> FetchHead(IProgress<float>? progress);

    public abstract IObservable<WebRequest?> Download(IProgress<float>? progress);

    protected void OnHeadFetched(WebRequest? request)
    {
        if (IsHeadFetched) return;
        IsHeadFetched = true;
        if (request != null) Size = request.GetContentLengthNum();
        HeadFetched?.Invoke(this);
        if (request is { ResponseCode: 304 }) OnDownloaded(request);
    }

    protected void OnDownloaded(WebRequest? request)
    {
        if (IsDownloaded) return;
        IsDownloaded = true;
        OnHeadFetched(request);
        Downloaded?.Invoke(this);
    }

    protected static IObservable<WebRequest?> ReturnNullReporting(IProgress<float>? progress) => ReturnNull.ReportOnCompleted(progress);

    protected static IObservable<WebRequest?> Send(WebRequest request, IProgress<float>? progress) =>
        request.SendAsObservable(progress, null, null, true, true, true).Select(static r => (WebRequest?)r);
}
