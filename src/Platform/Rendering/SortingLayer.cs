namespace Platform;

/// <summary>
/// Named sorting layers with a rank: a higher rank draws later. "UI" shares the rank of "Default", so the
/// sorting order alone decides between them: windows at order 0, side masks on "UI" at 20000, host windows
/// from 30000.
/// </summary>
public static class SortingLayer
{
    private static readonly List<(int Id, string Name, int Rank)> s_layers = [(0, "Default", 0), (1, "UI", 0)];

    /// <summary>Layer names from the lowest rank up.</summary>
    public static IReadOnlyList<string> Names => s_layers.OrderBy(l => l.Rank).ThenBy(l => l.Id).Select(l => l.Name).ToList();

    /// <summary>The rank of a layer name; unknown names rank as "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        foreach (var l in s_layers)
            if (l.Name == name) return l.Rank;
        return 0;
    }

    public static int GetLayerValueFromID(int id)
    {
        foreach (var l in s_layers)
            if (l.Id == id) return l.Rank;
        return 0;
    }

    public static int NameToID(string? name) => s_layers.FirstOrDefault(l => l.Name == name, (Id: 0, Name: "Default", Rank: 0)).Id;

    public static string IDToName(int id) => s_layers.FirstOrDefault(l => l.Id == id, (Id: 0, Name: "Default", Rank: 0)).Name;

    public static bool IsValid(int id) => s_layers.Any(l => l.Id == id);

    /// <summary>Adds a layer above every rank so far (project set-up); an existing name is left alone.</summary>
    public static int Add(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sorting layer needs a name", nameof(name));
        var found = s_layers.FindIndex(l => l.Name == name);
        if (found >= 0) return s_layers[found].Id;
        int id = s_layers.Max(l => l.Id) + 1;
        s_layers.Add((id, name, s_layers.Max(l => l.Rank) + 1));
        return id;
    }
}
