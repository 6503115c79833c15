using Platform.Lua;

/// <summary>
/// Drives a scene object from a script class: creates the script instance, forwards the life-cycle
/// callbacks to it and owns, through a request id, what is loaded, pooled and played for it.
/// </summary>
public class LuaComponent : ScriptComponent
{
    public string? LuaScript;
    public string? LuaClass;
    public Component? RefComponent;
    private int _registeredRequestId;
    private bool inited;
    private LuaTable? _luaScriptIns;
    private LuaFunction? _awake, _update, _onEnable, _start, _lateUpdate, _onDisable, _onDestroy;
    public Dictionary<string, Dictionary<string, bool>> stringGetOpenDict = new();
    public object?[]? paramObjs;

    /// <summary>The script instance; setting it caches its life-cycle functions and runs its "Awake".</summary>
    public LuaTable? LuaScriptIns
    {
        get => _luaScriptIns;
        set
        {
            _luaScriptIns = value;
            _awake = Lookup(value, "Awake");
            _onEnable = Lookup(value, "OnEnable");
            _update = Lookup(value, "Update");
            _lateUpdate = Lookup(value, "LateUpdate");
            _start = Lookup(value, "Start");
            _onDisable = Lookup(value, "OnDisable");
            _onDestroy = Lookup(value, "OnDestroy");
            Run(_awake);
        }
    }

    /// <summary>The class name of a script path: the part after its last "/" with every ".lua" removed.</summary>
    public static string ClassOf(string luaScript) => luaScript[(luaScript.LastIndexOf('/') + 1)..].Replace(".lua", string.Empty);

    public void Init(object?[]? pobjs)
    {
        if (inited || string.IsNullOrEmpty(LuaScript)) return;
        GlobalResourceManager owners = ServiceLocator.globalResourceManager
            ?? throw new InvalidOperationException("no GlobalResourceManager is registered");
        _registeredRequestId = owners.RegisterLuaComponent(this);
        Log.Info($"register lua {_registeredRequestId} {LuaScript}");
        LuaClass = ClassOf(LuaScript);
        paramObjs = pobjs;
        try
        {
            Reload();
        }
        finally
        {
            paramObjs = null;
        }
        inited = true;
    }

    public void Reload()
    {
        LuaState lua = LuaMgr.Instance.lua is { IsClosed: false } l ? l : throw new InvalidOperationException("no Lua state to load a script class in");
        // The class name goes to require as a value: nothing of it is ever run as code.
        using LuaFunction require = lua.GetFunction("require") ?? throw new InvalidOperationException("require is missing");
        if (require.Call(LuaClass).FirstOrDefault() is not LuaTable cls)
            throw new InvalidOperationException($"the module {LuaClass} gave no class table");
        using LuaFunction create = cls["new"] as LuaFunction ?? throw new InvalidOperationException($"the class {LuaClass} has no new");
        if (create.Call(cls, SceneObject, paramObjs).FirstOrDefault() is not LuaTable instance)
            throw new InvalidOperationException($"{LuaClass}.new gave no instance table");
        using (LuaFunction? initComponent = instance["InitComponent"] as LuaFunction) initComponent?.Call(instance, this);
        LuaScriptIns = instance;
        using LuaFunction? initGenerate = instance["InitGenerate"] as LuaFunction;
        initGenerate?.Call(instance, paramObjs);
    }

    public void LoadSpriteRes(string assetPath, Action<Sprite?> callback) =>
        LoadManager.Instance!.LoadAsync(assetPath, callback, _registeredRequestId, true);

    public void LoadTemplateRes(string assetPath, Action<SceneObject?> callback) =>
        LoadManager.Instance!.LoadAsync(assetPath, callback, _registeredRequestId, true);

    public void LoadInstantiateTemplateRes(string assetPath, Action<SceneObject?> callback) =>
        LoadManager.Instance!.LoadAsyncInstantiate(assetPath, callback, _registeredRequestId, true);

    public void ReleaseResource(string assetPath) => LoadManager.Instance!.ReleaseAssetReference(assetPath, _registeredRequestId);

    public void CancleLoadingResource(string assetPath, string? providerName) =>
        ServiceLocator.resLoader?.CancelLoad(assetPath, _registeredRequestId, providerName);

    public int GetRegisteredRequestId() => _registeredRequestId;

    /// <summary>For animation events: the instance's function of that name, when it has one.</summary>
    public void SpineEvent(string funcName)
    {
        using LuaFunction? f = _luaScriptIns is { IsAlive: true } ins ? ins[funcName] as LuaFunction : null;
        f?.Call(_luaScriptIns);
    }

    /// <summary>Releases what the request id owns, in order: pooled objects, sounds, asset references, the id.</summary>
    public void DoDestroy()
    {
        int id = _registeredRequestId;
        PoolManager.ReleasePool(id);
        AudioManager? audio = AudioManager.Instance;
        if (audio != null) audio.ReleaseAudio(id);
        else Log.Warning($"no AudioManager: the sounds of request {id} were not released");
        GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
        owners?.ReleaseRes(id);
        owners?.UnregisterLuaComponent(id);
    }

    public override void Awake() => Init([]);

    public override void OnEnable() => Run(_onEnable);

    public override void Start() => Run(_start);

    public override void Update()
    {
        try
        {
            Run(_update);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    public override void LateUpdate() => Run(_lateUpdate);

    public override void OnDisable() => Run(_onDisable);

    public override void OnDestroy()
    {
        DoDestroy();
        Run(_onDestroy);
    }

    // Functions of a state that a restart closed are skipped: their scripts are gone.
    private void Run(LuaFunction? f)
    {
        if (f is { IsAlive: true }) f.Call(_luaScriptIns);
    }

    private static LuaFunction? Lookup(LuaTable? t, string name) => t is { IsAlive: true } ? t[name] as LuaFunction : null;
}
