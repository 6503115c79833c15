namespace Platform.Reactive;

/// <summary>
/// Ties the streams' main-thread work to the engine loop. It lives for the whole process rather than on
/// a scene object, so a game restart that destroys every object leaves running streams alone; after
/// <see cref="Engine.Reset"/> (a new world) it re-attaches and drops the old world's pending work.
/// </summary>
internal static class FrameLoop
{
    private static readonly object s_sync = new();
    private static int s_attached = int.MinValue;

    // Copied on write: services register from whatever thread first touches them, frames read on.
    private static Action[] s_update = [];
    private static Action[] s_endOfFrame = [];
    private static Action[] s_reset = [];

    /// <summary>Hosts the routines that run as streams; never attached to a scene object, so never destroyed.</summary>
    internal static ScriptComponent Host { get; } = new LoopHost();

    /// <summary>Registers a service's per-frame work and its reset (both called on the main thread).</summary>
    internal static void Register(Action update, Action? endOfFrame, Action reset)
    {
        lock (s_sync)
        {
            s_update = [.. s_update, update];
            if (endOfFrame != null) s_endOfFrame = [.. s_endOfFrame, endOfFrame];
            s_reset = [.. s_reset, reset];
        }
    }

    /// <summary>Attaches to the current engine generation when not yet attached; safe from any thread.</summary>
    internal static void Ensure()
    {
        if (Volatile.Read(ref s_attached) == Engine.Generation) return;
        lock (s_sync)
        {
            int generation = Engine.Generation;
            if (s_attached == generation) return;
            foreach (Action reset in s_reset) reset();
            Volatile.Write(ref s_attached, generation);
        }
    }

    private static bool Attached => Volatile.Read(ref s_attached) == Engine.Generation;

    /// <summary>The streams' per-frame work; nothing until a stream of this generation attached.</summary>
    internal static void RunUpdate()
    {
        if (!Attached) return;
        foreach (Action a in s_update) a();
    }

    /// <summary>The streams' end-of-frame work.</summary>
    internal static void RunEndOfFrame()
    {
        if (!Attached) return;
        foreach (Action a in s_endOfFrame) a();
    }

    /// <summary>Runs a call into a subscriber; what escapes it (an error without a handler) is logged.</summary>
    internal static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private sealed class LoopHost : ScriptComponent;
}
