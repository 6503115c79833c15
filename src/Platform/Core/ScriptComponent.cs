namespace Platform;

/// <summary>
/// Base of scripted components. The engine calls the life-cycle callbacks; all are empty here.
/// </summary>
public abstract class ScriptComponent : Behaviour
{
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;

    /// <summary>Started, alive, enabled and active: the per-frame callbacks run.</summary>
    internal bool Runnable;

    /// <summary>The per-frame callbacks this script's type overrides.</summary>
    internal FrameCallbacks Callbacks;

    /// <summary>Once, when added to an active object or when its object first becomes active.</summary>
    public virtual void Awake() { }

    public virtual void OnEnable() { }

    /// <summary>Once, before the first per-frame callback.</summary>
    public virtual void Start() { }

    public virtual void Update() { }

    public virtual void LateUpdate() { }

    public virtual void FixedUpdate() { }

    /// <summary>Each immediate-mode GUI pass of the frame (see <see cref="Gui.CurrentEvent"/>).</summary>
    public virtual void OnGUI() { }

    public virtual void OnDisable() { }

    public virtual void OnDestroy() { }

    public virtual void OnApplicationFocus(bool hasFocus) { }

    public virtual void OnApplicationPause(bool paused) { }

    public virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine on this host; its first step runs inside this call.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine, string? name = null) =>
        Engine.Routines.Start(this, routine, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this host with the given name.</summary>
    public void StopRoutine(string name) => Engine.Routines.StopByName(this, name);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    private const string DelayedCallName = "CallLater";

    /// <summary>
    /// Calls an action after some seconds of game time, in the routine phase; cancelled with the component.
    /// An exception of the action is logged.
    /// </summary>
    public DelayedCall CallLater(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new DelayedCall(Engine.Routines.Start(this, DelayedCall.Wait(seconds, action), DelayedCallName));
    }

    /// <summary>Cancels every call of this component that has not run yet.</summary>
    public void CancelCalls() => Engine.Routines.StopByName(this, DelayedCallName);
}
