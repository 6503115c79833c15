public static partial class GlobalExtensionMethods
{
    /// <summary>The object's T, or a T newly added when it has none (a destroyed one counts as none).</summary>
    public static T GetOrAddComponent<T>(this SceneObject gameObject) where T : Component, new()
    {
        if (EngineObject.IsNone(gameObject)) throw new ArgumentNullException(nameof(gameObject));
        T? found = gameObject.GetComponent<T>();
        return EngineObject.IsNone(found) ? gameObject.AddComponent<T>() : found!;
    }

    public static T GetOrAddComponent<T>(this Component component) where T : Component, new()
    {
        if (EngineObject.IsNone(component)) throw new ArgumentNullException(nameof(component));
        return component.SceneObject.GetOrAddComponent<T>();
    }
}
