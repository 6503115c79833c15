namespace Platform;

/// <summary>Sorting only: trails are not drawn.</summary>
public sealed class TrailRenderer : Renderer
{
}
