/*
 * Downloads a small remote file into memory, trying a second URL when the first request fails. The
 * constructor sends the main request at once, and the owner then calls Poll repeatedly until it
 * returns true. Exactly one of Bytes and Error is set by then.
 */
using System.Security.Cryptography;

namespace Platform.Packages;

/// <summary>A GET of a small remote file through the engine's web requests: main URL first, then the fallback.</summary>
internal sealed class RemoteFetch
{
    private readonly string _fallback;
    private readonly int _timeoutSeconds;
    private readonly long _maxBytes;
    private WebRequest? _request;
    private bool _onFallback;

    public RemoteFetch(string main, string fallback, int timeoutSeconds, long maxBytes)
    {
        _fallback = fallback;
        _timeoutSeconds = timeoutSeconds;
        _maxBytes = maxBytes;
        Start(main);
        // True when no different URL is left to try, so the first failed request is final.
        _onFallback = string.IsNullOrEmpty(fallback) || fallback == main;
    }

    public byte[]? Bytes { get; private set; }

    public string? Error { get; private set; }

    public bool IsDone => Bytes != null || Error != null;

    private void Start(string url)
    {
        try
        {
            // Size limit and timeout apply per request: with 60 seconds, both tries may take about
            // 120.
            _request = new WebRequest(url, "GET", new BoundedBuffer(_maxBytes)) { Timeout = _timeoutSeconds };
            _request.SendWebRequest();
        }
        catch (ArgumentException e)
        {
            _request = null;
            Error = e.Message;
        }
    }

    /// <summary>Advances on the main thread; true once there is an answer or a final failure.</summary>
    public bool Poll()
    {
        if (IsDone) return true;
        if (_request is not { IsDone: true } r) return false;
        _request = null;
        using (r)
        {
            if (r.Result == WebRequestResult.Success)
            {
                // An empty body becomes an empty array, since null Bytes means unfinished.
                Bytes = r.DownloadHandler!.Data ?? Array.Empty<byte>();
                return true;
            }
            string error = $"{WebText.WithoutQuery(r.Url)}: {r.Error}";
            if (_onFallback)
            {
                Error = error;
                return true;
            }
            _onFallback = true;
            Start(_fallback);
            // Already true if the fallback URL was rejected on creation; otherwise a later poll
            // collects the answer.
            return IsDone;
        }
    }

    public void Abort() => _request?.Dispose();
}
