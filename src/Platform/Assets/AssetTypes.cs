namespace Platform;

/// <summary>What a stored asset's decoder gets: its stored name, a way to read its bytes and to resolve references.</summary>
public sealed class AssetPayload
{
    internal AssetPayload(string name, string typeName, Func<byte[]> read, Func<string, Type, EngineObject?> resolve)
    {
        Name = name;
        TypeName = typeName;
        Read = read;
        Resolve = resolve;
    }

    /// <summary>The stored lower-case asset path (or sub-asset name).</summary>
    public string Name { get; }

    public string TypeName { get; }

    /// <summary>Reads the payload bytes again; assets keep it to reload after an unload.</summary>
    public Func<byte[]> Read { get; }

    /// <summary>Finds a referenced asset by name: in the same bundle first, then in the open bundles.</summary>
    public Func<string, Type, EngineObject?> Resolve { get; }

    /// <summary>The object's name as shown: the file name without extension.</summary>
    public string DisplayName => Path.GetFileNameWithoutExtension(Name.Replace('\\', '/').Split('/')[^1]);
}

/// <summary>
/// The closed table of asset types a bundle may hold: the type name stored in a bundle index maps to
/// the engine type and its decoder. A bundle naming any other type is refused as foreign bytes.
/// </summary>
public static class AssetTypes
{
    private static readonly Dictionary<string, (Type Type, Func<AssetPayload, EngineObject> Decode)> s_types = new(StringComparer.Ordinal)
    {
        ["TextAsset"] = (typeof(TextAsset), p => new TextAsset(p.DisplayName, p.Read)),
        ["AudioClip"] = (typeof(AudioClip), p => new AudioClip(p.DisplayName, p.Read)),
        ["Mesh"] = (typeof(Mesh), p => new Mesh(p.DisplayName, p.Read)),
        ["Material"] = (typeof(Material), AssetDecoders.Material),
        ["Texture2D"] = (typeof(Texture2D), AssetDecoders.Texture),
        ["Sprite"] = (typeof(Sprite), AssetDecoders.Sprite),
        ["SpriteAtlas"] = (typeof(SpriteAtlas), AssetDecoders.Atlas),
        ["Font"] = (typeof(Font), AssetDecoders.Font),
        ["AssetBundleManifest"] = (typeof(AssetBundleManifest), p => new AssetBundleManifest(p.Name, p.Read)),
    };

    private static readonly object s_gate = new();

    /// <summary>Adds a type of this engine (textures, sprites, fonts, templates register here).</summary>
    internal static void Register(string typeName, Type type, Func<AssetPayload, EngineObject> decode)
    {
        if (!typeof(EngineObject).IsAssignableFrom(type)) throw new ArgumentException("not an engine type", nameof(type));
        lock (s_gate) s_types[typeName] = (type, decode);
    }

    public static bool IsKnown(string typeName)
    {
        lock (s_gate) return s_types.ContainsKey(typeName);
    }

    public static Type? TypeOf(string typeName)
    {
        lock (s_gate) return s_types.TryGetValue(typeName, out var t) ? t.Type : null;
    }

    /// <summary>The stored type name of an engine type, or null when the table lacks it.</summary>
    public static string? NameOf(Type type)
    {
        lock (s_gate)
        {
            foreach (var kv in s_types)
                if (kv.Value.Type == type) return kv.Key;
        }
        return null;
    }

    internal static EngineObject Decode(AssetPayload payload)
    {
        Func<AssetPayload, EngineObject> decode;
        lock (s_gate)
        {
            if (!s_types.TryGetValue(payload.TypeName, out var t)) throw new InvalidDataException("unknown asset type " + payload.TypeName);
            decode = t.Decode;
        }
        return decode(payload);
    }
}
