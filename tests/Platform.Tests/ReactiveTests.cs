/*
 * Tests the bridge between Rx observables and the engine's frame loop: per-frame streams, the main
 * thread scheduler, routines wrapped as streams, an observable value cell and ContinueWith. The
 * tests drive time by hand, with Frames or Engine.Step, so nothing that waits for a frame happens
 * between those calls. Steps is the shared routine, whose log shows how far it was run. The value
 * cell and ContinueWith tests need no frames at all.
 */
using System.Collections;
using System.Reactive;
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Platform.Reactive;

namespace Platform.Tests;

public class ReactiveTests : EngineTestBase
{
    [Fact]
    public void TicksComeOncePerFrameUntilDisposedAndReattachAfterAReset()
    {
        var frames = new List<long>();
        IDisposable sub = FrameStreams.EveryUpdate().Subscribe(frames.Add);
        Frames(3);
        sub.Dispose();
        Frames(2);
        Assert.Equal([1L, 2L, 3L], frames);

        var stale = new List<long>();
        // This subscription is never disposed, so only the reset can account for its silence.
        FrameStreams.EveryUpdate().Subscribe(stale.Add);
        Engine.Reset(Clock);                       // a new world: the old hooks are gone
        var fresh = new List<long>();
        FrameStreams.EveryUpdate().Subscribe(fresh.Add);
        Frames(2);
        Assert.Empty(stale);
        Assert.Equal([1L, 2L], fresh);
    }

