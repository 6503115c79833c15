namespace Platform;

/// <summary>A graphic that draws nothing but still takes hits.</summary>
public sealed class EmptyGraphic : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) { }
}
