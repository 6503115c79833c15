namespace Platform.Packages;

/// <summary>Where a package's remote files live: the caller decides the URLs for each file name.</summary>
public interface IRemoteUrlService
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}

/// <summary>Host-play initialisation: optional built-in files, a download cache over a remote-URL service.</summary>
public sealed class HostPlayParameters
{
    /// <summary>Use the files shipped at "{streaming assets}/builtin/{package}".</summary>
    public bool UseBuiltInFileSystem { get; init; }

    public IRemoteUrlService? RemoteServices { get; init; }

    /// <summary>The manifest-signing public key; <see cref="PackageManager.ManifestPublicKey"/> when null.</summary>
    public string? ManifestPublicKey { get; init; }
}

public enum ClearCacheMode
{
    /// <summary>The package's cached content files.</summary>
    Content,

    /// <summary>The package's cached version, hash, signature and manifest files.</summary>
    Manifests,
}

/// <summary>
/// Our asset-package manager: process-wide named packages, driven by an engine-level per-frame hook
/// (never a scene object, so a restart that destroys every scene object leaves it running).
/// </summary>
public static class PackageManager
{
    private static readonly Dictionary<string, AssetPackage> s_packages = new(StringComparer.Ordinal);
    private static readonly List<PackageOperation> s_active = new();
    private static int s_hookedGeneration = -1;

    public static bool IsStarted { get; private set; }

    /// <summary>
    /// The public key manifests are checked against (Base64 SubjectPublicKeyInfo or PEM), from the settings;
    /// when unset, the key the content builder ships as "manifest-public.key" in the streaming assets.
    /// </summary>
    public static string? ManifestPublicKey { get; set; }

    public const string PublicKeyFileName = "manifest-public.key";

    internal static string? ShippedPublicKey()
    {
        string path = Path.Combine(Player.StreamingAssetsPath, PublicKeyFileName);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static AssetPackage? DefaultPackage { get; private set; }

    /// <summary>The built-in file system's folder of a package.</summary>
    public static string BuiltInRootOf(string packageName) => Path.Combine(Player.StreamingAssetsPath, "builtin", packageName);

    /// <summary>The cache file system's folder of a package.</summary>
    public static string CacheRootOf(string packageName) => Path.Combine(Player.PersistentDataPath, "PM", packageName);

    public static void Start()
    {
        if (IsStarted)
        {
            Log.Warning("package manager is already started");
            return;
        }
        IsStarted = true;
        Hook();
    }

    /// <summary>Creates a package; a name already held is refused with an exception.</summary>
    public static AssetPackage Create(string name)
    {
        RequireStarted();
        if (!AssetPackage.IsSafePackageName(name)) throw new ArgumentException("bad package name: " + name, nameof(name));
        if (s_packages.ContainsKey(name)) throw new InvalidOperationException($"package {name} already exists");
        var p = new AssetPackage(name);
        s_packages.Add(name, p);
        return p;
    }

    public static bool TryGet(string name, out AssetPackage package)
    {
        if (name != null && s_packages.TryGetValue(name, out AssetPackage? p))
        {
            package = p;
            return true;
        }
        package = null!;
        return false;
    }

    public static void SetDefault(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        DefaultPackage = package;
    }

    /// <summary>Forgets the package; true when it was held.</summary>
    public static bool Remove(string name)
    {
        if (name == null || !s_packages.Remove(name, out AssetPackage? p)) return false;
        if (ReferenceEquals(DefaultPackage, p)) DefaultPackage = null;
        return true;
    }

    private static readonly Dictionary<string, ManifestPrefetch> s_prefetches = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts asking for a package's version file and manifest before the package asks (see
    /// <see cref="ManifestPrefetch"/>); an earlier prefetch of that name is dropped. A bad name is refused
    /// with an exception.
    /// </summary>
    public static ManifestPrefetch Prefetch(string packageName, IRemoteUrlService remote, int timeoutSeconds = 60)
    {
        if (!AssetPackage.IsSafePackageName(packageName)) throw new ArgumentException("bad package name: " + packageName, nameof(packageName));
        ArgumentNullException.ThrowIfNull(remote);
        if (s_prefetches.TryGetValue(packageName, out ManifestPrefetch? old)) old.Drop();
        var prefetch = new ManifestPrefetch(packageName, remote, timeoutSeconds);
        s_prefetches[packageName] = prefetch;
        return prefetch;
    }

    internal static ManifestPrefetch? PrefetchOf(string packageName) => s_prefetches.GetValueOrDefault(packageName);

    internal static void ForgetPrefetch(ManifestPrefetch prefetch)
    {
        if (s_prefetches.TryGetValue(prefetch.PackageName, out ManifestPrefetch? held) && ReferenceEquals(held, prefetch))
            s_prefetches.Remove(prefetch.PackageName);
    }

    private static void RequireStarted()
    {
        if (!IsStarted) throw new InvalidOperationException("the package manager is not started");
        Hook();
    }

    internal static void Track(PackageOperation op)
    {
        Hook();
        s_active.Add(op);
    }

    // Operations tracked before an Engine.Reset wait until one of the new world is tracked, as before.
    private static void Hook() => s_hookedGeneration = Engine.Generation;

    /// <summary>The package phase of the frame: every tracked operation is ticked.</summary>
    internal static void RunFrame()
    {
        if (s_hookedGeneration == Engine.Generation && s_active.Count > 0) Tick();
    }

    private static void Tick()
    {
        int n = s_active.Count;
        for (int i = 0; i < n && i < s_active.Count; i++) s_active[i].Tick();
        s_active.RemoveAll(o => o.IsDone);
    }

    /// <summary>Drops every package and pending operation (tests start from a clean process state).</summary>
    internal static void ResetForTests()
    {
        foreach (AssetPackage p in s_packages.Values) p.DestroyNow();
        s_packages.Clear();
        foreach (ManifestPrefetch f in s_prefetches.Values.ToList()) f.Drop();
        s_prefetches.Clear();
        s_active.Clear();
        DefaultPackage = null;
        IsStarted = false;
        ManifestPublicKey = null;
        s_hookedGeneration = -1;
    }
}
