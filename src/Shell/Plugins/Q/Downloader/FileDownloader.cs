using System.Reactive.Linq;
using Platform.Reactive;

namespace Q;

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
