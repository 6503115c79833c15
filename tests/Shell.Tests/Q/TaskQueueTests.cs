/*
 * Checks TaskQueue, which turns weighted tasks into one observable with a common progress, and the
 * DividableProgress it reports through. Run subscribes to a queue's stream and records its signals
 * and its end, while Sink records the progress values. Tasks that complete at once make a test
 * synchronous, subjects let it choose when a task ends, and coroutines advance only when Frames is
 * called. Building the stream starts nothing; the tasks begin at subscription.
 */
using System.Collections;
using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Q;
using Q.Internal;

namespace Shell.Tests;

public class TaskQueueTests : ShellTestBase
{
    /// <summary>
    /// Stores each value during the call itself. Progress&lt;T&gt; would post its reports instead,
    /// and assertions made right after a step could miss them.
    /// </summary>
    private sealed class Sink : IProgress<float>
    {
        public readonly List<float> Values = new();
        public void Report(float value) => Values.Add(value);
    }

    private sealed class Run
    {
        public int Signals;
        public bool Completed;
        public Exception? Error;
        public IDisposable Subscription = null!;

        public static Run Of(IObservable<Unit> stream)
        {
            var r = new Run();
            // The stream can signal and complete before Subscribe returns, so the record has to
            // exist first and receives its subscription last.
            r.Subscription = stream.Subscribe(_ => r.Signals++, e => r.Error = e, () => r.Completed = true);
            return r;
        }
    }

    /// <summary>
    /// The weights are 1 and 3, 4 in total. B at half gives 0.5 * 3 / 4 = 0.375, the end of the
    /// subject adds 1 / 4 to make 0.625, and the end of B adds its other 0.375 to reach 1.
    /// </summary>
    [Fact]
    public void TheWorkedExampleReportsTheWeightedProgressOfTheWhole()
    {
        var a = new Subject<Unit>();
        bool bMayEnd = false;
        var queue = new TaskQueue();
        queue.AddObservable(a);
        queue.AddCoroutine(B, 3f);
        var sink = new Sink();

        Run run = Run.Of(queue.ToObservable(sink));
        Assert.Equal([0f, 0.375f], sink.Values);   // B's first step runs at subscription
        a.OnCompleted();
        Assert.Equal([0f, 0.375f, 0.625f], sink.Values);
        // B looks at this flag only when it is resumed, so frames must pass before it can end.
        bMayEnd = true;
        Frames(2);
        Assert.Equal([0f, 0.375f, 0.625f, 1f], sink.Values);
        Assert.Equal(1, run.Signals);
        Assert.True(run.Completed);

        IEnumerator B(IProgress<float>? p)
        {
            p!.Report(0.5f);
            while (!bMayEnd) yield return null;
        }
    }

    /// <summary>
    /// The outer weight 2 applies to each inner task, giving weights 2, 2 and 1 and so steps of
    /// 0.4, 0.4 and 0.2. Sharing the 2 between the inner tasks would give three equal steps
    /// instead.
    /// </summary>
    [Fact]
    public void AQueueAddedWithAWeightMultipliesItsShares()
    {
        var inner = new TaskQueue();
        inner.AddObservable(Observable.Empty<Unit>());
        inner.AddObservable(Observable.Empty<Unit>());
        var outer = new TaskQueue();
        outer.AddTaskQueue(inner, 2f);
        outer.AddObservable(Observable.Empty<Unit>());
        var sink = new Sink();

        Run.Of(outer.ToObservable(sink));

        // One starting zero and one value for each of the three tasks; the closing 1 is not
        // reported twice.
        Assert.Equal(4, sink.Values.Count);
        float[] steps = sink.Values.Zip(sink.Values.Skip(1), (x, y) => y - x).ToArray();
        Assert.Equal(0.4f, steps[0], 5);
        Assert.Equal(0.4f, steps[1], 5);
        Assert.Equal(0.2f, steps[2], 5);
        Assert.Equal(1f, sink.Values[^1], 5);
    }

