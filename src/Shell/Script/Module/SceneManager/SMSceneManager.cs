/// <summary>
/// The scripts' scene changes: each starts a transition object from a built-in template, whose
/// <see cref="SMTransition"/> does the rest on its own first frame. A scene carries the manager.
/// </summary>
public class SMSceneManager : ComponentSingleton<SMSceneManager>
{
    public const string DefaultTemplatePath = "Prefabs/Misc/SMTransitions/SMProgressBar";

    public string defaultTransitionTemplate = DefaultTemplatePath;

    public static SMSceneManager? LuaInstance => Instance;

    /// <summary>The template of <see cref="LoadScreen(string, bool)"/>; an empty one is refused and the old one kept.</summary>
    public string TransitionTemplate
    {
        get => defaultTransitionTemplate;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                Log.Warning("Transition prefab must not be null or empty. Keeping previous transition.", this);
                return;
            }
            defaultTransitionTemplate = value;
        }
    }

    /// <summary>Changes scene behind the default transition; false, changing nothing, while a transition runs.</summary>
    public bool LoadScreen(string screenId, bool waitLoad)
    {
        if (SMTransition.isLoading) return false;
        SMTransition.waitLoad = waitLoad;
        return LoadScreen(screenId, defaultTransitionTemplate);
    }

    /// <summary>Changes scene behind the transition of that built-in template, whether or not one runs.</summary>
    public bool LoadScreen(string screenId, string? transitionTemplate)
    {
        string path = transitionTemplate ?? string.Empty;
        if (path.Length == 0)
        {
            Log.Warning("given transition prefab must not be null or empty.", this);
            path = defaultTransitionTemplate ?? string.Empty;
        }
        ObjectTemplate? template = path.Length == 0 ? null : BuiltinResources.Load<ObjectTemplate>(path);
        if (IsNone(template)) throw new ArgumentException("no transition prefab found at path " + path, nameof(transitionTemplate));
        SceneObject instance = Templates.Instantiate(template!);
        SMTransition? transition = instance.GetComponent<SMTransition>();
        if (IsNone(transition))
        {
            // nothing of a refused template stays behind
            DestroyImmediate(instance);
            throw new ArgumentException("no transition found at prefab " + path, nameof(transitionTemplate));
        }
        Log.Info("LoadScene = " + screenId, this);
        transition!.screenId = screenId;
        return true;
    }
}
