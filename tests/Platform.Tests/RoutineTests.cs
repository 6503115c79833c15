/*
 * Tests how routines started on a script component advance with the engine's frames, wait, nest,
 * stop and fail. A routine runs to its first yield inside StartRoutine and, after a yield of null,
 * goes on in the next stepped frame, which is what the step counts here rest on. Each test has its
 * own _host, since xUnit builds a new instance of the class per test. Steps is the shared body: it
 * yields n times and then calls done.
 */
using System.Collections;

namespace Platform.Tests;

public class RoutineTests : EngineTestBase
{
    private sealed class Host : ScriptComponent;

    private readonly Host _host;

    public RoutineTests() => _host = new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void GameTimeWaitsFollowTheTimeScaleAndRealTimeWaitsDoNot()
    {
        var log = new List<string>();
        _host.StartRoutine(Wait(log, new WaitForSeconds(1f), "game"));
        _host.StartRoutine(Wait(log, new WaitForRealSeconds(1f), "real"));
        // Set after both waits have begun, so the game-time wait has to follow the scale as frames
        // pass.
        GameTime.TimeScale = 0.5f;
        Frames(5, 0.2f);                        // 1 s real, 0.5 s game
        Assert.Equal(["real"], log);
        // These frames bring game time from 0.5 s to the full 1 s.
        Frames(5, 0.2f);
        Assert.Equal(["real", "game"], log);

        static IEnumerator Wait(List<string> log, YieldInstruction wait, string name)
        {
            yield return wait;
            log.Add(name);
        }
    }

    [Fact]
    public void NestedRoutinesResumeTheParentWhenTheyEnd()
    {
        var log = new List<string>();
        _host.StartRoutine(Parent());
        Assert.Equal(["parent", "child"], log);  // the first steps run inside the start call
        Engine.Step(0.1f);
        // One frame ends the child and resumes the parent, with no frame lost between them.
        Assert.Equal(["parent", "child", "child done", "parent done"], log);

        IEnumerator Parent()
        {
            log.Add("parent");
            yield return Child();
            log.Add("parent done");
        }

        IEnumerator Child()
        {
            log.Add("child");
            yield return null;
            log.Add("child done");
        }
    }

    [Fact]
    public void WaitingForAnotherRoutineHandle()
    {
        bool childDone = false, parentDone = false;
        Routine child = _host.StartRoutine(Steps(3, () => childDone = true));
        _host.StartRoutine(Await(child, () => parentDone = true));
        // The child's first step ran at the start and two more run here; the third frame calls
        // done and wakes the waiting routine in that same frame.
        Frames(2);
        Assert.False(childDone || parentDone);
        Frames(1);
        Assert.True(childDone);
        Assert.True(parentDone);

        static IEnumerator Await(Routine r, Action done)
        {
            yield return r;
            done();
        }
    }

    /// <summary>
    /// Makes Finish callable from the tests, so they choose when and on which thread the operation
    /// completes.
    /// </summary>
    private sealed class Op : AsyncOperation
    {
        public void Complete() => Finish();
    }

    [Fact]
    public void AsyncOperationsCompletedOffTheMainThreadResumeTheRoutine()
    {
        var op = new Op();
        bool resumed = false, completedOnMain = false;
        op.Completed += _ => completedOnMain = Engine.IsMainThread;
        _host.StartRoutine(Await(op, () => resumed = true));
        Frames(2);
        Assert.False(resumed);
        var t = new Thread(op.Complete);
        t.Start();
        // The join puts the completion before the next frame, which then runs the handler and
        // resumes the routine on the main thread.
        t.Join();
        Frames(1);
        Assert.True(resumed);
        Assert.True(completedOnMain);

        static IEnumerator Await(AsyncOperation op, Action done)
        {
            yield return op;
            done();
        }
    }

    [Fact]
    public void RoutineStopsSilentlyWithItsHost()
    {
        int steps = 0;
        Routine r = _host.StartRoutine(Steps(100, () => { }, () => steps++));
        Frames(2);
        // One step came from the start and two from the frames; the frame that follows this call
        // adds the fourth.
        EngineObject.Destroy(_host.SceneObject);
        Frames(5);
        Assert.Equal(RoutineState.Stopped, r.State);
        Assert.Equal(4, steps);                 // the frame of the deferred destroy still runs routines
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void StopByNameHandleAndAll()
    {
        Routine a = _host.StartRoutine(Steps(100, () => { }), "a");
        Routine a2 = _host.StartRoutine(Steps(100, () => { }), "a");
        Routine b = _host.StartRoutine(Steps(100, () => { }));
        Routine c = _host.StartRoutine(Steps(100, () => { }));
        // No name was given, so the routine takes that of its iterator method.
        Assert.Equal("Steps", b.Name);
        // Two routines share this name, and both must stop.
        _host.StopRoutine("a");
        Assert.True(a.IsDone && a2.IsDone);
        _host.StopRoutine(b);
        Assert.Equal(RoutineState.Stopped, b.State);
        Assert.False(c.IsDone);
        _host.StopAllRoutines();
        Assert.True(c.IsDone);
        // Stopped routines are gone from the engine's list after one more frame at the latest.
        Frames(1);
        Assert.Equal(0, Engine.Routines.Count);
    }

    [Fact]
    public void AFaultingRoutineEndsAloneAndIsLogged()
    {
        Routine bad = _host.StartRoutine(Fault());
        Routine good = _host.StartRoutine(Steps(2, () => { }));
        Frames(3);
        Assert.Equal(RoutineState.Faulted, bad.State);
        Assert.IsType<FormatException>(bad.Error);
        Assert.Equal(RoutineState.Finished, good.State);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("bad step"));

        static IEnumerator Fault()
        {
            yield return null;
            throw new FormatException("bad step");
        }
    }

    [Fact]
    public void AThrowingWaitConditionOrEndHandlerEndsOnlyItsRoutine()
    {
        Routine bad = _host.StartRoutine(WaitOn(new WaitUntil(() => throw new InvalidOperationException("cond"))));
        Routine good = _host.StartRoutine(Steps(2, () => { }));
        // The handler's exception is logged apart from the routine, whose state stays Finished.
        good.Ended += _ => throw new FormatException("handler");
        Frames(3);                              // the frame loop survives both
        Assert.Equal(RoutineState.Faulted, bad.State);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.Equal(RoutineState.Finished, good.State);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("cond"));
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("handler"));

        static IEnumerator WaitOn(YieldInstruction w)
        {
            yield return w;
        }
    }

    [Fact]
    public void CompletionHandlersAddedWhileAnotherThreadFinishesAreNeverLost()
    {
        int heard = 0;
        const int rounds = 2000;
        for (int i = 0; i < rounds; i++)
        {
            var op = new Op();
            var t = new Thread(op.Complete);
            t.Start();
            // Races with the worker: the handler may be added before, during or after Finish, and
            // must be called once in each case. The many rounds make an overlap likely.
            op.Completed += _ => heard++;
            t.Join();
        }
        Frames(1);
        Assert.Equal(rounds, heard);
    }

    /// <summary>
    /// Calls each before every yield, so n times in all, the first inside StartRoutine; done comes
    /// n frames later. With n = 0 done runs during the start itself.
    /// </summary>
    private static IEnumerator Steps(int n, Action done, Action? each = null)
    {
        for (int i = 0; i < n; i++)
        {
            each?.Invoke();
            yield return null;
        }
        done();
    }
}
