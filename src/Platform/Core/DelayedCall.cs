namespace Platform;

/// <summary>A call waiting to run; <see cref="Cancel"/> drops it.</summary>
public sealed class DelayedCall
{
    private readonly Routine _routine;

    internal DelayedCall(Routine routine) => _routine = routine;

    /// <summary>Ran, was cancelled, or its component went.</summary>
    public bool IsDone => _routine.IsDone;

    public void Cancel() => _routine.Stop();

    internal static System.Collections.IEnumerator Wait(float seconds, Action action)
    {
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        else yield return null;
        action();
    }
}
