namespace Q;

/// <summary>A settings asset found among the built-in resources by its type's name, or made in memory.</summary>
public abstract class CustomSettings<T> : DataAsset where T : CustomSettings<T>, new()
{
    public const string SettingsDirectory = "Assets/Resources";

    public static T? Instance { get; private set; }

    public static T Load()
    {
        if (IsNone(Instance)) Instance = BuiltinResources.Load(typeof(T).Name, typeof(T)) as T ?? Create<T>();
        return Instance!;
    }
}
