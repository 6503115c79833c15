/*
 * Downloads a bundle's bytes over HTTP and opens them from memory, only asynchronously.
 * LoadBundleAsync runs the attempts and the pauses between them, LoadBundleInternal makes one
 * attempt and reports a bundle or an error text, and Fetch does the transfer as a task that the
 * routine polls. The caller's callback runs once, after success or after the last failed attempt.
 */
using System.Collections;
using System.Net.Http;

/// <summary>Fetches bundles from a base URL with a bounded number of attempts.</summary>
public class WebRequestBundleLoadStrategy : IBundleLoadStrategy
{
    private static readonly HttpClient s_http = Platform.HttpClients.Create(Platform.HttpCookies.Own, TimeSpan.FromSeconds(100));
    private readonly string _baseUrl;
    private readonly int _maxRetryCount;
    private readonly float _retryDelay;

    public WebRequestBundleLoadStrategy(string baseUrl, int maxRetryCount, float retryDelay)
    {
        _baseUrl = baseUrl;
        _maxRetryCount = maxRetryCount;
        _retryDelay = retryDelay;
    }

    public string GetBundlePath(string bundleName) => _baseUrl + "/" + bundleName;

    public AssetBundle? LoadBundleSync(string bundleName)
    {
        Log.Warning("WebRequest does not support synchronous loading. Use async instead.");
        return null;
    }

    public bool BundleExists(string bundleName) => true;

    public IEnumerator LoadBundleAsync(string bundleName, Action<AssetBundle?>? callback)
    {
        int attempt = 0;
        bool success = false;
        AssetBundle? bundle = null;
        // With _maxRetryCount 3 there are at most three requests and two pauses; with 0 no request
        // is made and the load ends in the error below.
        while (attempt < _maxRetryCount && !success)
        {
            // The lambda runs inside the nested routine, so success and bundle are set by the time
            // this one resumes. attempt is raised only afterwards, hence the + 1 in the message.
            yield return LoadBundleInternal(bundleName, (b, error) =>
            {
                if (string.IsNullOrEmpty(error))
                {
                    success = true;
                    bundle = b;
                }
                else
                {
                    Log.Warning(string.Format("Failed to load bundle {0} (attempt {1}/{2}): {3}", bundleName, attempt + 1, _maxRetryCount, error));
                }
            });
            if (success) break;
            attempt++;
            // No pause after the last attempt, as nothing follows it.
            if (attempt < _maxRetryCount)
            {
                Log.Info(string.Format("Retrying bundle load in {0} seconds...", _retryDelay));
                yield return new WaitForSeconds(_retryDelay);
            }
        }
        if (success)
        {
            callback?.Invoke(bundle);
            yield break;
        }
        Log.Error(string.Format("Failed to load bundle {0} after {1} attempts", bundleName, _maxRetryCount));
        callback?.Invoke(null);
    }

    /// <summary>One GET; the request is cancelled and disposed when the routine is abandoned.</summary>
    private IEnumerator LoadBundleInternal(string bundleName, Action<AssetBundle?, string?> callback)
    {
        using var cancel = new CancellationTokenSource();
        Task<byte[]> fetch = Fetch(GetBundlePath(bundleName), cancel.Token);
        try
        {
            yield return new WaitUntil(() => fetch.IsCompleted);
        }
        finally
        {
            // Reached with an unfinished fetch only when the routine is disposed during the wait;
            // after a normal wait the task is complete and nothing is cancelled.
            if (!fetch.IsCompleted) cancel.Cancel();
        }
        if (fetch.IsCompletedSuccessfully)
        {
            #pragma warning disable RS0030 // read only once the fetch has succeeded
            callback(AssetBundle.LoadFromMemory(fetch.Result), null);
            #pragma warning restore RS0030
            yield break;
        }
        // Exception is null for a cancelled task, which is also how an HttpClient timeout ends, so
        // that case needs the fallback text.
        Exception? e = fetch.Exception?.GetBaseException();
        callback(null, e?.Message ?? "request cancelled");
    }

    private static async Task<byte[]> Fetch(string url, CancellationToken token)
    {
        using HttpResponseMessage response = await s_http.GetAsync(url, token).ConfigureAwait(false);
        // Turns an error status into a failed task, so a 404 takes the same retry path as a broken
        // connection.
        if (!response.IsSuccessStatusCode) throw new HttpRequestException("HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
        return await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
    }
}
