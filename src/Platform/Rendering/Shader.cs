namespace Platform;

/// <summary>A built-in shader: a name and the properties it declares.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_shaders = new();

    private Shader(string name, int renderQueue, params string[] properties)
    {
        Name = name;
        RenderQueue = renderQueue;
        Properties = new HashSet<string>(properties);
    }

    public string Name { get; }

    /// <summary>The render queue of new materials of this shader: opaque geometry 2000, blended 3000.</summary>
    public int RenderQueue { get; }

    public IReadOnlySet<string> Properties { get; }

    /// <summary>Sprite × colour × renderer alpha.</summary>
    public static readonly Shader UIDefault = Register(new Shader("UI/Default", 3000, "_Color", "_MainTex"));

    /// <summary>UI shader with grey ("_ShowGray" 0/1) and brighten ("_Rate").</summary>
    public static readonly Shader UIGray = Register(new Shader("UI/Gray", 3000, "_Color", "_MainTex", "_ShowGray", "_Rate"));

    /// <summary>Texture × colour, alpha blended: meshes, sprites, lines and particles.</summary>
    public static readonly Shader Unlit = Register(new Shader("Unlit/Texture", 2000, "_Color", "_MainTex"));

    /// <summary>Texture × colour added onto what is below: glowing particles.</summary>
    public static readonly Shader ParticlesAdditive = Register(new Shader("Particles/Additive", 3000, "_Color", "_MainTex"));

    private static Shader Register(Shader s)
    {
        s_shaders[s.Name] = s;
        return s;
    }

    public static Shader? Find(string name) => s_shaders.GetValueOrDefault(name);

    /// <summary>The names of the built-in shaders.</summary>
    public static IEnumerable<string> Names => s_shaders.Keys.Order(StringComparer.Ordinal);
}
