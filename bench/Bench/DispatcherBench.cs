/*
 * Measures how fast queued actions are drained, not how fast they are queued. Setup builds the
 * actions once; before each iteration a fill method has four threads put them into the queue under
 * test, and the benchmark then empties it on one thread. A drain leaves nothing behind, so each
 * iteration may hold only one invocation.
 */
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// The main-thread dispatcher draining 100,000 actions that four threads queued, beside a plain
/// concurrent-queue drain of the same actions. Target: within 1.5x.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class DispatcherBench
{
    private const int Actions = 100_000;
    private const int Writers = 4;
    private Action[] _actions = null!;
    private ConcurrentQueue<Action> _plain = null!;
    /// <summary>
    /// Never reset, so it grows by 4,999,950,000 with each full drain, which is already too large
    /// for an int.
    /// </summary>
    private long _sum;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = null;
        _actions = new Action[Actions];
        for (int i = 0; i < Actions; i++)
        {
            // A copy per pass is needed because closures over the loop variable would all see its
            // final value.
            int n = i;
            _actions[i] = () => _sum += n;
        }
    }

    private void QueueFromFourThreads(Action<Action> enqueue)
    {
        var threads = new Thread[Writers];
        for (int t = 0; t < Writers; t++)
        {
            // Each thread takes its own slice: thread 1 queues 25,000 to 49,999. Actions must
            // divide evenly by Writers, or the remainder would be left out.
            int first = t * (Actions / Writers);
            threads[t] = new Thread(() =>
            {
                for (int i = first; i < first + Actions / Writers; i++) enqueue(_actions[i]);
            });
            threads[t].Start();
        }
        foreach (Thread t in threads) t.Join();
    }

    [IterationSetup(Target = nameof(PlainQueueDrain))]
    public void FillPlain()
    {
        _plain = new ConcurrentQueue<Action>();
        QueueFromFourThreads(_plain.Enqueue);
    }

    [IterationSetup(Target = nameof(DispatcherDrain))]
    public void FillDispatcher()
    {
        Engine.Reset(new ManualClock());
        QueueFromFourThreads(MainThreadDispatcher.Enqueue);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Actions)]
    public long PlainQueueDrain()
    {
        while (_plain.TryDequeue(out Action? a)) a();
        return _sum;
    }

    /// <summary>One frame of an otherwise empty world runs every queued action.</summary>
    [Benchmark(OperationsPerInvoke = Actions)]
    public long DispatcherDrain()
    {
        Engine.Step(0.016f);
        return _sum;
    }
}
