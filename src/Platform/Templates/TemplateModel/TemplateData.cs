namespace Platform;

/// <summary>A template in memory: object trees with checked types and typed field values.</summary>
internal sealed class TemplateData
{
    public readonly List<ObjectNode> Roots = new();

    public int CountObjects() => Roots.Sum(r => r.CountObjects());
}
