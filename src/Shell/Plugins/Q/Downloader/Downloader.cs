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

/// <summary>Fetches a file to a path, skipping the body when the server's ETag is the saved copy's.</summary>
public sealed class FileDownloader : Downloader
{
    public readonly struct CallbackParam
    {
        public readonly FileDownloader Downloader;
        public readonly WebRequest Request;

        public CallbackParam(FileDownloader downloader, WebRequest request)
        {
            Downloader = downloader;
            Request = request;
        }
    }

    public FileDownloader(string url, string savePath, string? eTag = null)
    {
        Url = url;
        SavePath = savePath;
        ETag = eTag;
    }

    public string Url { get; set; }

    /// <summary>The ETag of the copy already saved, or none.</summary>
    public string? ETag { get; set; }

    public string SavePath { get; set; }

    /// <summary>None: <see cref="SavePath"/> followed by ".tmp".</summary>
    public string? TempPath { get; set; }

    public Action<CallbackParam>? BeforeSave { get; set; }

    public Action<CallbackParam>? AfterSave { get; set; }

    public override IObservable<WebRequest?> FetchHead(IProgress<float>? progress) => Observable.Defer(() =>
    {
        if (IsHeadFetched) return ReturnNullReporting(progress);
        return Send(new WebRequest(Url, "HEAD"), progress).Do(request =>
        {
            OnHeadFetched(request);
            // Without a known ETag on both sides the saved copy cannot be trusted.
            if (!IsDownloaded && ETag != null && request!.GetETag() is { } current && current == ETag) OnDownloaded(request);
        });
    });

    public override IObservable<WebRequest?> Download(IProgress<float>? progress) => Observable.Defer(() =>
        (IsHeadFetched ? ReturnNull : FetchHead(null))
        .ContinueWith(_ => IsDownloaded ? ReturnNullReporting(progress) : DoDownload(progress)));

    /// <summary>
    /// Fetches the body into the temporary file, then puts it in place of the saved file in one move, so a
    /// failure at any step leaves the saved copy as it was.
    /// </summary>
    public IObservable<WebRequest?> DoDownload(IProgress<float>? progress) => Observable.Defer(() =>
    {
        string temp = string.IsNullOrEmpty(TempPath) ? SavePath + ".tmp" : TempPath;
        var request = new WebRequest(Url, "GET", new DownloadHandlerFile(temp));
        return Send(request, progress).Select(r =>
        {
            r!.DownloadHandler?.Dispose();
            var param = new CallbackParam(this, r);
            BeforeSave?.Invoke(param);
            string? dir = Path.GetDirectoryName(Path.GetFullPath(SavePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Move(temp, SavePath, overwrite: true);
            AfterSave?.Invoke(param);
            OnDownloaded(r);
            return r;
        });
    });
}

/// <summary>Downloaders run as two weighted task queues: header fetches, then downloads weighted by size.</summary>
public sealed class BatchDownloader
{
    private readonly List<Downloader> list = new();

    public int Count => list.Count;

    public int FetchedCount { get; private set; }

    public ulong FetchedSize { get; private set; }

    public int PendingCount { get; private set; }

    public ulong PendingSize { get; private set; }

    public void Add(Downloader? downloader)
    {
        if (downloader == null) return;
        downloader.HeadFetched += OnHeadFetched;
        downloader.Downloaded += OnDownloaded;
        list.Add(downloader);
        PendingCount++;
    }

    private void OnHeadFetched(Downloader d)
    {
        FetchedCount++;
        if (d.Size is > 0 and long size)
        {
            FetchedSize += (ulong)size;
            PendingSize += (ulong)size;
        }
    }

    private void OnDownloaded(Downloader d)
    {
        PendingCount--;
        // A head fetched before the downloader joined was never counted in.
        if (d.Size is > 0 and long size) PendingSize -= Math.Min(PendingSize, (ulong)size);
    }

    public TaskQueue FetchHeadTask()
    {
        var queue = new TaskQueue();
        foreach (Downloader d in list)
        {
            if (d.IsHeadFetched) continue;
            queue.Add(progress => d.FetchHead(progress).Select(static _ => Unit.Default));
        }
        return queue;
    }

    /// <summary>Each download weighs its size in bytes (at least 1), an unknown size the average known one.</summary>
    public TaskQueue DownloadTask()
    {
        float? average = FetchedCount > 0 ? (float)FetchedSize / FetchedCount : null;
        var queue = new TaskQueue();
        foreach (Downloader d in list)
        {
            if (d.IsDownloaded) continue;
            float? weight = d.Size is >= 0 and long size ? Math.Max(1, size) : average;
            queue.Add(progress => d.Download(progress).Select(static _ => Unit.Default), weight);
        }
        return queue;
    }
}
