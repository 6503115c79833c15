/*
 * Ties a transform, a list of components and an active flag into one object, and reports changes
 * to Engine. The constructor attaches a plain Transform before registering; AddComponent appends
 * to the list, except that a Transform of any kind replaces the current one in place. The
 * hierarchy lives in the transforms, so scene lookup and searches up or down walk those. Component
 * searches skip destroyed entries, and a destroyed object refuses new components and ignores
 * SetActive.
 */
namespace Platform;

/// <summary>An object in a scene: a transform, components and children.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string? name = null) : this(name, null) { }

    internal SceneObject(string? name, Scene? scene) : base(name ?? "New Object")
    {
        // The transform is attached before Register, so that the engine receives an object whose
        // Transform is already set.
        Transform = new Transform();
        Attach(Transform);
        Engine.Register(this, scene);
    }

    public Transform Transform { get; private set; }

    public override string Name
    {
        get => base.Name;
        set
        {
            string old = base.Name;
            base.Name = value;
            // The name is read back after the base setter, so Engine is told the old name only
            // when the stored one really changed.
            if (!IsDestroyed && old != base.Name) Engine.Renamed(this, old);
        }
    }

    /// <summary>
    /// Found through the topmost transform, as OwnScene belongs to roots; a reparented child thus
    /// takes the scene of its new root.
    /// </summary>
    public Scene Scene => Transform.Root.SceneObject.OwnScene!;

    /// <summary>The scene a root object belongs to (children take their root's).</summary>
    internal Scene? OwnScene { get; set; }

    internal bool ActiveCached { get; set; }

    /// <summary>Listed in the engine's index of objects by name.</summary>
    internal bool NameIndexed { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && ActiveCached;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0-31");
            _layer = value;
        }
    }

    public HideFlags HideFlags { get; set; }

    public string Tag { get; set; } = "Untagged";

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        // Setting the same value stops here, so Engine refreshes the active state only on a real
        // change.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Engine.RefreshActive(this);
    }

    internal void Attach(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    internal void Detach(Component c) => _components.Remove(c);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), () => new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return AddComponent(type, () => (Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Type type, Func<Component> make)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to a destroyed object");
        Component c = make();
        if (c is Transform t)
        {
            ReplaceTransform(t);
            return t;
        }
        Attach(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    /// <summary>Swaps the plain transform for a specialised one, keeping place and hierarchy.</summary>
    private void ReplaceTransform(Transform t)
    {
        Transform old = Transform;
        // CopyFrom comes first: it takes the old transform's place in the parent's child list and
        // adopts its children, which it must read while the old one still holds them.
        t.CopyFrom(old);
        // The new transform takes the old one's slot; this class's own Attach would append a
        // second entry instead.
        _components[_components.IndexOf(old)] = t;
        t.Attach(this);
        Transform = t;
        Engine.RegisterComponent(t);
        old.MarkDestroyed();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>Every T on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list;
    }

    private static void Collect<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        // An inactive object ends the descent, so its whole subtree is left out, even when it is
        // the starting object.
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (Component c in o._components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
        foreach (Transform child in o.Transform.Children)
            Collect(child.SceneObject, includeInactive, into);
    }

    /// <summary>The first T on this object or its parents.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            // An inactive object is passed over but the climb goes on, so an active parent can
            // still answer.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            T? found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal List<Component> ComponentList => _components;
}
