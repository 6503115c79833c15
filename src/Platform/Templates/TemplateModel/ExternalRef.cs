namespace Platform;

/// <summary>An object outside a copied live tree: copies keep pointing at it. Never written out.</summary>
internal sealed class ExternalRef(EngineObject target) : Value
{
    public EngineObject Target { get; } = target;
}