    [Fact]
    public void SchedulerTimersCountRealTimeWhateverTheTimeScale()
    {
        GameTime.TimeScale = 0f;
        bool fired = false;
        int ticks = 0;
        Observable.Timer(TimeSpan.FromSeconds(1), MainThreadScheduler.Instance).Subscribe(_ => fired = true);
        Observable.Interval(TimeSpan.FromSeconds(0.5), MainThreadScheduler.Instance).Subscribe(_ => ticks++);
        // Nine frames make 0.9 s of real time: past the interval's first 0.5 s, short of the
        // timer's 1 s. With the time scale at 0, game time would fire neither.
        Frames(9);
        Assert.False(fired);
        Assert.Equal(1, ticks);
        Frames(1);                                 // ten frames of 0.1 s make the second
        Assert.True(fired);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void WorkFromAnotherThreadRunsOnTheMainThreadInTheNextFrame()
    {
        int ranOn = -1;
        var worker = new Thread(() => MainThreadScheduler.Instance.Schedule(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // After the join the item is surely queued, so -1 shows that Schedule did not run it
        // inline on the worker.
        worker.Join();
        Assert.Equal(-1, ranOn);
        Engine.Step(0.1f);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void AFailingWorkItemIsLoggedAndTheOthersStillRun()
    {
        var ran = new List<int>();
        MainThreadScheduler.Instance.Schedule(() => ran.Add(1));
        MainThreadScheduler.Instance.Schedule(() => throw new InvalidOperationException("boom"));
        MainThreadScheduler.Instance.Schedule(() => ran.Add(3));
        // All three are queued before this one step, so the item after the throwing one must run
        // in the same frame.
        Engine.Step(0.1f);
        Assert.Equal([1, 3], ran);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("boom"));
    }

    /// <summary>
    /// Nothing runs until the first move, which logs "start" and stops at the first yield. Each
    /// later move logs one step, and the move that logs the last step also ends the routine or
    /// throws fail. With n = 2 that is "start", then "step0", then "step1" and the end.
    /// </summary>
    private static IEnumerator Steps(List<string> log, int n, Exception? fail = null)
    {
        log.Add("start");
        for (int i = 0; i < n; i++)
        {
            yield return null;
            log.Add($"step{i}");
        }
        if (fail != null) throw fail;
    }

    [Fact]
    public void ARoutineStreamStartsAtSubscriptionAndSignalsOnceAtItsEnd()
    {
        var log = new List<string>();
        IObservable<Unit> stream = Steps(log, 2).ToObservable();
        Assert.Empty(log);                         // deferred
        stream.Subscribe(_ => log.Add("signal"), () => log.Add("done"));
        Assert.Equal(["start"], log);
        Frames(2);
        // One signal stands for the whole routine, not for each step, and it comes in the frame of
        // the last step.
        Assert.Equal(["start", "step0", "step1", "signal", "done"], log);
    }

    [Fact]
    public void ARoutineStreamPassesItsErrorWithoutLoggingIt()
    {
        var log = new List<string>();
        Exception? received = null;
        FrameStreams.FromRoutine(() => Steps(log, 1, new FormatException("bad"))).Subscribe(_ => log.Add("signal"), e => received = e);
        Frames(2);
        Assert.IsType<FormatException>(received);
        Assert.DoesNotContain("signal", log);
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Exception or LogKind.Error);
    }

    [Fact]
    public void AnErrorWithoutHandlerIsLoggedByTheFrameLoopAndTheFrameGoesOn()
    {
        var log = new List<string>();
        var other = new List<long>();
        // No error handler is given, so Rx throws the exception from inside the frame; the ticks
        // of the second subscription show that the frame went on.
        FrameStreams.FromRoutine(() => Steps(log, 1, new FormatException("unhandled"))).Subscribe(_ => { });
        FrameStreams.EveryUpdate().Subscribe(other.Add);
        Frames(2);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("unhandled"));
        Assert.Equal([1L, 2L], other);
    }

    [Fact]
    public void DisposingARoutineStreamStopsTheRoutine()
    {
        var log = new List<string>();
        bool signalled = false;
        IDisposable sub = FrameStreams.FromRoutine(() => Steps(log, 10)).Subscribe(_ => signalled = true);
        Frames(2);
        sub.Dispose();
        Frames(5);
        Assert.Equal(["start", "step0", "step1"], log);
        Assert.False(signalled);
    }

    [Fact]
    public void RoutineStreamsOutliveTheDestructionOfEverySceneObject()
    {
        var log = new List<string>();
        var obj = new SceneObject("keeper");
        Engine.MarkPersistent(obj);
        FrameStreams.FromRoutine(() => Steps(log, 3)).Subscribe(_ => log.Add("signal"));
        Frames(1);
        foreach (SceneObject o in Engine.AllSceneObjects()) EngineObject.Destroy(o);
        // One step was done before the objects were destroyed and two are left, so the signal is
        // due in the second of these frames and the third is spare.
        Frames(3);
        Assert.Equal("signal", log[^1]);
    }

    [Fact]
    public void AValueCellGivesTheCurrentValueSkipsEqualOnesAndCompletesOnDispose()
    {
        var cell = new ObservableValue<int>(5);
        var seen = new List<int>();
        bool completed = false;
        cell.Subscribe(seen.Add, () => completed = true);
        // Equal to the current value, so nothing is sent; the single 5 in seen came from the
        // subscription itself.
        cell.Value = 5;
        cell.Value = 6;
        cell.Value = 6;
        cell.Dispose();
        // A write after disposal is ignored without an exception and leaves Value at 6.
        cell.Value = 7;
        Assert.Equal([5, 6], seen);
        Assert.True(completed);
        Assert.Equal(6, cell.Value);
        bool lateCompleted = false;
        cell.Subscribe(_ => { }, () => lateCompleted = true);
        Assert.True(lateCompleted);
    }

    [Fact]
    public void ContinueWithSubscribesToWhatTheLastValueMakes()
    {
        var next = new Subject<string>();
        var seen = new List<string>();
        int? given = null;
        bool completed = false;
        // the source completes inside the subscription: the continuation must stay subscribed
        new[] { 1, 2 }.ToObservable().ContinueWith(v =>
        {
            given = v;
            return next;
        }).Subscribe(seen.Add, () => completed = true);
        next.OnNext("a");
        next.OnCompleted();
        // The function was last given 2, the source's final value, and the completion seen below
        // is that of next, not of the source.
        Assert.Equal(2, given);
        Assert.Equal(["a"], seen);
        Assert.True(completed);
    }

    [Fact]
    public void ContinueWithAfterAnEmptySourceCompletesAndErrorsPass()
    {
        bool called = false, completed = false;
        Observable.Empty<int>().ContinueWith(_ =>
        {
            called = true;
            return Observable.Return(1);
        }).Subscribe(_ => { }, () => completed = true);
        Assert.False(called);
        Assert.True(completed);

        Exception? error = null;
        // There is no value to continue from, so the error has to go straight to the subscriber.
        Observable.Throw<int>(new TimeoutException()).ContinueWith(Observable.Return).Subscribe(_ => { }, e => error = e);
        Assert.IsType<TimeoutException>(error);
    }
}
