using System.Collections;

/// <summary>
/// A scene change behind a cover: on its first frame the transition covers the screen, loads
/// <see cref="screenId"/> while it holds the cover, waits while <see cref="waitLoad"/> is set, uncovers and
/// destroys its object. The kinds differ only in how they draw the cover. Main thread only.
/// </summary>
public abstract class SMTransition : ScriptComponent
{
    public SMTransitionState state = SMTransitionState.Out;
    public bool loadAsync = true;
    public string? screenId;

    /// <summary>Raised with the scene's name right before it loads.</summary>
    public static Action<string>? actionSceneLoading;

    /// <summary>Raised with the scene's name once it has loaded.</summary>
    public static Action<string>? actionSceneLoaded;

    /// <summary>While set, a transition holds its cover after the load; the scripts clear it to go on.</summary>
    public static bool waitLoad;

    /// <summary>Set while a transition runs.</summary>
    public static bool isLoading;

    // The transition that last set isLoading: only that one clears it when it goes down on the way.
    private static SMTransition? s_loadingBy;
    private Routine? _routine;

    public override void Start()
    {
        if (LoadManager.Instance == null) return;
        _routine = StartRoutine(DoTransition(), nameof(DoTransition));
        // a step that throws (a failing load, a script's handler) must not leave the cover up for good
        _routine.Ended += r =>
        {
            if (r.State == RoutineState.Faulted && !IsNone(this)) Destroy(SceneObject);
        };
        if (_routine.State == RoutineState.Faulted && !IsNone(this)) Destroy(SceneObject);
    }

    public override void OnDestroy()
    {
        if (isLoading && ReferenceEquals(s_loadingBy, this)) isLoading = false;
        if (ReferenceEquals(s_loadingBy, this)) s_loadingBy = null;
    }

    /// <summary>The whole transition, run as a routine on this component.</summary>
    protected virtual IEnumerator DoTransition()
    {
        isLoading = true;
        s_loadingBy = this;
        state = SMTransitionState.Out;
        Prepare();
        float t = 0f;
        while (Process(t))
        {
            t += GameTime.DeltaTime;
            yield return null;
        }
        yield return null;

        state = SMTransitionState.Hold;
        Engine.MarkPersistent(SceneObject);
        yield return null;

        actionSceneLoading?.Invoke(screenId ?? string.Empty);
        yield return DoLoadLevel();
        actionSceneLoaded?.Invoke(screenId ?? string.Empty);

        while (waitLoad) yield return null;

        state = SMTransitionState.In;
        Prepare();
        t = 0f;
        while (Process(t))
        {
            t += GameTime.DeltaTime;
            yield return null;
        }

        Destroy(SceneObject);
        isLoading = false;
    }

    /// <summary>Runs <see cref="LoadLevel"/> once and waits for what it returns.</summary>
    protected virtual IEnumerator DoLoadLevel()
    {
        yield return LoadLevel();
    }

    /// <summary>Starts the load of <see cref="screenId"/>: the single-mode asynchronous load to wait for, or at once (wait one frame).</summary>
    protected virtual object? LoadLevel()
    {
        string name = screenId ?? string.Empty;
        if (loadAsync) return SceneLoader.LoadAsync(name, SceneLoadMode.Single);
        SceneLoader.Load(name, SceneLoadMode.Single);
        return null;
    }

    /// <summary>Called before each animated phase.</summary>
    protected virtual void Prepare() { }

    /// <summary>Advances the cover for the time elapsed in the phase; false once the phase is over.</summary>
    protected abstract bool Process(float elapsedTime);

    /// <summary>The animation's own clock: forwards while covering, backwards while uncovering.</summary>
    protected float EffectTime(float elapsedTime, float duration) =>
        state == SMTransitionState.In ? duration - elapsedTime : elapsedTime;

    /// <summary>Eased cover strength for the phase time, within [0, 1]; 1 for a duration of 0 or less.</summary>
    protected float CoverProgress(float elapsedTime, float duration)
    {
        if (!(duration > 0)) return 1f;
        float e = EffectTime(elapsedTime, duration);
        float p = Math.Clamp(Math.Clamp(e, 0f, duration) / duration, 0f, 1f);
        return p * p * (3f - 2f * p);
    }
}
