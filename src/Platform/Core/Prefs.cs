/*
 * Holds preferences in one static dictionary of boxed int, float and string values, which can be
 * backed by a JSON file. UseMemory or UseFile swaps in a new dictionary and sets the target;
 * setters and deletes then change memory and raise Dirty, and nothing reaches the disk until Save
 * runs. A value keeps its type in memory and in the file, and a getter of another type returns its
 * default. No locks are taken, so callers must not use the store from several threads at once.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform;

/// <summary>Key-value player preferences: int, float and string values under case-sensitive keys.</summary>
public static class Prefs
{
    private static Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    private static string? s_file;

    /// <summary>Set when a value changed since the last save.</summary>
    public static bool Dirty { get; private set; }

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public static string? FilePath => s_file;

    /// <summary>Keeps preferences in memory only (tests).</summary>
    public static void UseMemory()
    {
        s_file = null;
        s_values = new Dictionary<string, object>(StringComparer.Ordinal);
        Dirty = false;
    }

    /// <summary>Loads the store from a file (missing file: empty store) and saves there from now on.</summary>
    public static void UseFile(string path)
    {
        // Made absolute here so that a later change of the working directory cannot move the save
        // target.
        s_file = Path.GetFullPath(path);
        s_values = Load(s_file);
        Dirty = false;
    }

    /// <summary>
    /// Types are not converted: after SetFloat("x", 1f), GetInt("x", 5) returns 5 although
    /// HasKey("x") is true.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        s_values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        s_values.TryGetValue(key, out object? v) && v is float f ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        s_values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public static bool HasKey(string key) => s_values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (s_values.Remove(key)) Dirty = true;
    }

    public static void DeleteAll()
    {
        if (s_values.Count == 0) return;
        s_values.Clear();
        Dirty = true;
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Equals on boxed values compares type as well as value, so replacing int 1 with float 1
        // is a change, while writing int 1 again leaves Dirty alone.
        if (s_values.TryGetValue(key, out object? old) && old.Equals(value)) return;
        s_values[key] = value;
        Dirty = true;
    }

    /// <summary>Writes the store to its file through a temporary file and a rename.</summary>
    public static void Save()
    {
        if (s_file == null)
        {
            Dirty = false;
            return;
        }
        var root = new JsonObject();
        foreach ((string key, object value) in s_values)
        {
            // The property name records the type: float 0.5 under "vol" is written as "vol":
            // {"float": "0.5"}. Floats go out as round-trip text because JSON numbers cannot hold
            // NaN or infinity.
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["string"] = (string)value },
            };
        }
        Directory.CreateDirectory(Path.GetDirectoryName(s_file)!);
        string tmp = s_file + ".tmp";
        // A failed write throws before the rename, so the previous file stays whole and Dirty
        // stays set.
        File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, s_file, overwrite: true);
        Dirty = false;
    }

    private static Dictionary<string, object> Load(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root) return values;
            foreach ((string key, JsonNode? node) in root)
            {
                if (node is not JsonObject cell) continue;
                // The first property that fits wins: an "int" of 3.5 is no int, so "float" and
                // "string" are tried next, and an entry that fits none is dropped.
                if (cell["int"] is JsonValue iv && iv.TryGetValue(out int i)) values[key] = i;
                else if (cell["float"] is JsonValue fv && fv.TryGetValue(out string? fs) &&
                         float.TryParse(fs, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) values[key] = f;
                else if (cell["string"] is JsonValue sv && sv.TryGetValue(out string? s)) values[key] = s;
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warning($"preferences unreadable, starting empty: {e.Message}");
        }
        return values;
    }
}
