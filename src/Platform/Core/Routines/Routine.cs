/*
 * Runs an iterator body in steps, keeping nested iterators on a stack with the innermost on top.
 * RoutineScheduler calls Advance, which steps the top iterator until it yields a wait or the
 * routine ends, and leaves the reason for the pause in Waiting and AtEndOfFrame for the scheduler
 * to read. Finishing, faulting and stopping all go through End, which settles the state once and
 * then raises Ended.
 */
using System.Collections;

namespace Platform;

public enum RoutineState
{
    /// <summary>
    /// Must stay the zero value: a new Routine starts in this state without assigning it.
    /// </summary>
    Running,
    Finished,
    Faulted,
    Stopped,
}

/// <summary>Handle of a running frame-stepped routine.</summary>
public sealed class Routine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    /// <summary>
    /// Null while running means the next Resume pass advances the routine without testing a
    /// condition.
    /// </summary>
    internal YieldInstruction? Waiting;
    /// <summary>
    /// Makes Resume skip the routine; ResumeEndOfFrame clears it before advancing.
    /// </summary>
    internal bool AtEndOfFrame;

    /// <summary>Off for routines whose owner receives the error itself (a routine run as a stream).</summary>
    internal bool LogFaults = true;

    internal Routine(ScriptComponent host, IEnumerator body, string name)
    {
        Host = host;
        Name = name;
        _stack.Push(body);
    }

    public ScriptComponent Host { get; }

    public string Name { get; }

    public RoutineState State { get; private set; }

    public bool IsDone => State != RoutineState.Running;

    /// <summary>The exception that ended the routine, when it faulted.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Raised once when the routine ends, whatever the reason.</summary>
    public event Action<Routine>? Ended;

    public void Stop() => End(RoutineState.Stopped, null);

    /// <summary>
    /// A routine that yields another one resumes after that one ends in any state, faulted and
    /// stopped included.
    /// </summary>
    internal override bool IsReady() => IsDone;

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Advance()
    {
        while (State == RoutineState.Running)
        {
            if (EngineObject.IsNone(Host))
            {
                End(RoutineState.Stopped, null);
                return;
            }
            IEnumerator top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // get no chance to catch it.
                if (LogFaults) Log.Exception(e, Host);
                End(RoutineState.Faulted, e);
                return;
            }
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    End(RoutineState.Finished, null);
                    return;
                }
                // The parent iterator continues in this same call, so finishing a nested one costs
                // no extra frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Waiting = null;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    // Begin sets the deadline. Before it the deadline is NaN, and a comparison
                    // with NaN is false, so the wait would never end.
                    w.Begin();
                    Waiting = w;
                    return;
                case WaitForRealSeconds w:
                    w.Begin();
                    Waiting = w;
                    return;
                case WaitForEndOfFrame:
                    Waiting = null;
                    AtEndOfFrame = true;
                    return;
                case YieldInstruction y:
                    Waiting = y;
                    return;
                default:
                    Waiting = null; // any other value waits one frame
                    return;
            }
        }
    }

    private void End(RoutineState state, Exception? error)
    {
        if (State != RoutineState.Running) return;
        // Set before disposal and handlers run, so a Stop made from either returns at the check
        // above.
        State = state;
        Error = error;
        Waiting = null;
        while (_stack.Count > 0)
        {
            IEnumerator e = _stack.Pop();
            if (state == RoutineState.Stopped && e is IDisposable d)
            {
                // Disposing runs the iterator's pending finally blocks, innermost iterator first;
                // one that throws is logged and the rest still run.
                try { d.Dispose(); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        if (Ended == null) return;
        // Handlers are called one by one so that one that throws does not keep the others from
        // running.
        foreach (Action<Routine> h in Ended.GetInvocationList().Cast<Action<Routine>>())
        {
            try { h(this); }
            catch (Exception ex) { Log.Exception(ex, Host); }
        }
    }

    /// <summary>Ends the routine because its wait failed.</summary>
    internal void Fail(Exception e)
    {
        if (LogFaults) Log.Exception(e, Host);
        End(RoutineState.Faulted, e);
    }
}
