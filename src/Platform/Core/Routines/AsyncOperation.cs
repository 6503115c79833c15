namespace Platform;

/// <summary>An operation that completes some time later, possibly off the main thread.</summary>
public class AsyncOperation : YieldInstruction
{
    private volatile bool _done;
    private float _progress;
    private Action<AsyncOperation>? _completed;

    public bool IsDone => _done;

    public float Progress
    {
        get => _done ? 1f : Volatile.Read(ref _progress);
        protected set => Volatile.Write(ref _progress, value);
    }

    /// <summary>Raised on the main thread once the operation is done (at once if it already is).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            // Checked and added under the lock that Finish takes, so no handler is added after the copy.
            lock (this)
            {
                if (!_done)
                {
                    _completed += value;
                    return;
                }
            }
            Engine.Post(() => value(this));
        }
        remove { lock (this) _completed -= value; }
    }

    /// <summary>Marks the operation done; safe from any thread. Completion handlers run on the main thread.</summary>
    protected internal void Finish()
    {
        Action<AsyncOperation>? handlers;
        lock (this)
        {
            if (_done) return;
            _done = true;
            handlers = _completed;
            _completed = null;
        }
        if (handlers != null) Engine.Post(() => handlers(this));
    }

    internal override bool IsReady() => _done;
}
