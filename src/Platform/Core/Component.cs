namespace Platform;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    protected Component() : base(null) { }

    /// <summary>The scene object carrying this component.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? string.Empty;
        set { if (_owner != null) _owner.Name = value; }
    }

    /// <summary>Creation order across the whole engine; searches answer in this order.</summary>
    internal long Order { get; set; }

    /// <summary>What drawing does with this component, worked out once (0 until then): spares type tests per frame.</summary>
    internal byte DrawRole;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Whether it belongs to an object yet (a component made but never added does not).</summary>
    internal bool IsAttached => _owner != null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;
}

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
