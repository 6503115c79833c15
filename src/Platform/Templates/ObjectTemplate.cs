using System.Text;

namespace Platform;

/// <summary>
/// A stored object tree (or, for a scene, several): instantiate it, load it as a scene, or write it out.
/// Templates are read in our JSON format (see <c>TemplateJson</c>) and checked whole when read.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private TemplateData? _data;

    public ObjectTemplate() { }

    private ObjectTemplate(TemplateData data, string name)
    {
        _data = data;
        Name = name;
        MarkLoaded();
    }

    /// <summary>Number of root objects (one for an object template).</summary>
    public int RootCount => Data.Roots.Count;

    internal TemplateData Data
    {
        get
        {
            EnsureLoaded();
            return _data ?? throw new InvalidOperationException($"template {Describe()} has no data");
        }
    }

    /// <summary>
    /// Reads a template; asset references are found through <paramref name="resolve"/> (by default in the
    /// built-in resources). Throws <see cref="FormatException"/> naming the first fault, for instance a type
    /// that is not registered.
    /// </summary>
    public static ObjectTemplate Parse(string json, AssetResolver? resolve = null, string name = "")
    {
        ArgumentNullException.ThrowIfNull(json);
        return new ObjectTemplate(TemplateJson.Read(Encoding.UTF8.GetBytes(json), resolve, name.Length > 0 ? name : "(text)"), name);
    }

    /// <summary>A template of a live object and everything below it, as they are now.</summary>
    public static ObjectTemplate FromObject(SceneObject root)
    {
        if (EngineObject.IsNone(root)) throw new ArgumentNullException(nameof(root));
        return new ObjectTemplate(TemplateCapture.Capture([root]), root.Name);
    }

    /// <summary>A template of a scene's root objects and everything below them.</summary>
    public static ObjectTemplate FromScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return new ObjectTemplate(TemplateCapture.Capture(scene.GetRootObjects()), scene.Name);
    }

    /// <summary>
    /// The template in our JSON format. References to objects outside it, and to assets without a path, are
    /// written as null with a warning; an unregistered component type is refused.
    /// </summary>
    public string ToJson(bool indented = true) => TemplateJson.Write(Data, indented);

    protected override void Decode(byte[] data, IAssetSource source) =>
        _data = TemplateJson.Read(data, source.Resolve, Describe());

    protected override void Release() => _data = null;

    private string Describe() => AssetPath.Length > 0 ? AssetPath : Name;
}
