/// <summary>An invisible touch area: draws nothing, still takes pointer hits.</summary>
public class JustRaycast : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) { }
}
