using System.Collections;
using System.Reactive;
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using Platform.Reactive;
using Q.Internal;
using Sequences;

namespace Q;

/// <summary>A task: given a progress sink (or none), a signal stream that does the work when subscribed.</summary>
public delegate IObservable<Unit> TaskFunc(IProgress<float>? progress);

/// <summary>
/// A reusable plan of weighted tasks, run as one stream with a bound on how many run at once; the
/// progress of the whole is the weighted sum of the tasks' progress.
/// </summary>
public sealed class TaskQueue
{
    private readonly Queue<IEnumerable<TaskWeightPair>> queue = new();

    /// <summary>Every pair: the entries in order, an added queue's pairs read afresh.</summary>
    public IEnumerable<TaskWeightPair> All => queue.SelectMany(static entry => entry);

    /// <summary>Entries; an added queue counts as one.</summary>
    public int Count => queue.Count;

    public void Clear() => queue.Clear();

    public void Add(TaskFunc taskFunc, float? weight = null) => Add(new TaskWeightPair(taskFunc, weight));

    public void Add(TaskWeightPair pair) => queue.Enqueue(pair.ToSingleEnumerable());

    public void AddObservable(IObservable<Unit>? observable, float? weight = null)
    {
        if (observable == null) return;
        Add(progress => observable.ReportOnCompleted(progress), weight);
    }

    public void AddObservable<T>(IObservable<T>? observable, float? weight = null)
    {
        if (observable == null) return;
        if (observable is IObservable<Unit> signals)
        {
            AddObservable(signals, weight);
            return;
        }
        IObservable<Unit> asSignals = observable.Select(static _ => Unit.Default);
        Add(progress => asSignals.ReportOnCompleted(progress), weight);
    }

    /// <summary>The routine is made when the run calls the task, and its first step runs at subscription.</summary>
    public void AddCoroutine(Func<IProgress<float>?, IEnumerator>? coroutine, float? weight = null)
    {
        if (coroutine == null) return;
        Add(progress => coroutine(progress).ToObservable().ReportOnCompleted(progress), weight);
    }

    public void AddCoroutine<T1>(Func<T1, IProgress<float>?, IEnumerator>? coroutine, T1 arg1, float? weight = null)
    {
        if (coroutine == null) return;
        AddCoroutine(p => coroutine(arg1, p), weight);
    }

    public void AddCoroutine<T1, T2>(Func<T1, T2, IProgress<float>?, IEnumerator>? coroutine, T1 arg1, T2 arg2,
        float? weight = null)
    {
        if (coroutine == null) return;
        AddCoroutine(p => coroutine(arg1, arg2, p), weight);
    }

    public void AddCoroutine<T1, T2, T3>(Func<T1, T2, T3, IProgress<float>?, IEnumerator>? coroutine, T1 arg1, T2 arg2,
        T3 arg3, float? weight = null)
    {
        if (coroutine == null) return;
        AddCoroutine(p => coroutine(arg1, arg2, arg3, p), weight);
    }

    public void AddCoroutine<T1, T2, T3, T4>(Func<T1, T2, T3, T4, IProgress<float>?, IEnumerator>? coroutine, T1 arg1,
        T2 arg2, T3 arg3, T4 arg4, float? weight = null)
    {
        if (coroutine == null) return;
        AddCoroutine(p => coroutine(arg1, arg2, arg3, arg4, p), weight);
    }

    /// <summary>The other queue is read when this one runs; a weight multiplies each of its pairs' weights.</summary>
    public void AddTaskQueue(TaskQueue? taskQueue, float? weight = null)
    {
        if (taskQueue == null) return;
        queue.Enqueue(weight is { } w
            ? taskQueue.All.Select(p => new TaskWeightPair(p.Task, p.GetWeightOrDefault() * w))
            : taskQueue.All);
    }

    /// <summary>
    /// A deferred signal stream that runs the queue: every task function is called, in queue order,
    /// before the subscription returns; at most <paramref name="maxConcurrent"/> task streams are
    /// subscribed at once, the others wait in order. One signal when all are done; the first error ends
    /// the run unless <paramref name="catchIgnore"/> takes it, in which case that task counts as done.
    /// </summary>
    public IObservable<Unit> ToObservable(IProgress<float>? progress = null, Action<Exception>? catchIgnore = null,
        int maxConcurrent = 8) => Observable.Create<Unit>(observer =>
    {
        DividableProgress? whole = progress.ToDividableProgress();
        float total = whole == null ? 0f : All.Sum(static p => p.GetWeightOrDefault());

        // Lazy on purpose: the merge takes the tasks one after another, so each task function (and its
        // child progress) is made just before its stream is subscribed or queued, all within this call.
        IEnumerable<IObservable<Unit>> runs = All.Select(pair =>
        {
            IObservable<Unit> task;
            if (whole == null)
            {
                task = pair.Task(null);
            }
            else
            {
                // Weights that add up to nothing give every task a share of nothing rather than NaN.
                float share = total == 0f ? 0f : pair.GetWeightOrDefault() / total;
                task = pair.Task(whole.Divide(share));
            }
            return catchIgnore == null
                ? task
                : task.Catch<Unit, Exception>(e =>
                {
                    catchIgnore(e);
                    return Observable.Empty<Unit>();
                });
        });

        return runs.ToObservable(ImmediateScheduler.Instance)
            .Merge(maxConcurrent)
            .Subscribe(
                static _ => { },
                observer.OnError,
                () =>
                {
                    whole?.Report(1f);
                    observer.OnNext(Unit.Default);
                    observer.OnCompleted();
                });
    });
}
