/// <summary>Marks a node of a graph of UI rectangles joined by connections.</summary>
public class GraphNode : ScriptComponent
{
}
