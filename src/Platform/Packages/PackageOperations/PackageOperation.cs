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
