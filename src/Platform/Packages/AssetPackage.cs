/*
 * Takes one package from initialisation to opened assets and raw files. Init must succeed first;
 * FetchVersion then learns the current version, ActivateManifest makes its manifest active, and
 * MakeDownloader gets the content files still missing. The open methods look a location up in the
 * active manifest and read its file from the built-in directory or the cache. Slow work runs in
 * operations whose completion checks the state again, because the package may be destroyed in the
 * meantime. Handles count what is in use, and UnloadUnused closes bundles by those counts.
 */
using System.Security.Cryptography;
using System.Text;

namespace Platform.Packages;

/// <summary>
/// One named package: its file systems, active manifest, opened bundles and handles.
/// Built-in files sit at "{streaming}/builtin/{P}/"; the cache keeps manifests under "{persistent}/PM/{P}/manifests/"
/// and content files as "{persistent}/PM/{P}/files/{sha256}.bin", so no remote name ever becomes a path.
/// </summary>
public sealed class AssetPackage
{
    /// <summary>
    /// Init leads from None or Failed through Initialising to Ready or Failed, so a failed Init can
    /// be repeated. Destroyed is final.
    /// </summary>
    private enum State { None, Initialising, Ready, Failed, Destroyed }

    private State _state;
    private string? _builtInRoot;
    private IRemoteUrlService? _remote;
    private ECDsa? _publicKey;
    private PackageManifest? _manifest;
    /// <summary>
    /// Maps a location, ignoring case, to its index in the manifest's Assets. SetManifest replaces
    /// the whole map together with the manifest, so the indexes fit the active one.
    /// </summary>
    private Dictionary<string, int> _locations = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// The key is an index into the manifest's Files, the same number that AssetEntry.File and Deps
    /// use.
    /// </summary>
    private readonly Dictionary<int, OpenBundle> _bundles = new();

    private sealed class OpenBundle(AssetBundle bundle)
    {
        public AssetBundle Bundle { get; } = bundle;
        /// <summary>
        /// Counts asset handles not yet released. A bundle opened only as a dependency stays at 0;
        /// what keeps it open is that UnloadPass sees it in the Deps of another open bundle.
        /// </summary>
        public int Handles;
    }

    internal AssetPackage(string name) => PackageName = name;

    public string PackageName { get; }

    /// <summary>The version whose manifest is active; empty before any.</summary>
    public string ActiveVersion => _manifest?.Version ?? string.Empty;

    public bool IsInitialised => _state == State.Ready;

    internal string CacheRoot => PackageManager.CacheRootOf(PackageName);
    private string ManifestDir => Path.Combine(CacheRoot, "manifests");
    private string FilesDir => Path.Combine(CacheRoot, "files");

    internal static bool IsSafePackageName(string? name) => PackageManifest.IsSafeName(name);

    // ---- initialisation ---------------------------------------------------------------------

    public PackageOperation Init(HostPlayParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (_state == State.Destroyed) return PackageOperation.Failed("the package was destroyed");
        if (_state is State.Initialising or State.Ready) return PackageOperation.Failed("the package is already initialised");
        if (parameters.RemoteServices == null) return PackageOperation.Failed("host-play mode needs a remote-URL service");
        // The first key that is not null wins: the caller's, then the manager's, then the shipped
        // one. A text that cannot be imported fails Init before the state changes, so Init can be
        // called again.
        string? keyText = parameters.ManifestPublicKey ?? PackageManager.ManifestPublicKey ?? PackageManager.ShippedPublicKey();
        ECDsa key;
        try
        {
            key = ManifestSignature.ImportPublicKey(keyText ?? "");
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or FormatException)
        {
            return PackageOperation.Failed("no valid manifest public key is set: " + e.Message);
        }
        // Set before the worker starts, so that a second Init during the work is refused.
        _state = State.Initialising;
        var op = new PackageOperation();
        string? builtIn = parameters.UseBuiltInFileSystem ? PackageManager.BuiltInRootOf(PackageName) : null;
        string manifests = ManifestDir, files = FilesDir;
        op.RunOnWorker(() =>
        {
            Directory.CreateDirectory(manifests);
            Directory.CreateDirectory(files);
            // Leftovers of downloads cut off by a crash.
            foreach (string t in Directory.EnumerateFiles(files, "*.tmp")) File.Delete(t);
            foreach (string t in Directory.EnumerateFiles(manifests, "*.tmp")) File.Delete(t);
            return Task.CompletedTask;
        }, t =>
        {
            // The package may have been destroyed while the worker ran. The key is not yet in
            // _publicKey, so DestroyNow could not dispose it and it has to be done here.
            if (_state == State.Destroyed)
            {
                key.Dispose();
                op.Fail("the package was destroyed");
                return;
            }
            if (t.IsFaulted)
            {
                key.Dispose();
                _state = State.Failed;
                op.Fail(PackageOperation.MessageOf(t));
                return;
            }
            // The fields are set only on success and before Ready, so code that passed NotReady
            // may rely on _remote and _publicKey being set.
            _builtInRoot = builtIn;
            _remote = parameters.RemoteServices;
            _publicKey = key;
            _state = State.Ready;
            op.Succeed();
        });
        return op;
    }

