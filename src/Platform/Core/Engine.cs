using System.Collections.Concurrent;
using Platform.Packages;
using Platform.Reactive;

namespace Platform;

/// <summary>
/// The engine loop and its world of scene objects. It runs headless: the window front end, or a test,
/// calls <see cref="Step"/> once per frame.
///
/// Frame order, one <see cref="FramePhase"/> each, called by name in <see cref="Step"/>:
/// posted actions → messages to named objects → input phase (what was injected since the last frame becomes
/// this frame's <see cref="Input"/> state) → fixed steps → start of new components → input module (the
/// current event system turns the pointers into UI events) → per-frame callbacks → package operations
/// ticked (loads finishing call back here) → stream work (the reactive frame loop) → canvases placed (root
/// canvases fitted to the screen, graphic fades) → <see cref="Updating"/> (the shell's own listeners) →
/// routines (delayed calls among them) → tweens (see <see cref="TweenRunner"/>) → late per-frame callbacks →
/// scroll views (value-changed raised once the frame's moves are in) → <see cref="AfterUpdates"/> (the
/// shell's followers and screen shake) → camera shakes (see <see cref="CameraShaker"/>, last of the movers,
/// so they sit on top of every other) → particle step (each playing particle system by game or real time,
/// after every mover) → layout pass (marked UI rectangles, see <see cref="LayoutRebuilder"/>) → audio mix
/// (over the unscaled delta, so every play, stop, volume and mute of the frame is heard from this frame's
/// block on) → GUI passes (a layout pass, one per queued GUI event, then the repaint, which records the
/// GUI's draw commands) → end-of-frame routines → stream end-of-frame work → <see cref="FrameEnding"/> →
/// end-of-frame destruction → preferences saved when changed. Drawing follows the frame, so it always sees
/// laid-out rectangles: the window clears once (by the cameras that clear, else itself), draws the
/// cameras in depth order, each with its canvases and renderers
/// interleaved, then the overlay canvases, then the GUI record. The events are for services that live
/// outside any scene object; their listeners run in the order they subscribed. An exception escaping a
/// callback or routine step is logged as an exception and ends only that callback or routine.
/// </summary>
public static partial class Engine
{
    private static readonly List<Component> s_components = new();
    private static readonly List<ScriptComponent> s_scripts = new();
    private static readonly List<SceneObject> s_objects = new();
    private static readonly List<ScriptComponent> s_startQueue = new();
    private static readonly List<EngineObject> s_pendingDestroy = new();
    private static readonly HashSet<EngineObject> s_pendingSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Scene> s_scenes = new();
    private static ConcurrentQueue<Action> s_posted = new();
    private static long s_order;
    private static bool s_needsCompaction;
    private static int s_destroyedSinceCompaction;
    private static int s_mainThread = Environment.CurrentManagedThreadId;

    static Engine() => Reset();

    public static RoutineScheduler Routines { get; private set; } = new();

    /// <summary>Counts <see cref="Reset"/> calls; process-wide services re-attach their hooks when it changes.</summary>
    public static int Generation { get; private set; }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThread;

    public static bool InFrame { get; private set; }

    /// <summary>Set once <see cref="Quit"/> ran; the window loop ends on it.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>What the program should end with once the loop stops; set by <see cref="Quit(int)"/>.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Raised by <see cref="Quit"/> after the components heard of it.</summary>
    public static event Action? Quitting;

    /// <summary>Each frame, right after the per-frame callbacks (before routines resume).</summary>
    public static event Action? Updating;

    /// <summary>Each frame, right after the late per-frame callbacks and before the layout pass.</summary>
    public static event Action? AfterUpdates;

    /// <summary>Each frame, after the end-of-frame routines and before the deferred destruction.</summary>
    public static event Action? FrameEnding;

    public static Scene ActiveScene { get; private set; } = null!;

    /// <summary>Holds the roots marked persistent across scene loads.</summary>
    public static Scene PersistentScene { get; private set; } = null!;

    public static IReadOnlyList<Scene> LoadedScenes => s_scenes;

