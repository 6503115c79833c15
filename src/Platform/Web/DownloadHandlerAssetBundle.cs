namespace Platform;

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
