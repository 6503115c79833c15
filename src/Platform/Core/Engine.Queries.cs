namespace Platform;

// The world's searches and the scene list the scene loader builds on.
public static partial class Engine
{
    // ---- search -------------------------------------------------------------------------------

    /// <summary>
    /// Every loaded component of type T (a class or an interface) on objects active in the hierarchy,
    /// enabled or not, in creation order; with <paramref name="includeInactive"/> on inactive objects too.
    /// </summary>
    public static List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>The same into a list of the caller's (cleared first), for per-frame use.</summary>
    public static void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (Component c in s_components)
            if (!c.IsDestroyed && c is T t && (includeInactive || c.SceneObject.ActiveInHierarchy)) into.Add(t);
    }

    /// <summary>The first loaded T on an active object, enabled or not; null when there is none.</summary>
    public static T? FindComponent<T>() where T : class
    {
        foreach (Component c in s_components)
            if (!c.IsDestroyed && c is T t && c.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    public static List<Component> FindComponents(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        foreach (Component c in s_components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c) && (includeInactive || c.SceneObject.ActiveInHierarchy))
                list.Add(c);
        return list;
    }

    /// <summary>
    /// The live scene objects active in the hierarchy, children and persistent ones included, in creation
    /// order; inactive ones are not found.
    /// </summary>
    public static List<SceneObject> FindActiveSceneObjects() =>
        s_objects.Where(static o => !o.IsDestroyed && o.ActiveInHierarchy).ToList();

    /// <summary>All live scene objects, active or not, persistent ones included, in creation order.</summary>
    public static List<SceneObject> AllSceneObjects() => s_objects.Where(static o => !o.IsDestroyed).ToList();

    /// <summary>The first live object with this name (active objects first).</summary>
    public static SceneObject? FindObject(string name) =>
        s_objects.FirstOrDefault(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name == name);

    // ---- scenes (building blocks for the scene loader) -----------------------------------------

    internal static Scene AddScene(string name, string path = "")
    {
        var scene = new Scene(name, path);
        s_scenes.Add(scene);
        return scene;
    }

    /// <summary>Lists a scene built off the list (the scene loader builds scenes before they count as loaded).</summary>
    internal static void AttachScene(Scene scene)
    {
        if (!s_scenes.Contains(scene)) s_scenes.Add(scene);
    }

    internal static void SetActiveScene(Scene scene)
    {
        if (!s_scenes.Contains(scene)) throw new InvalidOperationException($"scene {scene.Name} is not loaded");
        ActiveScene = scene;
    }

    /// <summary>Destroys a scene's objects and drops it from the loaded list.</summary>
    internal static void RemoveScene(Scene scene)
    {
        // Destruction callbacks may create objects in the scene being removed: go on until it is empty.
        for (int pass = 0; scene.Roots.Count > 0 && pass < 100; pass++)
            foreach (SceneObject root in scene.Roots.ToArray()) DestroyNow(root);
        scene.IsLoaded = false;
        s_scenes.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
            ActiveScene = s_scenes.Count > 0 ? s_scenes[0] : AddScene("Default");
    }
}
