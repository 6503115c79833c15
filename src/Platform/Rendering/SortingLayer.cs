namespace Platform;

/// <summary>
/// Named sorting layers with a rank: a higher rank draws later. "UI" ranks below "Default", so
/// windows on the default layer at high orders draw over the side masks on "UI".
/// </summary>
public static class SortingLayer
{
    private static readonly List<(int Id, string Name)> s_layers = [(1, "UI"), (0, "Default")];

    /// <summary>Layer names from the lowest rank up.</summary>
    public static IReadOnlyList<string> Names => s_layers.Select(l => l.Name).ToList();

    /// <summary>The rank of a layer name; unknown names rank as "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        int i = s_layers.FindIndex(l => l.Name == name);
        return i >= 0 ? i : s_layers.FindIndex(l => l.Id == 0);
    }

    public static int GetLayerValueFromID(int id)
    {
        int i = s_layers.FindIndex(l => l.Id == id);
        return i >= 0 ? i : s_layers.FindIndex(l => l.Id == 0);
    }

    public static int NameToID(string? name) => s_layers.FirstOrDefault(l => l.Name == name, (Id: 0, Name: "Default")).Id;

    public static string IDToName(int id) => s_layers.FirstOrDefault(l => l.Id == id, (Id: 0, Name: "Default")).Name;

    public static bool IsValid(int id) => s_layers.Any(l => l.Id == id);

    /// <summary>Adds a layer at the top rank (project set-up); an existing name is left alone.</summary>
    public static int Add(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sorting layer needs a name", nameof(name));
        var found = s_layers.FindIndex(l => l.Name == name);
        if (found >= 0) return s_layers[found].Id;
        int id = s_layers.Max(l => l.Id) + 1;
        s_layers.Add((id, name));
        return id;
    }
}
