using System.Reactive.Concurrency;
using System.Reactive.Disposables;

namespace Platform.Reactive;

/// <summary>
/// Runs scheduled work on the main thread inside the engine loop. Due times count real time, so the
/// time scale (pause, slow motion) does not stretch them. Work scheduled without a delay runs at the
/// next drain point (after the per-frame callbacks, or at the end of the frame); timers are checked once
/// per frame, after the per-frame callbacks. Schedule from any thread; an error escaping a work item is
/// logged and the other items still run.
/// </summary>
public sealed class MainThreadScheduler : IScheduler, IServiceProvider, IStopwatchProvider
{
    // Frame steps of 0.1 s add up to slightly less than 1 s; a timer due at 1 s must still fire then.
    private const double Slack = 1e-9;

    private readonly object _sync = new();
    private List<Action> _queue = new();
    private List<Action> _draining = new();
    private readonly List<Timer> _timers = new();
    private long _sequence;
    private long _epochTicks;

    private MainThreadScheduler()
    {
        SetEpoch();
        FrameLoop.Register(OnUpdate, Drain, OnReset);
    }

    public static MainThreadScheduler Instance { get; } = new();

    /// <summary>Real seconds since start-up, as the scheduler counts them.</summary>
    public static double Seconds => GameTime.RealtimeSinceStartupAsDouble;

    public DateTimeOffset Now
    {
        get
        {
            FrameLoop.Ensure();
            return new DateTimeOffset(Volatile.Read(ref _epochTicks), TimeSpan.Zero) + TimeSpan.FromSeconds(Seconds);
        }
    }

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var work = new SingleAssignmentDisposable();
        Enqueue(() =>
        {
            if (!work.IsDisposed) work.Disposable = action(this, state);
        });
        return work;
    }

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (dueTime <= TimeSpan.Zero) return Schedule(state, action);
        FrameLoop.Ensure();
        var work = new SingleAssignmentDisposable();
        var timer = new Timer(Seconds + dueTime.TotalSeconds, Interlocked.Increment(ref _sequence), () =>
        {
            if (!work.IsDisposed) work.Disposable = action(this, state);
        });
        lock (_sync)
        {
            int i = _timers.FindIndex(t => t.CompareTo(timer) > 0);
            _timers.Insert(i < 0 ? _timers.Count : i, timer);
        }
        return work;
    }

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Schedule(state, dueTime - Now, action);

    /// <summary>Queues an action for the main thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(action);
    }

    public IStopwatch StartStopwatch() => new Stopwatch(Seconds);

    public object? GetService(Type serviceType) => serviceType == typeof(IStopwatchProvider) ? this : null;

    private void Enqueue(Action action)
    {
        FrameLoop.Ensure();
        lock (_sync) _queue.Add(action);
    }

    private void OnUpdate()
    {
        List<Timer>? due = null;
        lock (_sync)
        {
            double now = Seconds + Slack;
            int n = 0;
            while (n < _timers.Count && _timers[n].Due <= now) n++;
            if (n > 0)
            {
                due = _timers.GetRange(0, n);
                _timers.RemoveRange(0, n);
            }
        }
        if (due != null)
            foreach (Timer t in due) FrameLoop.Guard(t.Run);
        Drain();
    }

    /// <summary>Runs what was queued before the drain began; what those actions queue waits for the next one.</summary>
    private void Drain()
    {
        List<Action> batch;
        lock (_sync)
        {
            if (_queue.Count == 0) return;
            batch = _queue;
            _queue = _draining;
            _draining = batch;
        }
        try
        {
            foreach (Action a in batch) FrameLoop.Guard(a);
        }
        finally
        {
            batch.Clear();
        }
    }

    private void OnReset()
    {
        lock (_sync)
        {
            _queue.Clear();
            _timers.Clear();
            SetEpoch();
        }
    }

    // Now reads as wall-clock time that advances with real time since start-up.
    private void SetEpoch() =>
        Volatile.Write(ref _epochTicks, (DateTimeOffset.UtcNow - TimeSpan.FromSeconds(Seconds)).UtcTicks);

    private sealed record Timer(double Due, long Sequence, Action Run) : IComparable<Timer>
    {
        public int CompareTo(Timer? other) =>
            other == null ? 1 : Due != other.Due ? Due.CompareTo(other.Due) : Sequence.CompareTo(other.Sequence);
    }

    private sealed class Stopwatch(double start) : IStopwatch
    {
        public TimeSpan Elapsed => TimeSpan.FromSeconds(Math.Max(0, Seconds - start));
    }
}
