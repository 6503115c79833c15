/// <summary>A place made of several scenes.</summary>
public class MultiSceneNode : SceneNode
{
}
