/// <summary>
/// Puts the new resource path together on its own object when it wakes and publishes it in
/// <see cref="ServiceLocator"/>. It registers no provider: the update service does that on request.
/// </summary>
public class GameBootstrapper : ScriptComponent
{
    public int maxCacheCount = 50;
    public float cacheCheckInterval = 30f;
    public bool enableLRUCache = true;
    private ResourceSystem? _resourceSystem;
    private ResourceLoader? _resourceLoader;
    private UpdateService? _updateService;

    public override void Awake()
    {
        AddComponent<CoroutineHelper>();
        AddComponent<SpriteAtlasLoader>();
        _resourceSystem = AddComponent<ResourceSystem>();
        // Straight into the fields: the LRU switch is simply on, no check routine starts.
        _resourceSystem.maxCacheCount = maxCacheCount;
        _resourceSystem.cacheCheckInterval = cacheCheckInterval;
        _resourceSystem.enableLRUCache = enableLRUCache;
        _resourceLoader = new ResourceLoader();
        _updateService = new UpdateService(_resourceLoader);
        GlobalResourceManager owners = AddComponent<GlobalResourceManager>();
        ServiceLocator.resLoader = _resourceLoader;
        ServiceLocator.updateService = _updateService;
        ServiceLocator.globalResourceManager = owners;
    }
}
