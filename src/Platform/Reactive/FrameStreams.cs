using System.Collections;
using System.Reactive;
using System.Reactive.Linq;

namespace Platform.Reactive;

/// <summary>Streams driven by the engine's frames, delivered on the main thread.</summary>
public static class FrameStreams
{
    private static readonly object s_sync = new();
    private static readonly List<TickSubscription> s_ticks = new();
    // What a tick walks: a copy made again only after the list changed, so a frame allocates nothing.
    private static TickSubscription[] s_snapshot = [];
    private static bool s_changed;

    static FrameStreams() => FrameLoop.Register(Tick, null, () =>
    {
        lock (s_sync)
        {
            s_ticks.Clear();
            s_changed = true;
        }
    });

    /// <summary>
    /// The frame count once per frame, after the per-frame callbacks, from the next tick on; never ends.
    /// </summary>
    public static IObservable<long> EveryUpdate() => Observable.Create<long>(observer =>
    {
        FrameLoop.Ensure();
        var tick = new TickSubscription(observer);
        lock (s_sync)
        {
            s_ticks.Add(tick);
            s_changed = true;
        }
        return tick;
    });

    private static void Tick()
    {
        TickSubscription[] ticks;
        lock (s_sync)
        {
            if (s_ticks.Count == 0) return;
            if (s_changed)
            {
                s_snapshot = s_ticks.ToArray();
                s_changed = false;
            }
            ticks = s_snapshot;
        }
        long frame = GameTime.FrameCount;
        foreach (TickSubscription t in ticks)
            if (!t.Disposed) t.Deliver(frame);
    }

    private sealed class TickSubscription : IDisposable
    {
        public readonly IObserver<long> Observer;
        public volatile bool Disposed;
        private long _frame;
        private readonly Action _next;

        public TickSubscription(IObserver<long> observer)
        {
            Observer = observer;
            _next = () => Observer.OnNext(_frame);
        }

        public void Deliver(long frame)
        {
            _frame = frame;
            FrameLoop.Guard(_next);
        }

        public void Dispose()
        {
            Disposed = true;
            lock (s_sync)
            {
                s_ticks.Remove(this);
                s_changed = true;
            }
        }
    }

    /// <summary>
    /// Runs the routine as a stream: it starts on the main thread when subscribed (its first step at once
    /// when subscribed there), delivers one signal when it ends and completes, ends with the routine's error
    /// when a step throws, and is stopped when the subscription is disposed. The routine outlives scene
    /// objects. An enumerator runs only once: subscribe to <see cref="FromRoutine"/> to run afresh each time.
    /// </summary>
    public static IObservable<Unit> ToObservable(this IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return FromRoutine(() => routine);
    }

    /// <summary>As <see cref="ToObservable(IEnumerator)"/>, making a new routine for each subscription.</summary>
    public static IObservable<Unit> FromRoutine(Func<IEnumerator> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        return Observable.Create<Unit>(observer =>
        {
            var run = new RoutineRun(observer, factory);
            if (Engine.IsMainThread) run.Start();
            else MainThreadScheduler.Instance.Post(run.Start);
            return run;
        });
    }

    private sealed class RoutineRun(IObserver<Unit> observer, Func<IEnumerator> factory) : IDisposable
    {
        private Routine? _routine;
        private volatile bool _disposed;

        public void Start()
        {
            if (_disposed) return;
            FrameLoop.Ensure();
            IEnumerator body;
            try
            {
                body = factory();
            }
            catch (Exception e)
            {
                FrameLoop.Guard(() => observer.OnError(e));
                return;
            }
            Routine r = Engine.Routines.Start(FrameLoop.Host, body, null, logFaults: false);
            _routine = r;
            if (r.IsDone) Ended(r);
            else r.Ended += Ended;
        }

        private void Ended(Routine r)
        {
            if (_disposed) return;
            switch (r.State)
            {
                case RoutineState.Finished:
                    FrameLoop.Guard(() =>
                    {
                        observer.OnNext(Unit.Default);
                        observer.OnCompleted();
                    });
                    break;
                case RoutineState.Faulted:
                    FrameLoop.Guard(() => observer.OnError(r.Error!));
                    break;
                default: // stopped by someone else: over, without a signal
                    FrameLoop.Guard(observer.OnCompleted);
                    break;
            }
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            if (Engine.IsMainThread) _routine?.Stop();
            else MainThreadScheduler.Instance.Post(() => _routine?.Stop());
        }
    }
}
