namespace Platform;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    protected Component() : base(null) { }

    /// <summary>The scene object carrying this component.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? string.Empty;
        set { if (_owner != null) _owner.Name = value; }
    }

    /// <summary>Creation order across the whole engine; searches answer in this order.</summary>
    internal long Order { get; set; }

    /// <summary>What drawing does with this component, worked out once (0 until then): spares type tests per frame.</summary>
    internal byte DrawRole;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Whether it belongs to an object yet (a component made but never added does not).</summary>
    internal bool IsAttached => _owner != null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";
}
