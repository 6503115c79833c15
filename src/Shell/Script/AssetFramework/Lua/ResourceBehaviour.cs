namespace Script.NewResourceFramework.Lua;

/// <summary>
/// Base of components that own what they load: registers as an owner when it starts and, when it is
/// destroyed, gives back its template pools, its sounds and its assets, then unregisters.
/// </summary>
public class ResourceBehaviour : ScriptComponent
{
    public int _registeredRequestId;

    public override void Start()
    {
        GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
        if (IsNone(owners))
        {
            Log.Error("ResourceBehaviour: no GlobalResourceManager is registered");
            return;
        }
        _registeredRequestId = owners!.RegisterLuaComponent(this);
    }

    public override void OnDestroy()
    {
        // 0 is no owner of its own: what was recorded under it belongs to every component that never
        // registered, so a component without an id gives back nothing.
        if (_registeredRequestId == 0) return;
        PoolManager.ReleasePool(_registeredRequestId);
        AudioManager? audio = AudioManager.Instance;
        // During a restart the audio manager may already be gone; its sounds go with it.
        if (audio != null) audio.ReleaseAudio(_registeredRequestId);
        GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
        if (!IsNone(owners))
        {
            owners!.ReleaseRes(_registeredRequestId);
            owners.UnregisterLuaComponent(_registeredRequestId);
        }
    }
}
