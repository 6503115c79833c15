/*
 * Checks how AsyncTask and AsyncTaskManager divide work between a task's own thread and the main
 * thread. Do runs on the thread, while Pre, Go, Update and Post write to a journal that accepts
 * entries from the main thread only, so its contents prove both order and thread. Events hold a Do
 * step at a known point, and FinishThread joins the thread before stepping a frame, which keeps
 * the tests independent of timing.
 */
using Platform;

namespace Shell.Tests;

public class AsyncTaskTests : ShellTestBase
{
    private readonly List<string> _journal = new();
    /// <summary>
    /// The test object is created on the thread that runs the test and steps the engine, so this is
    /// the thread on which callbacks are expected.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// The check comes before the entry is added. Even if the manager catches and logs the
    /// exception from a callback on the wrong thread, the missing entry still fails the test's
    /// comparison.
    /// </summary>
    private void Note(string what)
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        _journal.Add(what);
    }

    /// <summary>
    /// Finds the task in the running list by reference. Single throws if the task is still waiting
    /// or already completed, so call this only while it runs.
    /// </summary>
    private static AsyncTaskManager.ThreadWork RecordOf(AsyncTask task) =>
        AsyncTaskManager.Instance.RunningList.Single(w => ReferenceEquals(w.Task, task));

    /// <summary>Waits for the task's thread to end, then runs the frame that completes it.</summary>
    private static void FinishThread(AsyncTask task)
    {
        // Joining first guarantees that the next frame finds the thread finished; stepping without
        // it would race with the work.
        RecordOf(task).Thread!.Join();
        Engine.Step(0.1f);
    }

    /// <summary>
    /// Do blocks until the gate is set, which keeps the task running as long as a test wants.
    /// Without a given result it returns its own name.
    /// </summary>
    private AsyncTask Gated(ManualResetEventSlim gate, string name, object[]? result = null) => new()
    {
        Do = (_, _) =>
        {
            gate.Wait();
            return result ?? [name];
        },
        Post = r => Note($"{name}.post:{r?[0]}"),
    };

    /// <summary>
    /// Two events split the work: the first tells the test that a and b are out, the second keeps
    /// the thread alive until the frame with those two has been checked.
    /// </summary>
    [Fact]
    public void ReportsArriveInOrderOnTheMainThreadAndThePostRunsOnceAfterTheThread()
    {
        using var published = new ManualResetEventSlim();
        using var finish = new ManualResetEventSlim();
        var task = new AsyncTask
        {
            Do = (input, progress) =>
            {
                progress.PublishProgress(["a"]);
                progress.PublishProgress(["b"]);
                published.Set();
                finish.Wait();
                progress.PublishProgress(["c"]); // just before the return: still delivered before the post
                return ["done", input[0]];
            },
            Go = r => Note($"go:{r[0]}"),
            Update = () => Note("update"),
            Post = r => Note($"post:{r?[0]}:{r?[1]}"),
        };
        task.Execute(["in"]);
        // Without this wait the frame could run before the thread has published both reports.
        published.Wait();
        Engine.Step(0.1f);
        Assert.Equal(["go:a", "go:b", "update"], _journal);

        finish.Set();
        FinishThread(task);
        // The finishing frame keeps the order of the others, first reports and then Update, and
        // only after that calls Post, so no report arrives behind the result.
        Assert.Equal(["go:a", "go:b", "update", "go:c", "update", "post:done:in"], _journal);

        Frames(3);
        Assert.Single(_journal, j => j.StartsWith("post"));
        Assert.Empty(AsyncTaskManager.Instance.RunningList);
        Assert.Empty(AsyncTaskManager.Instance.ThreadingDic);
    }

    /// <summary>
    /// The exception stays inside the worker: it is logged with its type and message, and Post
    /// still runs, with null as its result.
    /// </summary>
    [Fact]
    public void AThrowingWorkStepIsLoggedAndThePostGetsNoResult()
    {
        var task = new AsyncTask
        {
            Do = (_, _) => throw new IOException("disk gone"),
            Post = r => Note($"post:{(r == null ? "none" : "some")}"),
        };
        task.Execute([]);
        FinishThread(task);
        Assert.Equal(["post:none"], _journal);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.Contains("disk gone") && l.Message.Contains("IOException"));
    }

    [Fact]
    public void FailingStepsAreLoggedAndOtherTasksStillComplete()
    {
        var tasks = new[]
        {
            new AsyncTask { Do = (_, p) => { p.PublishProgress(["x"]); return ["1"]; }, Go = _ => throw new InvalidOperationException("go"), Post = _ => throw new InvalidOperationException("post") },
            new AsyncTask { Do = (_, _) => ["2"], Update = () => throw new InvalidOperationException("update"), Post = r => Note($"post:{r?[0]}") },
            new AsyncTask { Do = (_, _) => ["3"] }, // no after step
            new AsyncTask { Do = (_, _) => ["4"], Post = r => Note($"post:{r?[0]}") },
        };
        foreach (AsyncTask t in tasks) t.Execute([]);
        // All threads are joined before the single step, so one frame has to complete all four
        // tasks, whichever of them fail.
        foreach (AsyncTask t in tasks) RecordOf(t).Thread!.Join();
        Engine.Step(0.1f);
        Assert.Equal(["post:2", "post:4"], _journal);
        Assert.Empty(AsyncTaskManager.Instance.RunningList);
        // The first task fails in Go and in Post, the second in Update, and the third has no Post
        // to call: 2 + 1 + 1 = 4.
        Assert.Equal(4, Logged.Count(l => l.Kind == LogKind.Error));
    }

    [Fact]
    public void WithoutLimitsTenTasksStartAtOnce()
    {
        using var gate = new ManualResetEventSlim();
        var tasks = Enumerable.Range(0, 10).Select(i => Gated(gate, $"t{i}")).ToList();
        foreach (AsyncTask t in tasks) t.Execute([]);
        Assert.Equal(10, AsyncTaskManager.Instance.RunningList.Count);
        Assert.Empty(AsyncTaskManager.Instance.WaitList);
        // Tasks made without a group fall into group 0, and this counter holds how many of that
        // group are running; it must be back at 0 once they complete.
        Assert.Equal(10, AsyncTaskManager.Instance.ThreadGroup[0]);
        gate.Set();
        // Every thread is looked up before the step, because completed tasks leave the running
        // list and RecordOf would then throw.
        foreach (AsyncTask t in tasks) RecordOf(t).Thread!.Join();
        Engine.Step(0.1f);
        Assert.Equal(10, _journal.Count);
        Assert.Equal(0, AsyncTaskManager.Instance.ThreadGroup[0]);
    }

    [Fact]
    public void AGroupLimitOfOneStartsTheSecondInTheUpdateThatCompletesTheFirst()
    {
        // Allows one running task in group 7, so the second task has to wait until the first has
        // completed.
        AsyncTaskManager.Instance.GroupSetting[7] = 1;
        using var gate1 = new ManualResetEventSlim();
        using var gate2 = new ManualResetEventSlim(true);
        var first = new AsyncTask(7) { Do = (_, _) => { gate1.Wait(); return ["1"]; }, Post = r => Note("first.post") };
        var second = new AsyncTask(7)
        {
            Pre = () => { Note("second.pre"); return true; },
            Do = (_, _) => ["2"],
            Post = r => Note($"second.post:{r?[0]}"),
        };
        first.Execute([]);
        second.Execute([]);
        Assert.Single(AsyncTaskManager.Instance.WaitList);
        // While the first task is blocked, frames must change nothing; in particular, Pre of the
        // waiting task must not run early.
        Frames(2);
        Assert.Empty(_journal);

        gate1.Set();
        FinishThread(first);
        // One step does both: it completes the first task and then starts the second. Pre thus
        // runs when a task starts, not when Execute is called.
        Assert.Equal(["first.post", "second.pre"], _journal);
        Assert.Empty(AsyncTaskManager.Instance.WaitList);
        FinishThread(second);
        Assert.Equal(["first.post", "second.pre", "second.post:2"], _journal);
    }

    /// <summary>
    /// The return value of Pre does not decide whether the work runs. An exception does: it reaches
    /// the caller of Execute, Do is skipped, and Post follows in the next frame with null.
    /// </summary>
    [Fact]
    public void APreThatReturnsFalseStillRunsAndOneThatThrowsCompletesWithoutResult()
    {
        var falsePre = new AsyncTask { Pre = () => false, Do = (_, _) => ["ran"], Post = r => Note($"a:{r?[0]}") };
        falsePre.Execute([]);
        FinishThread(falsePre);
        Assert.Equal(["a:ran"], _journal);

        bool worked = false;
        var throwingPre = new AsyncTask
        {
            Pre = () => throw new InvalidOperationException("pre"),
            Do = (_, _) => { worked = true; return ["ran"]; },
            Post = r => Note($"b:{(r == null ? "none" : r[0])}"),
        };
        Assert.Throws<InvalidOperationException>(() => throwingPre.Execute([]));
        Engine.Step(0.1f);
        Assert.Equal(["a:ran", "b:none"], _journal);
        Assert.False(worked);
    }

    [Fact]
    public void ReportsOfATaskWhoseManagerWasDestroyedAreDropped()
    {
        using var gate = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        var task = new AsyncTask
        {
            Do = (_, p) => { gate.Wait(); p.PublishProgress(["late"]); done.Set(); return []; },
            Go = r => Note("go"),
            Post = r => Note("post"),
        };
        task.Execute([]);
        // Kept in a variable, because Instance returns a new manager once this one is destroyed.
        // The worker is fetched now too, while the running list still holds its record.
        AsyncTaskManager old = AsyncTaskManager.Instance;
        Thread worker = RecordOf(task).Thread!;
        EngineObject.DestroyImmediate(old.SceneObject);
        // Opened only after the destruction, so the report is certain to come too late. The thread
        // itself is not stopped and runs to its end.
        gate.Set();
        worker.Join();
        Frames(2);
        Assert.Empty(_journal);
        // The new manager must know nothing of the old task, or its late report could still be
        // delivered.
        Assert.NotSame(old, AsyncTaskManager.Instance);
        Assert.Empty(AsyncTaskManager.Instance.RunningList);
    }

    /// <summary>
    /// Ids come from one counter shared by all groups, so tasks created one after the other differ
    /// by exactly 1.
    /// </summary>
    [Fact]
    public void IdsCountUpAndTheGroupIsKept()
    {
        var a = new AsyncTask();
        var b = new AsyncTask(3);
        Assert.Equal(a.Id + 1, b.Id);
        Assert.Equal(0, a.Group);
        Assert.Equal(3, b.Group);
    }
}
