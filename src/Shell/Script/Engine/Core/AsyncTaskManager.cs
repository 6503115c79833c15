/// <summary>
/// Starts one thread per <see cref="AsyncTask"/> and, each frame, hands the reports and results of the
/// running tasks back to the main thread.
/// </summary>
public class AsyncTaskManager : ComponentNewSingleton<AsyncTaskManager>
{
    public sealed class ThreadWork
    {
        public Thread? Thread;
        public AsyncTask Task = null!;
        public object[]? Result;
        public object[] RunningArgs = [];
        public List<object[]> ProgressList = new();
        internal bool Started;

        internal bool Ended => !Started || Thread == null || Thread.Join(0);
    }

    /// <summary>Handed to a work step to publish reports from its thread.</summary>
    public sealed class Progress
    {
        // The manager is held directly: the singleton lookup is not safe off the main thread.
        private readonly AsyncTaskManager _manager;
        public readonly AsyncTask asyncTask;

        internal Progress(AsyncTaskManager manager, AsyncTask task)
        {
            _manager = manager;
            asyncTask = task;
        }

        public void PublishProgress(object[] args) => _manager.AddProgress(asyncTask, args);
    }

    public Dictionary<int, int> GroupSetting = new();
    public Dictionary<int, int> ThreadGroup = new();
    public List<ThreadWork> RunningList = new();
    public List<ThreadWork> WaitList = new();
    public Dictionary<int, ThreadWork> ThreadingDic = new();
    private readonly object _tableLock = new();

    public void QueueTask(AsyncTask task, object[] preArg)
    {
        ArgumentNullException.ThrowIfNull(task);
        var work = new ThreadWork { Task = task, RunningArgs = preArg ?? [] };
        if (CanStart(task.Group)) StartWork(work);
        else WaitList.Add(work);
    }

    /// <summary>Queues a report of a running task; called from its worker thread.</summary>
    public void AddProgress(AsyncTask task, object[] progress)
    {
        ThreadWork? work;
        lock (_tableLock) ThreadingDic.TryGetValue(task.Id, out work);
        if (work == null || !ReferenceEquals(work.Task, task)) return; // the manager went away: dropped
        lock (task) work.ProgressList.Add(progress);
    }

    private bool CanStart(int group)
    {
        if (!ThreadGroup.TryGetValue(group, out int running)) ThreadGroup[group] = running = 0;
        int limit = GroupSetting.TryGetValue(group, out int l) ? l : int.MaxValue;
        return running < limit;
    }

    private void StartWork(ThreadWork work)
    {
        AsyncTask task = work.Task;
        var progress = new Progress(this, task);
        work.Thread = new Thread(() => RunWork(work, progress))
        {
            IsBackground = true,
            Name = $"AsyncTask {task.Id}",
        };
        ThreadGroup[task.Group] = ThreadGroup.GetValueOrDefault(task.Group) + 1;
        RunningList.Add(work);
        lock (_tableLock) ThreadingDic[task.Id] = work;
        task.Pre?.Invoke();
        work.Thread.Start();
        work.Started = true;
    }

    private static void RunWork(ThreadWork work, Progress progress)
    {
        AsyncTask task = work.Task;
        try
        {
            Func<object[], Progress, object[]?> body = task.Do
                ?? throw new InvalidOperationException($"AsyncTask {task.Id} has no work step");
            work.Result = body(work.RunningArgs, progress);
        }
        catch (Exception e)
        {
            // An exception leaving a thread would end the process; the task completes without a result.
            work.Result = null;
            Log.Error($"AsyncTask {task.Id} work step failed: {e}");
        }
    }

    public override void Update()
    {
        for (int i = 0; i < RunningList.Count; i++)
        {
            ThreadWork work = RunningList[i];
            AsyncTask task = work.Task;
            bool ended = work.Ended;
            if (work.ProgressList.Count > 0)
            {
                lock (task)
                {
                    try
                    {
                        foreach (object[] report in work.ProgressList) task.OnProgress(report);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"AsyncTask {task.Id} progress step failed: {e}");
                    }
                    finally
                    {
                        work.ProgressList.Clear();
                    }
                }
            }
            try
            {
                task.OnUpdate();
            }
            catch (Exception e)
            {
                Log.Error($"AsyncTask {task.Id} per-frame step failed: {e}");
            }
            if (!ended) continue;

            try
            {
                Action<object[]?> post = task.Post
                    ?? throw new InvalidOperationException($"AsyncTask {task.Id} has no after step");
                post(work.Result);
            }
            catch (Exception e)
            {
                Log.Error($"AsyncTask {task.Id} after step failed: {e}");
            }
            ThreadGroup[task.Group] = ThreadGroup.GetValueOrDefault(task.Group) - 1;
            // Steps above may have queued tasks; find this record again rather than trust the index.
            int at = ReferenceEquals(RunningList[i], work) ? i : RunningList.IndexOf(work);
            if (at >= 0) RunningList.RemoveAt(at);
            lock (_tableLock)
            {
                if (ThreadingDic.TryGetValue(task.Id, out ThreadWork? current) && ReferenceEquals(current, work))
                    ThreadingDic.Remove(task.Id);
            }
            i--;
        }

        for (int i = 0; i < WaitList.Count; i++)
        {
            ThreadWork work = WaitList[i];
            if (!CanStart(work.Task.Group)) continue;
            WaitList.RemoveAt(i--);
            try
            {
                StartWork(work);
            }
            catch (Exception e)
            {
                // A failing before step leaves the record registered; it completes next frame.
                Log.Error($"AsyncTask {work.Task.Id} before step failed: {e}");
            }
        }
    }

    public override void OnDestroy()
    {
        // Records die with the component; reports published afterwards find nothing.
        lock (_tableLock) ThreadingDic.Clear();
        base.OnDestroy();
    }
}
