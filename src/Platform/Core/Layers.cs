/*
 * Keeps one table of 32 layer names, seeded before first use and changed through SetName, and
 * searches it in both directions; the flags enum is independent of it.
 */
namespace Platform;

/// <summary>The project's named layers (0-31).</summary>
public static class Layers
{
    public const int Absent = -1;
    private static readonly string?[] s_names = new string?[32];

    static Layers()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        s_names[8] = "SceneUI";
    }

    /// <summary>Layer number for a name, or <see cref="Absent"/> for an unknown name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Absent;
        // The match is case-sensitive and runs upward, so when two layers share a name the lower
        // number wins.
        for (int i = 0; i < s_names.Length; i++)
            if (s_names[i] == name) return i;
        return Absent;
    }

    public static string LayerToName(int layer) =>
        layer is >= 0 and < 32 ? s_names[layer] ?? string.Empty : string.Empty;

    public static void SetName(int layer, string? name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        // Null marks an unnamed layer, which LayerToName reads back as empty text.
        s_names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }
}

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    /// <summary>
    /// 4 + 16 + 32, so testing for it needs all three bits.
    /// </summary>
    DontSave = 52,
    /// <summary>
    /// DontSave (52) + HideInHierarchy (1) + NotEditable (8); HideInInspector (2) is not included.
    /// </summary>
    HideAndDontSave = 61,
}
