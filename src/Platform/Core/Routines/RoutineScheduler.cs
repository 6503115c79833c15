/*
 * Keeps started routines in one list and steps them in two passes: Resume for those whose wait has
 * ended, ResumeEndOfFrame for those flagged for the end of the frame. Start adds a routine and
 * runs its first step at once. Stopping by name or host only calls Stop on the routine; finished
 * entries stay listed until Resume sweeps them out or StopAllRoutines clears the list.
 */
using System.Collections;

namespace Platform;

/// <summary>All running routines, resumed by the engine loop.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();

    public int Count => _running.Count;

    internal Routine Start(ScriptComponent host, IEnumerator body, string? name) => Start(host, body, name, true);

    internal Routine Start(ScriptComponent host, IEnumerator body, string? name, bool logFaults)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (EngineObject.IsNone(host)) throw new InvalidOperationException("cannot start a routine on a destroyed host");
        var r = new Routine(host, body, name ?? NameOf(body)) { LogFaults = logFaults };
        // Listed before its first step, so that a stop by name or host made within that step finds
        // it.
        _running.Add(r);
        r.Advance();
        return r;
    }

    internal void StopByName(ScriptComponent host, string name)
    {
        foreach (Routine r in _running.ToArray())
            if (ReferenceEquals(r.Host, host) && r.Name == name) r.Stop();
    }

    internal void StopAll(ScriptComponent host)
    {
        foreach (Routine r in _running.ToArray())
            if (ReferenceEquals(r.Host, host)) r.Stop();
    }

    /// <summary>Resumes each routine whose wait is over (not those waiting for the end of the frame).</summary>
    internal void Resume()
    {
        // The count is taken first, so routines started during the pass, whose first step has
        // already run, wait for the next one; the second bound covers a list cleared by
        // StopAllRoutines midway.
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            Routine r = _running[i];
            if (r.IsDone || r.AtEndOfFrame) continue;
            if (EngineObject.IsNone(r.Host))
            {
                r.Stop();
                continue;
            }
            if (r.Waiting != null && !WaitIsOver(r)) continue;
            r.Advance();
        }
        // Removal waits until after the loop, since removing earlier would shift the indexes and
        // skip a routine.
        _running.RemoveAll(r => r.IsDone);
    }

    // A wait condition that throws ends its routine, not the frame.
    private static bool WaitIsOver(Routine r)
    {
        try
        {
            return r.Waiting!.IsReady();
        }
        catch (Exception e)
        {
            r.Fail(e);
            return false;
        }
    }

    internal void ResumeEndOfFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            Routine r = _running[i];
            if (r.IsDone || !r.AtEndOfFrame) continue;
            // Cleared before the step, so a flag set during the step lasts until the next
            // end-of-frame pass.
            r.AtEndOfFrame = false;
            r.Advance();
        }
    }

    internal void StopAllRoutines()
    {
        foreach (Routine r in _running.ToArray()) r.Stop();
        _running.Clear();
    }

    /// <summary>The iterator method's name ("Load" for the compiler's "&lt;Load&gt;d__3").</summary>
    private static string NameOf(IEnumerator body)
    {
        string n = body.GetType().Name;
        int open = n.IndexOf('<'), close = n.IndexOf('>');
        return open >= 0 && close > open ? n.Substring(open + 1, close - open - 1) : n;
    }
}
