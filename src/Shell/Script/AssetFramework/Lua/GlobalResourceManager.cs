using System.Runtime.InteropServices;

/// <summary>
/// Owner-scoped accounting: hands out owner ids, counts per owner and path the deliveries not yet
/// given back, passes the owners' loads and releases to the loader, and gives back everything an
/// owner holds when it goes.
/// </summary>
public class GlobalResourceManager : ScriptComponent
{
    private readonly Dictionary<int, Component> _registeredLuaComponents = new();
    private readonly Dictionary<int, Dictionary<string, Held>> _resources = new();
    public const int GLOBAL_REQUEST_ID = -1;
    private int _nextRequestId = 1;
    private ObjectLivenessChecker? _livenessChecker;

    private const string ReleaseProvider = "packageRes";

    /// <summary>One owner's deliveries of one path not yet given back.</summary>
    private sealed class Held
    {
        public int Count;
    }

    // The count map and the path record used last: an owner loads and gives back the same path many
    // times in a row. The map is forgotten whenever a count map goes or is replaced, the record
    // whenever an entry leaves a map.
    private int _hotId;
    private Dictionary<string, Held>? _hotCounts;
    private string? _hotPath;
    private Held? _hotHeld;

    // A path given back to 0 keeps its entry, at 0, until another path goes to 0 (or the map is
    // emptied or goes): a load of it again then needs no new entry. 0 counts as absent everywhere.
    private Dictionary<string, Held>? _parkedCounts;
    private string? _parkedPath;

    private static ResourceLoader Loader => ServiceLocator.resLoader ?? NoLoader();

    // Thrown out of line, so that Loader stays small enough to inline.
    private static ResourceLoader NoLoader() => throw new InvalidOperationException("no ResourceLoader is registered");

    public override void Awake() => _livenessChecker = AddComponent<ObjectLivenessChecker>();

    public int RegisterLuaComponent(Component component)
    {
        int id = _nextRequestId++;
        _registeredLuaComponents[id] = component;
        _resources[id] = new Dictionary<string, Held>(StringComparer.Ordinal);
        _hotCounts = null;
        Log.Info(string.Format("RegisterLuaComponent {0} {1}", id, IsNone(component) ? "null" : component.Name));
        _livenessChecker?.TrackObject(component, id, OnLuaComponentForceDestroyed);
        return id;
    }

    public void UnregisterLuaComponent(int requestId)
    {
        if (_registeredLuaComponents.ContainsKey(requestId))
        {
            _livenessChecker?.UntrackObject(requestId);
            _registeredLuaComponents.Remove(requestId);
        }
        Forget(requestId);
        Log.Info(string.Format("UnRegisterLuaComponent {0}", requestId));
    }

    public bool HasRegister(int requestId) => requestId == GLOBAL_REQUEST_ID || _registeredLuaComponents.ContainsKey(requestId);

    /// <summary>The refusal test, then 0 becomes the global owner and the owner gets a count map.</summary>
    private bool Admit(ref int requestId, bool checkRegister)
    {
        bool known = CountsOf(requestId) != null;
        if (checkRegister && !known)
        {
            Log.Error(string.Format("RequestId {0} not found!", requestId));
            return false;
        }
        if (requestId == 0)
        {
            requestId = GLOBAL_REQUEST_ID;
            known = CountsOf(requestId) != null;
        }
        if (!known) _resources[requestId] = new Dictionary<string, Held>(StringComparer.Ordinal);
        return true;
    }

    private Dictionary<string, Held>? CountsOf(int requestId)
    {
        if (_hotCounts != null && requestId == _hotId) return _hotCounts;
        if (!_resources.TryGetValue(requestId, out var counts)) return null;
        _hotId = requestId;
        _hotCounts = counts;
        _hotHeld = null;
        return counts;
    }

    // The path's record in the owner's map, which must be the map CountsOf answered last; null when
    // the map has none and add is false.
    private Held? HeldOf(Dictionary<string, Held> counts, string assetPath, bool add)
    {
        if (_hotHeld != null && (object)assetPath == _hotPath) return _hotHeld;
        Held? held;
        if (add) held = CollectionsMarshal.GetValueRefOrAddDefault(counts, assetPath, out _) ??= new Held();
        else if (!counts.TryGetValue(assetPath, out held)) return null;
        _hotPath = assetPath;
        _hotHeld = held;
        return held;
    }

    private void Count(int requestId, string assetPath)
    {
        // The owner may have gone between the delivery's test and now; its map does not come back.
        Dictionary<string, Held>? counts = CountsOf(requestId);
        if (counts == null) return;
        Held held = HeldOf(counts, assetPath, true)!;
        if (held.Count <= 0 && ReferenceEquals(counts, _parkedCounts) && _parkedPath == assetPath) _parkedCounts = null; // taken again
        held.Count++;
    }

