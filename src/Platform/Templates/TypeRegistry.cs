using System.Reflection;

namespace Platform;

/// <summary>
/// The closed set of component and asset types that templates may name. Content names types by their
/// full name; a name outside this set is refused, so content downloaded later can never pick the code
/// that runs. The engine layer's own types are registered from the start.
/// </summary>
public static class TypeRegistry
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> s_byExtension = new(StringComparer.OrdinalIgnoreCase);

    static TypeRegistry()
    {
        RegisterAssembly(typeof(TypeRegistry).Assembly);
        RegisterAsset<TextAsset>(".txt", ".bytes", ".json", ".xml", ".csv", ".lua", ".html", ".htm", ".yaml", ".yml");
        RegisterAsset<ObjectTemplate>(".prefab", ".scene");
        RegisterAsset<AudioClip>(".wav", ".ogg");
        RegisterAsset<Mesh>(".mesh");
        RegisterAsset<SpriteAtlas>(".spriteatlasv2");
        RegisterAsset<Material>(".mat");
    }

    public static void RegisterComponent<T>() where T : Component, new() => RegisterComponent(typeof(T));

    public static void RegisterComponent(Type type)
    {
        if (!IsConcrete(type, typeof(Component)))
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a public parameterless constructor", nameof(type));
        Add(type);
    }

    /// <summary>Registers an asset type, and the file extensions (".txt") stored as that type.</summary>
    public static void RegisterAsset<T>(params string[] fileExtensions) where T : Asset, new() =>
        RegisterAsset(typeof(T), fileExtensions);

    public static void RegisterAsset(Type type, params string[] fileExtensions)
    {
        if (!IsConcrete(type, typeof(Asset)))
            throw new ArgumentException($"{type.FullName} is not a concrete asset type with a public parameterless constructor", nameof(type));
        lock (s_lock)
        {
            foreach (string ext in fileExtensions)
            {
                if (string.IsNullOrEmpty(ext) || ext[0] != '.' || ext.IndexOfAny(['/', '\\']) >= 0)
                    throw new ArgumentException($"bad file extension '{ext}'", nameof(fileExtensions));
                if (s_byExtension.TryGetValue(ext, out Type? taken) && taken != type)
                    throw new InvalidOperationException($"extension {ext} is already stored as {taken.FullName}");
            }
            Add(type);
            foreach (string ext in fileExtensions) s_byExtension[ext] = type;
        }
    }

    /// <summary>Registers every public concrete component and asset type of an assembly; returns how many.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        int n = 0;
        foreach (Type t in types)
        {
            if (!t.IsVisible || !(IsConcrete(t, typeof(Component)) || IsConcrete(t, typeof(Asset)))) continue;
            Add(t);
            n++;
        }
        return n;
    }

    public static bool IsRegistered(Type type)
    {
        lock (s_lock) return type.FullName != null && s_byName.TryGetValue(type.FullName, out Type? t) && t == type;
    }

    /// <summary>The registered type of that full name, else null.</summary>
    public static Type? Find(string name)
    {
        lock (s_lock) return s_byName.GetValueOrDefault(name);
    }

    public static string NameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>The asset type stored in files with this extension (".txt"), else null.</summary>
    public static Type? AssetTypeOfExtension(string extension)
    {
        lock (s_lock) return s_byExtension.GetValueOrDefault(extension);
    }

    private static void Add(Type type)
    {
        string name = NameOf(type);
        lock (s_lock)
        {
            if (s_byName.TryGetValue(name, out Type? other) && other != type)
                throw new InvalidOperationException($"another type is already registered as {name}");
            s_byName[name] = type;
        }
    }

    private static bool IsConcrete(Type t, Type root) =>
        root.IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null;
}
