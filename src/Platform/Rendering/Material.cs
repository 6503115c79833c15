namespace Platform;

/// <summary>A built-in shader: a name and the properties it declares.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_shaders = new();

    private Shader(string name, params string[] properties)
    {
        Name = name;
        Properties = new HashSet<string>(properties);
    }

    public string Name { get; }

    public IReadOnlySet<string> Properties { get; }

    /// <summary>Sprite × colour × renderer alpha.</summary>
    public static readonly Shader UIDefault = Register(new Shader("UI/Default", "_Color", "_MainTex"));

    /// <summary>UI shader with grey ("_ShowGray" 0/1) and brighten or darken ("_Rate").</summary>
    public static readonly Shader UIGray = Register(new Shader("UI/Gray", "_Color", "_MainTex", "_ShowGray", "_Rate"));

    public static readonly Shader Unlit = Register(new Shader("Unlit/Texture", "_Color", "_MainTex"));

    private static Shader Register(Shader s)
    {
        s_shaders[s.Name] = s;
        return s;
    }

    public static Shader? Find(string name) => s_shaders.GetValueOrDefault(name);
}

/// <summary>A shader with its property values.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, System.Numerics.Vector2> _offsets = new();

    public Material(Shader shader) : base(shader.Name) => Shader = shader;

    /// <summary>A copy with all values.</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._offsets) _offsets[kv.Key] = kv.Value;
    }

    public Shader Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public int RenderQueue { get; set; } = 3000;

    public bool HasProperty(string name) => Shader.Properties.Contains(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetTextureOffset(string name, System.Numerics.Vector2 offset) => _offsets[name] = offset;

    public System.Numerics.Vector2 GetTextureOffset(string name) => _offsets.GetValueOrDefault(name);

    public System.Numerics.Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    private static Material? s_uiDefault;

    /// <summary>The material graphics use when they have none of their own.</summary>
    public static Material UIDefault => EngineObject.IsNone(s_uiDefault) ? s_uiDefault = new Material(Shader.UIDefault) : s_uiDefault!;
}
