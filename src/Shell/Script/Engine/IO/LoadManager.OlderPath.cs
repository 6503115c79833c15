public partial class LoadManager
{
    /// <summary>
    /// The older bundle path's calls, in one place. The support library's bundle loader is not part of
    /// this build yet: loads deliver nothing and say so once.
    /// </summary>
    private static class OlderPath
    {
        private static bool s_warned;

        public static bool UseResourceOnly;

        public static string? PresetManifestUrl;

        public static bool SimulationIsBuildMap => true;

        private static void Missing()
        {
            if (s_warned) return;
            s_warned = true;
            Log.Error("the older resource path has no bundle loader in this build");
        }

        public static void Load(string bundleName, string assetName, Type? assetType, Action<EngineObject?>? onValue) => Missing();

        public static void LoadMulti(string bundleName, string assetName, Type? assetType, Action<EngineObject?>? onValue) => Missing();

        public static EngineObject? LoadSync(string bundleName, string assetName, Type? assetType)
        {
            Missing();
            return null;
        }

        public static void LoadManifest(Action? callBack) => Missing();

        public static void UnloadBundle(string bundleName, bool unloadAllLoadedAssets) => Missing();
    }
}
