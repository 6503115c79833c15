/// <summary>Plain singleton, created once (thread-safely) when the type is first used.</summary>
public class Singleton<T> where T : new()
{
    private static readonly T ms_instance = new();

    public static T Instance => ms_instance;
}

/// <summary>
/// Component singleton: the cached component, else the first enabled one on an active object.
/// It never creates one, so <see cref="Instance"/> may be none.
/// </summary>
public class ComponentSingleton<T> : VelmBehaviour where T : ComponentSingleton<T>
{
    protected static T? _instance;

    public static T? Instance
    {
        get
        {
            if (!IsNone(_instance)) return _instance;
            foreach (T c in Engine.FindComponents<T>())
            {
                if (c.Enabled && c.SceneObject.ActiveInHierarchy)
                {
                    _instance = c;
                    break;
                }
            }
            return IsNone(_instance) ? null : _instance;
        }
    }

    /// <summary>Runs the base, then keeps this component's object across scene loads.</summary>
    public override void Init()
    {
        base.Init();
        Engine.MarkPersistent(SceneObject);
    }
}

/// <summary>As <see cref="ComponentSingleton{T}"/>, but creates a persistent instance when none is found.</summary>
public class ComponentNewSingleton<T> : ComponentSingleton<T> where T : ComponentNewSingleton<T>, new()
{
    public static new T Instance
    {
        get
        {
            T? found = ComponentSingleton<T>.Instance;
            if (found is not null) return found;
            _instance = Engine.FindComponent<T>();
            if (IsNone(_instance))
            {
                var obj = new SceneObject(typeof(T).Name);
                _instance = obj.AddComponent<T>();
                Engine.MarkPersistent(obj);
            }
            return _instance!;
        }
    }
}
