namespace Platform.Packages;

/// <summary>Shared by handles: the status set plus a release.</summary>
public abstract class PackageHandle : PackageOperation
{
    private Action? _release;

    public string LastError => Error;

    /// <summary>False once released or when the load failed.</summary>
    public bool IsValid => Status == OperationStatus.Succeeded && _release != null;

    internal void OnRelease(Action release) => _release = release;

    /// <summary>Gives the handle back; the manager may then free what only it held.</summary>
    public void Release()
    {
        Action? r = _release;
        _release = null;
        r?.Invoke();
        Dropped();
    }

    protected virtual void Dropped() { }
}