    /// <summary>Leaves the path's entry at 0 in its map, and takes out the one parked before.</summary>
    private void Park(Dictionary<string, Held> counts, string assetPath)
    {
        Dictionary<string, Held>? before = _parkedCounts;
        if (before != null && !(ReferenceEquals(before, counts) && _parkedPath == assetPath)
            && before.TryGetValue(_parkedPath!, out Held? old) && old.Count <= 0)
        {
            before.Remove(_parkedPath!);
            _hotHeld = null;
        }
        _parkedCounts = counts;
        _parkedPath = assetPath;
    }

    private void Forget(int requestId)
    {
        if (_resources.Remove(requestId, out var counts)) ForgetParked(counts);
        _hotCounts = null;
    }

    private void ForgetParked(Dictionary<string, Held>? counts)
    {
        if (counts != null && ReferenceEquals(counts, _parkedCounts)) _parkedCounts = null;
    }

    /// <summary>
    /// A cached path counts every delivery, even one that is not the asked type and reaches the caller
    /// as none; no owner could give that reference back, so it goes back at once.
    /// </summary>
    private static void GiveBackMismatch<T>(string assetPath, string? providerName) where T : EngineObject
    {
        ResourceItem? item = Loader.GetResourceItem(assetPath, providerName);
        if (item == null || IsNone(item.asset) || item.asset is T) return;
        Log.Error("Failed to get asset object: " + assetPath);
        Loader.RemoveReference(assetPath, providerName);
    }

    public int LoadRes<T>(string assetPath, Action<T?>? callback, string? providerName, int requestId, bool checkRegister) where T : EngineObject
    {
        if (!Admit(ref requestId, checkRegister))
        {
            callback?.Invoke(null);
            return 0;
        }
        int id = requestId;
        return Loader.LoadAsync<T>(assetPath, asset =>
        {
            if (IsNone(asset))
            {
                GiveBackMismatch<T>(assetPath, providerName);
                Log.Error("Failed to load global resource: " + assetPath);
                callback?.Invoke(null);
                return;
            }
            Count(id, assetPath);
            callback?.Invoke(asset);
        }, id, providerName);
    }

    public T? LoadResSync<T>(string assetPath, string? providerName, int requestId, bool checkRegister) where T : EngineObject
    {
        if (!Admit(ref requestId, checkRegister)) return null;
        T? asset = Loader.Load<T>(assetPath, providerName);
        if (!IsNone(asset)) Count(requestId, assetPath);
        else
        {
            GiveBackMismatch<T>(assetPath, providerName);
            Log.Error("Failed to load global resource: " + assetPath);
        }
        return IsNone(asset) ? null : asset;
    }

    public int LoadGameObjectInstantiate(string assetPath, Action<SceneObject?>? callback, string? providerName, int requestId, bool checkRegister)
    {
        if (!Admit(ref requestId, checkRegister))
        {
            callback?.Invoke(null);
            return 0;
        }
        int id = requestId;
        return Loader.InstantiateAsync(assetPath, (instance, withdrawn) =>
        {
            if (IsNone(instance))
            {
                // A cancelled instantiation still answers none; that is no load failure.
                if (!withdrawn) Log.Error("Failed to load global resource: " + assetPath);
                callback?.Invoke(null);
                return;
            }
            Count(id, assetPath);
            callback?.Invoke(instance);
        }, id, providerName);
    }

    public void ReleaseRes(int requestId, string assetPath)
    {
        Dictionary<string, Held>? counts = CountsOf(requestId);
        if (counts == null) return;
        Held? held = HeldOf(counts, assetPath, false);
        if (held == null || held.Count <= 0) return;
        if (--held.Count <= 0) Park(counts, assetPath);
        Loader.RemoveReference(assetPath, ReleaseProvider);
    }

    public void ReleaseRes(int requestId)
    {
        Dictionary<string, Held>? counts = CountsOf(requestId);
        if (counts == null) return;
        var held = new List<KeyValuePair<string, int>>(counts.Count);
        foreach ((string path, Held h) in counts) held.Add(new KeyValuePair<string, int>(path, h.Count));
        counts.Clear();
        _hotHeld = null;
        ForgetParked(counts);
        ResourceLoader loader = Loader;
        foreach ((string path, int n) in held)
            for (int i = 0; i < n; i++) loader.RemoveReference(path, ReleaseProvider);
    }

    public void OnLuaComponentForceDestroyed(int requestId)
    {
        Log.Info(string.Format("Obj lua Liveness {0}", requestId));
        ReleaseRes(requestId);
        _registeredLuaComponents.Remove(requestId);
        Forget(requestId);
    }

    public void ManualCleanup()
    {
        foreach (int id in new List<int>(_resources.Keys))
        {
            ReleaseRes(id);
            UnregisterLuaComponent(id);
        }
        _resources.Clear();
        _hotCounts = null;
        _parkedCounts = null;
        _livenessChecker?.ClearAll();
    }

    public Dictionary<int, Component> GetAllRegisteredLuaComponents() => new(_registeredLuaComponents);

    public int GetNextRequestId() => _nextRequestId++;
}
