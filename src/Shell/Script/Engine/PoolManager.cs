using System.Numerics;
using Platform.Lua;
using Velmora;

/// <summary>
/// Pools of reusable scene objects: resource pools by asset path (templates loaded through the load
/// facade, emptied at every scene load) and template pools by template object (recorded per owner and
/// given back with it). Handed-out copies hang under the persistent root "PoolRoot". Pool state is
/// static and outlives the component. Main thread only.
/// </summary>
public class PoolManager : ComponentSingleton<PoolManager>
{
    public static Dictionary<string, EngineObjectPool<EngineObject>> objResPool = new();
    public static Dictionary<int, EngineObjectPool<EngineObject>> idMap = new();
    public static Dictionary<int, List<int>> requestMap = new();
    public static LinkedList<SceneObject> activeList = new();
    public static SceneObject? objRoot;
    public int _registeredRequestId;

    private bool _subscribed;

    public override void Awake()
    {
        if (IsNone(objRoot))
        {
            objRoot = new SceneObject("PoolRoot");
            Engine.MarkPersistent(objRoot);
        }
        SceneLoader.SceneLoaded += LevelWasLoaded;
        _subscribed = true;
    }

    public override void Start()
    {
        GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
        if (IsNone(owners))
        {
            Log.Error("PoolManager: no GlobalResourceManager is registered");
            return;
        }
        _registeredRequestId = owners!.RegisterLuaComponent(this);
    }

    public override void OnDestroy()
    {
        GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
        if (!IsNone(owners))
        {
            owners!.ReleaseRes(_registeredRequestId);
            owners.UnregisterLuaComponent(_registeredRequestId);
        }
        if (_subscribed)
        {
            SceneLoader.SceneLoaded -= LevelWasLoaded;
            _subscribed = false;
        }
    }

    private void LevelWasLoaded(Scene scene, SceneLoadMode mode) => Clear();

    /// <summary>The manager's own owner id; 0 when no manager has started.</summary>
    private static int OwnId
    {
        get
        {
            PoolManager? m = Instance;
            if (m == null) Log.Error("PoolManager: no pool manager instance; loading under the global owner");
            return m == null ? 0 : m._registeredRequestId;
        }
    }

    // ---- spawns ---------------------------------------------------------------------------------

    public static void Spawn(string fileName, Action<SceneObject?>? cb) => Spawn(fileName, Vector3.Zero, Quaternion.Identity, cb);

    public static void Spawn(string fileName, Vector3 pos, Quaternion rot, Action<SceneObject?>? cb)
    {
        if (objResPool.TryGetValue(fileName, out var pool))
        {
            Aux(pool, pos, rot, cb);
            return;
        }
        LoadManager? loader = LoaderFor(fileName, cb);
        if (loader == null) return;
        loader.LoadAsync(fileName, OwnId, asset =>
        {
            // A failed load leaves no pool behind, so the next spawn tries again.
            if (asset is not (ObjectTemplate or Platform.SceneObject) || IsNone(asset))
            {
                LuaLogger.Error("require obj faild..");
                cb?.Invoke(null);
                return;
            }
            // A spawn of the same path that started in the same frame may have made the pool meanwhile:
            // join it, so copies never go back into a pool that the map has lost. The manager's own
            // reference on the template is given back with its other loads.
            if (!objResPool.TryGetValue(fileName, out var joined)) objResPool[fileName] = joined = new EngineObjectPool<EngineObject>(asset);
            Aux(joined, pos, rot, cb);
        }, null, false);
    }

    // The load facade, or none after logging and answering the spawn with none.
    private static LoadManager? LoaderFor(string fileName, Action<SceneObject?>? cb)
    {
        LoadManager? loader = LoadManager.Instance;
        if (loader != null) return loader;
        Log.Error("PoolManager: no LoadManager for " + fileName);
        cb?.Invoke(null);
        return null;
    }

    public static void SpawnAsync(string fileName, int requestId, Action<SceneObject?>? cb)
    {
        if (requestId == 0) requestId = OwnId;
        SpawnAsync(fileName, requestId, Vector3.Zero, Quaternion.Identity, cb);
    }

    public static void SpawnAsync(string fileName, int requestId, Vector3 pos, Quaternion rot, Action<SceneObject?>? cb)
    {
        if (objResPool.TryGetValue(fileName, out var pool))
        {
            AuxAsync(pool, pos, rot, cb);
            return;
        }
        LoadManager? loader = LoaderFor(fileName, cb);
        if (loader == null) return;
        loader.LoadAsyncInstantiate(fileName, instance =>
        {
            if (IsNone(instance))
            {
                LuaLogger.Error("require obj faild..");
                cb?.Invoke(null);
                return;
            }
            // The delivered instance is the pool's template: it stays where the facade put it. When a spawn
            // of the same path made the pool meanwhile, this spawn joins it and its spare instance goes.
            if (objResPool.TryGetValue(fileName, out var joined)) Destroy(instance);
            else objResPool[fileName] = joined = new EngineObjectPool<EngineObject>(instance);
            AuxAsync(joined, pos, rot, cb);
        }, requestId, false);
    }