    /// <summary>Drops the whole world and starts afresh; the calling thread becomes the main thread.</summary>
    public static void Reset(IRealClock? clock = null)
    {
        // Stale references from the old world must read as none.
        foreach (Component c in s_components) c.MarkDestroyed();
        foreach (SceneObject o in s_objects) o.MarkDestroyed();
        s_components.Clear();
        Array.Clear(s_raised);
        s_scripts.Clear();
        ResetCallbackLists();
        s_objects.Clear();
        s_startQueue.Clear();
        s_pendingDestroy.Clear();
        s_pendingSet.Clear();
        s_scenes.Clear();
        AudioSystem.ResetWorld();
        s_posted = new ConcurrentQueue<Action>();
        ResetMessages();
        s_order = 0;
        s_needsCompaction = false;
        s_destroyedSinceCompaction = 0;
        s_mainThread = Environment.CurrentManagedThreadId;
        Routines = new RoutineScheduler();
        InFrame = false;
        QuitRequested = false;
        ExitCode = 0;
        Quitting = null;
        PhaseObserver = null;
        Updating = null;
        AfterUpdates = null;
        FrameEnding = null;
        GameTime.Reset(clock ?? new StopwatchClock());
        Gui.Reset();
        GameRandom.Seed = GameRandom.DefaultSeed;
        Input.Reset();
        EventSystem.ResetWorld();
        PersistentScene = new Scene("Persistent") { IsPersistentScene = true };
        ActiveScene = new Scene("Default");
        s_scenes.Add(ActiveScene);
        // Last, so a service that re-attaches on the new generation is not cleared again.
        Generation++;
    }

