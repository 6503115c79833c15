namespace Platform;

/// <summary>
/// Hands work from other threads to the main thread. Actions run in a later frame, in the order they
/// arrived; one that throws is logged and the others still run.
/// </summary>
public static class MainThreadDispatcher
{
    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Engine.Post(action);
    }
}
