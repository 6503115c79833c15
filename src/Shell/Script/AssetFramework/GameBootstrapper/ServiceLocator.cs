/// <summary>Where every user finds the loader and the owner accounting; filled by the bootstrap.</summary>
public static class ServiceLocator
{
    /// <summary>
    /// Keyed by the type argument, not the object's runtime type: a service registered as an
    /// interface is found only under that interface. The static fields below are separate, and
    /// setting them registers nothing here.
    /// </summary>
    private static readonly Dictionary<Type, object?> _services = new();

    public static ResourceLoader? resLoader;
    public static GlobalResourceManager? globalResourceManager;
    public static UpdateService? updateService;

    /// <summary>
    /// A second registration under the same type replaces the first.
    /// </summary>
    public static void Register<T>(T service) => _services[typeof(T)] = service;

    public static T Get<T>()
    {
        if (_services.TryGetValue(typeof(T), out object? s)) return (T)s!;
        throw new InvalidOperationException(string.Format("Service of type {0} not registered", typeof(T)));
    }

    public static bool TryGet<T>(out T service)
    {
        if (_services.TryGetValue(typeof(T), out object? s))
        {
            service = (T)s!;
            return true;
        }
        service = default!;
        return false;
    }
}