    // ---- frame loop -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public static void Step(float deltaTime)
    {
        if (!IsMainThread) throw new InvalidOperationException("Step must run on the main thread");
        if (deltaTime < 0) throw new ArgumentOutOfRangeException(nameof(deltaTime));
        if (GameTime.Clock is ManualClock { FollowFrames: true } manual) manual.Advance(deltaTime);

        InFrame = true;
        try
        {
            GameTime.FrameCount++;
            GameTime.UnscaledDelta = deltaTime;
            GameTime.UnscaledTimeD += deltaTime;
            GameTime.Delta = Math.Min(deltaTime, GameTime.MaximumDeltaTime) * GameTime.TimeScale;
            GameTime.TimeD += GameTime.Delta;

            Enter(FramePhase.Posted);
            RunPosted();
            Enter(FramePhase.Messages);
            RunMessages();
            Enter(FramePhase.Input);
            Input.BeginFrame();
            Enter(FramePhase.FixedSteps);
            RunFixedSteps();
            Enter(FramePhase.Starts);
            RunStarts();
            Enter(FramePhase.InputModule);
            Guard(EventSystem.ProcessFrame, null);
            Enter(FramePhase.Updates);
            RunCallbacks<UpdateCall>(s_updateList);
            Enter(FramePhase.PackageOperations);
            Guard(PackageManager.RunFrame, null);
            Enter(FramePhase.Streams);
            Guard(FrameLoop.RunUpdate, null);
            Enter(FramePhase.Canvases);
            Guard(CanvasUpdater.UpdateAll, null);
            Enter(FramePhase.Updating);
            Raise(Updating);
            Enter(FramePhase.Routines);
            Routines.Resume();
            Enter(FramePhase.Tweens);
            Guard(static () => TweenRunner.RunFrame(), null);
            Enter(FramePhase.LateUpdates);
            RunCallbacks<LateUpdateCall>(s_lateUpdateList);
            Enter(FramePhase.ScrollViews);
            Guard(ScrollView.RunFrame, null);
            Enter(FramePhase.AfterUpdates);
            Raise(AfterUpdates);
            Enter(FramePhase.CameraShakes);
            Guard(static () => CameraShaker.RunFrame(), null);
            Enter(FramePhase.Particles);
            Guard(ParticleSystem.StepAll, null);
            Enter(FramePhase.Layout);
            Guard(LayoutRebuilder.RunPending, null);
            Enter(FramePhase.AudioMix);
            Guard(static () => AudioSystem.MixFrame(GameTime.UnscaledDelta), null);
            Enter(FramePhase.Gui);
            Gui.RunPasses(static () => RunCallbacks<OnGuiCall>(s_onGuiList));
            Enter(FramePhase.EndOfFrameRoutines);
            Routines.ResumeEndOfFrame();
            Enter(FramePhase.StreamsEndOfFrame);
            Guard(FrameLoop.RunEndOfFrame, null);
            Enter(FramePhase.FrameEnding);
            Raise(FrameEnding);
            Enter(FramePhase.Destruction);
            FlushDestroy();
            Compact();
            Enter(FramePhase.Preferences);
            if (Prefs.Dirty) SavePrefs();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Hears each phase of <see cref="Step"/> as it begins (tests pin the order with it).</summary>
    internal static Action<FramePhase>? PhaseObserver { get; set; }

    private static void Enter(FramePhase phase) => PhaseObserver?.Invoke(phase);

    /// <summary>Queues an action for the main thread's next frame; safe from any thread.</summary>
    public static void Post(Action action) => s_posted.Enqueue(action);

    private static void RunPosted()
    {
        int n = s_posted.Count;
        while (n-- > 0 && s_posted.TryDequeue(out Action? a)) Guard(a, null);
    }

    private static void RunFixedSteps()
    {
        float step = GameTime.FixedDeltaTime;
        if (step <= 0) return;
        while (GameTime.FixedTimeD + step <= GameTime.TimeD + 1e-9)
        {
            GameTime.FixedTimeD += step;
            RunCallbacks<FixedUpdateCall>(s_fixedUpdateList);
        }
    }

    private static void RunStarts()
    {
        if (s_startQueue.Count == 0) return;
        ScriptComponent[] batch = s_startQueue.ToArray();
        s_startQueue.Clear();
        foreach (ScriptComponent s in batch)
        {
            s.StartQueued = false;
            if (s.IsDestroyed || s.Started) continue;
            if (!s.IsActiveAndEnabled) continue; // queued again when enabled
            s.Started = true;
            Recheck(s);
            Guard(s.Start, s);
        }
    }

    // The last invocation lists taken apart, by delegate: the hooks change seldom, and taking them apart
    // every frame would allocate.
    private static readonly (Action? Hooks, Delegate[] List)[] s_raised = new (Action?, Delegate[])[4];
    private static int s_raisedNext;

    private static void Raise(Action? hooks)
    {
        if (hooks == null) return;
        Delegate[]? list = null;
        for (int i = 0; i < s_raised.Length; i++)
            if (ReferenceEquals(s_raised[i].Hooks, hooks))
            {
                list = s_raised[i].List;
                break;
            }
        if (list == null)
        {
            list = hooks.GetInvocationList();
            s_raised[s_raisedNext] = (hooks, list);
            s_raisedNext = (s_raisedNext + 1) % s_raised.Length;
        }
        foreach (Delegate h in list) Guard((Action)h, null);
    }

    private static void Guard(Action a, EngineObject? context)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e, context);
        }
    }

    // ---- application events -------------------------------------------------------------------

    /// <summary>The application's quit: components hear it, preferences are saved.</summary>
    public static void Quit() => Quit(0);

    /// <summary>As <see cref="Quit()"/>, with the code the program ends with; a later quit keeps the first code.</summary>
    public static void Quit(int exitCode)
    {
        if (QuitRequested) return;
        ExitCode = exitCode;
        QuitRequested = true;
        foreach (ScriptComponent s in LiveScripts()) Guard(s.OnApplicationQuit, s);
        Guard(() => Quitting?.Invoke(), null);
        SavePrefs();
    }

    public static void SetFocus(bool hasFocus)
    {
        foreach (ScriptComponent s in LiveScripts()) Guard(() => s.OnApplicationFocus(hasFocus), s);
    }

    public static void SetPause(bool paused)
    {
        foreach (ScriptComponent s in LiveScripts()) Guard(() => s.OnApplicationPause(paused), s);
    }

    private static List<ScriptComponent> LiveScripts() =>
        s_scripts.Where(s => !s.IsDestroyed && s.Awoken && s.IsActiveAndEnabled).ToList();

    private static void SavePrefs()
    {
        try
        {
            Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences not saved: {e.Message}");
        }
    }

    // ---- registration and life cycle ----------------------------------------------------------

    internal static void Register(SceneObject o, Scene? scene)
    {
        s_objects.Add(o);
        Scene target = scene ?? ActiveScene;
        o.OwnScene = target;
        target.Roots.Add(o);
        o.ActiveCached = o.ActiveSelf;
        IndexName(o);
        RegisterComponent(o.Transform);
    }

    internal static void RegisterComponent(Component c)
    {
        c.Order = ++s_order;
        s_components.Add(c);
        if (c is ScriptComponent s)
        {
            s.Callbacks = OverridesOf(s.GetType());
            s_scripts.Add(s);
        }
    }

    internal static void OnComponentAdded(Component c)
    {
        RegisterComponent(c);
        LayoutRebuilder.ComponentChanged(c);
        if (c is ScriptComponent s && s.SceneObject.ActiveInHierarchy) Wake(s);
    }

    private static void Wake(ScriptComponent s)
    {
        s.Awoken = true;
        Guard(s.Awake, s);
        if (!s.IsDestroyed && s.Enabled && s.SceneObject.ActiveInHierarchy) Enable(s);
    }

    private static void Enable(ScriptComponent s)
    {
        s.EnabledCalled = true;
        Guard(s.OnEnable, s);
        if (!s.Started && !s.StartQueued && !s.IsDestroyed)
        {
            s.StartQueued = true;
            s_startQueue.Add(s);
        }
    }

    private static void Disable(ScriptComponent s)
    {
        s.EnabledCalled = false;
        Guard(s.OnDisable, s);
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        if (b is ScriptComponent script) Recheck(script);
        LayoutRebuilder.ComponentChanged(b);
        if (b is not ScriptComponent s || b.IsDestroyed || !s.Awoken || !s.SceneObject.ActiveInHierarchy) return;
        if (s.Enabled && !s.EnabledCalled) Enable(s);
        else if (!s.Enabled && s.EnabledCalled) Disable(s);
    }

    /// <summary>Recomputes active-in-hierarchy below an object and runs the wake, enable and disable callbacks.</summary>
    internal static void RefreshActive(SceneObject o)
    {
        Transform? parent = o.Transform.Parent;
        bool parentActive = parent == null || parent.SceneObject.ActiveCached;
        Refresh(o, parentActive);
    }

    private static void Refresh(SceneObject o, bool parentActive)
    {
        bool now = parentActive && o.ActiveSelf && !o.IsDestroyed;
        bool was = o.ActiveCached;
        o.ActiveCached = now;
        if (now != was)
        {
            RecheckScripts(o);
            LayoutRebuilder.ActiveChanged(o);
            foreach (Component c in o.ComponentList.ToArray())
            {
                if (c is not ScriptComponent s || s.IsDestroyed) continue;
                if (now)
                {
                    if (!o.ActiveCached) break; // a wake callback switched the object off again
                    if (!s.Awoken) Wake(s);
                    else if (s.Enabled && !s.EnabledCalled) Enable(s);
                }
                else if (s.EnabledCalled)
                {
                    Disable(s);
                }
            }
        }
        foreach (Transform child in o.Transform.Children.ToArray()) Refresh(child.SceneObject, o.ActiveCached);
    }

    internal static void Reparent(Transform t, Transform? parent)
    {
        SceneObject o = t.SceneObject;
        Scene scene = o.Scene;
        if (t.Parent == null) scene.Roots.Remove(o);
        t.LinkParent(parent);
        if (parent == null)
        {
            o.OwnScene = scene;
            scene.Roots.Add(o);
        }
        else
        {
            o.OwnScene = null;
        }
        RefreshActive(o);
    }

    /// <summary>Keeps an object's root across scene loads.</summary>
    public static void MarkPersistent(EngineObject? target)
    {
        SceneObject? o = target switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (EngineObject.IsNone(o)) return;
        SceneObject root = o!.Transform.Root.SceneObject;
        Scene from = root.Scene;
        if (from.IsPersistentScene) return;
        from.Roots.Remove(root);
        root.OwnScene = PersistentScene;
        PersistentScene.Roots.Add(root);
    }

    public static bool IsPersistent(SceneObject o) => !o.IsDestroyed && o.Scene.IsPersistentScene;

    // ---- destruction --------------------------------------------------------------------------

    internal static void Destroy(EngineObject? o, bool immediate)
    {
        if (EngineObject.IsNone(o)) return;
        if (immediate)
        {
            DestroyNow(o!);
            return;
        }
        if (s_pendingSet.Add(o!)) s_pendingDestroy.Add(o!);
    }

    /// <summary>Runs the deferred destructions, including those that destruction callbacks ask for.</summary>
    internal static void FlushDestroy()
    {
        for (int i = 0; i < s_pendingDestroy.Count; i++) DestroyNow(s_pendingDestroy[i]);
        s_pendingDestroy.Clear();
        s_pendingSet.Clear();
    }

    private static void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed || o.Dying) return;
        switch (o)
        {
            case Transform t:
                DestroyObject(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            case SceneObject so:
                DestroyObject(so);
                break;
            default:
                o.Dying = true;
                o.OnEngineDestroy();
                o.MarkDestroyed();
                break;
        }
        s_needsCompaction = true;
        // Work that runs no frames (tools, loading, benches) would pile destroyed objects up in the lists
        // until the next frame end: once they are half of what is listed, drop them now. No list here is
        // walked while callbacks run, so this is safe at any point.
        if (++s_destroyedSinceCompaction >= 4096 && s_destroyedSinceCompaction > s_objects.Count / 2) Compact();
    }

    // Destruction callbacks run while the object still reads as alive; it is none afterwards.
    private static void DestroyComponent(Component c)
    {
        c.Dying = true;
        if (c is ScriptComponent s)
        {
            if (s.EnabledCalled) Disable(s);
            if (s.Awoken) Guard(s.OnDestroy, s);
        }
        c.OnEngineDestroy();
        c.MarkDestroyed();
        if (c is ScriptComponent destroyed) Recheck(destroyed);
        c.SceneObject.Detach(c);
    }

    private static void DestroyObject(SceneObject root)
    {
        if (root.Dying) return;
        var subtree = new List<SceneObject>();
        Gather(root, subtree);
        foreach (SceneObject o in subtree) o.Dying = true;
        foreach (SceneObject o in subtree)
            foreach (Component c in o.ComponentList.ToArray())
                if (c is ScriptComponent { EnabledCalled: true } s) Disable(s);
        foreach (SceneObject o in subtree)
        {
            foreach (Component c in o.ComponentList.ToArray())
            {
                if (c.IsDestroyed || c.Dying) continue;
                c.Dying = true;
                if (c is ScriptComponent { Awoken: true } s) Guard(s.OnDestroy, s);
                c.OnEngineDestroy();
            }
        }
        Transform? parent = root.Transform.Parent;
        if (parent == null) root.Scene.Roots.Remove(root);
        else root.Transform.LinkParent(null);
        foreach (SceneObject o in subtree)
        {
            o.ActiveCached = false;
            foreach (Component c in o.ComponentList) c.MarkDestroyed();
            o.MarkDestroyed();
            RecheckScripts(o);
        }
        LayoutRebuilder.ChildrenChanged(parent);
    }

    private static void Gather(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (Transform c in o.Transform.Children) Gather(c.SceneObject, into);
    }

    private static void Compact()
    {
        if (!s_needsCompaction) return;
        s_needsCompaction = false;
        s_destroyedSinceCompaction = 0;
        s_components.RemoveAll(static c => c.IsDestroyed);
        s_scripts.RemoveAll(static c => c.IsDestroyed);
        s_objects.RemoveAll(static o =>
        {
            if (!o.IsDestroyed) return false;
            UnindexDestroyed(o);
            return true;
        });
        PruneNames();
        LayoutRebuilder.DropDestroyed();
    }
}