    /// <summary>
    /// The three unsupported modes return a failed operation and leave the state alone, so Init
    /// remains possible afterwards.
    /// </summary>
    public PackageOperation InitWebMode() => PackageOperation.Failed("web mode is not supported by this player");

    public PackageOperation InitOfflineMode() => PackageOperation.Failed("offline mode is not supported by this player");

    public PackageOperation InitEditorSimulation() => PackageOperation.Failed("editor simulation is not supported by this player");

    /// <summary>
    /// Returns null when the package may be used, otherwise the reason for refusing. Operations ask
    /// at their start, and some ask again on completion.
    /// </summary>
    private string? NotReady() => _state switch
    {
        State.Ready => null,
        State.Destroyed => "the package was destroyed",
        _ => "the package is not initialised",
    };

    // ---- version and manifest ---------------------------------------------------------------

    public static string VersionFileName(string package) => package + ".version";
    /// <summary>
    /// For package Main and version 1.2 the three names are Main_1.2.json, Main_1.2.hash and
    /// Main_1.2.sig. The same names serve for remote URLs, the cache and the built-in directory.
    /// </summary>
    public static string ManifestFileName(string package, string version) => $"{package}_{version}.json";
    public static string HashFileName(string package, string version) => $"{package}_{version}.hash";
    public static string SignatureFileName(string package, string version) => $"{package}_{version}.sig";

    internal const int VersionFileMax = 4096, HashFileMax = 1024, SignatureFileMax = 4096;
    /// <summary>
    /// 64L &lt;&lt; 20 is 67108864 bytes, or 64 MiB.
    /// </summary>
    internal const long ManifestFileMax = 64L << 20;

    internal static string TimeStamp() => "t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The version a version file names; null when it names none that is valid.</summary>
    internal static string? ParseVersionFile(byte[] bytes)
    {
        // Decoding keeps a byte order mark and Trim does not count it as white space, hence the
        // separate TrimStart. A trailing line break is removed too. The name check matters because
        // the version becomes part of file names.
        string version = Encoding.UTF8.GetString(bytes).Trim().TrimStart('\uFEFF');
        return PackageManifest.IsSafeName(version) ? version : null;
    }

    /// <summary>
    /// Fetches the version file from the remote (main URL, then fallback), with a time stamp so that no cache
    /// answers. A prefetch of this package that asked the same URLs gives its answer instead; when it failed,
    /// the file is asked for again.
    /// </summary>
    public VersionOperation FetchVersion(bool addTimeStamp = true, int timeoutSeconds = 60)
    {
        var op = new VersionOperation();
        if (NotReady() is { } why)
        {
            op.Fail(why);
            return op;
        }
        string name = VersionFileName(PackageName);
        string main = _remote!.GetRemoteMainURL(name), fallback = _remote.GetRemoteFallbackURL(name);
        ManifestPrefetch? prefetch = PackageManager.PrefetchOf(PackageName);
        // The URLs are compared before the stamp is added, since a stamp differs from call to
        // call. A prefetch that does not match, or a call without a time stamp, drops the
        // prefetch, and the file is fetched directly.
        if (prefetch != null && !(addTimeStamp && prefetch.VersionUrls.SequenceEqual([main, fallback])))
        {
            prefetch.Drop();
            prefetch = null;
        }
        if (addTimeStamp)
        {
            string stamp = TimeStamp();
            main = AddQuery(main, stamp);
            fallback = AddQuery(fallback, stamp);
        }
        // A null fetch means that the operation waits for the prefetch; the tick below creates one
        // if the prefetch brings no version.
        RemoteFetch? fetch = prefetch == null ? new RemoteFetch(main, fallback, timeoutSeconds, VersionFileMax) : null;
        op.RunEachTick(() =>
        {
            if (fetch == null)
            {
                // Looks again at the next tick until the prefetch has settled.
                if (!prefetch!.VersionSettled) return;
                if (prefetch.PackageVersion.Length > 0)
                {
                    op.PackageVersion = prefetch.PackageVersion;
                    op.Succeed();
                    return;
                }
                fetch = new RemoteFetch(main, fallback, timeoutSeconds, VersionFileMax);
            }
            // Poll returns false while the request is still running; Error and Bytes are read only
            // after it returned true.
            if (!fetch.Poll()) return;
            if (fetch.Error != null)
            {
                op.Fail(fetch.Error);
                return;
            }
            string? version = ParseVersionFile(fetch.Bytes!);
            if (version == null)
            {
                op.Fail("the version file holds no valid version");
                return;
            }
            op.PackageVersion = version;
            op.Succeed();
        });
        return op;
    }

