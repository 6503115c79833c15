namespace Platform.Packages;

/// <summary>
/// A package's version file and, unless that version's manifest files are already at hand, the manifest's
/// hash, signature and body, asked for before the package itself asks: several packages then wait on the
/// network at once instead of one after another. Answers stay in memory; the package takes them in
/// <see cref="AssetPackage.FetchVersion"/> and <see cref="AssetPackage.ActivateManifest"/> only where it would
/// have asked the very same URLs, and checks them as it checks its own. A question that failed, or a
/// prefetch dropped or not matching, leaves the package to ask for itself, as without one.
/// </summary>
public sealed class ManifestPrefetch : PackageOperation
{
    private readonly IRemoteUrlService _remote;
    private readonly int _timeoutSeconds;
    private RemoteFetch? _version;
    private Manifest? _manifest;

    internal sealed record Manifest(string Version, string[] Urls, RemoteFetch Hash, RemoteFetch Sig, RemoteFetch Json);

    internal ManifestPrefetch(string packageName, IRemoteUrlService remote, int timeoutSeconds)
    {
        PackageName = packageName;
        _remote = remote;
        _timeoutSeconds = timeoutSeconds;
        string name = AssetPackage.VersionFileName(packageName);
        VersionUrls = [remote.GetRemoteMainURL(name), remote.GetRemoteFallbackURL(name)];
        string stamp = AssetPackage.TimeStamp();
        _version = new RemoteFetch(AssetPackage.AddQuery(VersionUrls[0], stamp), AssetPackage.AddQuery(VersionUrls[1], stamp), timeoutSeconds, AssetPackage.VersionFileMax);
        RunEachTick(Step);
    }

    public string PackageName { get; }

    /// <summary>The main and fallback URL of the version file, without the time stamp.</summary>
    internal string[] VersionUrls { get; }

    /// <summary>The version the version file names; empty until it has answered, and when it failed.</summary>
    public string PackageVersion { get; private set; } = string.Empty;

    /// <summary>
    /// The most transfers this prefetch may still have out at once: three while the version file is out
    /// (the manifest's three follow it), then those of the manifest's three not yet answered.
    /// </summary>
    public int TransfersAhead =>
        _version != null ? 3
        : _manifest == null ? 0
        : (_manifest.Hash.IsDone ? 0 : 1) + (_manifest.Sig.IsDone ? 0 : 1) + (_manifest.Json.IsDone ? 0 : 1);

    /// <summary>The version file has answered or failed (or the prefetch was dropped).</summary>
    internal bool VersionSettled => _version == null;

    private void Step()
    {
        if (_version != null)
        {
            if (!_version.Poll()) return;
            RemoteFetch answer = _version;
            _version = null;
            string? version = answer.Error == null ? AssetPackage.ParseVersionFile(answer.Bytes!) : null;
            if (version == null)
            {
                Fail(answer.Error ?? "the version file holds no valid version");
                return;
            }
            PackageVersion = version;
            if (ManifestAtHand(version))
            {
                Succeed();
                return;
            }
            string[] names = [AssetPackage.HashFileName(PackageName, version), AssetPackage.SignatureFileName(PackageName, version), AssetPackage.ManifestFileName(PackageName, version)];
            string[] urls = names.SelectMany(n => new[] { _remote.GetRemoteMainURL(n), _remote.GetRemoteFallbackURL(n) }).ToArray();
            _manifest = new Manifest(version, urls,
                new RemoteFetch(urls[0], urls[1], _timeoutSeconds, AssetPackage.HashFileMax),
                new RemoteFetch(urls[2], urls[3], _timeoutSeconds, AssetPackage.SignatureFileMax),
                new RemoteFetch(urls[4], urls[5], _timeoutSeconds, AssetPackage.ManifestFileMax));
        }
        if (_manifest == null) return;
        if (_manifest.Hash.Poll() & _manifest.Sig.Poll() & _manifest.Json.Poll()) Succeed();
    }

    // Stored or built-in files are checked by the package itself; a prefetch does not fetch them again.
    private bool ManifestAtHand(string version)
    {
        foreach (string dir in new[] { Path.Combine(PackageManager.CacheRootOf(PackageName), "manifests"), PackageManager.BuiltInRootOf(PackageName) })
        {
            if (File.Exists(Path.Combine(dir, AssetPackage.ManifestFileName(PackageName, version)))
                && File.Exists(Path.Combine(dir, AssetPackage.HashFileName(PackageName, version)))
                && File.Exists(Path.Combine(dir, AssetPackage.SignatureFileName(PackageName, version))))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Hands the manifest's three fetches (answered or still out) to the package, when they are of that
    /// version at those URLs; the prefetch is then over. Null when there are none to take.
    /// </summary>
    internal Manifest? TakeManifest(string version, string[] urls)
    {
        PackageManager.ForgetPrefetch(this);
        Manifest? m = _manifest;
        _manifest = null;
        if (m != null && (m.Version != version || !m.Urls.SequenceEqual(urls)))
        {
            Abort(m);
            m = null;
        }
        if (!IsDone) Fail("taken");
        return m;
    }

    /// <summary>Stops the questions still out and forgets the answers; the package then asks for itself.</summary>
    public void Drop()
    {
        PackageManager.ForgetPrefetch(this);
        _version?.Abort();
        _version = null;
        if (_manifest != null) Abort(_manifest);
        _manifest = null;
        if (!IsDone) Fail("dropped");
    }

    private static void Abort(Manifest m)
    {
        m.Hash.Abort();
        m.Sig.Abort();
        m.Json.Abort();
    }
}
