/*
 * Supplies the components, data types and base class that the template and scene tests share.
 * TemplateTestBase gives a test its own resources folder, registers Holder, Marker and Spinner,
 * and restores the static settings it touches in Dispose. Other components must be registered by
 * the test that needs them before it parses a template naming them. RestartDriver acts out a whole
 * restart as a routine spread over frames.
 */
using System.Numerics;

namespace Platform.Tests;

public enum Mood
{
    Calm,
    Angry,
}

public struct Stats
{
    public int Hp;
    public float Speed;
    public Vector2 Dir;
}

/// <summary>
/// Contains itself through Inner, so saved values can nest to any depth; unlike the struct Stats, a
/// field of this type can also be null.
/// </summary>
[Serializable]
public class Loot
{
    public string Item = "";
    public int Count;
    public List<Loot> Inner = new();
}

/// <summary>Carries a field of every kind a template saves.</summary>
public class Holder : ScriptComponent
{
    public int Number;
    public long Big;
    public float Ratio;
    public double Precise;
    public bool Flag;
    public string Text = "";
    public char Letter = 'a';
    public byte Small;
    public ulong Huge;
    public Mood Mood;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Vector4 Tint;
    public Stats Stats;
    public Loot? Loot;
    public int[] Numbers = [];
    public List<string> Names = new();
    public SceneObject? Other;
    public Holder? Peer;
    public Transform? Anchor;
    public List<Holder> Peers = new();
    public TextAsset? Note;
    public ObjectTemplate? Spawn;
    [Serialized] private int _secret;
    /// <summary>
    /// Stays at -1 until Awake runs, which lets tests tell built objects from woken ones.
    /// </summary>
    [NonSerialized] public int SeenInAwake = -1;
    [NonSerialized] public bool PeerSeenInAwake;
    public Action? Callback;

    public int Secret
    {
        get => _secret;
        set => _secret = value;
    }

    /// <summary>
    /// Notes what the fields hold at this moment, so tests can check that values and the reference
    /// to Peer were filled in before Awake.
    /// </summary>
    public override void Awake()
    {
        SeenInAwake = Number;
        PeerSeenInAwake = Peer != null;
    }
}

public class Marker : Behaviour
{
    public string Label = "";
}

public class Spinner : Transform
{
    public float Speed;
}

/// <summary>Never registered: templates that name it are refused.</summary>
public class NotListed : ScriptComponent
{
    public int Value;
}

/// <summary>A temporary built-in resources folder.</summary>
public abstract class TemplateTestBase : EngineTestBase
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "builtin-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the test body runs, so Dispose can put back a value that the test changed.
    /// </summary>
    private readonly int _budget = Templates.AsyncObjectsPerFrame;

    protected TemplateTestBase()
    {
        Directory.CreateDirectory(Folder);
        BuiltinResources.Root = Folder;
        TypeRegistry.RegisterComponent<Holder>();
        TypeRegistry.RegisterComponent<Marker>();
        TypeRegistry.RegisterComponent<Spinner>();
    }

    public override void Dispose()
    {
        Templates.AsyncObjectsPerFrame = _budget;
        // Root is static, so it is moved away before the folder it names is deleted.
        BuiltinResources.Root = Path.GetTempPath();
        Directory.Delete(Folder, true);
        base.Dispose();
    }

    /// <summary>Writes a file into the folder; the folder is indexed again.</summary>
    protected string Put(string relative, string content)
    {
        string path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        // Assigning Root, even to the same path, rebuilds the index; without it the new file would
        // not be found.
        BuiltinResources.Root = Folder;
        return path;
    }

    /// <summary>
    /// Components and children are raw JSON fragments, comma-separated when there are several;
    /// nothing is escaped.
    /// </summary>
    protected static string OneObject(string name, string components = "", string children = "") =>
        $$"""{"version":1,"roots":[{"id":1,"name":"{{name}}","components":[{{components}}],"children":[{{children}}]}]}""";

    protected static void StepUntil(Func<bool> done, int maxFrames = 100) => Stepping.StepUntil(done, 0.02f, maxFrames, spin: true);
}

/// <summary>Fails to construct while armed.</summary>
public class Exploding : ScriptComponent
{
    /// <summary>
    /// Static, so it stays set for later tests until it is cleared.
    /// </summary>
    public static bool Armed;

    public Exploding()
    {
        if (Armed) throw new InvalidOperationException("boom");
    }
}

/// <summary>A restart driver: clears every other scene and object, loads "Main" and removes its own scene.</summary>
public class RestartDriver : ScriptComponent
{
    public override void Start()
    {
        // Keeps the driver and its routine alive when its own scene is unloaded near the end of
        // Run.
        Engine.MarkPersistent(this);
        StartRoutine(Run());
    }

    private IEnumerator<object?> Run()
    {
        // The list is copied because each unload changes LoadedScenes while the loop waits across
        // frames.
        foreach (Scene s in Engine.LoadedScenes.Where(s => s.Name != "Restart").ToList())
            yield return SceneLoader.UnloadAsync(s);
        yield return null;
        // Reaches the persistent objects that the unloads leave behind; the driver itself and
        // inactive objects are passed over.
        foreach (SceneObject o in Engine.AllSceneObjects())
            if (o.ActiveInHierarchy && o != SceneObject) EngineObject.Destroy(o);
        yield return null;
        // Main comes in before Restart goes, so a loaded scene remains throughout the swap.
        yield return SceneLoader.LoadAsync("Main", SceneLoadMode.Additive);
        yield return SceneLoader.UnloadAsync("Restart");
        // A persistent object does not go with its scene, so the driver has to remove itself.
        EngineObject.Destroy(SceneObject);
    }
}
