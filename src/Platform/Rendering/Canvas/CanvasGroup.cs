namespace Platform;

/// <summary>Multiplies the alpha of every graphic below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    [Serialized]
    public float Alpha { get; set; } = 1f;

    [Serialized]
    public bool Interactable { get; set; } = true;

    [Serialized]
    public bool BlocksRaycasts { get; set; } = true;

    [Serialized]
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the enabled groups on an object and above it.</summary>
    public static float AlphaOf(SceneObject o)
    {
        float a = 1f;
        for (Transform? t = o.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup { Enabled: true, IsDestroyed: false } g) continue;
                a *= g.Alpha;
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }
}
