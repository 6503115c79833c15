using System.Collections;

/// <summary>
/// Watches the owners' engine objects and runs an owner's release action once one of its objects is
/// destroyed without the owner's own destroy step having run.
/// </summary>
public class ObjectLivenessChecker : ScriptComponent
{
    public float checkInterval = 5f;
    private readonly Dictionary<int, Action<int>?> _trackedObjects = new();
    private readonly Dictionary<EngineObject, int> _objectToIdMap = new(ReferenceEqualityComparer.Instance);
    // Index from owner to its watched objects, so that a pass costs one look at each object.
    private readonly Dictionary<int, List<EngineObject>> _idToObjects = new();

    public override void Start() => StartRoutine(CheckLiveness(), nameof(CheckLiveness));

    public void TrackObject(EngineObject? obj, int requestId, Action<int>? onDestroyed)
    {
        if (IsNone(obj)) return;
        _trackedObjects[requestId] = onDestroyed;
        if (_objectToIdMap.TryGetValue(obj!, out int old)) Unindex(obj!, old);
        _objectToIdMap[obj!] = requestId;
        if (!_idToObjects.TryGetValue(requestId, out var list)) _idToObjects[requestId] = list = new List<EngineObject>();
        list.Add(obj!);
    }

    private void Unindex(EngineObject obj, int id)
    {
        if (!_idToObjects.TryGetValue(id, out var list)) return;
        list.Remove(obj);
        if (list.Count == 0) _idToObjects.Remove(id);
    }

    public void UntrackObject(int requestId)
    {
        if (!_trackedObjects.Remove(requestId)) return;
        if (!_idToObjects.Remove(requestId, out var list)) return;
        foreach (EngineObject o in list) _objectToIdMap.Remove(o);
    }

    public void ClearAll()
    {
        _trackedObjects.Clear();
        _objectToIdMap.Clear();
        _idToObjects.Clear();
    }

    private static bool IsGone(EngineObject o) => IsNone(o) || o.ToString() == "null";

    public IEnumerator CheckLiveness()
    {
        var noted = new List<int>();
        while (true)
        {
            yield return new WaitForSeconds(checkInterval);
            noted.Clear();
            foreach ((int id, Action<int>? action) in new List<KeyValuePair<int, Action<int>?>>(_trackedObjects))
            {
                if (!_idToObjects.TryGetValue(id, out var objects)) continue;
                bool gone = false;
                foreach (EngineObject o in objects)
                {
                    if (!IsGone(o)) continue;
                    gone = true;
                    break;
                }
                if (!gone) continue;
                try
                {
                    action?.Invoke(id);
                }
                catch (Exception e)
                {
                    // One failing owner must not end the watch over all the others.
                    Log.Exception(e, this);
                }
                noted.Add(id);
            }
            foreach (int id in noted) UntrackObject(id);
        }
    }
}
