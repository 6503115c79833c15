using System.Text;

/// <summary>
/// The one load facade of the scripts and the shell: every call reads <see cref="EngineGlobal.useNewResource"/>
/// and goes to the package update service (new path, counted per owner) or to the older bundle loader,
/// with the path rewritten into the form the chosen path expects. Main thread only.
/// </summary>
public partial class LoadManager : Q.SingletonComponent<LoadManager>
{
    public Dictionary<string, string> bundleVersionMap = new();
    public Dictionary<string, string> assetBundleMap = new();

    [Serializable]
    public class steamingAssetsList
    {
        public List<string> list = new();
    }

    /// <summary>The built-in-resources switch: while on, both paths load from the built-in resources.</summary>
    public static bool UseResourceOnly
    {
        get => OlderPath.UseResourceOnly;
        set => OlderPath.UseResourceOnly = value;
    }

    private static bool NewPath => EngineGlobal.useNewResource;

    private static UpdateService? Service
    {
        get
        {
            UpdateService? s = ServiceLocator.updateService;
            if (s == null) Log.Error("no UpdateService is registered");
            return s;
        }
    }

    // ---- loads ----------------------------------------------------------------------------------

    public void LoadAsync(string bundleName, int requestId, Action<EngineObject?>? callBack, Type? assetType = null, bool checkRegister = false)
    {
        if (NewPath)
        {
            NewLoadAsync(bundleName, callBack, requestId, checkRegister);
            return;
        }
        string asset = string.Empty;
        fixBundleAndAsset(ref bundleName, ref asset);
        OlderPath.Load(bundleName, asset, assetType, callBack);
    }

    public void LoadAsync<T>(string bundleName, Action<T?>? callBack, int requestId, bool checkRegister) where T : EngineObject
    {
        if (NewPath)
        {
            NewLoadAsync(bundleName, callBack, requestId, checkRegister);
            return;
        }
        string asset = string.Empty;
        fixBundleAndAsset(ref bundleName, ref asset);
        OlderPath.Load(bundleName, asset, callBack);
    }

    private void NewLoadAsync<T>(string bundleName, Action<T?>? callBack, int requestId, bool checkRegister) where T : EngineObject
    {
        string name = fixBundleNewResource(ref bundleName);
        UpdateService? service = Service;
        if (service == null)
        {
            callBack?.Invoke(null);
            return;
        }
        if (UseResourceOnly) service.LoadResourceAsync(name, callBack, requestId);
        else service.LoadAsync(name, callBack, requestId, checkRegister);
    }

    public EngineObject? LoadSync(string bundleName, int requestId, Type? assetType = null, bool checkRegister = false)
    {
        if (NewPath) return NewLoadSync<EngineObject>(bundleName, requestId, checkRegister);
        string asset = string.Empty;
        fixBundleAndAsset(ref bundleName, ref asset);
        return OlderPath.LoadSync(bundleName, asset, null);
    }

    public T? LoadSync<T>(string bundleName, int requestId, bool checkRegister) where T : EngineObject
    {
        if (NewPath) return NewLoadSync<T>(bundleName, requestId, checkRegister);
        string asset = string.Empty;
        fixBundleAndAsset(ref bundleName, ref asset);
        return OlderPath.LoadSync<T>(bundleName, asset);
    }

    private T? NewLoadSync<T>(string bundleName, int requestId, bool checkRegister) where T : EngineObject
    {
        string name = fixBundleNewResource(ref bundleName);
        UpdateService? service = Service;
        if (service == null) return null;
        return UseResourceOnly ? service.LoadResource<T>(name) : service.Load<T>(name, requestId, checkRegister);
    }

    public void LoadAsyncInstantiate(string bundleName, Action<SceneObject?>? callBack, int requestId, bool checkRegister)
    {
        if (NewPath)
        {
            string name = fixBundleNewResource(ref bundleName);
            UpdateService? service = Service;
            if (service == null)
            {
                callBack?.Invoke(null);
                return;
            }
            if (UseResourceOnly) service.InstantiateResourceAsync(name, callBack, requestId);
            else service.InstantiateAsync(name, callBack, requestId, checkRegister);
            return;
        }
        string asset = string.Empty;
        fixBundleAndAsset(ref bundleName, ref asset);
        OlderPath.Load<ObjectTemplate>(bundleName, asset, template =>
        {
            // A missing template answers none, as a failed load does.
            callBack?.Invoke(EngineObject.IsNone(template) ? null : Templates.Instantiate(template!));
        });
    }