    [Fact]
    public void AtMostEightRunAtOnceAndEveryTaskFunctionIsCalledInOrderBeforeSubscribeReturns()
    {
        var called = new List<int>();
        var subscribed = new List<int>();
        var order = new List<string>();
        var subjects = new Subject<Unit>[20];
        int active = 0, most = 0;
        var queue = new TaskQueue();
        for (int i = 0; i < 20; i++)
        {
            // The closures need their own copy, because a for loop has one variable for all rounds
            // and they would otherwise read its latest value.
            int n = i;
            subjects[n] = new Subject<Unit>();
            queue.Add(_ =>
            {
                called.Add(n);
                order.Add($"call{n}");
                // Observable.Create runs its body at subscription, which lets the test tell the
                // call of the task function from the start of the task.
                return Observable.Create<Unit>(o =>
                {
                    subscribed.Add(n);
                    order.Add($"sub{n}");
                    most = Math.Max(most, ++active);
                    IDisposable d = subjects[n].Subscribe(o);
                    return () =>
                    {
                        active--;
                        d.Dispose();
                    };
                });
            });
        }

        Run run = Run.Of(queue.ToObservable());
        Assert.Equal(Enumerable.Range(0, 20), called);
        Assert.Equal(Enumerable.Range(0, 8), subscribed);
        // each of the first eight is subscribed as soon as its function has made it
        Assert.Equal(Enumerable.Range(0, 8).SelectMany(i => new[] { $"call{i}", $"sub{i}" })
            .Concat(Enumerable.Range(8, 12).Select(i => $"call{i}")), order);
        subjects[3].OnCompleted();
        Assert.Equal(Enumerable.Range(0, 9), subscribed);   // the ninth waits for one of the first eight
        // Subjects still waiting are completed before anyone subscribes. A completed subject
        // completes a late subscriber at once, so those tasks end as soon as they get a slot.
        // Completing subject 3 again has no effect.
        foreach (Subject<Unit> s in subjects) s.OnCompleted();
        Assert.Equal(8, most);
        Assert.Equal(Enumerable.Range(0, 20), subscribed);
        Assert.Equal(1, run.Signals);
        Assert.True(run.Completed);
    }

    /// <summary>
    /// Defer puts the recording at subscription. The queue calls all task functions up front, so
    /// recording there would list the third task even when it never starts. The second task reports
    /// half its progress before it fails.
    /// </summary>
    private static TaskQueue ThreeWithSecondFailing(List<int> subscribed, Sink? childSink = null)
    {
        var queue = new TaskQueue();
        queue.Add(_ => Observable.Defer(() => { subscribed.Add(1); return Observable.Empty<Unit>(); }));
        queue.Add(p => Observable.Defer(() =>
        {
            subscribed.Add(2);
            p?.Report(0.5f);
            return Observable.Throw<Unit>(new IOException("second"));
        }));
        queue.Add(_ => Observable.Defer(() => { subscribed.Add(3); return Observable.Empty<Unit>(); }));
        return queue;
    }

    [Fact]
    public void WithCatchIgnoreAFailingTaskCountsAsDone()
    {
        var subscribed = new List<int>();
        var caught = new List<Exception>();
        var sink = new Sink();
        // One task at a time makes the order fixed and shows that the third still gets its turn
        // after the failure.
        Run run = Run.Of(ThreeWithSecondFailing(subscribed).ToObservable(sink, caught.Add, 1));
        Assert.Equal([1, 2, 3], subscribed);
        Assert.Single(caught);
        Assert.Equal("second", caught[0].Message);
        Assert.Equal(1, run.Signals);
        Assert.True(run.Completed);
        // The failed task stopped at half its share, yet the run must still end at full progress.
        Assert.Equal(1f, sink.Values[^1]);
    }

    [Fact]
    public void WithoutCatchIgnoreTheFirstErrorEndsTheRunAndTheWaitingNeverStart()
    {
        var subscribed = new List<int>();
        var sink = new Sink();
        // The limit of 1 keeps the third task waiting when the second fails; with more slots it
        // could already have started.
        Run run = Run.Of(ThreeWithSecondFailing(subscribed).ToObservable(sink, null, 1));
        Assert.Equal([1, 2], subscribed);
        Assert.IsType<IOException>(run.Error);
        Assert.Equal(0, run.Signals);
        // Progress stops at 1/3 + 0.5/3 = 0.5, and an error must not trigger the final report.
        Assert.DoesNotContain(1f, sink.Values);
    }

    [Fact]
    public void UnsubscribingStopsTheRunningTasksAndStartsNoMore()
    {
        var log = new List<string>();
        var queue = new TaskQueue();
        queue.AddCoroutine(Forever, "a");
        queue.AddCoroutine(Forever, "b");
        var sink = new Sink();
        Run run = Run.Of(queue.ToObservable(sink, maxConcurrent: 1));
        Frames(2);
        run.Subscription.Dispose();
        Frames(3);
        // The first step runs at subscription and one more in each of the two frames, making
        // three. The frames after the disposal add nothing, and "b" never got the only slot.
        Assert.Equal(["a", "a", "a"], log);
        Assert.DoesNotContain(1f, sink.Values);

        IEnumerator Forever(string name, IProgress<float>? _)
        {
            while (true)
            {
                log.Add(name);
                yield return null;
            }
        }
    }

    [Fact]
    public void AnEmptyQueueReportsZeroThenOneAndSignalsAtOnce()
    {
        var sink = new Sink();
        Run run = Run.Of(new TaskQueue().ToObservable(sink));
        Assert.Equal([0f, 1f], sink.Values);
        Assert.Equal(1, run.Signals);
        Assert.True(run.Completed);
    }

