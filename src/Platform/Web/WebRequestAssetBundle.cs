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
