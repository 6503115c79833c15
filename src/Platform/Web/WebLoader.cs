namespace Platform;

/// <summary>
/// The engine's web loader for local locations: a plain path or a "file://" URL, as the
/// streaming-assets locations are on this player. It reads off the main thread and can be awaited by
/// a routine or polled from any thread.
/// </summary>
public sealed class WebLoader : AsyncOperation
{
    private WebLoader(string url) => Url = url;

    public string Url { get; }

    /// <summary>The loaded bytes once done without error; none otherwise.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Empty on success, else why the load failed.</summary>
    public string Error { get; private set; } = string.Empty;

    public static WebLoader Load(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var loader = new WebLoader(url);
        ThreadPool.UnsafeQueueUserWorkItem(static l => l.Run(), loader, preferLocal: false);
        return loader;
    }

    private void Run()
    {
        try
        {
            Bytes = File.ReadAllBytes(LocalPath(Url));
        }
        catch (Exception e)
        {
            Bytes = null;
            Error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
        Finish();
    }

    private static string LocalPath(string url)
    {
        if (!url.Contains("://", StringComparison.Ordinal)) return url;
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.IsFile) return uri.LocalPath;
        throw new NotSupportedException($"unsupported location {url}");
    }
}
