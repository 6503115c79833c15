/*
 * Holds a shader with the values it is drawn with, filled from code, from another material or from
 * JSON through Decode. The main colour and main texture live in properties of their own, and the
 * setters and getters by name route "_Color" and "_MainTex" there; other names, and all offsets
 * and scales, live in dictionaries. Decode settles the shader first, resets every value to its
 * default and then applies the keys in file order. Malformed content stops it with an error that
 * names the material and, where there is one, the key.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// A shader with its property values: named floats, colours, textures, texture offsets and scales, and a render queue.
/// Stored as JSON: {"shader":"UI/Gray","renderQueue":3000,"floats":{"_ShowGray":0,"_Rate":0},
/// "colors":{"_Color":[r,g,b,a]},"textures":{"_MainTex":{"asset":path}},"offsets":{"_MainTex":[x,y]},"scales":{"_MainTex":[x,y]}}; the older
/// keys "color" and "texture" name the main colour and texture. The shader must be one of the built-in set.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>
    /// These two names never become keys of _colors or _textures, so each main value has one home
    /// whichever way it is set.
    /// </summary>
    private const string MainColorName = "_Color";
    private const string MainTextureName = "_MainTex";
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Texture?> _textures = new();
    private readonly Dictionary<string, Vector2> _offsets = new();
    private readonly Dictionary<string, Vector2> _scales = new();

    public Material() : this(Shader.UIDefault) { }

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
        // The shader's own queue replaces the property's initial 3000.
        RenderQueue = shader.RenderQueue;
        MarkLoaded();
    }

    /// <summary>A copy with all values.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        CopyFrom(source);
        // CopyFrom leaves the name alone, so a full copy has to set it here.
        Name = source.Name;
        MarkLoaded();
    }

    /// <summary>Takes the shader and every value of another material (its name stays).</summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Copying from itself would otherwise clear the dictionaries before reading them, and lose
        // every named value.
        if (ReferenceEquals(source, this)) return;
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        RenderQueue = source.RenderQueue;
        _floats.Clear();
        _colors.Clear();
        _textures.Clear();
        _offsets.Clear();
        _scales.Clear();
        // The entries are copied, so later sets on either material do not show in the other; the
        // texture objects themselves are shared.
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._offsets) _offsets[kv.Key] = kv.Value;
        foreach (var kv in source._scales) _scales[kv.Key] = kv.Value;
    }

    /// <summary>
    /// Assigning a shader here changes neither RenderQueue nor any stored value. Set the queue as
    /// well if the new shader's queue is wanted.
    /// </summary>
    public Shader Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public int RenderQueue { get; set; } = 3000;

    /// <summary>
    /// Asks what the shader declares, not what has been set: a value stored under an undeclared
    /// name is kept, yet this gives false for it.
    /// </summary>
    public bool HasProperty(string name) => Shader.Properties.Contains(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>
    /// A name that was never set reads as 0, without an error.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetColor(string name, Color value)
    {
        if (name == MainColorName) Color = value;
        else _colors[name] = value;
    }

    /// <summary>
    /// An unset name reads as Color.Clear, whereas "_Color" starts out white.
    /// </summary>
    public Color GetColor(string name) => name == MainColorName ? Color : _colors.GetValueOrDefault(name, Color.Clear);

    public void SetTexture(string name, Texture? value)
    {
        if (name == MainTextureName) MainTexture = value;
        else _textures[name] = value;
    }

    /// <summary>
    /// Null means either that the name was never set or that it was set to null.
    /// </summary>
    public Texture? GetTexture(string name) => name == MainTextureName ? MainTexture : _textures.GetValueOrDefault(name);

    /// <summary>
    /// Offsets have no separate property for the main texture: "_MainTex" is an ordinary key here,
    /// and MainTextureOffset reads and writes that entry.
    /// </summary>
    public void SetTextureOffset(string name, Vector2 offset) => _offsets[name] = offset;

    /// <summary>
    /// Unset offsets read as (0, 0), which together with the default scale of (1, 1) leaves the
    /// texture coordinates unchanged.
    /// </summary>
    public Vector2 GetTextureOffset(string name) => _offsets.GetValueOrDefault(name);

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureName);
        set => SetTextureOffset(MainTextureName, value);
    }

    public void SetTextureScale(string name, Vector2 scale) => _scales[name] = scale;

    /// <summary>The texture's tiling; (1, 1) until set.</summary>
    public Vector2 GetTextureScale(string name) => _scales.GetValueOrDefault(name, Vector2.One);

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureName);
        set => SetTextureScale(MainTextureName, value);
    }

    /// <summary>Main texture, offset and scale, read in one go by the renderer.</summary>
    internal (Vector2 Offset, Vector2 Scale) MainTextureTiling =>
        (_offsets.GetValueOrDefault(MainTextureName), _scales.GetValueOrDefault(MainTextureName, Vector2.One));

    /// <summary>
    /// Made on the first read of UIDefault and again if it has been destroyed. Its users share the
    /// one instance, so a value changed on it shows for all of them.
    /// </summary>
    private static Material? s_uiDefault;

    /// <summary>The material graphics use when they have none of their own.</summary>
    public static Material UIDefault => EngineObject.IsNone(s_uiDefault) ? s_uiDefault = new Material(Shader.UIDefault) : s_uiDefault!;

    protected override void Decode(byte[] data, IAssetSource source)
    {
        string at = AssetPath.Length > 0 ? AssetPath : Name;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"material {at}: not valid JSON: {e.Message}", e);
        }
        // Elements read from the document are valid only until it is disposed, so everything kept
        // is taken out as strings, numbers or textures inside this block.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"material {at}: expected a JSON object");
            string shaderName = Shader.UIDefault.Name;
            if (root.TryGetProperty("shader", out JsonElement s))
                shaderName = s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new InvalidDataException($"material {at}: \"shader\" must be a name");
            // The shader is found before the loop because its queue is the default for
            // RenderQueue, and "renderQueue" may stand before "shader" in the file. Without a
            // "shader" key the UI default is used.
            Shader = Shader.Find(shaderName)
                ?? throw new InvalidDataException($"material {at}: unknown shader '{shaderName}' (built-in shaders: {string.Join(", ", Shader.Names)})");
            // Starts from defaults, so a key absent from the JSON does not keep an earlier value.
            _floats.Clear();
            _colors.Clear();
            _textures.Clear();
            _offsets.Clear();
            _scales.Clear();
            Color = Color.White;
            MainTexture = null;
            RenderQueue = Shader.RenderQueue;
            foreach (JsonProperty p in root.EnumerateObject())
            {
                string here = $"material {at}: \"{p.Name}\"";
                switch (p.Name)
                {
                    // Already handled above; the case only keeps the key from being refused as
                    // unknown.
                    case "shader":
                        break;
                    case "renderQueue":
                        RenderQueue = p.Value.TryGetInt32(out int q) ? q : throw new InvalidDataException($"{here} must be an integer");
                        break;
                    // Writes the same property as "_Color" under "colors", so if a file has both,
                    // the later one wins.
                    case "color":
                        Color = ColorOf(p.Value, here);
                        break;
                    case "texture":
                        MainTexture = TextureOf(p.Value, source, here);
                        break;
                    case "floats":
                        // A number too large for a float, such as 1e39, reads as infinity and is
                        // refused like a value that is not a number.
                        foreach (JsonProperty f in Members(p.Value, here))
                            _floats[f.Name] = f.Value.ValueKind == JsonValueKind.Number && float.IsFinite(f.Value.GetSingle())
                                ? f.Value.GetSingle()
                                : throw new InvalidDataException($"{here}.{f.Name} must be a number");
                        break;
                    case "colors":
                        // Goes through SetColor, not straight into the dictionary, so that
                        // "_Color" reaches the Color property.
                        foreach (JsonProperty f in Members(p.Value, here)) SetColor(f.Name, ColorOf(f.Value, $"{here}.{f.Name}"));
                        break;
                    case "textures":
                        // SetTexture likewise sends "_MainTex" to MainTexture.
                        foreach (JsonProperty f in Members(p.Value, here)) SetTexture(f.Name, TextureOf(f.Value, source, $"{here}.{f.Name}"));
                        break;
                    case "offsets":
                        foreach (JsonProperty f in Members(p.Value, here))
                        {
                            float[] v = Numbers(f.Value, 2, $"{here}.{f.Name}");
                            _offsets[f.Name] = new Vector2(v[0], v[1]);
                        }
                        break;
                    case "scales":
                        foreach (JsonProperty f in Members(p.Value, here))
                        {
                            float[] v = Numbers(f.Value, 2, $"{here}.{f.Name}");
                            _scales[f.Name] = new Vector2(v[0], v[1]);
                        }
                        break;
                    default:
                        // A misspelt key fails the load instead of being silently ignored.
                        throw new InvalidDataException($"material {at}: unknown key \"{p.Name}\"");
                }
            }
        }
    }

    // The values are the material: they stay in memory when the asset layer unloads unused data.
    protected override void Release() { }

    /// <summary>
    /// Not an iterator method, so the kind is checked at the call, before the loop asks for a first
    /// member.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new InvalidDataException($"{at} must be an object");

    /// <summary>
    /// Alpha is required: [1, 0.5, 0] is refused, not taken as opaque.
    /// </summary>
    private static Color ColorOf(JsonElement e, string at)
    {
        float[] c = Numbers(e, 4, at);
        return new Color(c[0], c[1], c[2], c[3]);
    }

    private static float[] Numbers(JsonElement e, int n, string at)
    {
        // The exact length is checked first, so the fill below can neither overrun the array nor
        // leave a slot at 0.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new InvalidDataException($"{at} must be {n} numbers");
        var v = new float[n];
        int i = 0;
        foreach (JsonElement x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle())) throw new InvalidDataException($"{at} must be {n} numbers");
            v[i++] = x.GetSingle();
        }
        return v;
    }

    private static Texture? TextureOf(JsonElement e, IAssetSource source, string at)
    {
        // An explicit JSON null is valid and means no texture, unlike an object without a usable
        // "asset" path.
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out JsonElement n) || n.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{at} must be {{\"asset\": path}}");
        string path = n.GetString()!;
        // An asset of another type fails the cast and is reported the same way as a missing one.
        return source.Resolve(path, typeof(Texture2D)) as Texture2D ?? throw new InvalidDataException($"{at}: texture {path} not found");
    }
}
