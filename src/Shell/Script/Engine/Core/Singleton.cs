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
