namespace Platform;

/// <summary>Bundle requests: a GET whose body becomes an asset bundle, served from the versioned cache when it can be.</summary>
public static class WebRequestAssetBundle
{
    /// <summary>A plain bundle request, without the cache.</summary>
    public static WebRequest GetAssetBundle(string url) => GetAssetBundle(url, default, 0);

    /// <summary>
    /// With a valid hash the versioned cache answers when it holds the URL's name at that hash; otherwise the
    /// bundle is fetched and, when it is a bundle, stored there. Without a valid hash there is no cache.
    /// The CRC is not checked.
    /// </summary>
    public static WebRequest GetAssetBundle(string url, Hash128 hash, uint crc) => Create(url, hash, checkContent: false);

    /// <summary>
    /// As <see cref="GetAssetBundle(string, Hash128, uint)"/> for a hash that is the content's own (a bundle
    /// manifest's): a fetched body is stored in the versioned cache only when it hashes to it.
    /// </summary>
    public static WebRequest GetContentAssetBundle(string url, Hash128 contentHash) => Create(url, contentHash, checkContent: true);

    private static WebRequest Create(string url, Hash128 hash, bool checkContent)
    {
        var handler = new DownloadHandlerAssetBundle(url, hash) { CheckContent = checkContent };
        var request = new WebRequest(url, "GET", handler);
        if (hash.IsValid)
            request.LocalSource = () =>
            {
                byte[]? cached = VersionedBundleCache.TryLoad(url, hash);
                if (cached != null) handler.FromCache = true;
                return cached;
            };
        return request;
    }
}

/// <summary>Turns a finished request's body into an asset bundle (none for anything else).</summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandler
{
    private readonly string _url;
    private readonly Hash128 _hash;
    private readonly MemoryStream _buffer = new();
    private AssetBundle? _parsed;
    private bool _complete, _registered;

    public DownloadHandlerAssetBundle(string url, Hash128 hash)
    {
        _url = url ?? throw new ArgumentNullException(nameof(url));
        _hash = hash;
    }

    internal volatile bool FromCache;

    // The hash is the body's content hash, not a version number given by the caller.
    internal bool CheckContent;

    protected internal override bool HoldsInMemory => true;

    protected internal override void Begin(long? length)
    {
        _buffer.SetLength(0);
        _parsed = null;
        _complete = false;
    }

    protected internal override void Receive(ReadOnlySpan<byte> block) => _buffer.Write(block);

    // Parsed on the request's thread; only a real bundle (of the content hash, when that is what was asked) is stored.
    protected internal override void Complete()
    {
        byte[] bytes = _buffer.ToArray();
        _parsed = AssetBundle.TryParse(bytes, VersionedBundleCache.KeyOf(_url));
        if (Uri.TryCreate(_url, UriKind.Absolute, out Uri? uri) && uri.IsFile)
        {
            if (_parsed == null) AssetBundle.ReportFileDamaged(uri.LocalPath);
            else _parsed.SourcePath = uri.LocalPath;
        }
        if (_parsed != null && _hash.IsValid && !FromCache)
        {
            // A body that is not the content asked for is never stored under that content's hash.
            if (!CheckContent || Hash128.Compute(bytes) == _hash) VersionedBundleCache.Store(_url, _hash, bytes);
            else Log.Warning($"bundle cache: {VersionedBundleCache.KeyOf(_url)} did not hash to {_hash}; it is not stored");
        }
        _complete = true;
    }

    /// <summary>The bundle, once the request succeeded with a bundle body; none otherwise.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!_complete || _parsed == null) return null;
            if (!_registered)
            {
                _registered = true;
                AssetBundle.Register(_parsed);
            }
            return _parsed;
        }
    }

    /// <summary>The bundle of a finished bundle request, or none (failed request, other handler, foreign bytes).</summary>
    public static AssetBundle? GetContent(WebRequest request) =>
        request is { IsDone: true, Result: WebRequestResult.Success, DownloadHandler: DownloadHandlerAssetBundle h } ? h.AssetBundle : null;

    public override void Dispose()
    {
        if (!_registered && _parsed != null) _parsed.CloseUnregistered();
    }
}
