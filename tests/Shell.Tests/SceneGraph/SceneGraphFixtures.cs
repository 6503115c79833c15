using System.Numerics;
using Platform;

namespace Shell.Tests.SceneGraph;

/// <summary>Small graphs and grids made in code, and draws fixed by seeding the engine's generator.</summary>
internal static class SceneGraphFixtures
{
    internal static readonly string[] LineNames = ["up", "down", "left", "right", "leftup", "rightup", "leftdown", "rightdown"];

    internal static VWayPoint Node(string name) => new SceneObject(name).AddComponent<VWayPoint>();

    /// <summary>A cell at that anchored position with its eight line children, hidden.</summary>
    internal static ExploreGrid Cell(string name, float x = 0, float y = 0, Transform? parent = null, params string[] without)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent<RectTransform>();
        if (parent != null) rect.SetParent(parent, worldPositionStays: false);
        rect.AnchoredPosition = new Vector2(x, y);
        foreach (string line in LineNames)
        {
            if (without.Contains(line)) continue;
            var child = new SceneObject(line);
            child.Transform.SetParent(rect, worldPositionStays: false);
            child.SetActive(false);
        }
        return o.AddComponent<ExploreGrid>();
    }

    internal static bool Shown(ExploreGrid cell, string line) => cell.Transform.Find(line)!.SceneObject.ActiveSelf;

    internal static string[] ShownLines(ExploreGrid cell) => LineNames.Where(l => Shown(cell, l)).ToArray();

    /// <summary>Seeds the generator so that the next draw from 0 to 99 is r.</summary>
    internal static void SeedForDraw(int r)
    {
        for (int seed = 1; ; seed++)
        {
            GameRandom.Seed = seed;
            if (GameRandom.Range(0, 100) != r) continue;
            GameRandom.Seed = seed;
            return;
        }
    }
}