    public void LoadMultiAsync(string bundleName, Action<EngineObject?>? callBack, Type? assetType)
    {
        if (NewPath) return;
        string asset = string.Empty;
        fixBundleAndAsset(ref bundleName, ref asset);
        OlderPath.LoadMulti(bundleName, asset, assetType, callBack);
    }

    /// <summary>The generic form over the base object type: what a script reaches with two arguments.</summary>
    public void LoadMultiAsync(string bundleName, Action<EngineObject?>? callBack) => LoadMultiAsync<EngineObject>(bundleName, callBack);

    public void LoadMultiAsync<T>(string bundleName, Action<T?>? callBack) where T : EngineObject
    {
        string asset = string.Empty;
        fixBundleAndAsset(ref bundleName, ref asset);
        OlderPath.LoadMulti(bundleName, asset, callBack);
    }

    public void LoadSpriteAsync(string fileName, int requestId, Action<Sprite?>? callBack) =>
        LoadAsync(fileName, callBack, requestId, false);

    public Sprite? LoadSpriteSync(string bundleName, int requestId) => LoadSync<Sprite>(bundleName, requestId, false);

    /// <summary>One script file of the script package, by the name the Lua bridge gives (not rewritten).</summary>
    public TextAsset? LoadLuaScript(string bundleName)
    {
        if (NewPath)
        {
            if (UseResourceOnly) return null;
            return Service?.LoadScript(bundleName);
        }
        string asset = string.Empty;
        fixBundleAndAsset(ref bundleName, ref asset);
        return OlderPath.LoadSync<TextAsset>(bundleName, asset);
    }

    // ---- releases -------------------------------------------------------------------------------

    /// <summary>Gives back one counted delivery; the name is the one the asset was loaded with.</summary>
    public void ReleaseAssetReference(string assetPath, int requestId)
    {
        if (!NewPath) return;
        string name = fixBundleNewResource(ref assetPath);
        Service?.RemoveReference(name, requestId);
    }

    public void UnloadUnusedBundles(bool unloadAllLoadedAssets = false)
    {
        if (!NewPath) return;
        Service?.UnloadUnusedAsset(unloadAllLoadedAssets);
    }

    /// <summary>New path: releases the asset at exactly this package path (the name is not rewritten).</summary>
    public void UnloadBundle(string bundleName, bool unloadAllLoadedAssets = false)
    {
        if (NewPath)
        {
            Service?.ReleaseAsset(bundleName);
            return;
        }
        string asset = string.Empty;
        fixBundleAndAsset(ref bundleName, ref asset);
        OlderPath.UnloadBundle(bundleName, unloadAllLoadedAssets);
    }

    // ---- older path set-up ----------------------------------------------------------------------

    public void LoadManifest(Action? callBack)
    {
        if (NewPath) return;
        OlderPath.LoadManifest(() =>
        {
            // An installed manifest that is there and does not open is a damaged install.
            string manifest = UpdateManager.BundlePath + EngineGlobal.GetPlatformName();
            if (!OlderPath.ManifestLoaded && VFileUtil.FileExists(manifest)) InstallRepair.Damaged(manifest, "the manifest bundle does not open");
            callBack?.Invoke();
        });
    }

    private static bool s_watchesBundles;

    /// <summary>Points the older loader at the manifest and reads the asset list beside it.</summary>
    public void Initialise()
    {
        if (!s_watchesBundles)
        {
            s_watchesBundles = true;
            // An installed bundle that is there and does not open is a damaged install.
            AssetBundle.FileDamaged += path =>
            {
                if (VFileUtil.FileExists(path)) InstallRepair.Damaged(path, "the bundle does not open or its content is damaged");
            };
        }
        string manifestPath = UpdateManager.BundlePath + EngineGlobal.GetPlatformName();
        // An absolute path keeps one leading slash after "file://"; a fourth would make it a network share.
        OlderPath.PresetManifestUrl = "file:///" + manifestPath.TrimStart('/');
        Log.Info("AssetLoader.PresetManifestUrl:" + WebText.WithoutQuery(OlderPath.PresetManifestUrl));
        AssetsMapUtility.Wrapper<AssetsMapUtility.AssetsMap>? list;
        try
        {
            list = AssetsMapUtility.loadAssetList(manifestPath, "assetlist");
        }
        catch (System.Text.Json.JsonException e) when (InstallRepair.Damaged(UpdateManager.BundlePath + "assetlist", e.Message))
        {
            return;
        }
        if (list?.list == null) return;
        foreach (AssetsMapUtility.AssetsMap? entry in list.list)
        {
            if (entry?.assetsPath == null) continue;
            foreach (string path in entry.assetsPath)
                if (path != null) assetBundleMap[path] = entry.bundleName ?? string.Empty;
        }
    }

