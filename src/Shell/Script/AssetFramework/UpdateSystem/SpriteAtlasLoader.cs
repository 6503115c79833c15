using Script.NewResourceFramework.Lua;

/// <summary>Requests sprite atlases by name through the load facade, owned by this component.</summary>
public class SpriteAtlasLoader : ResourceBehaviour
{
    public override void Awake() { }

    // What it loaded stays with its owner id: the bootstrap object lives across scene loads.
    public override void OnDestroy() { }

    public void RequestAtlas(string atlasName, Action<SpriteAtlas?>? callback)
    {
        string path = "spriteAtlas/" + atlasName + ".spriteatlasv2";
        Log.Info("atlasName " + path);
        LoadManager? loader = LoadManager.Instance;
        if (loader == null)
        {
            Log.Error("SpriteAtlasLoader: no LoadManager for " + path);
            callback?.Invoke(null);
            return;
        }
        loader.LoadAsync<SpriteAtlas>(path, atlas =>
        {
            Log.Info(string.Format("atlasName {0}", EngineObject.IsNone(atlas) ? "null" : atlas!.ToString()));
            callback?.Invoke(atlas);
        }, _registeredRequestId, false);
    }
}