    /// <summary>
    /// Makes that version's manifest active: from the cache or the built-in files when its SHA-256 matches
    /// its hash file and its signature holds, else fetched, checked and stored.
    /// </summary>
    public PackageOperation ActivateManifest(string version, int timeoutSeconds = 60)
    {
        var op = new PackageOperation();
        if (NotReady() is { } why) return PackageOperation.Failed(why);
        // The version goes into file names and paths below, so it is checked before any of them is
        // built.
        if (!PackageManifest.IsSafeName(version)) return PackageOperation.Failed("bad package version: " + version);
        string p = PackageName, manifests = ManifestDir;
        string? builtIn = _builtInRoot;
        IRemoteUrlService remote = _remote!;
        ECDsa key = _publicKey!;
        string jsonName = ManifestFileName(p, version), hashName = HashFileName(p, version), sigName = SignatureFileName(p, version);
        PackageManifest? result = null;
        // Common end of the local and the remote path. NotReady is asked again so that a package
        // destroyed during the work does not get a manifest, and a faulted task fails the
        // operation even if result was already set.
        void Settle(Task t)
        {
            if (NotReady() is { } gone) op.Fail(gone);
            else if (t.IsFaulted || result == null) op.Fail(PackageOperation.MessageOf(t));
            else
            {
                SetManifest(result);
                op.Succeed();
            }
        }
        op.RunOnWorker(() =>
        {
            // The cache is tried before the built-in files, and the first directory with a valid
            // manifest wins. builtIn is null when Init was told not to use built-in files.
            foreach (string? dir in new[] { manifests, builtIn })
            {
                if (dir == null) continue;
                result = TryLocalManifest(dir, jsonName, hashName, sigName, p, version, key);
                if (result != null) break;
            }
            return Task.CompletedTask;
        }, t =>
        {
            // A fault ends the operation here; only a clean run that found nothing goes on to the
            // remote.
            if (t.IsFaulted || result != null)
            {
                PackageManager.PrefetchOf(p)?.Drop(); // the stored manifest holds: its answers are not needed
                Settle(t);
                return;
            }
            // Not at hand: fetch the hash, the signature and the manifest (or take a prefetch's), then check and store them.
            RemoteFetch Fetch(string name, long max) => new(remote.GetRemoteMainURL(name), remote.GetRemoteFallbackURL(name), timeoutSeconds, max);
            // The URLs are listed as hash, signature, manifest, each with the main URL before the
            // fallback.
            string[] urls = new[] { hashName, sigName, jsonName }.SelectMany(n => new[] { remote.GetRemoteMainURL(n), remote.GetRemoteFallbackURL(n) }).ToArray();
            ManifestPrefetch.Manifest? taken = PackageManager.PrefetchOf(p)?.TakeManifest(version, urls);
            RemoteFetch hash, sig, json;
            if (taken != null) (hash, sig, json) = (taken.Hash, taken.Sig, taken.Json);
            else (hash, sig, json) = (Fetch(hashName, HashFileMax), Fetch(sigName, SignatureFileMax), Fetch(jsonName, ManifestFileMax));
            op.RunEachTick(() =>
            {
                // The single & is needed: && would stop at the first unfinished request and leave
                // the others without a Poll in this tick.
                bool done = hash.Poll() & sig.Poll() & json.Poll();
                if (!done) return;
                // taken is cleared inside, so this second attempt happens once; an error in the
                // new requests reaches the check below.
                if (taken != null && (hash.Error ?? sig.Error ?? json.Error) != null)
                {
                    // The earlier questions failed: ask again now, as without them.
                    taken = null;
                    (hash, sig, json) = (Fetch(hashName, HashFileMax), Fetch(sigName, SignatureFileMax), Fetch(jsonName, ManifestFileMax));
                    return;
                }
                if ((hash.Error ?? sig.Error ?? json.Error) is { } error)
                {
                    op.Fail(error);
                    return;
                }
                op.RunOnWorker(() =>
                {
                    // The check throws before anything is written, so a refused manifest is not
                    // stored. The JSON is written after its hash and signature, and
                    // TryLocalManifest wants all three, so an interrupted first store is not taken
                    // for a complete one.
                    result = CheckManifest(json.Bytes!, Encoding.UTF8.GetString(hash.Bytes!), Encoding.UTF8.GetString(sig.Bytes!), p, version, key);
                    WriteAtomically(Path.Combine(manifests, hashName), hash.Bytes!);
                    WriteAtomically(Path.Combine(manifests, sigName), sig.Bytes!);
                    WriteAtomically(Path.Combine(manifests, jsonName), json.Bytes!);
                    WriteAtomically(Path.Combine(manifests, VersionFileName(p)), Encoding.UTF8.GetBytes(version));
                    return Task.CompletedTask;
                }, Settle);
            });
        });
        return op;
    }

