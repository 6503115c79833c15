namespace Platform;

/// <summary>
/// The one event form of the widgets: listeners run in the order added; one that throws is logged and
/// the rest still run; a listener added during a raise runs from the next raise on.
/// </summary>
public abstract class UiEventBase<TAction> where TAction : Delegate
{
    private readonly List<TAction> _listeners = new();
    private TAction[]? _snapshot;

    public int Count => _listeners.Count;

    public void Add(TAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
        _snapshot = null;
    }

    /// <summary>Removes the last adding of this same delegate; false when it was not added.</summary>
    public bool Remove(TAction action)
    {
        int i = _listeners.LastIndexOf(action);
        if (i < 0) return false;
        _listeners.RemoveAt(i);
        _snapshot = null;
        return true;
    }

    public void Clear()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    protected void RaiseWith(Action<TAction> call)
    {
        if (_listeners.Count == 0) return;
        TAction[] now = _snapshot ??= _listeners.ToArray();
        foreach (TAction a in now)
        {
            try
            {
                call(a);
            }
            catch (Exception e)
            {
                Log.Exception(e, a.Target as EngineObject);
            }
        }
    }
}
