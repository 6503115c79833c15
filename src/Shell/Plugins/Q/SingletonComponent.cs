namespace Q;

/// <summary>
/// The support library's component singleton: the first component to wake becomes the instance; a
/// later one warns and removes itself (the component only).
/// </summary>
public abstract class SingletonComponent<T> : ScriptComponent where T : SingletonComponent<T>
{
    private static T? s_instance;

    public static T? Instance
    {
        get => IsNone(s_instance) ? null : s_instance;
        private set => s_instance = value;
    }

    public override void Awake()
    {
        if (IsNone(s_instance) || ReferenceEquals(s_instance, this))
        {
            Instance = (T)this;
            SingletonAwake();
            return;
        }
        Log.Warning($"Destroy {typeof(T).Name} on {SceneObject.Name} since there is one on {s_instance!.SceneObject.Name}.",
            SceneObject);
        Destroy(this);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) SingletonOnDestroy();
    }

    protected virtual void SingletonAwake() { }

    protected virtual void SingletonOnDestroy() { }
}
