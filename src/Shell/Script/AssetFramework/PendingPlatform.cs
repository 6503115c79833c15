// Stand-ins until the engine asset layer lands; removed at merge.

public enum LoadSceneMode { Single = 0, Additive = 1 }

internal static class Folder
{
    internal sealed class AsyncLoad
    {
        public YieldInstruction? Operation;
        /// <summary>
        /// The default gives null, so reading a load that was handed no Result counts as finding
        /// nothing.
        /// </summary>
        public Func<EngineObject?> Result = () => null;
    }

    /// <summary>
    /// An asset of another type gives null, just as an unknown path does.
    /// </summary>
    public static T? Load<T>(string path) where T : EngineObject => TestFolder.TryGetValue(path, out var a) ? a as T : null;
    /// <summary>
    /// The lookup waits until Result is called, so an asset added to TestFolder meanwhile is found.
    /// </summary>
    public static AsyncLoad LoadAsync<T>(string path) where T : EngineObject => new() { Result = () => Load<T>(path) };
    public static void Unload(EngineObject asset) { }
    public static void UnloadUnused() { }
    public static YieldInstruction? LoadScene(string name, LoadSceneMode mode) => null;
    public static SceneObject? Instantiate(EngineObject template) => null;
    /// <summary>
    /// Runs done before returning.
    /// </summary>
    public static void BeginScene(string name, LoadSceneMode mode, Action done) => done();
    public static readonly Dictionary<string, EngineObject> TestFolder = new();
}

