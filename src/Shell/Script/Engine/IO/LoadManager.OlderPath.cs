using Q;

public partial class LoadManager
{
    /// <summary>The older bundle path's calls, in one place; only stream values reach the callbacks.</summary>
    private static class OlderPath
    {
        public static bool UseResourceOnly
        {
            get => AssetLoader.UseResourceOnly;
            set => AssetLoader.UseResourceOnly = value;
        }

        public static string? PresetManifestUrl
        {
            get => AssetLoader.PresetManifestUrl;
            set => AssetLoader.PresetManifestUrl = value;
        }

        // Without a loader there is no map to consult: the prefixed name goes on as it is.
        public static bool SimulationIsBuildMap => AssetLoader.Instance?.Simulation == AssetSimulation.BuildMap;

        public static void Load(string bundleName, string assetName, Type? assetType, Action<EngineObject?>? onValue) =>
            AssetLoader.Load(bundleName, assetName, assetType ?? typeof(EngineObject)).Subscribe(o => onValue?.Invoke(o));

        public static void LoadMulti(string bundleName, string assetName, Type? assetType, Action<EngineObject?>? onValue) =>
            AssetLoader.LoadMulti(bundleName, assetName, assetType ?? typeof(EngineObject)).Subscribe(o => onValue?.Invoke(o));

        public static void Load<T>(string bundleName, string assetName, Action<T?>? onValue) where T : EngineObject =>
            AssetLoader.Load<T>(bundleName, assetName).Subscribe(o => onValue?.Invoke(o));

        public static void LoadMulti<T>(string bundleName, string assetName, Action<T?>? onValue) where T : EngineObject =>
            AssetLoader.LoadMulti<T>(bundleName, assetName).Subscribe(o => onValue?.Invoke(o));

        public static T? LoadSync<T>(string bundleName, string assetName) where T : EngineObject => AssetLoader.LoadSync<T>(bundleName, assetName);

        public static EngineObject? LoadSync(string bundleName, string assetName, Type? assetType) =>
            AssetLoader.LoadSync(bundleName, assetName, assetType ?? typeof(EngineObject));

        public static void LoadManifest(Action? callBack) => AssetLoader.LoadManifest(() => callBack?.Invoke());

        public static void UnloadBundle(string bundleName, bool unloadAllLoadedAssets) => AssetLoader.UnloadBundle(bundleName, unloadAllLoadedAssets);
    }
}