    // ---- path rewriting -------------------------------------------------------------------------

    /// <summary>
    /// The new path's form: with the built-in-resources switch the name without its extension; otherwise
    /// under "Assets/Resources/" (names holding "Origin/") or "Assets/RawResources/", lower-cased.
    /// </summary>
    public string fixBundleNewResource(ref string bundleName)
    {
        if (UseResourceOnly)
        {
            int slash = Math.Max(bundleName.LastIndexOf('/'), bundleName.LastIndexOf('\\'));
            int dot = bundleName.LastIndexOf('.');
            if (dot > slash) bundleName = bundleName[..dot];
            return bundleName;
        }
        string prefix = bundleName.Contains("Origin/", StringComparison.Ordinal) ? "Assets/Resources/" : "Assets/RawResources/";
        bundleName = (prefix + bundleName).ToLowerInvariant();
        return bundleName;
    }

    /// <summary>
    /// The older path's form: the prefixed bundle name, or, when the asset list knows the lower-cased
    /// path, the mapped bundle with that path as the asset.
    /// </summary>
    public void fixBundleAndAsset(ref string bundleName, ref string assetName)
    {
        if (UseResourceOnly) return;
        bundleName = (bundleName.Contains("Origin/", StringComparison.Ordinal) ? "assets/Resources/" : "assets/RawResources/") + bundleName;
        if (!OlderPath.SimulationIsBuildMap) return;
        string key = bundleName.ToLowerInvariant();
        if (assetBundleMap.TryGetValue(key, out string? bundle))
        {
            assetName = key;
            bundleName = bundle;
        }
    }

    // ---- packaged resources and streaming assets -------------------------------------------------

    public static string GetStreamingAssetsPath() =>
        Player.Platform == PlatformCode.IPhonePlayer
            ? Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory) + "/Raw/"
            : Player.StreamingAssetsPath;

    /// <summary>A packaged text; deciphered when <paramref name="isEncrypt"/>. Null when the folder lacks it.</summary>
    public string? ResourceLoadText(string path, bool isEncrypt)
    {
        TextAsset? asset = BuiltinResources.Load<TextAsset>(path);
        if (asset == null) return null;
        try
        {
            return isEncrypt ? Encoding.UTF8.GetString(VcmDLL.decryptFile(asset.Bytes)) : asset.Text;
        }
        finally
        {
            BuiltinResources.UnloadAsset(asset);
        }
    }

    public byte[]? ResourceLoadBytes(string path, bool isEncrypt)
    {
        TextAsset? asset = BuiltinResources.Load<TextAsset>(path);
        if (asset == null) return null;
        try
        {
            return isEncrypt ? VcmDLL.decryptFile(asset.Bytes) : asset.Bytes;
        }
        finally
        {
            BuiltinResources.UnloadAsset(asset);
        }
    }

    /// <summary>
    /// Copies one streaming asset into the persistent-data directory. Both names must stay inside their
    /// directories: a name that resolves outside is refused with an error line.
    /// </summary>
    public void CopyFileFromSteamingAssetToPersistentPath(string srcName, string dstName)
    {
        string streaming = GetStreamingAssetsPath();
        if (!VFileUtil.TryResolveUnder(streaming, srcName, out string source)
            || !VFileUtil.TryResolveUnder(Player.PersistentDataPath, string.IsNullOrEmpty(dstName) ? srcName : dstName, out string target))
        {
            Log.Error("CopyFileFromSteamingAssetToPersistentPath error: refused a name outside its directory: " + srcName + " -> " + dstName);
            return;
        }
        string? dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        WebLoader loader = WebLoader.Load(source);
        var spin = new SpinWait();
        while (!loader.IsDone) spin.SpinOnce(-1);
        if (string.IsNullOrEmpty(loader.Error)) File.WriteAllBytes(target, loader.Bytes ?? []);
        else Log.Error("CopyFileFromSteamingAssetToPersistentPath error:" + loader.Error);
    }
}
