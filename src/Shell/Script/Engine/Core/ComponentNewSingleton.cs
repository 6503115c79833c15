/// <summary>As <see cref="ComponentSingleton{T}"/>, but creates a persistent instance when none is found.</summary>
public class ComponentNewSingleton<T> : ComponentSingleton<T> where T : ComponentNewSingleton<T>, new()
{
    public static new T Instance
    {
        get
        {
            // The base getter skips disabled components and inactive objects, so a second search
            // without those checks runs before anything is created.
            T? found = ComponentSingleton<T>.Instance;
            if (found is not null) return found;
            _instance = Engine.FindComponent<T>();
            if (IsNone(_instance))
            {
                var obj = new SceneObject(typeof(T).Name);
                _instance = obj.AddComponent<T>();
                // Only an object created here is marked; a component the search found is just
                // cached.
                Engine.MarkPersistent(obj);
            }
            return _instance!;
        }
    }
}
