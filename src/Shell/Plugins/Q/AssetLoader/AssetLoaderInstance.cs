using System.Reactive.Linq;
using Platform;
using Platform.Reactive;
using Q.Internal;

namespace Q;

/// <summary>
/// The state of the older resource path: the bundle manifest, the opened bundles and the loads in force.
/// The scene carries it; callers go through <see cref="AssetLoader"/>. Main thread only.
/// </summary>
public sealed partial class AssetLoaderInstance : SingletonComponent<AssetLoaderInstance>
{
    public delegate IObservable<EngineObject?> LoadDelegate(AssetEntry entry);

    public delegate EngineObject? LoadSyncDelegate(AssetEntry entry);

    public delegate List<string> GetAssetPathsDelegate(string bundleName, string assetName);

    public static readonly char[] Delimiters = ['/', '\\'];

    public AssetSimulation m_Simulation = AssetSimulation.AssetDatabase;

    /// <summary>A load that finds no manifest starts loading one.</summary>
    public bool LoadManifestOnDemand = true;

    public string? EditorManifestUrl;
    public string? StandaloneManifestUrl;
    public string? AndroidManifestUrl;
    public string? IosManifestUrl;

    private ObservableValue<ManifestStatus> m_ManifestStatus = new(ManifestStatus.NotLoaded);
    private HashSet<string> m_ActualNames = new(StringComparer.Ordinal);
    private Dictionary<string, string> m_NormToActual = new(StringComparer.Ordinal);
    private Dictionary<string, BundleCache> m_BundleCaches = new(StringComparer.Ordinal);
    private Dictionary<string, AssetBundle> m_Bundles = new(StringComparer.Ordinal);

    public const string ManifestVersionKey = "AssetLoader.ManifestVersion";
    public const string ManifestETagKey = "AssetLoader.ManifestETag";

    internal IReadOnlyDictionary<string, BundleCache> BundleCaches => m_BundleCaches;
    internal IReadOnlyDictionary<string, AssetBundle> Bundles => m_Bundles;

    private int m_ManifestLoadCount;
    private Func<string, string, string>? HandleRemotUrl;

    /// <summary>The preset manifest URL of the build target this player runs as.</summary>
    public string? PresetManifestUrl
    {
        get => Player.Platform switch
        {
            PlatformCode.AndroidPlayer => AndroidManifestUrl,
            PlatformCode.IPhonePlayer => IosManifestUrl,
            PlatformCode.WindowsEditor or PlatformCode.LinuxEditor or PlatformCode.MacEditor => EditorManifestUrl,
            _ => StandaloneManifestUrl,
        };
        set
        {
            switch (Player.Platform)
            {
                case PlatformCode.AndroidPlayer: AndroidManifestUrl = value; break;
                case PlatformCode.IPhonePlayer: IosManifestUrl = value; break;
                case PlatformCode.WindowsEditor or PlatformCode.LinuxEditor or PlatformCode.MacEditor: EditorManifestUrl = value; break;
                default: StandaloneManifestUrl = value; break;
            }
        }
    }

    /// <summary>Stored for the scripts; nothing here calls it.</summary>
    public Func<string, string, string>? GetRemotUrlCallBack
    {
        get => HandleRemotUrl;
        set => HandleRemotUrl = value;
    }

    public ManifestStatus ManifestStatus
    {
        get => m_ManifestStatus.Value;
        set => m_ManifestStatus.Value = value;
    }

    public AssetBundleManifest? Manifest { get; private set; }

    public int ManifestVersion { get; private set; }

    /// <summary>Prefix of every bundle URL.</summary>
    public string RootUrl { get; set; } = string.Empty;

    public LoadDelegate Load { get; private set; } = null!;

    public LoadSyncDelegate SyncLoad { get; private set; } = null!;

    /// <summary>The player always maps asset paths to bundles through the build map.</summary>
    public AssetSimulation Simulation => AssetSimulation.BuildMap;

    public bool IsSimulationEnabled =>
        (m_Simulation == AssetSimulation.BuildMap && BuildMapLoader.IsAvailable) ||
        (m_Simulation == AssetSimulation.AssetDatabase && AssetDatabaseLoader.IsAvailable);

    public static string NormBundleName(string name) => name.ToLowerInvariant();

    /// <summary>The part behind the last '/' or '\', or the whole name.</summary>
    public static string DefaultAssetName(string normBundleName)
    {
        int cut = normBundleName.LastIndexOfAny(Delimiters);
        return cut < 0 ? normBundleName : normBundleName[(cut + 1)..];
    }

    /// <summary>Picks the bundle loads, or an editor-time loader that stands in for them.</summary>
    public void UpdateLoadMethod()
    {
        Load = LoadCore;
        SyncLoad = LoadSyncCore;
        if (!IsSimulationEnabled) return;
        if (m_Simulation == AssetSimulation.BuildMap)
        {
            if (BuildMapLoader.Load != null) Load = BuildMapLoader.Load;
            if (BuildMapLoader.LoadSync != null) SyncLoad = BuildMapLoader.LoadSync;
        }
        else if (m_Simulation == AssetSimulation.AssetDatabase)
        {
            if (AssetDatabaseLoader.Load != null) Load = AssetDatabaseLoader.Load;
            if (AssetDatabaseLoader.LoadSync != null) SyncLoad = AssetDatabaseLoader.LoadSync;
        }
    }

    protected override void SingletonAwake()
    {
        m_ManifestStatus = new ObservableValue<ManifestStatus>(ManifestStatus.NotLoaded);
        m_ActualNames = new HashSet<string>(StringComparer.Ordinal);
        m_NormToActual = new Dictionary<string, string>(StringComparer.Ordinal);
        m_BundleCaches = new Dictionary<string, BundleCache>(StringComparer.Ordinal);
        m_Bundles = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        UpdateLoadMethod();
        Engine.MarkPersistent(Transform.Root.SceneObject);
        SceneLoader.ActiveSceneChanged += OnChangeScene;
    }

    protected override void SingletonOnDestroy()
    {
        SceneLoader.ActiveSceneChanged -= OnChangeScene;
        UnloadUnusedBundles(false);
        m_ManifestStatus.Dispose();
    }

    public void OnChangeScene(Scene from, Scene to) => UnloadUnusedBundles(false);

    /// <summary>Waits for the manifest, opens the bundle with its dependencies, loads the asset, then lets go of the bundles.</summary>
    public IObservable<EngineObject?> LoadCore(AssetEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return WhenManifestLoaded()
            .ContinueWith(_ => GetAssetBundleWithDependencies(entry.BundleEntry, 8))
            .ContinueWith(reference => entry.LoadFrom(reference.Bundle).OnEnded(reference.Dispose));
    }

    /// <summary>The blocking load: none when the manifest is not there or a bundle cannot be opened.</summary>
    public EngineObject? LoadSyncCore(AssetEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!WhenManifestSyncLoaded()) return null;
        AssetBundle? bundle = GetAssetBundleSyncWithDependencies(entry.BundleEntry, 8);
        if (EngineObject.IsNone(bundle)) return null;
        EngineObject? asset = bundle!.LoadAsset(entry.AssetName, entry.AssetType);
        return EngineObject.IsNone(asset) ? null : asset;
    }
}