    /// <summary>
    /// A share computed as 0 / 0 would be NaN. The tasks add no progress here, and the 1 comes from
    /// the end of the run.
    /// </summary>
    [Fact]
    public void WeightsAddingUpToZeroGiveNoNaNAndStillEndAtOne()
    {
        var queue = new TaskQueue();
        queue.AddObservable(Observable.Empty<Unit>(), 0f);
        queue.AddObservable(Observable.Empty<Unit>(), 0f);
        var sink = new Sink();
        Run.Of(queue.ToObservable(sink));
        Assert.Equal([0f, 1f], sink.Values);
    }

    [Fact]
    public void ARunOnAHalfDoneProgressAddsOnTopAndEndsAtOneThroughTheFinalReport()
    {
        var progress = new DividableProgress();
        progress.Report(0.5f);
        var seen = new List<float>();
        progress.Subscribe(seen.Add);
        var first = new Subject<Unit>();
        var queue = new TaskQueue();
        queue.AddObservable(first);
        Run run = Run.Of(queue.ToObservable(progress));
        first.OnCompleted();
        // The subscriber first receives the current 0.5. The only task then adds its full share of
        // 1 on top, giving 1.5, and the final report sets the value to 1.
        Assert.Equal([0.5f, 1.5f, 1f], seen);
        Assert.Equal(1, run.Signals);
    }

    [Fact]
    public void CountCountsEntriesAndAllYieldsEveryPairReadAfresh()
    {
        var five = new TaskQueue();
        for (int i = 0; i < 5; i++) five.Add(_ => Observable.Empty<Unit>());
        var queue = new TaskQueue();
        queue.Add(_ => Observable.Empty<Unit>());
        queue.Add(_ => Observable.Empty<Unit>(), 2f);
        queue.AddTaskQueue(five, 3f);
        // A nested queue counts as one entry, while All flattens it: 1 + 1 + 5 = 7 pairs.
        Assert.Equal(3, queue.Count);
        Assert.Equal(7, queue.All.Count());
        // Added after the nesting and still seen, because All reads the inner queue anew each
        // time. Its weight is 2 * 3 = 6.
        five.Add(_ => Observable.Empty<Unit>(), 2f);
        Assert.Equal([1f, 2f, 3f, 3f, 3f, 3f, 3f, 6f], queue.All.Select(p => p.GetWeightOrDefault()));
        // Null tasks are ignored without an exception and leave the count as it was.
        queue.AddObservable(null);
        queue.AddCoroutine(null);
        queue.AddTaskQueue(null);
        Assert.Equal(3, queue.Count);
        queue.Clear();
        Assert.Empty(queue.All);
    }

    [Fact]
    public void EachSubscriptionRunsEveryTaskAgain()
    {
        int calls = 0;
        var queue = new TaskQueue();
        queue.Add(_ =>
        {
            calls++;
            return Observable.Empty<Unit>();
        });
        IObservable<Unit> stream = queue.ToObservable();
        Assert.Equal(0, calls);
        Run.Of(stream);
        Run.Of(stream);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ReportOnCompletedWithoutASinkIsTheSameStreamAndReportsNothingOnError()
    {
        IObservable<int> source = Observable.Return(1);
        // With no sink there is nothing to report, so the source comes back unwrapped.
        Assert.Same(source, source.ReportOnCompleted(null));
        var sink = new Sink();
        // The empty error handler is needed, since Rx throws an error that has no handler.
        Observable.Throw<int>(new IOException()).ReportOnCompleted(sink).Subscribe(_ => { }, _ => { });
        Assert.Empty(sink.Values);
        Observable.Return(1).ReportOnCompleted(sink).Subscribe();
        Assert.Equal([1f], sink.Values);
    }

    [Fact]
    public void DivideRestMakesAChildWhoseFullRunTakesTheRest()
    {
        using var progress = new DividableProgress();
        progress.Report(0.25f);
        DividableProgress child = progress.DivideRest();
        child.Report(0.5f);
        // The child covers the remaining 0.75, so its half adds 0.375 to the 0.25 already done.
        Assert.Equal(0.625f, progress.Value);
        child.Report(1f);
        Assert.Equal(1f, progress.Value);
    }

    [Fact]
    public void ASinkIsWrappedAndAWrappedProgressIsUsedAsItIs()
    {
        var dividable = new DividableProgress();
        Assert.Same(dividable, ((IProgress<float>)dividable).ToDividableProgress());
        Assert.Null(((IProgress<float>?)null).ToDividableProgress());
        var sink = new Sink();
        DividableProgress wrapper = sink.ToDividableProgress()!;
        wrapper.Report(0.5f);
        wrapper.Report(0.5f);
        // Wrapping reports the current 0 to the sink straight away, and the repeated 0.5 is passed
        // on only once.
        Assert.Equal([0f, 0.5f], sink.Values);
    }
}
