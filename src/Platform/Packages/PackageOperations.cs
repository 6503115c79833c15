namespace Platform.Packages;

/// <summary>The one status set of every package operation and handle.</summary>
public enum OperationStatus
{
    None,
    Processing,
    Succeeded,
    Failed,
}

/// <summary>
/// An operation of the package manager: yieldable by routines, advanced by the manager's per-frame driver
/// on the main thread. Work on worker threads is published only at the driver's tick.
/// </summary>
public class PackageOperation : AsyncOperation
{
    private Task? _work;
    private Action<Task>? _onWorkDone;
    private Action? _step;
    private bool _tracked;

    public OperationStatus Status { get; private set; } = OperationStatus.None;

    /// <summary>Empty unless the operation failed.</summary>
    public string Error { get; private set; } = string.Empty;

    internal PackageOperation() { }

    internal static PackageOperation Failed(string error)
    {
        var op = new PackageOperation();
        op.Fail(error);
        return op;
    }

    /// <summary>Runs work on a worker thread; <paramref name="onMain"/> settles the operation at the next tick after it.</summary>
    internal void RunOnWorker(Func<Task> work, Action<Task> onMain)
    {
        Status = OperationStatus.Processing;
        _step = null;
        _work = Task.Run(work);
        _onWorkDone = onMain;
        TrackOnce();
    }

    /// <summary>Runs a main-thread step at each tick until it settles the operation (or hands over to other work).</summary>
    internal void RunEachTick(Action step)
    {
        Status = OperationStatus.Processing;
        _work = null;
        _step = step;
        TrackOnce();
    }

    private void TrackOnce()
    {
        if (_tracked) return;
        _tracked = true;
        PackageManager.Track(this);
    }

    /// <summary>Runs at every tick while the operation is processing.</summary>
    internal virtual void EachTick() { }

    internal void BeginProcessing() => Status = OperationStatus.Processing;

    internal void Tick()
    {
        if (IsDone) return;
        EachTick();
        if (_work != null)
        {
            if (!_work.IsCompleted) return;
            Task w = _work;
            _work = null;
            try { _onWorkDone!(w); }
            catch (Exception e) { Fail(e.Message); }
            return;
        }
        try { _step?.Invoke(); }
        catch (Exception e) { Fail(e.Message); }
    }

    internal void Succeed()
    {
        if (IsDone) return;
        Status = OperationStatus.Succeeded;
        Error = string.Empty;
        Finish();
    }

    internal void Fail(string error)
    {
        if (IsDone) return;
        Status = OperationStatus.Failed;
        Error = string.IsNullOrEmpty(error) ? "failed" : error;
        Finish();
    }

    /// <summary>The first message of a faulted task, without the aggregate wrapper.</summary>
    internal static string MessageOf(Task t) =>
        t.Exception?.InnerException?.Message ?? t.Exception?.Message ?? (t.IsCanceled ? "timed out" : "failed");
}

/// <summary>The answer of a version request.</summary>
public sealed class VersionOperation : PackageOperation
{
    internal VersionOperation() { }

    public string PackageVersion { get; internal set; } = string.Empty;
}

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

/// <summary>An asset opened from a package.</summary>
public sealed class AssetHandle : PackageHandle
{
    internal AssetHandle() { }

    public EngineObject? AssetObject { get; internal set; }

    /// <summary>Makes an active instance of the asset (a template) at the next tick.</summary>
    public InstanceOperation InstantiateAsync()
    {
        var op = new InstanceOperation();
        EngineObject? asset = AssetObject;
        op.RunEachTick(() =>
        {
            if (!IsValid || EngineObject.IsNone(asset)) op.Fail("the handle holds no asset");
            else if (asset is not ObjectTemplate template) op.Fail("the asset is not a template");
            else
            {
                SceneObject o = Templates.Instantiate(template);
                o.SetActive(true);
                op.Result = o;
                op.Succeed();
            }
        });
        return op;
    }

    protected override void Dropped() => AssetObject = null;
}

/// <summary>The result of <see cref="AssetHandle.InstantiateAsync"/>.</summary>
public sealed class InstanceOperation : PackageOperation
{
    internal InstanceOperation() { }

    public SceneObject? Result { get; internal set; }
}

/// <summary>A raw file opened from a package.</summary>
public sealed class RawFileHandle : PackageHandle
{
    private byte[]? _bytes;

    internal RawFileHandle() { }

    internal void SetBytes(byte[] bytes) => _bytes = bytes;

    /// <summary>The file's bytes; null when the handle is not valid.</summary>
    public byte[]? GetRawFileData() => IsValid ? _bytes : null;

    /// <summary>The file as UTF-8 text; null when the handle is not valid.</summary>
    public string? GetRawFileText()
    {
        byte[]? b = GetRawFileData();
        return b == null ? null : new TextAsset(b).Text;
    }

    protected override void Dropped() => _bytes = null;
}

/// <summary>A scene opened from a package; scenes are not packaged, so it always fails.</summary>
public sealed class SceneHandle : PackageHandle
{
    internal SceneHandle() { }

    public PackageOperation UnloadAsync() => Failed("scenes are not packaged");
}
