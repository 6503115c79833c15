/// <summary>
/// A unit of background work: <see cref="Do"/> runs on a thread of its own; the other steps run on the
/// main thread, driven by <see cref="AsyncTaskManager"/>.
/// </summary>
public class AsyncTask
{
    public static int _idGen;

    public AsyncTask()
    {
        Id = ++_idGen;
    }

    public AsyncTask(int group) : this()
    {
        Group = group;
    }

    /// <summary>Before step, on the starting thread just before the worker starts; its result is unused.</summary>
    public Func<bool>? Pre { get; set; }

    /// <summary>Work step, on the task's own thread; its result becomes the task's result.</summary>
    public Func<object[], AsyncTaskManager.Progress, object[]?>? Do { get; set; }

    /// <summary>Progress step, on the main thread, once per published report in order.</summary>
    public Action<object[]>? Go { get; set; }

    /// <summary>After step, on the main thread, once the worker thread has ended; none when the work step failed.</summary>
    public Action<object[]?>? Post { get; set; }

    /// <summary>Per-frame step while running, and once more in the completing frame.</summary>
    public Action? Update { get; set; }

    public int Id { get; set; }

    public int Group { get; set; }

    public void Execute(object[] input) => AsyncTaskManager.Instance.QueueTask(this, input);

    public void OnProgress(object[] args) => Go?.Invoke(args);

    public void OnUpdate() => Update?.Invoke();
}
