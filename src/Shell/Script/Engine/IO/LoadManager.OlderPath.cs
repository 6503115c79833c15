using System.Reactive.Concurrency;
using Platform.Reactive;
using Q;

public partial class LoadManager
{
    /// <summary>The older bundle path's calls, in one place; a failed load reaches the callbacks as none.</summary>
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
            Answer(() => AssetLoader.Load(bundleName, assetName, assetType ?? typeof(EngineObject)), onValue);

        public static void LoadMulti(string bundleName, string assetName, Type? assetType, Action<EngineObject?>? onValue) =>
            Answer(() => AssetLoader.LoadMulti(bundleName, assetName, assetType ?? typeof(EngineObject)), onValue);

        public static void Load<T>(string bundleName, string assetName, Action<T?>? onValue) where T : EngineObject =>
            Answer(() => AssetLoader.Load<T>(bundleName, assetName), onValue);

        public static void LoadMulti<T>(string bundleName, string assetName, Action<T?>? onValue) where T : EngineObject =>
            Answer(() => AssetLoader.LoadMulti<T>(bundleName, assetName), onValue);

        public static T? LoadSync<T>(string bundleName, string assetName) where T : EngineObject =>
            AnswerSync(() => AssetLoader.LoadSync<T>(bundleName, assetName));

        public static EngineObject? LoadSync(string bundleName, string assetName, Type? assetType) =>
            AnswerSync(() => AssetLoader.LoadSync(bundleName, assetName, assetType ?? typeof(EngineObject)));

        // A load that fails (no manifest, an unknown bundle, a bundle that cannot be opened, even a failure
        // inside the call itself) answers like a missing asset: the error is logged and the callback hears
        // none once, unless a value already reached it. It never throws into the caller.
        private static void Answer<T>(Func<IObservable<T?>> load, Action<T?>? onValue) where T : EngineObject
        {
            bool answered = false;
            void Fail(Exception e)
            {
                Log.Exception(e);
                if (answered) return;
                answered = true;
                // Later on the main thread, as every answer of the loader comes, also when the call itself failed.
                if (onValue != null) MainThreadScheduler.Instance.Schedule(() => onValue(null));
            }

            IObservable<T?> stream;
            try
            {
                stream = load();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            try
            {
                stream.Subscribe(o =>
                {
                    answered = true;
                    onValue?.Invoke(o);
                }, Fail);
            }
            catch (Exception e) when (!answered)
            {
                // What the stream raised while it was being subscribed, before any value.
                Fail(e);
            }
        }

        private static T? AnswerSync<T>(Func<T?> load) where T : EngineObject
        {
            try
            {
                return load();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return null;
            }
        }

        public static bool ManifestLoaded => AssetLoader.Instance?.ManifestStatus == ManifestStatus.Loaded;

        public static void LoadManifest(Action? callBack) => AssetLoader.LoadManifest(() => callBack?.Invoke());

        public static void UnloadBundle(string bundleName, bool unloadAllLoadedAssets) => AssetLoader.UnloadBundle(bundleName, unloadAllLoadedAssets);
    }
}
