namespace Platform;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, string path = "")
    {
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string Name { get; }

    public string Path { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene of objects kept across scene loads.</summary>
    public bool IsPersistentScene { get; internal init; }

    public int RootCount => Roots.Count;

    public IReadOnlyList<SceneObject> GetRootObjects() => Roots.Where(r => !r.IsDestroyed).ToList();

    internal int RootIndex(SceneObject o) => Roots.IndexOf(o);

    public override string ToString() => Name;
}
