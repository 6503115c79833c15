namespace Platform;

public enum SceneLoadMode
{
    /// <summary>Every object that is not persistent is destroyed first; the new scene becomes active.</summary>
    Single = 0,

    /// <summary>The scene is added beside those loaded.</summary>
    Additive = 1,
}

/// <summary>
/// Loads scenes by name: templates registered here, else the ".scene" files of the built-in resources
/// (by file name or by path). Loads run at once or over the following frames; the scene's components
/// wake once all its objects are in place. Events are dropped by <see cref="Engine.Reset"/>. Main thread only.
/// </summary>
public static class SceneLoader
{
    private static readonly Dictionary<string, ObjectTemplate> s_registered = new(StringComparer.Ordinal);
    private static Action<Scene, SceneLoadMode>? s_loaded;
    private static Action<Scene>? s_unloaded;
    private static Action<Scene, Scene>? s_activeChanged;
    private static int s_generation = -1;

    /// <summary>After a scene's objects are in place and awake.</summary>
    public static event Action<Scene, SceneLoadMode> SceneLoaded
    {
        add { Sync(); s_loaded += value; }
        remove { Sync(); s_loaded -= value; }
    }

    /// <summary>After a scene's objects are destroyed.</summary>
    public static event Action<Scene> SceneUnloaded
    {
        add { Sync(); s_unloaded += value; }
        remove { Sync(); s_unloaded -= value; }
    }

    /// <summary>The previous and the new active scene.</summary>
    public static event Action<Scene, Scene> ActiveSceneChanged
    {
        add { Sync(); s_activeChanged += value; }
        remove { Sync(); s_activeChanged -= value; }
    }

    public static Scene ActiveScene => Engine.ActiveScene;

    public static int SceneCount => Engine.LoadedScenes.Count;

    public static Scene GetSceneAt(int index) => Engine.LoadedScenes[index];

    /// <summary>The first loaded scene of that name, else null.</summary>
    public static Scene? GetSceneByName(string name) => Engine.LoadedScenes.FirstOrDefault(s => s.Name == name);

    /// <summary>Makes a template loadable as a scene of that name (replacing an earlier one); kept across resets.</summary>
    public static void Register(string name, ObjectTemplate template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (EngineObject.IsNone(template)) throw new ArgumentNullException(nameof(template));
        s_registered[name] = template;
    }

