using System.Globalization;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Platform;
using Platform.Reactive;
using Q.Internal;

namespace Q;

public static partial class ExtensionMethods
{
    /// <summary>
    /// A deferred stream that sends the request at subscription and follows it once per frame, reporting its
    /// progress to the sink; the finished request is its one value. A 304 answer is always a value; otherwise a
    /// transport failure (or a body the handler could not take) ends it with <see cref="NetworkException"/>
    /// and an error status with <see cref="HttpException"/>, as the flags ask. With autoDispose the request is
    /// released once the stream ends, after the subscribers handled the value; cancelling aborts it.
    /// </summary>
    public static IObservable<WebRequest> SendAsObservable(this WebRequest? request, IProgress<float>? progress = null,
        string? eTag = null, string? lastModified = null, bool throwNetworkError = true, bool throwHttpError = true,
        bool autoDispose = true) => Observable.Create<WebRequest>(observer =>
    {
        if (request == null)
        {
            observer.OnError(new ArgumentNullException(nameof(request)));
            return Disposable.Empty;
        }
        var run = new SendRun(request, observer, progress, throwNetworkError, throwHttpError, autoDispose);
        run.Start(eTag, lastModified);
        return run;
    });

    private sealed class SendRun(WebRequest request, IObserver<WebRequest> observer, IProgress<float>? progress,
        bool throwNetworkError, bool throwHttpError, bool autoDispose) : IDisposable
    {
        private IDisposable? _ticks;
        private bool _ended;

        public void Start(string? eTag, string? lastModified)
        {
            try
            {
                if (eTag != null) request.SetIfNoneMatch(eTag);
                if (lastModified != null) request.SetIfModifiedSince(lastModified);
                request.SendWebRequest();
            }
            catch (Exception e)
            {
                End(() => observer.OnError(e));
                return;
            }
            _ticks = FrameStreams.EveryUpdate().Subscribe(_ => Tick());
        }

        private void Tick()
        {
            if (_ended) return;
            bool done = request.IsDone;
            progress?.Report(request.DownloadProgress);
            if (!done) return;
            _ticks?.Dispose();
            Exception? error = null;
            if (request.ResponseCode != 304)
            {
                if (throwNetworkError && request.Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError)
                    error = new NetworkException(request);
                else if (throwHttpError && request.Result == WebRequestResult.ProtocolError)
                    error = new HttpException(request);
            }
            if (error != null)
            {
                End(() => observer.OnError(error));
                return;
            }
            End(() =>
            {
                observer.OnNext(request);
                observer.OnCompleted();
            });
        }

        // The request is released after the subscriber's calls, even when they throw.
        private void End(Action deliver)
        {
            _ended = true;
            try
            {
                deliver();
            }
            finally
            {
                if (autoDispose) request.Dispose();
            }
        }

        public void Dispose()
        {
            _ticks?.Dispose();
            if (_ended) return;
            _ended = true;
            if (autoDispose) request.Dispose();
            else request.Abort();
        }
    }

    /// <summary>
    /// Each finished request becomes the bundle its bundle handler holds; a request without one fails the step
    /// with "Invalid AssetBundle. " and its URL, or gives none when <paramref name="throwError"/> is off.
    /// </summary>
    public static IObservable<AssetBundle?> LoadAssetBundle(this IObservable<WebRequest> source, bool throwError = true)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.Select(request =>
        {
            try
            {
                AssetBundle? bundle = DownloadHandlerAssetBundle.GetContent(request);
                if (EngineObject.IsNone(bundle)) throw new InvalidDataException("Invalid AssetBundle. " + request.Url);
                return bundle;
            }
            catch (Exception) when (!throwError)
            {
                return null;
            }
        });
    }

    public static WebRequest SetIfModifiedSince(this WebRequest request, string value)
    {
        request.SetRequestHeader(HttpHeader.IfModifiedSince, value);
        return request;
    }

    public static WebRequest SetIfNoneMatch(this WebRequest request, string value)
    {
        request.SetRequestHeader(HttpHeader.IfNoneMatch, value);
        return request;
    }

    public static string? GetIfModifiedSince(this WebRequest request) => request.GetRequestHeader(HttpHeader.IfModifiedSince);

    public static string? GetIfNoneMatch(this WebRequest request) => request.GetRequestHeader(HttpHeader.IfNoneMatch);

    public static string? GetContentLength(this WebRequest request) => request.GetResponseHeader(HttpHeader.ContentLength);

    public static string? GetETag(this WebRequest request) => request.GetResponseHeader(HttpHeader.ETag);

    public static string? GetLastModified(this WebRequest request) => request.GetResponseHeader(HttpHeader.LastModified);

    /// <summary>"Content-Length" as a number; none when absent or not a decimal number.</summary>
    public static long? GetContentLengthNum(this WebRequest request) =>
        long.TryParse(request.GetContentLength(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : null;
}
