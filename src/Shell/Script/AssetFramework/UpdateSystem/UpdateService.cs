/*
 * Runs the package update as a chain of coroutines, then answers loads from the packages it has
 * set up. Initialize starts RunAll, which clears the loader's providers, sends the prefetches and
 * takes six stages through ExecuteStage, stopping at the first failure; InitializeResource runs a
 * single stage the same way, without prefetches. Each stage owns a StageRun whose first closing
 * fixes its outcome, and reports go through Report to one shared callback. The version file has to
 * be loaded before the script and bundle stages, because their URLs are built from _versionInfo.
 * Bundle loads pass through GlobalResourceManager, the others go straight to the loader.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Platform.Packages;

/// <summary>
/// The hot update of the new resource path: brings the version, script and bundle packages up to the
/// announced version in fixed stages with progress reports, then loads by package for the load facade.
/// Main thread only; every run is a routine on <see cref="CoroutineHelper"/>.
/// </summary>
public class UpdateService
{
    public string cdnBaseURL = "";
    public string cdnBaseURLBAK = "";
    /// <summary>
    /// A folder in the package URLs. It is read when the prefetches start and again as later stages
    /// begin, so it must be set before Initialize and left alone until the run has answered.
    /// </summary>
    public string version = "1.0.0.1";
    public string platform = "unkown";
    public string assetDatabasePackageName = "packageAssetDatabase";
    public string resourcePackageName = "packageResource";
    public string versionPackageName = "packageVersion";
    public string scriptPackageName = "packageScript";
    public string bundlePackageName = "packageRes";
    public string versionPackageType = "Version";
    /// <summary>
    /// Serves twice: as the last folder of the package's URL and as the PackageType that
    /// UpdateRemoteServices looks for in the version file. It has to match the file's spelling
    /// exactly, or no bundle of the package finds its version.
    /// </summary>
    public string scriptPackageType = "Script";
    public string bundlePackageType = "Bundle";
    private readonly ResourceLoader _resourceLoader;
    /// <summary>
    /// Null until a version file has been parsed. A later run that fails leaves the earlier value
    /// in place, so the version getters keep answering from it.
    /// </summary>
    private VersionInfoFile? _versionInfo;
    /// <summary>
    /// Decides whether the bundle stage downloads what is lacking; the version and script stages
    /// download regardless.
    /// </summary>
    private bool _allResUpdate;
    private UpdateStage _currentStage = UpdateStage.NotStarted;
    private UpdateProgress _currentProgress = new(UpdateStage.NotStarted, 0, "更新未开始");
    /// <summary>
    /// Replaced by Initialize. InitializeResource takes no progress callback, so its reports go to
    /// the one the last Initialize left, if there is one.
    /// </summary>
    private Action<UpdateProgress>? _onProgressCallback;

    public const string VersionInfoPath = "Assets/Pack_Version/versionInfo.json";
    private const double SetUpTimeout = 60;
    /// <summary>
    /// Seconds without a new byte before a download fails. The log text in SetUpPackage spells out
    /// 60, so change both together.
    /// </summary>
    private const double StallTimeout = 60;
    private const double LoadTimeout = 300;
    /// <summary>
    /// One request per letter from a to z in PreloadScripts. If this exceeded the number of
    /// requests sent, the stage would wait for answers that never come and end in its time-out.
    /// </summary>
    private const int PreloadCount = 26;
    private const int RequestTimeoutSeconds = 60;

    /// <summary>Transfers at once that a run keeps to, as the package downloads do.</summary>
    private const int MaxTransfers = 10;

    // The packages' version files and manifests, asked for together at the start of a run.
    private readonly List<ManifestPrefetch> _prefetches = new();

    /// <summary>The package version file: the content version and the version folder of every bundle.</summary>
    [Serializable]
    public class VersionInfoFile
    {
        public string? Version;
        public string? BuildTime;
        public List<BundleVersionInfo> BundleVersions = new();

        /// <summary>
        /// The version file's classes hold public fields, which System.Text.Json skips by default.
        /// Without IncludeFields the parse would succeed but leave Version null and the bundle list
        /// empty.
        /// </summary>
        private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

        /// <summary>Reads the file's JSON; throws on bad JSON and on two entries of one bundle name and package type.</summary>
        public static VersionInfoFile Parse(string json)
        {
            // JSON consisting of the bare word null deserialises to null without an exception, so
            // that case is turned into a FormatException here.
            VersionInfoFile file = JsonSerializer.Deserialize<VersionInfoFile>(json, Options)
                ?? throw new FormatException("the version file holds no object");
            // An explicit null in the JSON overwrites the field's initial empty list; restoring it
            // lets the loop below and later readers go without a null check.
            file.BundleVersions ??= new List<BundleVersionInfo>();
            var seen = new HashSet<(string?, string?)>();
            foreach (BundleVersionInfo? b in file.BundleVersions)
            {
                if (b == null) throw new FormatException("the version file holds an empty bundle entry");
                // The key is the pair, so one name may appear under both Script and Bundle, while
                // the same name twice under Bundle is refused.
                if (!seen.Add((b.BundleName, b.PackageType)))
                    throw new FormatException(string.Format("bundle {0} of type {1} is listed twice", b.BundleName, b.PackageType));
            }
            return file;
        }
    }

    [Serializable]
    public class BundleVersionInfo
    {
        public string? BundleName;
        public string? Version;
        public string? Hash;
        public long Size;
        public string? PackageType;
    }

    public UpdateService(ResourceLoader resourceLoader) => _resourceLoader = resourceLoader;

    // ---- runs -------------------------------------------------------------------------------------------

    public void InitializeResource(Action<bool>? callback) => CoroutineHelper.StartCoroutine(RunResource(callback));

    /// <summary>
    /// Answers the callback once the run ends, true after the last stage and false otherwise. Runs
    /// share the prefetch list, the progress callback and the loader, so start the next one after
    /// this one has answered.
    /// </summary>
    public void Initialize(bool allUpdate, Action<bool>? callback, Action<UpdateProgress>? onProgress)
    {
        _onProgressCallback = onProgress;
        CoroutineHelper.StartCoroutine(RunAll(allUpdate, callback));
    }

    public void openLRU(bool open, float checkInterval) => _resourceLoader.openLRU(open, checkInterval);

    public void openStat(bool open) => _resourceLoader.openStat(open);

    public string? GetVersion() => _versionInfo?.Version;

    public void CleanAllFileCache(Action? end) => _resourceLoader.CleanAllFileCache(end);

    /// <summary>
    /// Matches on the name alone: a name listed under two package types gives the entry that comes
    /// first in the file. Null before a version file is loaded or when the name is absent.
    /// </summary>
    public BundleVersionInfo? GetResourceVersionInfo(string bundleName) =>
        _versionInfo?.BundleVersions?.FirstOrDefault(b => b.BundleName == bundleName);

    /// <summary>
    /// Hands out the list itself, not a copy, so a caller's change to it would reach the URLs built
    /// by later stages.
    /// </summary>
    public List<BundleVersionInfo>? GetAllResourceVersionInfo() => _versionInfo?.BundleVersions;

    public UpdateProgress GetCurrentProgress() => _currentProgress;

    public string getResPackName() => bundlePackageName;

    public string getScriptPackName() => scriptPackageName;

    /// <summary>
    /// Turns an exception into false, so that the run can still answer its callback instead of
    /// ending silently.
    /// </summary>
    private bool ClearProviders()
    {
        try
        {
            _resourceLoader.ClearAll();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Update run could not start: " + e.Message);
            return false;
        }
    }

    private IEnumerator RunAll(bool allUpdate, Action<bool>? callback)
    {
        _allResUpdate = allUpdate;
        if (!ClearProviders())
        {
            callback?.Invoke(false);
            yield break;
        }
        StartPrefetches();
        // Order matters: the version file is read out of the version package, and the script and
        // bundle stages need its entries to place their bundles in the right version folders.
        var stages = new (UpdateStage Stage, string Name, Func<StageRun, IEnumerator> Body)[]
        {
            (UpdateStage.InitializingVersionPackage, "版本包", InitVersionPackage),
            (UpdateStage.LoadingVersionInfo, "版本信息", LoadVersionInfo),
            (UpdateStage.InitializingScriptPackage, "脚本包", InitScriptPackage),
            (UpdateStage.ScriptPreLoading, "脚本预加载", PreloadScripts),
            (UpdateStage.InitializingBundlePackage, "资源包", InitBundlePackage),
            (UpdateStage.BundlePreLoading, "资源预加载", PreloadBundles),
        };
        foreach (var (stage, name, body) in stages)
        {
            var run = new StageRun(this, stage, name);
            // Failed is settled once this nested routine has finished, so it must not be read
            // earlier.
            yield return ExecuteStage(run, body);
            if (run.Failed)
            {
                DropPrefetches();
                callback?.Invoke(false);
                yield break;
            }
        }
        // Releases whatever prefetches are still listed, so nothing asked for by this run outlives
        // it.
        DropPrefetches();
        Report(UpdateStage.Completed, 1, "更新完成");
        callback?.Invoke(true);
    }

    /// <summary>
    /// The three packages' version and manifest requests go out at once: the script and bundle packages'
    /// URLs are those of the current version's folder, known before the version file. Each package takes
    /// its answers when its stage comes, so stages and their reports keep their order.
    /// </summary>
    private void StartPrefetches()
    {
        // The list outlives a run; emptying it first keeps an earlier run's requests from mixing
        // with these.
        DropPrefetches();
        // The order is also a priority: MakeRoomFor hands out free transfers from the front, so
        // the version package is considered first and the bundle package last.
        var packages = new (string Name, IRemoteUrlService Remote)[]
        {
            (versionPackageName, VersionRemoteServices()),
            (scriptPackageName, RemoteServicesFor(scriptPackageType)),
            (bundlePackageName, RemoteServicesFor(bundlePackageType)),
        };
        foreach ((string name, IRemoteUrlService remote) in packages)
        {
            try
            {
                _prefetches.Add(PackageManager.Prefetch(name, remote, RequestTimeoutSeconds));
            }
            catch (ArgumentException e)
            {
                // The stage itself meets the bad name and fails.
                Log.Info("no prefetch for " + name + ": " + e.Message);
            }
        }
    }

    private void DropPrefetches()
    {
        foreach (ManifestPrefetch p in _prefetches) p.Drop();
        _prefetches.Clear();
    }

    /// <summary>Drops the prefetches whose transfers would, beside a download of that many files, pass the limit.</summary>
    private void MakeRoomFor(int downloads)
    {
        // With 7 downloads, 3 transfers are left. Prefetches with 2, 2 and 1 ahead then fare so:
        // the first stays and leaves 1, the second is dropped, the third stays and leaves 0. From
        // 10 downloads up the room is 0, and a prefetch stays just if it has nothing ahead.
        int room = MaxTransfers - Math.Min(downloads, MaxTransfers);
        foreach (ManifestPrefetch p in _prefetches)
        {
            int ahead = p.TransfersAhead;
            if (ahead <= room) room -= ahead;
            else p.Drop();
        }
    }

    private IEnumerator RunResource(Action<bool>? callback)
    {
        if (!ClearProviders())
        {
            callback?.Invoke(false);
            yield break;
        }
        var run = new StageRun(this, UpdateStage.InitializingResourcePackage, "资源包");
        yield return ExecuteStage(run, InitResourcePackage);
        if (run.Failed)
        {
            callback?.Invoke(false);
            yield break;
        }
        Report(UpdateStage.Completed, 1, "更新完成");
        callback?.Invoke(true);
    }

    // ---- stage executor ----------------------------------------------------------------------------------

    /// <summary>
    /// One stage's reports. The stage closes at its failure or its completion; whatever reports after
    /// that (a download still running past its time-out) is ignored, so a failure sticks.
    /// </summary>
    private sealed class StageRun(UpdateService service, UpdateStage stage, string name)
    {
        public readonly string Name = name;
        public bool Failed { get; private set; }
        /// <summary>
        /// Set by whichever of Fail and Complete comes first; after that both do nothing. Waiting
        /// loops watch it too, since Guard can fail the stage from inside a callback.
        /// </summary>
        public bool Closed { get; private set; }

        public void Begin() => service.Report(stage, 0, "正在" + Name);

        public void Progress(float p)
        {
            if (!Closed) service.Report(stage, p, Name + "中");
        }

        public void Fail()
        {
            if (Closed) return;
            Closed = true;
            Failed = true;
            // Goes out under Failed instead of the stage's own value, so the message is where a
            // listener learns which stage broke.
            service.Report(UpdateStage.Failed, 0, Name + "失败");
        }

        public void Complete()
        {
            if (Closed) return;
            Closed = true;
            service.Report(stage, 1, Name + "完成");
        }

        /// <summary>Runs a callback's body; an exception there fails the stage instead of a foreign routine.</summary>
        public void Guard(Action body)
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                Log.Error(Name + ": " + e.Message);
                Fail();
            }
        }
    }

    private static IEnumerator ExecuteStage(StageRun run, Func<StageRun, IEnumerator> body)
    {
        run.Begin();
        IEnumerator? steps = null;
        // A body may be a plain method that builds its URL before returning an iterator, as
        // InitVersionPackage does, and so can throw right here. An iterator body throws later, in
        // MoveNext, which has its own catch below.
        try
        {
            steps = body(run);
        }
        catch (Exception e)
        {
            Log.Error(run.Name + ": " + e.Message);
            run.Fail();
        }
        while (steps != null)
        {
            // C# allows no yield return inside a try block with a catch, so the step's value is
            // carried out in this variable and yielded after the block.
            object? current;
            try
            {
                if (!steps.MoveNext()) break;
                current = steps.Current;
            }
            catch (Exception e)
            {
                Log.Error(run.Name + ": " + e.Message);
                run.Fail();
                break;
            }
            yield return current;
        }
        // A body that simply ends counts as success. After a failure the stage is already closed
        // and this call does nothing, so bodies never call Complete themselves.
        run.Complete();
        // Gives control back once between stages, even when the body never waited.
        yield return null;
    }

    private void Report(UpdateStage stage, float progress, string message)
    {
        _currentStage = stage;
        // Stored before the callback runs, so a listener that calls GetCurrentProgress sees the
        // report it is being told about.
        _currentProgress = new UpdateProgress(stage, progress, message);
        _onProgressCallback?.Invoke(_currentProgress);
        Log.Info(_currentProgress.ToString());
    }

    // ---- stages ------------------------------------------------------------------------------------------------

    private IEnumerator InitResourcePackage(StageRun run)
    {
        Log.Info("Initializing resource package");
        // Null means no answer yet, as distinct from a refusal. An answer given during the
        // Initialize call itself also works, because the loop then never starts.
        bool? answer = null;
        _resourceLoader.Initialize(ResourceProviderConfig.CreateResourcesConfig(resourcePackageName), ok => answer = ok);
        while (answer == null) yield return null;
        Log.Info(string.Format("Resource package initialized: {0}", answer));
        if (answer == true) run.Progress(1);
        else run.Fail();
    }

    private IEnumerator InitVersionPackage(StageRun run)
    {
        string url = JoinUrl(cdnBaseURL, version, platform, versionPackageType);
        Log.Info("Version package URL: " + WebText.WithoutQuery(url));
        return SetUpPackage(run, versionPackageName, new PackageProvider.DefaultRemoteServices(url, null), true);
    }

    /// <summary>
    /// Builds the same address as InitVersionPackage; change the two together, or the prefetch and
    /// the stage would ask in different places.
    /// </summary>
    private PackageProvider.DefaultRemoteServices VersionRemoteServices() =>
        new(JoinUrl(cdnBaseURL, version, platform, versionPackageType), null);

    private IEnumerator InitScriptPackage(StageRun run) =>
        SetUpPackage(run, scriptPackageName, RemoteServicesFor(scriptPackageType), true);

    /// <summary>
    /// Without the flag the stage ends once the package is initialised, and missing bundles are not
    /// downloaded here.
    /// </summary>
    private IEnumerator InitBundlePackage(StageRun run) =>
        SetUpPackage(run, bundlePackageName, RemoteServicesFor(bundlePackageType), _allResUpdate);

    /// <summary>
    /// Takes _versionInfo as it is at the call, so the services must be built anew after the
    /// version file is loaded; those made for a first run's prefetches know no bundle versions. The
    /// main host is passed bare because version, platform and type are added per bundle, while the
    /// fallback is already the full folder.
    /// </summary>
    private UpdateRemoteServices RemoteServicesFor(string packageType) =>
        new(cdnBaseURL ?? "", _versionInfo, packageType, version, platform, JoinUrl(cdnBaseURLBAK, version, platform, packageType));

    /// <summary>
    /// Initialises the package (version and manifest included) within 60 seconds, then, with the flag,
    /// downloads what it lacks; the download fails once no byte has arrived for 60 seconds.
    /// </summary>
    private IEnumerator SetUpPackage(StageRun run, string packageName, IRemoteUrlService service, bool download)
    {
        // Shared between the loader's callbacks, which set it, and the waiting loop below, which
        // ends once it is no longer null.
        bool? answer = null;
        bool downloading = false;
        double start = GameTime.TimeAsDouble, lastByteAt = 0;
        long lastBytes = 0;
        var config = ResourceProviderConfig.CreateAssetPackageConfig(packageName, "", "", service, false);
        _resourceLoader.Initialize(config, ok => run.Guard(() =>
        {
            if (!ok)
            {
                answer = false;
                return;
            }
            Log.Info(string.Format("Package {0} initialized: {1}", packageName, true));
            if (!download)
            {
                answer = true;
                return;
            }
            if (!_resourceLoader.HasResourcesToDownload())
            {
                Log.Info("No resources need to be downloaded");
                run.Progress(1);
                answer = true;
                return;
            }
            _resourceLoader.GetDownloadInfo(out int count, out long bytes);
            Log.Info(string.Format("Found {0} resources to download ({1})", count, FormatBytes(bytes)));
            // Has to come before the download starts, so that prefetches and downloads together
            // keep within MaxTransfers.
            MakeRoomFor(count);
            // Switches the loop below from the set-up limit to the stall limit. The clock is set
            // along with it: lastByteAt starts at 0, and measuring from there could report a stall
            // at once.
            downloading = true;
            lastByteAt = GameTime.TimeAsDouble;
            _resourceLoader.DownloadResources(done => answer = done, (_, _, totalBytes, doneBytes) =>
            {
                // Just a rise in the byte count resets the stall clock; repeated reports of the
                // same count do not keep a dead download alive.
                if (doneBytes > lastBytes) lastByteAt = GameTime.TimeAsDouble;
                lastBytes = doneBytes;
                // 30 of 120 bytes give 0.25, logged as 25.0%. A total of 0 gives 0 instead of
                // dividing by zero.
                float p = totalBytes > 0 ? (float)doneBytes / totalBytes : 0f;
                run.Progress(p);
                if (Log.IsEnabled(LogKind.Info)) Log.Info(string.Format("Download progress: {0:F1}%", p * 100));
            });
        }));
        while (answer == null && !run.Closed)
        {
            double now = GameTime.TimeAsDouble;
            if (!downloading && now - start >= SetUpTimeout)
            {
                Log.Error(run.Name + " initialization timeout");
                run.Fail();
                yield break;
            }
            if (downloading && now - lastByteAt >= StallTimeout)
            {
                Log.Error(run.Name + " download stalled: no data for 60 seconds");
                run.Fail();
                yield break;
            }
            yield return null;
        }
        // An exception caught by Guard has already failed and reported the stage, so there is no
        // answer to judge.
        if (run.Closed) yield break;
        Log.Info(string.Format("{0} package initialized: {1}", run.Name, answer));
        if (answer != true) run.Fail();
    }

    private IEnumerator LoadVersionInfo(StageRun run)
    {
        bool? answer = null;
        double start = GameTime.TimeAsDouble;
        _resourceLoader.LoadAsync<TextAsset>(VersionInfoPath, asset => run.Guard(() =>
        {
            if (run.Closed)
            {
                // Too late: the stage has timed out, and a run that failed keeps the version it had.
                if (asset != null) _resourceLoader.ReleaseAsset(VersionInfoPath, versionPackageName);
                return;
            }
            bool ok = false;
            if (asset is TextAsset text)
            {
                try
                {
                    // Parsed into a local first: when Parse throws, _versionInfo still holds the
                    // last good file.
                    VersionInfoFile info = VersionInfoFile.Parse(text.Text);
                    _versionInfo = info;
                    _resourceLoader.ReleaseAsset(VersionInfoPath, versionPackageName);
                    Log.Info("Version info loaded, version: " + info.Version);
                    ok = true;
                }
                catch (Exception e) when (e is JsonException or FormatException or NotSupportedException)
                {
                    Log.Error("Failed to parse version info: " + e.Message);
                }
            }
            else Log.Error("Failed to load version info");
            run.Progress(1);
            answer = ok;
        }), GlobalResourceManager.GLOBAL_REQUEST_ID, versionPackageName);
        while (answer == null && !run.Closed)
        {
            if (GameTime.TimeAsDouble - start >= LoadTimeout)
            {
                Log.Error("LoadVersionInfo timeout");
                run.Fail();
                yield break;
            }
            yield return null;
        }
        // After a time-out or a guarded exception answer is still null and the stage is already
        // closed, so just an unusable file is handled here.
        if (answer == false) run.Fail();
    }

    private IEnumerator PreloadScripts(StageRun run)
    {
        int answered = 0;
        bool allFound = true;
        double start = GameTime.TimeAsDouble;
        for (char c = 'a'; c <= 'z'; c++)
        {
            // Sends all 26 requests, a_load.lua to z_load.lua, without waiting in between.
            _resourceLoader.LoadBundleAsync(c + "_load.lua", handle => run.Guard(() =>
            {
                // A missing bundle counts as answered too, so the wait can end; allFound then
                // fails the stage. Progress after 13 answers is 13/26, or 0.5.
                answered++;
                if (handle == null) allFound = false;
                run.Progress((float)answered / PreloadCount);
            }), GlobalResourceManager.GLOBAL_REQUEST_ID, scriptPackageName);
        }
        while (answered < PreloadCount && !run.Closed)
        {
            if (GameTime.TimeAsDouble - start >= LoadTimeout)
            {
                Log.Error("ScriptLoading timeout");
                run.Fail();
                yield break;
            }
            yield return null;
        }
        if (run.Closed) yield break;
        if (!allFound)
        {
            Log.Error("Script loading test failed");
            run.Fail();
        }
    }

    private static readonly List<string> BundlesToPreload = new();

    private static IEnumerator PreloadBundles(StageRun run)
    {
        foreach (string b in BundlesToPreload) Log.Info(" bundle preload " + b.ToLowerInvariant());
        // Makes the method an iterator, so its body runs at ExecuteStage's first MoveNext and the
        // stage then completes at once.
        yield break;
    }

    // ---- loads by package ------------------------------------------------------------------------------------

    private static GlobalResourceManager? Owners
    {
        // Turns a manager that IsNone rejects into a plain null, so the load methods can rely on
        // ?. and != null.
        get
        {
            GlobalResourceManager? g = ServiceLocator.globalResourceManager;
            if (!EngineObject.IsNone(g)) return g;
            Log.Error("no GlobalResourceManager is registered");
            return null;
        }
    }

    public T? Load<T>(string assetPath, int requestId, bool checkRegister) where T : EngineObject =>
        Owners?.LoadResSync<T>(assetPath, bundlePackageName, requestId, checkRegister);

    public int LoadAsync<T>(string assetPath, Action<T?>? callback, int requestId, bool checkRegister) where T : EngineObject
    {
        GlobalResourceManager? owners = Owners;
        if (owners != null) return owners.LoadRes(assetPath, callback, bundlePackageName, requestId, checkRegister);
        // The callback is still answered, with null and before this method returns; the returned 0
        // goes with no request having been made.
        callback?.Invoke(null);
        return 0;
    }

    public int InstantiateAsync(string assetPath, Action<SceneObject?>? callback, int requestId, bool checkRegister)
    {
        GlobalResourceManager? owners = Owners;
        if (owners != null) return owners.LoadGameObjectInstantiate(assetPath, callback, bundlePackageName, requestId, checkRegister);
        // As in LoadAsync, the caller gets its null before the method returns, so it is not left
        // waiting.
        callback?.Invoke(null);
        return 0;
    }

    public void RemoveReference(string assetPath, int requestId) => Owners?.ReleaseRes(requestId, assetPath);

    /// <summary>
    /// Loads from the resource, script and version packages go to the loader directly and do not
    /// need a registered GlobalResourceManager at this point, unlike Load and LoadAsync above.
    /// </summary>
    public T? LoadResource<T>(string assetPath) where T : EngineObject => _resourceLoader.Load<T>(assetPath, resourcePackageName);

    public int LoadResourceAsync<T>(string assetPath, Action<T?>? callback, int requestId) where T : EngineObject =>
        _resourceLoader.LoadAsync(assetPath, callback, requestId, resourcePackageName);

    public int InstantiateResourceAsync(string assetPath, Action<SceneObject?>? callback, int requestId) =>
        _resourceLoader.InstantiateAsync(assetPath, callback, requestId, resourcePackageName);

    public TextAsset? LoadScript(string assetPath) => _resourceLoader.Load<TextAsset>(assetPath, scriptPackageName);

    public void ReleaseAsset(string assetPath) => _resourceLoader.ReleaseAsset(assetPath, bundlePackageName);

    public void UnloadUnusedAsset(bool all) => _resourceLoader.UnloadUnusedAsset(bundlePackageName);

    public void UnloadAllUnusedAsset()
    {
        _resourceLoader.UnloadUnusedAsset(bundlePackageName);
        _resourceLoader.UnloadUnusedAsset(scriptPackageName);
        _resourceLoader.UnloadUnusedAsset(versionPackageName);
        _resourceLoader.UnloadUnusedAsset(resourcePackageName);
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    /// <summary>Joins URL parts with "/", adding one only where a part does not already end in one.</summary>
    public static string JoinUrl(params string?[] parts)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i] ?? "";
            // The parts "h/", "1.0", "" and "Bundle" give h/1.0/Bundle: the empty part adds one
            // slash and the next part sees it. An empty first part adds none, so the result does
            // not start with a slash. A leading slash within a part is kept, so parts should not
            // begin with one.
            if (i > 0 && sb.Length > 0 && sb[^1] != '/') sb.Append('/');
            sb.Append(part);
        }
        return sb.ToString();
    }

    private static readonly string[] Units = { "B", "KB", "MB", "GB", "TB" };

    /// <summary>Bytes in the largest unit that keeps the rounded number at 1 or more: 513 bytes give 0.5 KB.</summary>
    public static string FormatBytes(long bytes)
    {
        decimal n = bytes;
        int unit = 0;
        // 512 bytes make exactly 0.5, which rounds to the even 0, so they stay 512.0 B; 1536 bytes
        // round up from 1.5 and become 1.5 KB. The unit bound stops at TB, and negative counts
        // stay in B.
        while (unit < Units.Length - 1 && Math.Round(n / 1024m, MidpointRounding.ToEven) >= 1)
        {
            n /= 1024m;
            unit++;
        }
        return string.Format(CultureInfo.CurrentCulture, "{0:n1} {1}", n, Units[unit]);
    }
}
