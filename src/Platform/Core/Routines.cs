using System.Collections;

namespace Platform;

/// <summary>Something a routine can wait for.</summary>
public abstract class YieldInstruction
{
    /// <summary>Polled in the routine phase of each frame; true resumes the routine.</summary>
    internal abstract bool IsReady();
}

/// <summary>Waits the given seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly double _seconds;
    private double _until = double.NaN;

    public WaitForSeconds(float seconds) => _seconds = seconds;

    internal void Begin() => _until = GameTime.TimeD + _seconds;

    internal override bool IsReady() => GameTime.TimeD >= _until;
}

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitForRealSeconds : YieldInstruction
{
    private readonly double _seconds;
    private double _until = double.NaN;

    public WaitForRealSeconds(float seconds) => _seconds = seconds;

    internal void Begin() => _until = GameTime.RealtimeSinceStartupAsDouble + _seconds;

    internal override bool IsReady() => GameTime.RealtimeSinceStartupAsDouble >= _until;
}

/// <summary>Resumes in the end-of-frame phase of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool IsReady() => true;
}

/// <summary>Waits until a condition holds, tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool IsReady() => condition();
}

/// <summary>An operation that completes some time later, possibly off the main thread.</summary>
public class AsyncOperation : YieldInstruction
{
    private volatile bool _done;
    private float _progress;
    private Action<AsyncOperation>? _completed;

    public bool IsDone => _done;

    public float Progress
    {
        get => _done ? 1f : Volatile.Read(ref _progress);
        protected set => Volatile.Write(ref _progress, value);
    }

    /// <summary>Raised on the main thread once the operation is done (at once if it already is).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            // Checked and added under the lock that Finish takes, so no handler is added after the copy.
            lock (this)
            {
                if (!_done)
                {
                    _completed += value;
                    return;
                }
            }
            Engine.Post(() => value(this));
        }
        remove { lock (this) _completed -= value; }
    }

    /// <summary>Marks the operation done; safe from any thread. Completion handlers run on the main thread.</summary>
    protected internal void Finish()
    {
        Action<AsyncOperation>? handlers;
        lock (this)
        {
            if (_done) return;
            _done = true;
            handlers = _completed;
            _completed = null;
        }
        if (handlers != null) Engine.Post(() => handlers(this));
    }

    internal override bool IsReady() => _done;
}

public enum RoutineState
{
    Running,
    Finished,
    Faulted,
    Stopped,
}

/// <summary>Handle of a running frame-stepped routine.</summary>
public sealed class Routine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    internal YieldInstruction? Waiting;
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
        State = state;
        Error = error;
        Waiting = null;
        while (_stack.Count > 0)
        {
            IEnumerator e = _stack.Pop();
            if (state == RoutineState.Stopped && e is IDisposable d)
            {
                try { d.Dispose(); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        if (Ended == null) return;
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