    private static PackageManifest? TryLocalManifest(string dir, string jsonName, string hashName, string sigName, string p, string version, ECDsa key)
    {
        string json = Path.Combine(dir, jsonName), hash = Path.Combine(dir, hashName), sig = Path.Combine(dir, sigName);
        // A missing file is the normal case for a version not stored here and gives null without a
        // warning.
        if (!File.Exists(json) || !File.Exists(hash) || !File.Exists(sig)) return null;
        try
        {
            return CheckManifest(File.ReadAllBytes(json), File.ReadAllText(hash), File.ReadAllText(sig), p, version, key);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // A damaged or unreadable copy counts as absent, so that the next directory or the
            // remote can still supply the version. Other exceptions pass on and fail the
            // activation.
            Log.Warning($"package {p}: stored manifest {jsonName} refused: {e.Message}");
            return null;
        }
    }

    private static PackageManifest CheckManifest(byte[] json, string hashText, string sig, string p, string version, ECDsa key)
    {
        // The hash text may carry white space and either letter case. Parsing comes last, so JSON
        // with a wrong hash or signature never reaches Parse.
        if (!string.Equals(PackageManifest.Sha256Of(json), hashText.Trim(), StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException("the manifest does not match its hash file");
        if (!ManifestSignature.Verify(json, sig, key)) throw new InvalidDataException("the manifest signature is not valid");
        return PackageManifest.Parse(json, p, version);
    }

    private void SetManifest(PackageManifest m)
    {
        _manifest = m;
        var map = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        // With duplicate locations the first one wins: if UI/Main is asset 0 and ui/main is asset
        // 4, both spellings give 0.
        for (int i = 0; i < m.Assets.Length; i++) map.TryAdd(m.Assets[i].Location, i);
        _locations = map;
    }

    /// <summary>The assets the active manifest lists; empty without one.</summary>
    public AssetInfo[] ListAssets() =>
        _manifest == null
            ? Array.Empty<AssetInfo>()
            : _manifest.Assets.Select(a => new AssetInfo(a.Location, a.Type, _manifest.Files[a.File].Name)).ToArray();

    // ---- files ------------------------------------------------------------------------------

    private string CachedPathOf(PackageManifest.FileEntry f) => Path.Combine(FilesDir, f.Sha256 + ".bin");

    // Middle verification: present with the right size; the full hash was checked when it was downloaded.
    private string? LocalPathOf(PackageManifest.FileEntry f)
    {
        // Built-in files are found by the manifest's name, cached ones by their SHA-256. A
        // built-in file of the wrong size is passed over in favour of the cache.
        if (_builtInRoot != null)
        {
            string b = Path.Combine(_builtInRoot, f.Name);
            if (HasSize(b, f.Size)) return b;
        }
        string c = CachedPathOf(f);
        return HasSize(c, f.Size) ? c : null;
    }

    private static bool HasSize(string path, long size)
    {
        var info = new FileInfo(path);
        // Exists is tested first because Length throws for a missing file.
        return info.Exists && info.Length == size;
    }

    /// <summary>A downloader of every content file of the active manifest that is neither built in nor valid in the cache.</summary>
    public PackageDownloader MakeDownloader(int maxParallel = 10, int retries = 3)
    {
        if (NotReady() is { } why) return PackageDownloader.FailedWith(why);
        if (_manifest == null) return PackageDownloader.FailedWith("no manifest is active");
        // The list is fixed at this call; files that appear or vanish later do not change it. A
        // file with the wrong size counts as missing.
        var missing = _manifest.Files.Where(f => LocalPathOf(f) == null)
            .Select(f => new PackageDownloader.Item(f.Name, f.Size, f.Sha256, _remote!.GetRemoteMainURL(f.Name), _remote.GetRemoteFallbackURL(f.Name)))
            .ToArray();
        // Out-of-range arguments are raised to the minimum: maxParallel 0 becomes 1, and retries
        // -1 becomes 0.
        var downloader = new PackageDownloader(missing, FilesDir, Math.Max(1, maxParallel), Math.Max(0, retries));
        // Finished downloaders are removed here, so the list does not grow with every call and
        // DestroyNow finds those that may still be running.
        _downloaders.RemoveAll(d => d.IsDone);
        _downloaders.Add(downloader);
        return downloader;
    }

    /// <summary>Deletes the package's cached content files or its cached manifests.</summary>
    public PackageOperation ClearCachedFiles(ClearCacheMode mode)
    {
        // Works in every other state, even before Init. The manifest and the bundles already in
        // memory stay as they are.
        if (_state == State.Destroyed) return PackageOperation.Failed("the package was destroyed");
        string dir = mode == ClearCacheMode.Content ? FilesDir : ManifestDir;
        var op = new PackageOperation();
        op.RunOnWorker(() =>
        {
            // A directory that does not exist counts as already cleared, and the operation
            // succeeds.
            if (Directory.Exists(dir))
                foreach (string f in Directory.EnumerateFiles(dir)) File.Delete(f);
            return Task.CompletedTask;
        }, t =>
        {
            if (t.IsFaulted) op.Fail(PackageOperation.MessageOf(t));
            else op.Succeed();
        });
        return op;
    }

    // ---- assets -----------------------------------------------------------------------------

    private PackageManifest.AssetEntry? Find(string location, out string? error)
    {
        // Either the entry or the error is non-null, not both. Callers rely on this when they use
        // error! after a null result, and _manifest! after a found entry.
        error = NotReady();
        if (error != null) return null;
        if (_manifest == null)
        {
            error = "no manifest is active";
            return null;
        }
        if (location == null || !_locations.TryGetValue(location, out int i))
        {
            error = "no asset at " + location;
            return null;
        }
        return _manifest.Assets[i];
    }

    /// <summary>Opens an asset now; null when the package cannot give it.</summary>
    public AssetHandle? OpenAsset<T>(string location) where T : EngineObject
    {
        AssetHandle h = new();
        // The fill runs within this call instead of at a tick, so the status is final when it
        // returns. On failure the handle is discarded, and with it the error text.
        h.BeginProcessing();
        FillAsset(h, location, typeof(T));
        return h.Status == OperationStatus.Succeeded ? h : null;
    }

    public AssetHandle OpenAssetAsync<T>(string location, uint priority = 0) where T : EngineObject
    {
        var h = new AssetHandle();
        // The lookup waits for the tick, so the manifest active then is used. The whole load,
        // dependencies included, runs in that one tick.
        h.RunEachTick(() => FillAsset(h, location, typeof(T)));
        return h;
    }

    private void FillAsset(AssetHandle h, string location, Type type)
    {
        PackageManifest.AssetEntry? a = Find(location, out string? error);
        if (a == null)
        {
            h.Fail(error!);
            return;
        }
        // Checked before opening, so that the bytes of a raw file are never given to the bundle
        // loader.
        if (_manifest!.Files[a.File].Kind != PackageManifest.KindAssets)
        {
            h.Fail(location + " is a raw file");
            return;
        }
        OpenBundle b;
        EngineObject? asset;
        try
        {
            b = EnsureBundle(a.File, new HashSet<int>());
            // An entry without its own name is looked up in the bundle by its location.
            asset = b.Bundle.LoadAsset(a.Name ?? a.Location, type);
        }
        catch (Exception e)
        {
            // A file not downloaded yet or bad stored bytes of any kind: the load fails, it does not throw at the caller.
            h.Fail($"{location}: {e.Message}");
            return;
        }
        // A missing asset or one of another type fails the handle, but the bundle stays open until
        // an unload pass finds it unused.
        if (EngineObject.IsNone(asset))
        {
            h.Fail($"{location} is not a {type.Name} in {_manifest.Files[a.File].Name}");
            return;
        }
        // Counted only once the asset is found, and matched by the release callback; the failure
        // paths above leave the count untouched.
        b.Handles++;
        h.AssetObject = asset;
        h.OnRelease(() => b.Handles--);
        h.Succeed();
    }

    // Dependencies open first, so that references across bundles resolve.
    private OpenBundle EnsureBundle(int file, HashSet<int> visiting)
    {
        // An entry whose bundle object is gone does not count as open and is loaded again.
        if (_bundles.TryGetValue(file, out OpenBundle? open) && !EngineObject.IsNone(open.Bundle)) return open;
        // The set holds the files entered during this load. If A needs B and B needs A, the second
        // visit to A throws instead of recursing forever. If B and C both need D, the second
        // request finds D in _bundles and returns above.
        if (!visiting.Add(file)) throw new InvalidDataException("dependency cycle at " + _manifest!.Files[file].Name);
        PackageManifest.FileEntry f = _manifest!.Files[file];
        foreach (int d in f.Deps ?? Array.Empty<int>())
            if (_manifest.Files[d].Kind == PackageManifest.KindAssets) EnsureBundle(d, visiting);
        byte[] bytes = ReadContent(f);
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes) ?? throw new InvalidDataException(f.Name + " is not an asset bundle");
        bundle.Name = f.Name;
        open = new OpenBundle(bundle);
        // Stored only after a successful load, so a failure leaves no entry for this file;
        // dependencies opened before it stay open.
        _bundles[file] = open;
        return open;
    }

    private byte[] ReadContent(PackageManifest.FileEntry f)
    {
        // FileNotFoundException is an IOException, so FillRaw's catch turns it into a failed
        // handle.
        string path = LocalPathOf(f) ?? throw new FileNotFoundException(f.Name + " is not downloaded");
        return File.ReadAllBytes(path);
    }

    /// <summary>Opens a raw file now; the handle is not valid when the package cannot give it.</summary>
    public RawFileHandle OpenRaw(string location)
    {
        var h = new RawFileHandle();
        h.BeginProcessing();
        FillRaw(h, location, ReadContent);
        return h;
    }

    public RawFileHandle OpenRawAsync(string location, uint priority = 0)
    {
        var h = new RawFileHandle();
        PackageManifest.AssetEntry? a = Find(location, out string? error);
        if (a == null)
        {
            // The failure is reported at a tick, so the caller receives the handle first, as in
            // the successful case.
            h.RunEachTick(() => h.Fail(error!));
            return h;
        }
        PackageManifest.FileEntry f = _manifest!.Files[a.File];
        // The path is chosen now, at the call. A null path throws inside the worker, so that it is
        // reported through the same completion as a read error.
        string? path = LocalPathOf(f);
        byte[]? bytes = null;
        h.RunOnWorker(async () =>
        {
            if (path == null) throw new FileNotFoundException(f.Name + " is not downloaded");
            bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        }, t =>
        {
            if (t.IsFaulted) h.Fail(PackageOperation.MessageOf(t));
            else FillRaw(h, location, _ => bytes!);
        });
        return h;
    }

    private void FillRaw(RawFileHandle h, string location, Func<PackageManifest.FileEntry, byte[]> read)
    {
        // The asynchronous path has looked the location up before, but the package may have been
        // destroyed during the read, so it is looked up again here.
        PackageManifest.AssetEntry? a = Find(location, out string? error);
        if (a == null)
        {
            h.Fail(error!);
            return;
        }
        PackageManifest.FileEntry f = _manifest!.Files[a.File];
        if (f.Kind != PackageManifest.KindRaw)
        {
            h.Fail(location + " is not a raw file");
            return;
        }
        try
        {
            // The delegate separates the two ways in: OpenRaw reads the file at this point, while
            // OpenRawAsync hands over bytes already read.
            h.SetBytes(read(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            h.Fail(e.Message);
            return;
        }
        // Counted only after the bytes are set, so failed handles do not show in OpenRawHandles.
        // Interlocked keeps the count right when releases come from several threads.
        Interlocked.Increment(ref _rawHandles);
        h.OnRelease(() => Interlocked.Decrement(ref _rawHandles));
        h.Succeed();
    }

    private int _rawHandles;

    /// <summary>Raw-file handles given out and not yet released: a holder that forgets one shows here.</summary>
    public int OpenRawHandles => Volatile.Read(ref _rawHandles);

    /// <summary>Scenes are not packaged: the handle fails at the next tick.</summary>
    public SceneHandle OpenSceneAsync(string location, bool additive = false, bool localPhysics = false, bool suspendLoad = false, uint priority = 0)
    {
        var h = new SceneHandle();
        h.RunEachTick(() => h.Fail("scenes are not packaged: " + location));
        return h;
    }

    /// <summary>Frees bundles no handle holds, one layer per pass (a bundle goes once nothing that needs it is open).</summary>
    public PackageOperation UnloadUnused(int maxPasses = 10)
    {
        var op = new PackageOperation();
        // If A needs B, B needs C and no handle holds any of them, three passes free A, B and C in
        // turn, and a fourth finds nothing and ends the loop. With maxPasses 2, C stays open and
        // the operation still succeeds.
        int passes = 0;
        op.RunEachTick(() =>
        {
            while (passes < maxPasses && UnloadPass()) passes++;
            op.Succeed();
        });
        return op;
    }

    /// <summary>Bundles open now, by content file name (for tests and diagnostics).</summary>
    public string[] OpenBundleNames() => _bundles.Values.Where(b => !EngineObject.IsNone(b.Bundle)).Select(b => b.Bundle.Name).ToArray();

    private bool UnloadPass()
    {
        // Collects the direct dependencies of the open bundles only, so a bundle becomes free in
        // the pass after its last user went.
        var needed = new HashSet<int>();
        foreach (int i in _bundles.Keys)
            foreach (int d in _manifest?.Files[i].Deps ?? Array.Empty<int>()) needed.Add(d);
        // ToArray fixes the selection before the loop below removes entries from the dictionary
        // being queried.
        int[] free = _bundles.Where(kv => kv.Value.Handles <= 0 && !needed.Contains(kv.Key)).Select(kv => kv.Key).ToArray();
        foreach (int i in free)
        {
            _bundles[i].Bundle.Unload(true);
            _bundles.Remove(i);
        }
        return free.Length > 0;
    }

    /// <summary>Releases everything the package holds; afterwards it refuses every operation.</summary>
    public PackageOperation Shutdown()
    {
        // The release waits for the tick; until then the package still accepts calls.
        var op = new PackageOperation();
        op.RunEachTick(() =>
        {
            DestroyNow();
            op.Succeed();
        });
        return op;
    }

    // Downloaders still writing into this package's cache; a destroyed package stops them.
    private readonly List<PackageDownloader> _downloaders = new();

    internal void DestroyNow()
    {
        // Downloads are stopped first, as they write into this package's cache.
        foreach (PackageDownloader d in _downloaders) d.Cancel($"package {PackageName} was destroyed");
        _downloaders.Clear();
        // Bundles are unloaded whatever their handle counts say, so handles still held lose the
        // bundle behind them.
        foreach (OpenBundle b in _bundles.Values) b.Bundle.Unload(true);
        _bundles.Clear();
        _manifest = null;
        _locations = new(StringComparer.OrdinalIgnoreCase);
        _publicKey?.Dispose();
        _publicKey = null;
        // From here on NotReady gives the destroyed message, which makes pending completions fail
        // instead of filling the package again.
        _state = State.Destroyed;
    }

    // ---- transport --------------------------------------------------------------------------

    internal static string AddQuery(string url, string query) => url + (url.Contains('?') ? "&" : "?") + query;

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        // The temporary file lies in the target's directory, so the move is a rename and readers
        // do not meet a half-written file under the final name. The GUID keeps parallel writers
        // apart, and the .tmp ending lets the next Init delete leftovers.
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