    /// <summary>Loads now; null (and an error in the log) when the scene is unknown or cannot be read.</summary>
    public static Scene? Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        Sync();
        Job? job = Begin(name, mode, out string? error);
        if (job == null)
        {
            Log.Error(error!);
            return null;
        }
        if (!Build(job, int.MaxValue, out error))
        {
            Log.Error(error!);
            return null;
        }
        Integrate(job);
        return job.Scene;
    }

    /// <summary>Loads over the following frames; the operation completes once the scene is in place.</summary>
    public static SceneOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        Sync();
        var op = new SceneOperation();
        Job? job = Begin(name, mode, out string? error);
        if (job == null)
        {
            Log.Error(error!);
            op.Complete(error);
            return op;
        }
        op.Scene = job.Scene;
        int generation = Engine.Generation;
        int total = Math.Max(1, job.Total);
        void Step()
        {
            if (generation != Engine.Generation) return;
            if (!Build(job, Math.Max(1, Templates.AsyncObjectsPerFrame), out string? failed))
            {
                Log.Error(failed!);
                op.Scene = null;
                op.Complete(failed);
                return;
            }
            if (!job.Builder.Created)
            {
                op.SetProgress(0.9f * job.Builder.Made / total);
                Engine.Post(Step);
                return;
            }
            Integrate(job);
            op.Complete();
        }
        Engine.Post(Step);
        return op;
    }

    /// <summary>Unloads the first loaded scene of that name in the next frame.</summary>
    public static SceneOperation UnloadAsync(string name)
    {
        Scene? scene = GetSceneByName(name);
        if (scene != null) return UnloadAsync(scene);
        var op = new SceneOperation();
        string error = $"scene {name} cannot be unloaded: it is not loaded";
        Log.Error(error);
        op.Complete(error);
        return op;
    }

    public static SceneOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Sync();
        var op = new SceneOperation { Scene = scene };
        if (scene.IsPersistentScene || !Engine.LoadedScenes.Contains(scene))
        {
            string error = $"scene {scene.Name} cannot be unloaded: it is not loaded";
            Log.Error(error);
            op.Complete(error);
            return op;
        }
        int generation = Engine.Generation;
        Engine.Post(() =>
        {
            if (generation != Engine.Generation) return;
            if (Engine.LoadedScenes.Contains(scene)) Unload(scene);
            op.Complete();
        });
        return op;
    }

    /// <summary>False when the scene is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Sync();
        if (!Engine.LoadedScenes.Contains(scene)) return false;
        Scene previous = Engine.ActiveScene;
        Engine.SetActiveScene(scene);
        if (!ReferenceEquals(previous, scene)) Raise(s_activeChanged, h => h(previous, scene));
        return true;
    }

    private sealed record Job(Scene Scene, SceneLoadMode Mode, TemplateBuilder Builder, int Total);

    private static Job? Begin(string name, SceneLoadMode mode, out string? error)
    {
        error = null;
        ArgumentNullException.ThrowIfNull(name);
        ObjectTemplate? template = s_registered.TryGetValue(name, out ObjectTemplate? t) && !t.IsDestroyed ? t : BuiltinResources.FindScene(name);
        if (EngineObject.IsNone(template))
        {
            error = $"scene {name} cannot be loaded: it is neither registered nor in the built-in resources";
            return null;
        }
        TemplateData data;
        try
        {
            data = template!.Data;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            error = $"scene {name} cannot be loaded: {e.Message}";
            return null;
        }
        string sceneName = name.Replace('\\', '/');
        sceneName = sceneName[(sceneName.LastIndexOf('/') + 1)..];
        // Built off the loaded list until it is complete, so a half-built scene is never seen as loaded.
        var scene = new Scene(sceneName, template.AssetPath.Length > 0 ? template.AssetPath : name) { IsLoaded = false };
        return new Job(scene, mode, new TemplateBuilder(data, scene), data.CountObjects());
    }

    // Creates up to the budget; once all exist, sets their fields. A failure removes what was built.
    private static bool Build(Job job, int budget, out string? error)
    {
        error = null;
        try
        {
            job.Builder.Step(budget);
            if (job.Builder.Created) job.Builder.Wire();
            return true;
        }
        catch (Exception e)
        {
            job.Builder.Discard();
            Exception cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            error = $"scene {job.Scene.Name} cannot be loaded: {cause.GetType().Name}: {cause.Message}";
            return false;
        }
    }

    private static void Integrate(Job job)
    {
        Scene scene = job.Scene;
        Scene previous = Engine.ActiveScene;
        Engine.AttachScene(scene);
        scene.IsLoaded = true;
        if (job.Mode == SceneLoadMode.Single)
        {
            Engine.SetActiveScene(scene);
            foreach (Scene old in Engine.LoadedScenes.Where(s => !ReferenceEquals(s, scene)).ToList())
            {
                Engine.RemoveScene(old);
                Raise(s_unloaded, h => h(old));
            }
        }
        job.Builder.Activate();
        if (!ReferenceEquals(previous, Engine.ActiveScene)) Raise(s_activeChanged, h => h(previous, scene));
        Raise(s_loaded, h => h(scene, job.Mode));
    }

    private static void Unload(Scene scene)
    {
        Scene previous = Engine.ActiveScene;
        Engine.RemoveScene(scene);
        Raise(s_unloaded, h => h(scene));
        Scene now = Engine.ActiveScene;
        if (!ReferenceEquals(previous, now)) Raise(s_activeChanged, h => h(previous, now));
    }

    // Handlers from before a reset belong to the old world.
    private static void Sync()
    {
        if (s_generation == Engine.Generation) return;
        s_generation = Engine.Generation;
        s_loaded = null;
        s_unloaded = null;
        s_activeChanged = null;
    }

    private static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        Sync();
        if (handlers == null) return;
        foreach (T h in handlers.GetInvocationList().Cast<T>())
        {
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