    public static SceneObject? SpawnTemplate(int requestId, EngineObject? template, bool identity = false)
    {
        EngineObjectPool<EngineObject>? pool = TemplatePool(requestId, template);
        if (pool == null) return null;
        SceneObject? copy = Aux(pool);
        if (copy == null) return null;
        if (identity) EngineObjectPool<EngineObject>.SetPosAndRot(copy, Vector3.Zero, Quaternion.Identity);
        requestMap[requestId].Add(copy.InstanceId);
        return copy;
    }

    public static void SpawnTemplateAsync(int requestId, EngineObject? template, Action<SceneObject?>? cb, bool identity = false)
    {
        EngineObjectPool<EngineObject>? pool = TemplatePool(requestId, template);
        if (pool == null)
        {
            cb?.Invoke(null);
            return;
        }
        AuxAsync(pool, copy =>
        {
            if (copy != null)
            {
                if (identity) EngineObjectPool<EngineObject>.SetPosAndRot(copy, Vector3.Zero, Quaternion.Identity);
                if (!requestMap.TryGetValue(requestId, out List<int>? ids)) requestMap[requestId] = ids = new List<int>();
                ids.Add(copy.InstanceId);
            }
            cb?.Invoke(copy);
        });
    }

    private static EngineObjectPool<EngineObject>? TemplatePool(int requestId, EngineObject? template)
    {
        if (IsNone(template))
        {
            LuaLogger.Error("require obj faild..");
            return null;
        }
        int key = template!.InstanceId;
        if (!requestMap.TryGetValue(requestId, out List<int>? ids)) requestMap[requestId] = ids = new List<int>();
        if (!idMap.TryGetValue(key, out var pool))
        {
            pool = new EngineObjectPool<EngineObject>(template);
            idMap[key] = pool;
            ids.Add(key);
        }
        return pool;
    }

    // ---- hand-out steps -------------------------------------------------------------------------

    public static SceneObject? Aux(EngineObjectPool<EngineObject> pool) => HandOut(pool, pool.Request());

    public static void Aux(EngineObjectPool<EngineObject> pool, Vector3 pos, Quaternion rot, Action<SceneObject?>? cb)
    {
        SceneObject? copy = Aux(pool);
        EngineObjectPool<EngineObject>.SetPosAndRot(copy, pos, rot);
        cb?.Invoke(copy);
    }

    public static void AuxAsync(EngineObjectPool<EngineObject> pool, Action<SceneObject?>? cb) =>
        pool.RequestAsync(obj => cb?.Invoke(HandOut(pool, obj)));

    public static void AuxAsync(EngineObjectPool<EngineObject> pool, Vector3 pos, Quaternion rot, Action<SceneObject?>? cb) =>
        AuxAsync(pool, copy =>
        {
            EngineObjectPool<EngineObject>.SetPosAndRot(copy, pos, rot);
            cb?.Invoke(copy);
        });

    /// <summary>A copy that is not a live scene object is logged and handed out as none.</summary>
    private static SceneObject? HandOut(EngineObjectPool<EngineObject> pool, EngineObject? obj)
    {
        SceneObject? copy = obj switch
        {
            SceneObject o => o,
            Component c when !c.IsDestroyed => c.SceneObject,
            _ => null,
        };
        if (IsNone(copy))
        {
            LuaLogger.Error("require obj faild..");
            return null;
        }
        copy!.Transform.SetParent(Root().Transform, false);
        idMap[copy.InstanceId] = pool;
        activeList.AddLast(copy);
        copy.SetActive(true);
        return copy;
    }

    private static SceneObject Root()
    {
        if (IsNone(objRoot))
        {
            objRoot = new SceneObject("PoolRoot");
            Engine.MarkPersistent(objRoot);
        }
        return objRoot!;
    }

    // ---- giving back ----------------------------------------------------------------------------

    public static void Free(SceneObject? obj)
    {
        if (IsNone(obj)) return;
        obj!.SetActive(false);
        activeList.Remove(obj);
        obj.Transform.SetParent(Root().Transform, false);
        if (idMap.TryGetValue(obj.InstanceId, out var pool)) pool.Return(obj);
        else Destroy(obj);
    }

    public static void ReleasePool(int requestId)
    {
        if (!requestMap.TryGetValue(requestId, out List<int>? ids)) return;
        foreach (int id in ids)
        {
            if (!idMap.TryGetValue(id, out var pool)) continue;
            foreach (EngineObject idle in pool)
            {
                idMap.Remove(idle.InstanceId);
                if (idle is SceneObject o) activeList.Remove(o);
            }
            // Every copy that still points at the released pool forgets it, whoever it was spawned
            // for, so freeing it later destroys it instead of parking it in a pool nothing uses.
            foreach (int stale in idMap.Where(e => ReferenceEquals(e.Value, pool)).Select(e => e.Key).ToList()) idMap.Remove(stale);
            pool.Destroy();
        }
    }

    public static void Clear()
    {
        foreach (var pool in objResPool.Values) pool.Destroy();
        objResPool.Clear();
        foreach (SceneObject o in activeList) Destroy(o);
        activeList.Clear();
    }
}
