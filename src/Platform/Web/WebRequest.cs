using System.Net;
using System.Security.Authentication;

namespace Platform;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: name resolution, connection, TLS, time-out, abort, or the answer broke off.</summary>
    ConnectionError,
    /// <summary>An answer with an error status (400 and above).</summary>
    ProtocolError,
    /// <summary>The download handler failed on the body.</summary>
    DataProcessingError,
}

/// <summary>The operation of a sent request; done once the request is, from whichever thread finished it.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void SetProgress(float value) => Progress = value;

    // The worker has let go of the handler before the operation reads as done, so a Dispose that
    // follows IsDone releases it at once.
    internal void Done()
    {
        Request.WorkerEnded();
        Finish();
        Request.RaiseEnded();
    }
}

/// <summary>
/// One HTTP or HTTPS request of the engine. It runs on the thread pool and completes without the main
/// thread; the main thread observes it by polling <see cref="IsDone"/> or by yielding the operation
/// that <see cref="SendWebRequest"/> returns. Certificates are validated the platform's standard way.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int BlockSize = 16 * 1024;

    // One client for the process: connections are pooled per host.
    private static readonly HttpClient s_client = HttpClients.Create(HttpCookies.Shared);

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private WebRequestOperation? _operation;
    private volatile bool _aborted;
    private long _received;
    private long _length = -1;

    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null,
        UploadHandlerRaw? uploadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !IsFileUrl(url, uri)))
            throw new ArgumentException($"not an absolute HTTP, HTTPS or file URL: {WebText.WithoutQuery(url)}", nameof(url));
        Uri = uri;
        Url = url;
        Method = method;
        DownloadHandler = downloadHandler;
        UploadHandler = uploadHandler;
    }

    // A bare path parses as a file URI on some systems: only a written "file:" scheme counts.
    private static bool IsFileUrl(string url, Uri uri) => uri.IsFile && url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandlerBuffer());

    public static WebRequest Put(string url, byte[] body, string? contentType = null) =>
        new(url, "PUT", new DownloadHandlerBuffer(), new UploadHandlerRaw(body, contentType));

    public static WebRequest Delete(string url) => new(url, "DELETE", new DownloadHandlerBuffer());

    public string Url { get; }

    public Uri Uri { get; }

    public string Method
    {
        get => _method;
        set
        {
            ThrowIfSent();
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _method = value.ToUpperInvariant();
        }
    }
    private string _method = "GET";

    /// <summary>Seconds the whole request may take; 0 or less means the <see cref="DefaultDeadlineSeconds"/> for answers kept in memory, else no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// Seconds a request whose answer is kept in memory may take when it sets no time-out of its own: a
    /// server that drips must not hold it for ever.
    /// </summary>
    public static int DefaultDeadlineSeconds { get; set; } = 30 * 60;

    /// <summary>Largest answer body kept in memory (buffer and bundle handlers); a larger one fails as a data error.</summary>
    public static long MaxInMemoryBytes { get; set; } = 256L << 20;

    public UploadHandlerRaw? UploadHandler { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>The status code of the answer; 0 until one came.</summary>
    public long ResponseCode { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    public bool IsDone => _operation?.IsDone ?? false;

    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _received);

    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long length = Interlocked.Read(ref _length);
            return length > 0 ? Math.Min(1f, (float)Interlocked.Read(ref _received) / length) : 0f;
        }
    }

    /// <summary>Sets a header; a name or value holding CR, LF or NUL is refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        WebText.CheckHeader(name, value);
        if (!WebText.IsToken(name)) throw new ArgumentException($"not a header name: {name}", nameof(name));
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _headers.LastOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the request once; the operation is done when the request is.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ThrowIfSent();
        // Local files are read by the request itself: HTTP messages take no file URLs. Built first, so a
        // request that cannot be built throws here and is not left half sent.
        HttpRequestMessage? message = Uri.IsFile ? null : Build();
        _operation = new WebRequestOperation(this);
        WebRequestOperation op = _operation;
        _ = Task.Run(() => LocalSource != null ? RunLocalAsync(message, op) : RunRemoteAsync(message, op));
        return op;
    }

    /// <summary>
    /// Bytes that answer the request without the network when they are at hand (a cache); a null
    /// answer sends the request as usual. Runs on the request's thread.
    /// </summary>
    internal Func<byte[]?>? LocalSource { get; set; }

    private Task RunRemoteAsync(HttpRequestMessage? message, WebRequestOperation op) =>
        message == null ? RunFile(op) : RunAsync(message, op);

    private Task RunLocalAsync(HttpRequestMessage? message, WebRequestOperation op)
    {
        byte[]? local;
        try { local = LocalSource!(); }
        catch (Exception) { local = null; } // whatever the cache's trouble, the network still answers
        if (local == null) return RunRemoteAsync(message, op);
        try
        {
            ResponseCode = 200;
            Interlocked.Exchange(ref _length, local.Length);
            DownloadHandler?.Begin(local.Length);
            DownloadHandler?.Receive(local);
            Interlocked.Exchange(ref _received, local.Length);
            DownloadHandler?.Complete();
            Result = WebRequestResult.Success;
        }
        catch (Exception e)
        {
            Fail(WebRequestResult.DataProcessingError, e.Message);
        }
        finally
        {
            message?.Dispose();
            op.Done();
        }
        return Task.CompletedTask;
    }

    // A "file://" URL: GET reads the file into the handler, HEAD answers its length; a missing or
    // unreadable file is a connection error, as when no host answers.
    private Task RunFile(WebRequestOperation op)
    {
        try
        {
            if (Method is not ("GET" or "HEAD"))
            {
                Fail(WebRequestResult.ConnectionError, $"{Method} is not supported for file URLs");
                return Task.CompletedTask;
            }
            string path = Uri.LocalPath;
            byte[]? body;
            long length;
            try
            {
                body = Method == "GET" ? File.ReadAllBytes(path) : null;
                length = body?.Length ?? new FileInfo(path).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Fail(WebRequestResult.ConnectionError, "Cannot read file: " + e.Message);
                return Task.CompletedTask;
            }
            ResponseCode = 200;
            _responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            Interlocked.Exchange(ref _length, length);
            if (body != null)
            {
                try
                {
                    DownloadHandler?.Begin(length);
                    DownloadHandler?.Receive(body);
                    Interlocked.Exchange(ref _received, length);
                    DownloadHandler?.Complete();
                }
                catch (Exception e)
                {
                    Fail(WebRequestResult.DataProcessingError, e.Message);
                    return Task.CompletedTask;
                }
            }
            Result = WebRequestResult.Success;
        }
        finally
        {
            op.Done();
        }
        return Task.CompletedTask;
    }

    /// <summary>Ends a running request as a connection error; nothing when it is done or not sent.</summary>
    public void Abort()
    {
        if (_operation == null || _operation.IsDone) return;
        _aborted = true;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    private readonly object _endLock = new();
    private bool _workerEnded, _disposeWhenEnded;

    /// <summary>Aborts a running request; its download handler is released once the worker has let go of it.</summary>
    public void Dispose()
    {
        Abort();
        lock (_endLock)
        {
            if (_operation != null && !_workerEnded)
            {
                _disposeWhenEnded = true;
                return;
            }
        }
        DownloadHandler?.Dispose();
    }

    /// <summary>Called on the request's own thread once it is done; for engine code that refills at once.</summary>
    internal Action? Ended { get; set; }

    internal void RaiseEnded()
    {
        try
        {
            Ended?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void WorkerEnded()
    {
        bool dispose;
        lock (_endLock)
        {
            _workerEnded = true;
            dispose = _disposeWhenEnded;
        }
        if (dispose) DownloadHandler?.Dispose();
    }

    private void ThrowIfSent()
    {
        if (_operation != null) throw new InvalidOperationException("the request has already been sent");
    }

    private HttpRequestMessage Build()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Uri);
        if (UploadHandler != null)
        {
            message.Content = new ByteArrayContent(UploadHandler.Data);
            if (!string.IsNullOrEmpty(UploadHandler.ContentType))
                message.Content.Headers.TryAddWithoutValidation("Content-Type", UploadHandler.ContentType);
        }
        foreach ((string name, string value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content == null) continue; // a body header without a body
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private async Task RunAsync(HttpRequestMessage message, WebRequestOperation op)
    {
        using CancellationTokenSource linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        // bodies written to files are watched by their downloaders' stall and rate rules instead
        int seconds = Timeout > 0 ? Timeout : DownloadHandler is null or { HoldsInMemory: true } ? DefaultDeadlineSeconds : 0;
        if (seconds > 0) linked.CancelAfter(TimeSpan.FromSeconds(seconds));
        CancellationToken token = linked.Token;
        HttpResponseMessage? response = null;
        try
        {
            try
            {
                response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Fail(WebRequestResult.ConnectionError, ConnectionText(e, token));
                return;
            }
            ResponseCode = (int)response.StatusCode;
            _responseHeaders = WebText.Headers(response);
            long? length = response.Content.Headers.ContentLength;
            if (length is > 0) Interlocked.Exchange(ref _length, length.Value);
            await ReadBodyAsync(response, length, op, token).ConfigureAwait(false);
        }
        finally
        {
            response?.Dispose();
            message.Dispose();
            op.Done();
        }
    }

    private async Task ReadBodyAsync(HttpResponseMessage response, long? length, WebRequestOperation op, CancellationToken token)
    {
        DownloadHandler? handler = DownloadHandler;
        try
        {
            handler?.Begin(length);
        }
        catch (Exception e)
        {
            Fail(WebRequestResult.DataProcessingError, e.Message);
            return;
        }
        long bound = handler is { HoldsInMemory: true } ? MaxInMemoryBytes : long.MaxValue;
        if (length > bound)
        {
            Fail(WebRequestResult.DataProcessingError, $"answer of {length} bytes is larger than the bound of {bound}");
            return;
        }
        byte[] block = new byte[BlockSize];
        try
        {
            await using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            while (true)
            {
                int n;
                try
                {
                    n = await body.ReadAsync(block, token).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    Fail(WebRequestResult.ConnectionError, ConnectionText(e, token));
                    return;
                }
                if (n == 0) break;
                if (Interlocked.Read(ref _received) + n > bound)
                {
                    Fail(WebRequestResult.DataProcessingError, $"answer is larger than the bound of {bound} bytes");
                    return;
                }
                handler?.Receive(block.AsSpan(0, n));
                long got = Interlocked.Add(ref _received, n);
                if (length is > 0) op.SetProgress(Math.Min(1f, (float)got / length.Value));
            }
            handler?.Complete();
        }
        catch (Exception e)
        {
            Fail(WebRequestResult.DataProcessingError, e.Message);
            return;
        }
        if (ResponseCode >= 400)
        {
            Fail(WebRequestResult.ProtocolError,
                $"HTTP/{response.Version.Major}.{response.Version.Minor} {ResponseCode} {response.ReasonPhrase}".TrimEnd());
            return;
        }
        Result = WebRequestResult.Success;
    }

    private void Fail(WebRequestResult result, string error)
    {
        Error = error;
        Result = result;
        if (result != WebRequestResult.DataProcessingError && DownloadHandler is DownloadHandlerFile f) f.Dispose();
    }

    private string ConnectionText(Exception e, CancellationToken token)
    {
        if (_aborted) return "Request aborted";
        if (e is OperationCanceledException && token.IsCancellationRequested) return "Request timeout";
        return WebText.Describe(e);
    }
}

/// <summary>Texts and checks shared by the HTTP callers.</summary>
public static class WebText
{
    /// <summary>The URL without its query, fragment and user:password@, for logs: these may carry secrets.</summary>
    public static string WithoutQuery(string? url)
    {
        if (string.IsNullOrEmpty(url)) return string.Empty;
        int cut = url.IndexOfAny(['?', '#']);
        string shown = cut < 0 ? url : url[..cut];
        int scheme = shown.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return shown;
        int hostStart = scheme + 3;
        int hostEnd = shown.IndexOfAny(['/', '\\'], hostStart);
        if (hostEnd < 0) hostEnd = shown.Length;
        int at = shown.LastIndexOf('@', hostEnd - 1, hostEnd - hostStart);
        return at < 0 ? shown : shown[..hostStart] + shown[(at + 1)..];
    }

    /// <summary>Refuses header names and values that could split the request (CR, LF, NUL).</summary>
    public static void CheckHeader(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0 || (value != null && value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0))
            throw new ArgumentException($"header {Printable(name)} holds a line break or NUL");
    }

    /// <summary>Whether the text is an HTTP token (what a header name must be).</summary>
    public static bool IsToken(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text)
            if (c <= ' ' || c >= 0x7f || "()<>@,;:\\\"/[]?={}".Contains(c)) return false;
        return true;
    }

    /// <summary>A short, value-free description of a transport failure.</summary>
    public static string Describe(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is AuthenticationException) return "Unable to complete SSL connection: " + x.Message;
        if (e is HttpRequestException h)
        {
            switch (h.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError: return "Cannot resolve destination host";
                case HttpRequestError.ConnectionError: return "Cannot connect to destination host";
                case HttpRequestError.SecureConnectionError: return "Unable to complete SSL connection";
            }
        }
        return e.Message;
    }

    internal static Dictionary<string, string> Headers(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) all[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) all[h.Key] = string.Join(", ", h.Value);
        return all;
    }

    private static string Printable(string name) =>
        new(name.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
