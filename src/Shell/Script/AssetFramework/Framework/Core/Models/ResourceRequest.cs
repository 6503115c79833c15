/// <summary>One asset load in flight, shared by every caller that asks for the path before it ends.</summary>
public class ResourceRequest
{
    public string assetPath;
    public OrderedDictionary<int, List<Action<EngineObject?>?>> callbacks = new();
    public bool isCancelled;
    public List<string> pendingDependencies = new();
    public int pendingRefCount;

    public ResourceRequest(string assetPath, Action<EngineObject?>? callback, int requestId)
    {
        this.assetPath = assetPath;
        callbacks[requestId] = new List<Action<EngineObject?>?> { callback };
        pendingRefCount = 1;
    }

    public void AddCallback(Action<EngineObject?>? callback, int requestId)
    {
        if (isCancelled)
        {
            callback?.Invoke(null);
            return;
        }
        if (!callbacks.TryGetValue(requestId, out List<Action<EngineObject?>?>? list))
        {
            list = new List<Action<EngineObject?>?>();
            callbacks[requestId] = list;
        }
        list.Add(callback);
        pendingRefCount++;
    }

    public void Complete(EngineObject? asset)
    {
        // Take the map first: a completion may join or cancel while we deliver.
        var waiting = new List<List<Action<EngineObject?>?>>(callbacks.Values);
        callbacks.Clear();
        foreach (List<Action<EngineObject?>?> list in waiting)
            foreach (Action<EngineObject?>? c in list)
                c?.Invoke(asset);
    }

    /// <summary>Withdraws one caller's completions, or the whole request; nobody is called.</summary>
    public void Cancel(int? specificRequestId = null)
    {
        if (specificRequestId is int id && callbacks.Remove(id, out List<Action<EngineObject?>?>? removed))
        {
            pendingRefCount -= removed.Count;
            if (callbacks.Count == 0) isCancelled = true;
            return;
        }
        isCancelled = true;
        callbacks.Clear();
    }

    public bool HasCallback(int requestId) => callbacks.ContainsKey(requestId);

    public int GetCallbackCount(int requestId) => callbacks.TryGetValue(requestId, out var list) ? list.Count : 0;
}
