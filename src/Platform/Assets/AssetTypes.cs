namespace Platform;

/// <summary>
/// The types a bundle may store, by the name stored in its index: the asset types of the closed
/// <see cref="TypeRegistry"/> (decoded through their own source, so they reload after an unload) and the
/// drawing layer's image, sprite and font types (decoded here). Any other name is refused.
/// </summary>
public static class AssetTypes
{
    private static readonly Dictionary<string, (Type Type, Func<AssetPayload, EngineObject> Decode)> s_drawing = new(StringComparer.Ordinal)
    {
        [TypeRegistry.NameOf(typeof(Texture2D))] = (typeof(Texture2D), AssetDecoders.Texture),
        [TypeRegistry.NameOf(typeof(Sprite))] = (typeof(Sprite), AssetDecoders.Sprite),
        [TypeRegistry.NameOf(typeof(Font))] = (typeof(Font), AssetDecoders.Font),
    };

    // Where each decoded drawing object was stored, so templates can refer to it by path.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineObject, string> s_paths = new();

    /// <summary>The stored name of a type.</summary>
    public static string NameOf(Type type) => TypeRegistry.NameOf(type);

    /// <summary>Whether templates may refer to objects of this type by path: a registered asset type or a drawing type.</summary>
    public static bool IsStored(Type type) =>
        s_drawing.TryGetValue(NameOf(type), out var d) && d.Type == type ||
        typeof(Asset).IsAssignableFrom(type) && TypeRegistry.IsRegistered(type);

    /// <summary>The stored path of a loaded asset or decoded drawing object; null for one made in code.</summary>
    public static string? PathOf(EngineObject o) => o is Asset a ? (a.AssetPath.Length > 0 ? a.AssetPath : null)
        : s_paths.TryGetValue(o, out string? p) ? p : null;

    internal static void SetPath(EngineObject o, string path) => s_paths.AddOrUpdate(o, path);

    /// <summary>The type stored under that name, or null when bundles may not hold it.</summary>
    public static Type? Find(string name)
    {
        if (s_drawing.TryGetValue(name, out var d)) return d.Type;
        Type? t = TypeRegistry.Find(name);
        return t != null && typeof(Asset).IsAssignableFrom(t) ? t : null;
    }

    public static bool IsKnown(string name) => Find(name) != null;

    internal static EngineObject Decode(string typeName, AssetPayload payload)
    {
        if (s_drawing.TryGetValue(typeName, out var d))
        {
            EngineObject o = d.Decode(payload);
            SetPath(o, payload.Name);
            return o;
        }
        Type type = Find(typeName) ?? throw new InvalidDataException("unknown asset type " + typeName);
        var asset = (Asset)Activator.CreateInstance(type)!;
        asset.Name = payload.DisplayName;
        asset.Bind(payload.Source, payload.Name);
        return asset;
    }
}
